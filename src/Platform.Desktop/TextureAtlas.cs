using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Where a picture sits on the GPU: a texture and the rectangle of it, in texels.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(Texture2D texture, Rectangle source)
    {
        Texture = texture;
        Source = source;
        // Worked out as DrawTexturePro does, once rather than at every draw.
        float w = texture.Width, h = texture.Height;
        U0 = source.X / w;
        U1 = (source.X + source.Width) / w;
        V0 = source.Y / h;
        V1 = (source.Y + source.Height) / h;
    }

    public Texture2D Texture { get; }
    public Rectangle Source { get; }

    /// <summary>The source rectangle in texture coordinates: left, right, top and bottom.</summary>
    internal float U0 { get; }
    internal float U1 { get; }
    internal float V0 { get; }
    internal float V1 { get; }
}

/// <summary>
/// A picture made ready for <see cref="TextureAtlas.Add(PackedPicture)"/> off the game thread:
/// edges repeated around it when it goes onto a shared page, as it is when it gets a texture of its own.
/// </summary>
public sealed class PackedPicture
{
    internal PackedPicture(RasterImage image, byte[]? padded)
    {
        Image = image;
        Padded = padded;
    }

    public RasterImage Image { get; }
    internal byte[]? Padded { get; }
}

/// <summary>
/// Places rectangles in rows ("shelves") on a square page: good enough for sprites of similar
/// heights, and it never moves what was placed.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<(int y, int height, int used)> shelves = new();
    private int top;

    public ShelfPacker(int size) => Size = size;

    public int Size { get; }

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Size || height > Size) return false;
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf much taller than the rectangle would waste its height.
            if (s.height >= height && s.height <= height * 2 && Size - s.used >= width && (best < 0 || s.height < shelves[best].height))
                best = i;
        }
        if (best < 0)
        {
            if (Size - top < height) return false;
            shelves.Add((top, height, 0));
            top += height;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.used;
        y = shelf.y;
        shelves[best] = (shelf.y, shelf.height, shelf.used + width);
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
    public const int PageSize = 2048;
    /// <summary>Each picture is surrounded by copies of its edge texels, so filtering never reads a neighbour.</summary>
    public const int Padding = 2;
    public const int MaxPackedSide = 1024;

    private readonly List<(Texture2D texture, ShelfPacker packer)> pages = new();
    private readonly List<Texture2D> singles = new();

    public int TextureCount => pages.Count + singles.Count;

    /// <summary>Puts the picture on the GPU (the window must be open).</summary>
    public AtlasRegion Add(RasterImage image) => Add(Pack(image));

    /// <summary>The copying work of <see cref="Add(PackedPicture)"/>, which any thread may do beforehand.</summary>
    public static PackedPicture Pack(RasterImage image)
        => new(image, Extrude(image, Padding));

    /// <summary>Puts a packed picture on the GPU (on the thread that owns the window).</summary>
    public unsafe AtlasRegion Add(PackedPicture picture)
    {
        var image = picture.Image;
        var paddedW = image.Width + 2 * Padding;
        var paddedH = image.Height + 2 * Padding;
        var padded = picture.Padded ?? Extrude(image, Padding);
        if (image.Width > MaxPackedSide || image.Height > MaxPackedSide)
            return AddSingle(image, padded);

        int x = 0, y = 0, page = -1;
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].packer.TryPlace(paddedW, paddedH, out x, out y)) { page = i; break; }
        }
        if (page < 0)
        {
            var texture = NewTexture(PageSize, PageSize);
            var packer = new ShelfPacker(PageSize);
            packer.TryPlace(paddedW, paddedH, out x, out y);
            pages.Add((texture, packer));
            page = pages.Count - 1;
        }

        var target = pages[page].texture;
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(target, new Rectangle(x, y, paddedW, paddedH), p);
        return new AtlasRegion(target, new Rectangle(x + Padding, y + Padding, image.Width, image.Height));
    }

    /// <remarks>
    /// Sized in powers of two like the pages, with the same padding: a software GL compiles its
    /// drawing code once per texture kind, and an odd-sized texture would be a second kind.
    /// </remarks>
    private unsafe AtlasRegion AddSingle(RasterImage image, byte[] padded)
    {
        int paddedW = image.Width + 2 * Padding, paddedH = image.Height + 2 * Padding;
        var texture = NewTexture(SingleSide(paddedW), SingleSide(paddedH));
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, paddedW, paddedH), p);
        singles.Add(texture);
        return new AtlasRegion(texture, new Rectangle(Padding, Padding, image.Width, image.Height));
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
        int w = image.Width, h = image.Height, pw = w + 2 * pad, ph = h + 2 * pad;
        var src = image.Pixels;
        var dst = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - pad, 0, h - 1);
            var row = src.AsSpan(sy * w * 4, w * 4);
            var drow = dst.AsSpan(y * pw * 4, pw * 4);
            row.CopyTo(drow[(pad * 4)..]);
            for (var x = 0; x < pad; x++)
            {
                row[..4].CopyTo(drow[(x * 4)..]);
                row[((w - 1) * 4)..].CopyTo(drow[((pad + w + x) * 4)..]);
            }
        }
        return dst;
    }

    /// <summary>Frees every texture; regions handed out before are invalid afterwards.</summary>
    public void Clear()
    {
        foreach (var (texture, _) in pages) Raylib.UnloadTexture(texture);
        foreach (var texture in singles) Raylib.UnloadTexture(texture);
        pages.Clear();
        singles.Clear();
    }

    public void Dispose() => Clear();
}
