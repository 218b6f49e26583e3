/*
 * Checks that the rasterizer's disk cache copes with a file name occupied by something that is not
 * a regular file. A first rasterizer fills the cache and supplies the expected pixels; its one
 * cache file is then swapped for a pipe or a device link, and a second rasterizer must draw the
 * same picture within ten seconds. The test relies on mkfifo and /dev/zero, so it needs a
 * Unix-like system.
 */
using System.Diagnostics;
using Platform.Desktop;

namespace Desktop.Tests;

/// <summary>Something other than a cache file stands under a cache file's name: the picture is drawn again, at once.</summary>
public sealed class ArtCacheStandInTests
{
    private const string Square = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="0" y="0" width="20" height="20" fill="#FF0000"/></svg>""";

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to a device")]
    public async Task A_stand_in_for_a_cache_file_is_drawn_over_without_waiting(string kind)
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("a.svg");
        File.WriteAllText(svg, Square);
        var cache = tmp.File("cache");
        var good = new SvgRasterizer(cache).Rasterize(svg, "a.svg", 40, 20, 64, 32);
        // Single also proves that one picture left exactly one cache file, found without knowing
        // the naming scheme.
        var file = Directory.GetFiles(cache, "*.rgba", SearchOption.AllDirectories).Single();
        var length = new FileInfo(file).Length;
        File.Delete(file);
        // Opening a pipe for reading waits until a writer comes, and /dev/zero never reaches an
        // end, so a plain read of either would hang.
        if (kind == "named pipe") Run("mkfifo", file);
        else File.CreateSymbolicLink(file, "/dev/zero");

        var rasterizer = new SvgRasterizer(cache);
        // A blocking read cannot be awaited away, so it gets a thread of its own and the test can
        // time out beside it.
        var work = Task.Factory.StartNew(() => rasterizer.Rasterize(svg, "a.svg", 40, 20, 64, 32), TaskCreationOptions.LongRunning);
        RasterImage image;
        try
        {
            image = await work.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            // Let the stuck reader go, so the test host is not left blocked.
            using (new FileStream(file, FileMode.Open, FileAccess.Write)) { }
            throw new Xunit.Sdk.XunitException($"reading the cache blocked on a {kind} for 10 s");
        }

        Assert.Equal(good.Pixels, image.Pixels);
        Assert.Equal((0, 1), (rasterizer.CacheHits, rasterizer.Rasterized));
        var replaced = new FileInfo(file);
        // No link target means the link itself was replaced, not written through; the full length
        // shows a complete cache file stands there again.
        Assert.Null(replaced.LinkTarget);
        Assert.Equal(length, replaced.Length);
    }

    private static void Run(string program, string argument)
    {
        using var process = Process.Start(program, [argument]);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
