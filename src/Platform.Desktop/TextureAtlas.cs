using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>Where a picture sits on the GPU: a texture and the rectangle of it, in texels.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(Texture2D texture, Rectangle source, object? owner = null, Trim trim = default, RColor? flat = null, bool opaque = false)
    {
        Texture = texture;
        Source = source;
        Owner = owner;
        Flat = flat;
        Opaque = opaque || flat is not null;
        Trimmed = trim.IsCut;
        (TrimX0, TrimY0, TrimX1, TrimY1) = trim.IsCut ? (trim.X0, trim.Y0, trim.X1, trim.Y1) : (0f, 0f, 1f, 1f);
        // Worked out as DrawTexturePro does, once rather than at every draw.
        float w = texture.Width, h = texture.Height;
        U0 = source.X / w;
        U1 = (source.X + source.Width) / w;
        V0 = source.Y / h;
        V1 = (source.Y + source.Height) / h;
    }

    public Texture2D Texture { get; }
    public Rectangle Source { get; }

    /// <summary>The texture's page in its atlas (null for a region made elsewhere).</summary>
    internal object? Owner { get; }

    /// <summary>Whether <see cref="Source"/> holds only part of the picture: its transparent margins were cut off.</summary>
    internal bool Trimmed { get; }

    /// <summary>The one colour of every texel when the picture is a single opaque colour (its padding repeats it, so filtering reads nothing else).</summary>
    internal RColor? Flat { get; }

    /// <summary>Whether every texel filtering can read for it (its padding too) is wholly opaque, so it hides whatever lies beneath.</summary>
    internal bool Opaque { get; }

    /// <summary>The part of the whole picture that <see cref="Source"/> holds, in fractions of its width (from the left) and height (from the top).</summary>
    internal float TrimX0 { get; }
    internal float TrimY0 { get; }
    internal float TrimX1 { get; }
    internal float TrimY1 { get; }

    /// <summary>The source rectangle in texture coordinates: left, right, top and bottom.</summary>
    internal float U0 { get; }
    internal float U1 { get; }
    internal float V0 { get; }
    internal float V1 { get; }
}

/// <summary>The part of a picture kept after its transparent margins are cut off, in fractions of its size; default keeps it whole.</summary>
internal readonly record struct Trim(float X0, float Y0, float X1, float Y1)
{
    public bool IsCut => X0 != 0f || Y0 != 0f || (X1 != 1f && X1 != 0f) || (Y1 != 1f && Y1 != 0f);
}

/// <summary>
/// A picture made ready for <see cref="TextureAtlas.Add(PackedPicture)"/> off the game thread:
/// its transparent margins cut off and its edges repeated around it, in native memory that is
/// given back as soon as it is on the GPU, so no copy of a picture stays on the managed heap.
/// </summary>
public sealed unsafe class PackedPicture : IDisposable
{
    private byte* pixels;

    internal PackedPicture(int width, int height, Trim trim, byte* pixels, RColor? flat = null, bool opaque = false)
    {
        Width = width;
        Height = height;
        Trim = trim;
        Flat = flat;
        Opaque = opaque;
        this.pixels = pixels;
    }

    /// <summary>The kept part's size, before padding.</summary>
    public int Width { get; }
    public int Height { get; }
    internal Trim Trim { get; }

    /// <summary>The picture's one colour when all of it is that colour, opaque.</summary>
    internal RColor? Flat { get; }

    /// <summary>Whether every texel of the kept part is opaque (the padding repeats its edges, so it is too).</summary>
    internal bool Opaque { get; }

    /// <summary>The kept part with <see cref="TextureAtlas.Padding"/> texels of its edges around it.</summary>
    internal byte* Pixels => pixels != null ? pixels : throw new ObjectDisposedException(nameof(PackedPicture));

    public void Dispose()
    {
        if (pixels == null) return;
        NativeMemory.Free(pixels);
        pixels = null;
        GC.SuppressFinalize(this);
    }

    ~PackedPicture() => Dispose();
}

/// <summary>
/// Places rectangles in rows ("shelves") on a square page: good enough for sprites of similar
/// heights, and it never moves what was placed.
/// </summary>
public sealed class ShelfPacker
{
    // A class, not a tuple: generic code over a value type is compiled at run time, here in the first frame.
    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y, Height = height;
        public int Used;
    }

    private readonly List<Shelf> shelves = new();
    private int top;

    public ShelfPacker(int size) : this(size, size) { }

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        Shelf? best = null;
        foreach (var s in shelves)
        {
            // A shelf much taller than the rectangle would waste its height.
            if (s.Height >= height && s.Height <= height * 2 && Width - s.Used >= width && (best is null || s.Height < best.Height))
                best = s;
        }
        if (best is null)
        {
            if (Height - top < height) return false;
            shelves.Add(best = new Shelf(top, height));
            top += height;
        }
        x = best.Used;
        y = best.Y;
        best.Used += width;
        return true;
    }
}

/// <summary>
/// Keeps rasterized sprites on a few large textures so that consecutive sprites share one
/// texture and the draw batch is not broken at every sprite. Pictures too big for a page get a
/// texture of their own.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    /// <summary>
    /// A page's side: 4 MB of pixels. Pages are freed only when nothing on them is left, so small
    /// pages let the pictures of a scene left go back sooner and waste less of a page half used.
    /// </summary>
    public const int PageSize = 1024;
    /// <summary>Each picture is surrounded by copies of its edge texels, so filtering never reads a neighbour.</summary>
    public const int Padding = 2;
    /// <summary>Pictures wider or taller than this get a texture of their own.</summary>
    public const int MaxPackedSide = PageSize - 2 * Padding;
    /// <summary>The smallest first page <see cref="PlanFirstPage"/> makes.</summary>
    public const int MinFirstPageSize = 256;

    /// <summary>A texture and what is placed on it (null for a picture's own texture).</summary>
    private sealed class Page(Texture2D texture, ShelfPacker? packer)
    {
        public readonly Texture2D Texture = texture;
        public readonly ShelfPacker? Packer = packer;
        /// <summary>Regions on it not yet released: at none, the texture is freed.</summary>
        public int Live;
    }

    private readonly List<Page> pages = new();
    private readonly List<Page> singles = new();
    /// <summary>Textures made ahead by <see cref="Reserve"/>; a list of tuples is fine off the first frame's path.</summary>
    private readonly List<(int w, int h, Texture2D texture)> reserved = new();
    private (int width, int height) firstPage = (PageSize, PageSize);
    private int pagesMade;

    /// <summary>The size the first page gets (or got).</summary>
    public (int width, int height) FirstPageSize => firstPage;

    public int TextureCount => pages.Count + singles.Count + reserved.Count;

    /// <summary>
    /// Sizes the first page for the pictures a start is known to need (sizes before padding), before
    /// any page is made: a new page costs time in proportion to its area under a software GL, and
    /// the first comes at the first frame. The smallest side is taken that holds them in whatever
    /// order they arrive; pictures beyond those go to full pages as usual.
    /// </summary>
    public void PlanFirstPage(IEnumerable<(int width, int height)> sizes)
    {
        if (pagesMade > 0) return;
        var packed = new List<(int w, int h)>();
        foreach (var (w, h) in sizes)
            if (w <= MaxPackedSide && h <= MaxPackedSide) packed.Add((Math.Max(1, w) + 2 * Padding, Math.Max(1, h) + 2 * Padding));
        firstPage = (PageSize, PageSize);
        // Powers of two on each side (one texture kind), wide ones first at equal area.
        for (var area = (long)MinFirstPageSize * MinFirstPageSize; area < (long)PageSize * PageSize; area *= 2)
        {
            for (var width = PageSize; width >= MinFirstPageSize; width /= 2)
            {
                var height = (int)(area / width);
                if (height < MinFirstPageSize || height > PageSize || !FitsInAnyOrder(packed, width, height)) continue;
                firstPage = (width, height);
                return;
            }
        }
    }

    /// <summary>Whether the rectangles fit on one page of this size in the orders tried: as given, tallest and shortest first, and a few shuffles.</summary>
    internal static bool FitsInAnyOrder(IReadOnlyList<(int w, int h)> rects, int width, int height)
    {
        long area = 0;
        foreach (var (w, h) in rects) area += (long)w * h;
        if (area > (long)width * height) return false;
        var order = rects.ToArray();
        if (!Fits(order, width, height)) return false;
        Array.Sort(order, (a, b) => b.h.CompareTo(a.h));
        if (!Fits(order, width, height)) return false;
        Array.Reverse(order);
        if (!Fits(order, width, height)) return false;
        var random = new Random(order.Length);
        for (var round = 0; round < 8; round++)
        {
            random.Shuffle(order);
            if (!Fits(order, width, height)) return false;
        }
        return true;
    }

    private static bool Fits((int w, int h)[] rects, int width, int height)
    {
        var packer = new ShelfPacker(width, height);
        foreach (var (w, h) in rects)
            if (!packer.TryPlace(w, h, out _, out _)) return false;
        return true;
    }

    /// <summary>Puts the picture on the GPU (the window must be open).</summary>
    public AtlasRegion Add(RasterImage image)
    {
        using var packed = Pack(image, trim: false);
        return Add(packed);
    }

    /// <summary>
    /// The copying work of <see cref="Add(PackedPicture)"/>, which any thread may do beforehand:
    /// with <paramref name="trim"/>, the picture's transparent margins are cut off (one transparent
    /// texel is kept beside what shows, so filtering reads what it read before).
    /// </summary>
    public static unsafe PackedPicture Pack(RasterImage image, bool trim = true)
    {
        if (FlatColour(image) is { } flat) return PackFlat(flat, Math.Min(image.Width, FlatSide), Math.Min(image.Height, FlatSide));
        var (x, y, w, h) = trim ? Shown(image) : (0, 0, image.Width, image.Height);
        var cut = new Trim((float)x / image.Width, (float)y / image.Height, (float)(x + w) / image.Width, (float)(y + h) / image.Height);
        if (w == image.Width && h == image.Height) cut = default;
        var size = (nuint)((w + 2 * Padding) * (h + 2 * Padding) * 4);
        var pixels = (byte*)NativeMemory.Alloc(size);
        ExtrudeInto(image, x, y, w, h, Padding, new Span<byte>(pixels, (int)size));
        return new PackedPicture(w, h, cut, pixels, null, IsOpaque(image, x, y, w, h));
    }

    /// <summary>
    /// The side a picture of one colour is kept at. Its quad is stretched over the sprite anyway and
    /// every texel filtering reads is that colour, so a few texels draw it as the whole would (a
    /// window-sized dimming picture would otherwise hold 8 MB of one colour).
    /// </summary>
    public const int FlatSide = 4;

    private static unsafe PackedPicture PackFlat(RColor colour, int w, int h)
    {
        var count = (w + 2 * Padding) * (h + 2 * Padding);
        var pixels = (byte*)NativeMemory.Alloc((nuint)count * 4);
        new Span<RColor>(pixels, count).Fill(colour);
        return new PackedPicture(w, h, default, pixels, colour, opaque: true);
    }

    /// <summary>Whether every texel of the picture's rectangle has an alpha of 255.</summary>
    internal static bool IsOpaque(RasterImage image, int x, int y, int w, int h)
    {
        var texels = MemoryMarshal.Cast<byte, uint>(image.PixelSpan);
        // RGBA bytes read as little-endian words: alpha is the top byte.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var lanes = new Vector<uint>(alpha);
        for (var row = y; row < y + h; row++)
        {
            var line = texels.Slice(row * image.Width + x, w);
            var i = 0;
            for (; i + Vector<uint>.Count <= line.Length; i += Vector<uint>.Count)
                if ((new Vector<uint>(line[i..]) & lanes) != lanes) return false;
            for (; i < line.Length; i++)
                if ((line[i] & alpha) != alpha) return false;
        }
        return w > 0 && h > 0;
    }

    /// <summary>The picture's colour when every texel is that one opaque colour; null otherwise (most pictures differ within a few texels).</summary>
    internal static RColor? FlatColour(RasterImage image)
    {
        // The span, not the array: pictures made in native memory have none.
        var p = image.PixelSpan;
        if (p.Length < 4 || p[3] != 255) return null;
        var texels = MemoryMarshal.Cast<byte, uint>(p);
        return texels.IndexOfAnyExcept(texels[0]) < 0 ? new RColor(p[0], p[1], p[2], p[3]) : null;
    }

    /// <summary>
    /// The rectangle of the picture worth keeping: every texel that is not fully transparent, and
    /// one more on each side where the picture goes on; the whole picture when cutting would save
    /// less than a tenth of it.
    /// </summary>
    internal static (int x, int y, int w, int h) Shown(RasterImage image)
    {
        int w = image.Width, h = image.Height;
        var texels = MemoryMarshal.Cast<byte, uint>(image.PixelSpan);
        int top = 0, bottom = h - 1;
        while (top < h && texels.Slice(top * w, w).IndexOfAnyExcept(0u) < 0) top++;
        if (top == h) return (0, 0, w, h);
        while (texels.Slice(bottom * w, w).IndexOfAnyExcept(0u) < 0) bottom--;
        int left = w - 1, right = 0;
        for (var row = top; row <= bottom; row++)
        {
            var line = texels.Slice(row * w, w);
            var first = line.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            left = Math.Min(left, first);
            right = Math.Max(right, line.LastIndexOfAnyExcept(0u));
        }
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w - 1, right + 1);
        bottom = Math.Min(h - 1, bottom + 1);
        var kept = (long)(right - left + 1) * (bottom - top + 1);
        return kept * 10 > (long)w * h * 9 ? (0, 0, w, h) : (left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>Puts a packed picture on the GPU (on the thread that owns the window); the picture's memory can be given back afterwards.</summary>
    public unsafe AtlasRegion Add(PackedPicture picture)
    {
        int width = picture.Width, height = picture.Height;
        var paddedW = width + 2 * Padding;
        var paddedH = height + 2 * Padding;
        if (width > MaxPackedSide || height > MaxPackedSide)
            return AddSingle(picture);

        int x = 0, y = 0;
        Page? page = null;
        foreach (var candidate in pages)
        {
            if (candidate.Packer!.TryPlace(paddedW, paddedH, out x, out y)) { page = candidate; break; }
        }
        if (page is null)
        {
            var (w, h) = pagesMade == 0 ? firstPage : (PageSize, PageSize);
            // A first page planned too small for a picture it was not told of leaves that one to a full page.
            if (paddedW > w || paddedH > h) (w, h) = (PageSize, PageSize);
            page = new Page(NewTexture(w, h), new ShelfPacker(w, h));
            page.Packer!.TryPlace(paddedW, paddedH, out x, out y);
            pages.Add(page);
            pagesMade++;
        }

        var target = page.Texture;
        Raylib.UpdateTextureRec(target, new Rectangle(x, y, paddedW, paddedH), picture.Pixels);
        page.Live++;
        return new AtlasRegion(target, new Rectangle(x + Padding, y + Padding, width, height), page, picture.Trim, picture.Flat, picture.Opaque);
    }

    /// <remarks>
    /// Sized in powers of two like the pages, with the same padding: a software GL compiles its
    /// drawing code once per texture kind, and an odd-sized texture would be a second kind.
    /// </remarks>
    private unsafe AtlasRegion AddSingle(PackedPicture picture)
    {
        int paddedW = picture.Width + 2 * Padding, paddedH = picture.Height + 2 * Padding;
        var texture = TakeReserved(picture.Width, picture.Height) ?? NewTexture(SingleSide(paddedW), SingleSide(paddedH));
        Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, paddedW, paddedH), picture.Pixels);
        var single = new Page(texture, null) { Live = 1 };
        singles.Add(single);
        return new AtlasRegion(texture, new Rectangle(Padding, Padding, picture.Width, picture.Height), single, picture.Trim, picture.Flat, picture.Opaque);
    }

    /// <summary>
    /// Gives the region's place back: a texture of its own is freed at once, a page once nothing on
    /// it is left (its free space is not reused before that: the packer never moves what it placed).
    /// The region must not be drawn afterwards.
    /// </summary>
    public void Release(AtlasRegion region)
    {
        if (region.Owner is not Page page || page.Live <= 0) return;
        if (--page.Live > 0) return;
        Raylib.UnloadTexture(page.Texture);
        if (!singles.Remove(page)) pages.Remove(page);
    }

    /// <summary>
    /// Makes the texture of its own that a picture of this size will get, ahead of the picture (a
    /// thread waiting for pictures has time that a new texture fills); false when it would go on a page.
    /// </summary>
    public bool Reserve(int width, int height)
    {
        if (width <= MaxPackedSide && height <= MaxPackedSide) return false;
        var side = (SingleSide(width + 2 * Padding), SingleSide(height + 2 * Padding));
        foreach (var (w, h, _) in reserved)
            if ((w, h) == side) return true;
        reserved.Add((side.Item1, side.Item2, NewTexture(side.Item1, side.Item2)));
        return true;
    }

    /// <summary>Frees the textures made ahead that no picture took (one cut smaller than foreseen goes on a page instead).</summary>
    public void FreeReserved()
    {
        foreach (var (_, _, texture) in reserved) Raylib.UnloadTexture(texture);
        reserved.Clear();
    }

    private Texture2D? TakeReserved(int width, int height)
    {
        var side = (SingleSide(width + 2 * Padding), SingleSide(height + 2 * Padding));
        for (var i = 0; i < reserved.Count; i++)
        {
            if ((reserved[i].w, reserved[i].h) != side) continue;
            var texture = reserved[i].texture;
            reserved.RemoveAt(i);
            return texture;
        }
        return null;
    }

    /// <summary>The power of two at or above <paramref name="side"/>, unless that would make a huge texture of a big picture.</summary>
    internal static int SingleSide(int side)
    {
        var pot = (int)BitOperations.RoundUpToPowerOf2((uint)side);
        return pot <= SvgRasterizer.MaxSide ? pot : side;
    }

    /// <summary>
    /// A texture with undefined contents: every texel that is ever sampled gets written first
    /// (pictures and their padding), so filling a whole page with zeros would only cost time.
    /// </summary>
    private static unsafe Texture2D NewTexture(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The picture with a border of <paramref name="pad"/> texels repeating its edges.</summary>
    public static byte[] Extrude(RasterImage image, int pad)
    {
        var dst = new byte[(image.Width + 2 * pad) * (image.Height + 2 * pad) * 4];
        ExtrudeInto(image, 0, 0, image.Width, image.Height, pad, dst);
        return dst;
    }

    /// <summary>The picture's rectangle at (<paramref name="x0"/>, <paramref name="y0"/>) of <paramref name="w"/> by <paramref name="h"/>, with a border of <paramref name="pad"/> texels repeating its edges, into <paramref name="dst"/>.</summary>
    private static void ExtrudeInto(RasterImage image, int x0, int y0, int w, int h, int pad, Span<byte> dst)
    {
        int pw = w + 2 * pad, ph = h + 2 * pad;
        var src = image.PixelSpan;
        for (var y = 0; y < ph; y++)
        {
            var sy = y0 + Math.Clamp(y - pad, 0, h - 1);
            var row = src.Slice((sy * image.Width + x0) * 4, w * 4);
            var drow = dst.Slice(y * pw * 4, pw * 4);
            row.CopyTo(drow[(pad * 4)..]);
            for (var x = 0; x < pad; x++)
            {
                row[..4].CopyTo(drow[(x * 4)..]);
                row[((w - 1) * 4)..].CopyTo(drow[((pad + w + x) * 4)..]);
            }
        }
    }

    /// <summary>Frees every texture; regions handed out before are invalid afterwards.</summary>
    public void Clear()
    {
        foreach (var page in pages) Raylib.UnloadTexture(page.Texture);
        foreach (var single in singles) Raylib.UnloadTexture(single.Texture);
        foreach (var (_, _, texture) in reserved) Raylib.UnloadTexture(texture);
        pages.Clear();
        singles.Clear();
        reserved.Clear();
    }

    public void Dispose() => Clear();
}
