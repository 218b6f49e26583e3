using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkiaSharp;
using Svg.Skia;

namespace Platform.Desktop;

/// <summary>
/// Pixels of a rasterized picture: RGBA, 8 bits a channel, alpha premultiplied, rows top to bottom.
/// Either in a managed array or, as the rasterizer makes them for the GPU, in native memory owned
/// by the image and given back by <see cref="Dispose"/>: a picture of megabytes in a managed array
/// lands on the large-object heap, which only a full collection frees.
/// </summary>
public sealed unsafe class RasterImage : IDisposable
{
    private readonly byte[]? managed;
    private byte* native;

    public RasterImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        managed = pixels;
        GC.SuppressFinalize(this);
    }

    private RasterImage(int width, int height, byte* pixels)
    {
        Width = width;
        Height = height;
        native = pixels;
    }

    /// <summary>A transparent black picture in native memory (zeroed pages come from the system for free).</summary>
    internal static RasterImage Native(int width, int height)
        => new(width, height, (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4));

    public int Width { get; }
    public int Height { get; }

    /// <summary>The managed array of an image made from one; an image in native memory has none (see <see cref="PixelSpan"/>).</summary>
    public byte[] Pixels => managed ?? throw new InvalidOperationException("the pixels are in native memory; read them through PixelSpan");

    public ReadOnlySpan<byte> PixelSpan => Writable;

    internal Span<byte> Writable
    {
        get
        {
            if (managed is not null) return managed;
            if (native == null) throw new ObjectDisposedException(nameof(RasterImage));
            return new Span<byte>(native, Width * Height * 4);
        }
    }

    /// <summary>The same pixels in a managed array of their own.</summary>
    public RasterImage ToManaged() => managed is not null ? this : new RasterImage(Width, Height, PixelSpan.ToArray());

    public void Dispose()
    {
        if (native == null) return;
        NativeMemory.Free(native);
        native = null;
        GC.SuppressFinalize(this);
    }

    ~RasterImage() => Dispose();
}

/// <summary>
/// Turns SVG files into pixels with Svg.Skia, keeping every result in a disk cache keyed by the
/// file's bytes and the target size, so a second start with the same art and window skips the work.
/// </summary>
public sealed class SvgRasterizer
{
    // Bump when the pixel layout, the drawing or the file layout changes, so old cache files are not reused.
    private const int FormatVersion = 3;
    private static ReadOnlySpan<byte> Magic => "ZBR3"u8;
    private const int KeySize = 32;
    private const int PixelHashSize = 16;
    /// <summary>Magic, width, height, the key of the source and size (also the file's name) and a hash of the pixels.</summary>
    internal const int HeaderSize = 12 + KeySize + PixelHashSize;

    /// <summary>No side is rasterized larger than this; bigger requests are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    public SvgRasterizer(string? cacheFolder)
    {
        CacheFolder = cacheFolder;
    }

    /// <summary>Null turns the disk cache off.</summary>
    public string? CacheFolder { get; }

    private int cacheHits;
    private int rasterized;

    // Sprites are rasterized on several threads at once, so the counts are kept atomically.
    public int CacheHits => Volatile.Read(ref cacheHits);
    public int Rasterized => Volatile.Read(ref rasterized);

    /// <summary>True when the cache folder holds nothing yet (a first start).</summary>
    public bool CacheIsEmpty
    {
        get
        {
            if (CacheFolder is null) return true;
            try { return !Directory.Exists(CacheFolder) || !Directory.EnumerateFileSystemEntries(CacheFolder).Any(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
        }
    }

    /// <summary>
    /// Draws a tiny picture and throws it away: loads Skia and sets up the SVG reader, so that a
    /// first start does it on spare cores while the window opens.
    /// </summary>
    public static void WarmUp()
    {
        // Skia's own library loads on a second core while the SVG reader sets itself up on this one.
        var native = Task.Run(() =>
        {
            using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Orange };
            canvas.DrawCircle(2, 2, 2, paint);
        });
        try
        {
            using var _ = Draw("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><circle cx="2" cy="2" r="2" fill="#FFC75F" stroke="#D9982E"/></svg>"""u8.ToArray(), "warm-up", 4, 4, 4, 4, 1);
        }
        catch (ContentException)
        {
            // Only ever a head start; a real failure shows with the first real sprite.
        }
        // A Skia that cannot load shows with the first real sprite, by name.
        try { native.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>The system's cache place (see <see cref="UserFolders"/>); null when none can be found.</summary>
    public static string? DefaultCacheFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var platform = RuntimePlatforms.Current();
        var found = UserFolders.Find(UserFolder.Cache, platform, env);
        if (found is not null || platform != RuntimePlatform.LinuxPlayer) return found;
        // Without HOME the account's own home still holds a cache.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".cache", "zennu-birthday");
    }

    /// <summary>The pixel size a picture of <paramref name="width"/> x <paramref name="height"/> gets at <paramref name="scale"/>, within the limits.</summary>
    public static (int width, int height) TargetSize(float width, float height, float scale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        var w = Math.Max(1f, width * scale);
        var h = Math.Max(1f, height * scale);
        var over = MathF.Max(w, h) / MaxSide;
        if (over > 1f)
        {
            w /= over;
            h /= over;
        }
        return (Math.Clamp((int)MathF.Ceiling(w - 1e-3f), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(h - 1e-3f), 1, MaxSide));
    }

    /// <summary>
    /// Draws the SVG at <paramref name="path"/>, whose nominal size is <paramref name="nominalWidth"/> x
    /// <paramref name="nominalHeight"/>, into <paramref name="targetWidth"/> x <paramref name="targetHeight"/> pixels.
    /// A missing or unreadable file throws a <see cref="ContentException"/> naming <paramref name="displayName"/>.
    /// </summary>
    public RasterImage Rasterize(string path, string displayName, float nominalWidth, float nominalHeight, int targetWidth, int targetHeight)
    {
        using var image = RasterizeNative(path, displayName, nominalWidth, nominalHeight, targetWidth, targetHeight);
        return image.ToManaged();
    }

    /// <summary>
    /// As <see cref="Rasterize"/>, but the pixels are in native memory, drawn or read from the cache
    /// straight into it; the caller disposes the image once it has what it needs of them.
    /// </summary>
    public RasterImage RasterizeNative(string path, string displayName, float nominalWidth, float nominalHeight, int targetWidth, int targetHeight)
    {
        targetWidth = Math.Clamp(targetWidth, 1, MaxSide);
        targetHeight = Math.Clamp(targetHeight, 1, MaxSide);
        var bytes = SvgSafety.ReadFile(path, displayName);

        var key = CacheKey(bytes, targetWidth, targetHeight);
        var cacheFile = CacheFile(key, targetWidth, targetHeight);
        if (cacheFile is not null && TryReadCache(cacheFile, key, targetWidth, targetHeight) is { } cached)
        {
            Interlocked.Increment(ref cacheHits);
            return cached;
        }

        var image = DrawWithin(bytes, displayName, nominalWidth, nominalHeight, targetWidth, targetHeight);
        Interlocked.Increment(ref rasterized);
        if (cacheFile is not null) TryWriteCache(cacheFile, key, image);
        return image;
    }

    /// <summary>
    /// How long one picture may take to draw, far longer than any of the game's own take; one
    /// that takes longer is given up and not drawn, so a scene never waits for it.
    /// </summary>
    public TimeSpan DrawBudget { get; init; } = TimeSpan.FromSeconds(8);

    /// <remarks>
    /// Skia cannot be stopped halfway, so a drawing past its budget is left to finish on its own
    /// and its pixels are thrown away; the size limits checked before drawing bound that work.
    /// </remarks>
    private RasterImage DrawWithin(byte[] bytes, string displayName, float nominalWidth, float nominalHeight, int width, int height)
    {
        // A thread of its own: the callers are pool threads already, and a pool task would queue behind them.
        var work = Task.Factory.StartNew(() => Draw(bytes, displayName, nominalWidth, nominalHeight, width, height),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (!work.Wait(DrawBudget))
            {
                work.ContinueWith(late => late.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                throw new ContentException(displayName, "", $"SVG file took longer than {DrawBudget.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s to draw at {width}x{height} pixels; it is not drawn");
            }
        }
        catch (AggregateException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
        return work.Result;
    }

    /// <summary>Pictures with more pixels than this are drawn in bands of <see cref="BandRows"/> rows, on several threads.</summary>
    internal const int BandedFrom = 400_000;
    internal const int BandRows = 64;

    private static RasterImage Draw(byte[] bytes, string displayName, float nominalWidth, float nominalHeight, int width, int height)
        => Draw(bytes, displayName, nominalWidth, nominalHeight, width, height, Bands(width, height));

    /// <summary>
    /// How many bands a picture of this size is drawn in. It depends on the size alone, never on
    /// the machine: the edges of shapes come out a little differently with the bands' bounds.
    /// </summary>
    internal static int Bands(int width, int height)
        => (long)width * height < BandedFrom ? 1 : (height + BandRows - 1) / BandRows;

    /// <remarks>
    /// The SVG is read once; its recorded drawing is immutable, so the bands play it back at the
    /// same time, each into its own rows of the one pixel buffer, shifted by whole pixels.
    /// </remarks>
    internal static RasterImage Draw(byte[] bytes, string displayName, float nominalWidth, float nominalHeight, int width, int height, int bands)
    {
        // Before Svg.Skia sees a byte: it would follow outside references and has no limits of its own.
        SvgSafety.Check(bytes, displayName);
        SKPicture? picture;
        using var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            picture = svg.Load(stream);
        }
        catch (Exception ex)
        {
            throw new ContentException(displayName, "", $"SVG file is not readable: {ex.Message}");
        }
        if (picture is null)
            throw new ContentException(displayName, "", "SVG file is not readable: it holds no drawing");

        var nw = nominalWidth > 0f ? nominalWidth : picture.CullRect.Width;
        var nh = nominalHeight > 0f ? nominalHeight : picture.CullRect.Height;
        if (!(nw > 0f) || !(nh > 0f))
            throw new ContentException(displayName, "", "SVG file has no usable size");

        // Transparent black, which is what drawing starts from.
        var image = RasterImage.Native(width, height);
        try
        {
            bands = Math.Clamp(bands, 1, height);
            if (bands == 1) DrawBand(picture, image, 0, height, width / nw, height / nh);
            else
                Parallel.For(0, bands, b =>
                {
                    int top = (int)((long)height * b / bands), bottom = (int)((long)height * (b + 1) / bands);
                    DrawBand(picture, image, top, bottom - top, width / nw, height / nh);
                });
        }
        catch
        {
            image.Dispose();
            throw;
        }
        return image;
    }

    private static unsafe void DrawBand(SKPicture picture, RasterImage image, int top, int rows, float sx, float sy)
    {
        var width = image.Width;
        var info = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* p = image.Writable)
        {
            using var surface = SKSurface.Create(info, (IntPtr)(p + (long)top * width * 4), width * 4)
                ?? throw new InvalidOperationException($"no drawing surface for {width}x{rows} pixels");
            var canvas = surface.Canvas;
            canvas.Translate(0, -top);
            canvas.Scale(sx, sy);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
    }

    /// <summary>SHA-256 of the SVG's bytes, the format and the size: names the cache file and is kept inside it.</summary>
    private static byte[] CacheKey(byte[] svg, int width, int height)
    {
        Span<byte> tail = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(tail, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(tail[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(tail[8..], height);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(svg);
        hash.AppendData(tail);
        return hash.GetHashAndReset();
    }

    private string? CacheFile(byte[] key, int width, int height)
    {
        if (CacheFolder is null) return null;
        var name = Convert.ToHexStringLower(key);
        return Path.Combine(CacheFolder, name[..2], $"{name}-{width}x{height}.rgba");
    }

    /// <remarks>
    /// A damaged or foreign cache file is ignored (and later overwritten), never trusted: it must
    /// carry the key of this source at this size (a file renamed or swapped with another does not),
    /// and its pixels must match their hash (noise or a cut does not). XxHash128 keeps the check
    /// far cheaper than reading the file.
    /// </remarks>
    private static RasterImage? TryReadCache(string file, byte[] key, int width, int height)
    {
        try
        {
            using var stream = RegularFiles.OpenRead(file);
            var size = (long)width * height * 4;
            if (stream.Length != HeaderSize + size) return null;
            Span<byte> header = stackalloc byte[HeaderSize];
            stream.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic)) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != height) return null;
            if (!header.Slice(12, KeySize).SequenceEqual(key)) return null;
            var image = RasterImage.Native(width, height);
            var good = false;
            try
            {
                // Read straight into the picture's own memory: no second copy of the pixels.
                stream.ReadExactly(image.Writable);
                Span<byte> sum = stackalloc byte[PixelHashSize];
                XxHash128.Hash(image.PixelSpan, sum);
                good = sum.SequenceEqual(header.Slice(12 + KeySize, PixelHashSize));
                return good ? image : null;
            }
            finally
            {
                if (!good) image.Dispose();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that shrinks while it is read ends up here too (EndOfStreamException is an IOException).
            return null;
        }
    }

    // More than any picture the cache holds, with room for its header.

    /// <summary>
    /// Opens only a regular file (a named pipe in its place would block this thread for good) and
    /// reads no more than a cache file can hold; anything else throws, and the write that follows replaces it.
    /// </summary>
    /// <summary>Written to a temporary file and renamed, so a crash never leaves half a file under the real name.</summary>
    private static void TryWriteCache(string file, byte[] key, RasterImage image)
    {
        var temp = RegularFiles.TemporaryNameFor(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = RegularFiles.CreateNew(temp))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                key.CopyTo(header[12..]);
                XxHash128.Hash(image.PixelSpan, header[(12 + KeySize)..]);
                stream.Write(header);
                stream.Write(image.PixelSpan);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The cache only saves time; a read-only or full disk just means drawing again next start.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
