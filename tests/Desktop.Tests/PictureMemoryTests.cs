/*
 * Checks the pictures that RasterizeNative makes: how many managed bytes they cost, how they
 * behave once disposed, and how TextureAtlas.Pack treats them. Each test writes its SVG into its
 * own TempFolder and makes its own rasterizer, so no cache or counter carries over from one test
 * to another. The memory test measures through Allocated, which runs a drawing between two
 * readings of the runtime's allocation counter.
 */
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>Allocations are counted for the whole process, so these run alone, after the tests that run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PictureMemoryCollection
{
    public const string Name = "picture memory";
}

/// <summary>
/// A picture of megabytes in a managed array goes to the large-object heap, which only a full
/// collection frees: the pictures made for the GPU keep their pixels in native memory.
/// </summary>
[Collection(PictureMemoryCollection.Name)]
public sealed class PictureMemoryTests
{
    private const string Backdrop = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100"><rect width="200" height="100" fill="#CBB8EC"/>
        <circle cx="100" cy="50" r="40" fill="#FFC75F" opacity=".7"/></svg>
        """;

    [Fact]
    public void Drawing_a_big_picture_or_reading_it_from_the_cache_puts_no_copy_of_its_pixels_on_the_managed_heap()
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("backdrop.svg");
        File.WriteAllText(svg, Backdrop);
        // 8 MB of pixels, drawn in bands.
        const int w = 2048, h = 1024;
        // The warm-up below asks for 64x32, not 2048x1024, so its cache entry cannot serve the
        // first big drawing.
        var rasterizer = new SvgRasterizer(tmp.File("cache"));
        // The first drawing of a process sets up the SVG reader and compiles code.
        rasterizer.RasterizeNative(svg, "backdrop.svg", 200, 100, 64, 32).Dispose();

        var (drawn, drawnBytes) = Allocated(() => rasterizer.RasterizeNative(svg, "backdrop.svg", 200, 100, w, h));
        var (read, readBytes) = Allocated(() => rasterizer.RasterizeNative(svg, "backdrop.svg", 200, 100, w, h));
        using (drawn)
        using (read)
        {
            // The limit is 1 MiB, while the pixels take 2048 * 1024 * 4 = 8,388,608 bytes, so a
            // single managed copy would overshoot it eightfold.
            const long limit = 1 << 20;
            Assert.True(drawnBytes < limit, $"drawing allocated {drawnBytes:N0} managed bytes");
            Assert.True(readBytes < limit, $"reading the cache allocated {readBytes:N0} managed bytes");
            // Two were drawn, the warm-up and the first big one; the second big one was the only
            // cache hit.
            Assert.Equal((1, 2), (rasterizer.CacheHits, rasterizer.Rasterized));
            Assert.True(drawn.PixelSpan.SequenceEqual(read.PixelSpan));
            // The alpha byte of the middle pixel: the circle there is translucent, but the opaque
            // rectangle under it keeps the result at 255.
            Assert.Equal((byte)255, drawn.PixelSpan[(h / 2 * w + w / 2) * 4 + 3]);
            Assert.Throws<InvalidOperationException>(() => drawn.Pixels);
        }
    }

    [Fact]
    public void A_disposed_picture_gives_its_native_pixels_back_and_says_so_when_read()
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("backdrop.svg");
        File.WriteAllText(svg, Backdrop);
        var image = new SvgRasterizer(null).RasterizeNative(svg, "backdrop.svg", 200, 100, 20, 10);
        image.Dispose();
        // A second Dispose must pass without throwing.
        image.Dispose();
        // A span cannot be the lambda's result, so its Length is returned; getting it still reads
        // PixelSpan.
        Assert.Throws<ObjectDisposedException>(() => image.PixelSpan.Length);
    }

    [Fact]
    public void A_picture_in_native_memory_is_packed_as_the_game_packs_it()
    {
        using var tmp = new TempFolder();
        var flat = tmp.File("flat.svg");
        File.WriteAllText(flat, """<svg xmlns="http://www.w3.org/2000/svg" width="20" height="10"><rect width="20" height="10" fill="#2B1B3A"/></svg>""");
        var backdrop = tmp.File("backdrop.svg");
        File.WriteAllText(backdrop, Backdrop);
        var rasterizer = new SvgRasterizer(null);
        using (var image = rasterizer.RasterizeNative(flat, "flat.svg", 20, 10, 40, 20))
        using (var packed = TextureAtlas.Pack(image))
            Assert.Equal(new Raylib_cs.Color(0x2B, 0x1B, 0x3A, 255), packed.Flat);
        // The circle adds a second colour, so there is no single colour to report and Flat must be
        // null.
        using (var image = rasterizer.RasterizeNative(backdrop, "backdrop.svg", 200, 100, 40, 20))
        using (var packed = TextureAtlas.Pack(image))
            Assert.Null(packed.Flat);
    }

    private static (RasterImage image, long bytes) Allocated(Func<RasterImage> make)
    {
        // This total only grows and covers every thread, so arrays already collected and work done
        // on other threads count too, but native memory does not.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var image = make();
        return (image, GC.GetTotalAllocatedBytes(precise: true) - before);
    }
}
