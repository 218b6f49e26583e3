/*
 * Checks the pixels SvgRasterizer makes from an SVG file, its disk cache, its errors, its drawing
 * in bands and the sizes it picks. Each test that needs files works in its own temp folder and
 * mostly draws one small picture, red on the left half and empty on the right. The cache tests
 * tell a drawing from a cache hit by the CacheHits and Rasterized counters, which belong to one
 * instance. They therefore make a new rasterizer over the same cache folder whenever the counts
 * must start from zero and a hit must come from disk.
 */
using Platform;
using Platform.Desktop;

namespace Desktop.Tests;

public sealed class SvgRasterizerTests
{
    /// <summary>
    /// Four bytes per texel, row after row: texel (70, 20) of an image 80 wide starts at byte (20 *
    /// 80 + 70) * 4 = 6680.
    /// </summary>
    private static byte[] Texel(RasterImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    private const string Square = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="0" y="0" width="20" height="20" fill="#FF0000"/></svg>""";

    [Fact]
    public void Draws_at_the_target_size_with_premultiplied_pixels()
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("half.svg");
        File.WriteAllText(svg, Square);
        // The first pair of numbers is the picture's own size, the second the size to draw at;
        // null stands in place of a cache folder.
        var image = new SvgRasterizer(null).Rasterize(svg, "half.svg", 40, 20, 80, 40);
        Assert.Equal((80, 40), (image.Width, image.Height));
        // Left half red and opaque, right half untouched (transparent), at twice the size.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Texel(image, 10, 20));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Texel(image, 70, 20));
    }

    [Fact]
    public void A_second_request_for_the_same_file_and_size_comes_from_the_disk_cache()
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("a.svg");
        File.WriteAllText(svg, Square);
        var cache = tmp.File("cache");
        var first = new SvgRasterizer(cache).Rasterize(svg, "a.svg", 40, 20, 64, 32);

        // A new instance has nothing in memory from the first drawing, so its hit can come only
        // from the disk.
        var second = new SvgRasterizer(cache);
        var again = second.Rasterize(svg, "a.svg", 40, 20, 64, 32);
        Assert.Equal((1, 0), (second.CacheHits, second.Rasterized));
        Assert.Equal(first.Pixels, again.Pixels);

        // Another size, or the same name with other content, is drawn afresh.
        second.Rasterize(svg, "a.svg", 40, 20, 32, 16);
        // Green is written with as many characters as red, so neither the file's name nor its
        // length gives the change away.
        File.WriteAllText(svg, Square.Replace("#FF0000", "#00FF00"));
        var changed = second.Rasterize(svg, "a.svg", 40, 20, 64, 32);
        // The counts run on from above: the one earlier hit, then two drawings, the 32 by 16 size
        // and the green content.
        Assert.Equal((1, 2), (second.CacheHits, second.Rasterized));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Texel(changed, 8, 16));
    }

    [Theory]
    [InlineData("zeros")]
    [InlineData("swapped with another picture's file")]
    [InlineData("noise after the first 12 bytes")]
    [InlineData("noise in the pixels only")]
    [InlineData("one pixel byte changed")]
    [InlineData("cut in half")]
    [InlineData("last byte cut")]
    public void A_damaged_or_foreign_cache_file_is_drawn_again_and_replaced(string damage)
    {
        using var tmp = new TempFolder();
        var red = tmp.File("red.svg");
        var green = tmp.File("green.svg");
        File.WriteAllText(red, Square);
        File.WriteAllText(green, Square.Replace("#FF0000", "#00FF00"));
        var cache = tmp.File("cache");
        var good = new SvgRasterizer(cache).Rasterize(red, "red.svg", 40, 20, 64, 32);
        // Must be looked up before the green picture is drawn: Single needs red's file to be the
        // only one in the cache.
        var redFile = Directory.GetFiles(cache, "*.rgba", SearchOption.AllDirectories).Single();
        new SvgRasterizer(cache).Rasterize(green, "green.svg", 40, 20, 64, 32);
        var greenFile = Directory.GetFiles(cache, "*.rgba", SearchOption.AllDirectories).Single(f => f != redFile);
        var bytes = File.ReadAllBytes(redFile);
        // A fixed seed makes the same noise in every run, so a failure can be repeated.
        var noise = new Random(5);
        switch (damage)
        {
            case "zeros": bytes = new byte[100]; break;
            // A whole, valid cache file for the same size: only a tie to the picture it was made
            // from can tell it apart.
            case "swapped with another picture's file": bytes = File.ReadAllBytes(greenFile); break;
            case "noise after the first 12 bytes": noise.NextBytes(bytes.AsSpan(12)); break;
            // The header stays as written, so the damage shows only if the pixels themselves are
            // checked.
            case "noise in the pixels only": noise.NextBytes(bytes.AsSpan(SvgRasterizer.HeaderSize)); break;
            // Flips the lowest bit of the fifth byte from the end, the smallest change a byte can
            // have.
            case "one pixel byte changed": bytes[^5] ^= 1; break;
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            case "last byte cut": bytes = bytes[..^1]; break;
        }
        File.WriteAllBytes(redFile, bytes);

        // A new instance starts at zero, so (0, 1) means that the damaged file was not counted as
        // a hit and the picture was drawn once.
        var r = new SvgRasterizer(cache);
        Assert.Equal(good.Pixels, r.Rasterize(red, "red.svg", 40, 20, 64, 32).Pixels);
        Assert.Equal((0, 1), (r.CacheHits, r.Rasterized));
        // Written again, and trusted next time.
        var next = new SvgRasterizer(cache);
        Assert.Equal(good.Pixels, next.Rasterize(red, "red.svg", 40, 20, 64, 32).Pixels);
        Assert.Equal((1, 0), (next.CacheHits, next.Rasterized));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_only_costs_time()
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("a.svg");
        File.WriteAllText(svg, Square);
        var blocker = tmp.File("not-a-folder");
        // A plain file stands where the cache folder should be, so no folder or cache file can be
        // made under that path.
        File.WriteAllText(blocker, "");
        var image = new SvgRasterizer(blocker).Rasterize(svg, "a.svg", 40, 20, 8, 4);
        Assert.Equal(8, image.Width);
    }

    [Theory]
    [InlineData(null, "SVG file is missing")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect", "not readable")]
    [InlineData("this is not xml", "not readable")]
    [InlineData("", "not readable")]
    public void A_missing_or_broken_file_is_reported_by_name(string? text, string message)
    {
        using var tmp = new TempFolder();
        var svg = tmp.File("broken.svg");
        // Null leaves the file unwritten, which is the missing-file case; an empty string writes
        // an empty file.
        if (text is not null) File.WriteAllText(svg, text);
        var ex = Assert.Throws<ContentException>(() => new SvgRasterizer(tmp.File("cache")).Rasterize(svg, "sprites/broken.svg", 10, 10, 10, 10));
        Assert.Contains("sprites/broken.svg", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Big_pictures_drawn_in_bands_match_one_drawing_but_for_a_few_edge_texels()
    {
        // A gradient, see-through shapes and edges crossing the bands' seams.
        var svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="400" height="300"><defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">
            <stop offset="0" stop-color="#CBB8EC"/><stop offset="1" stop-color="#FFD6E2"/></linearGradient></defs>
            <rect width="400" height="300" fill="url(#g)"/><circle cx="200" cy="150" r="120" fill="#FFC75F" stroke="#D9982E" stroke-width="9" opacity=".7"/>
            <path d="M10,290 L390,10 L380,290 Z" fill="#7FC8A9" opacity=".5"/></svg>
            """u8.ToArray();
        const int w = 800, h = 600;
        // Without more than one band at this size, the comparison below would set two identical
        // ways of drawing against each other.
        Assert.True(SvgRasterizer.Bands(w, h) > 1);
        Assert.Equal(1, SvgRasterizer.Bands(300, 200));
        using var whole = SvgRasterizer.Draw(svg, "bands.svg", 400, 300, w, h, 1);
        using var banded = SvgRasterizer.Draw(svg, "bands.svg", 400, 300, w, h, SvgRasterizer.Bands(w, h));
        using (var again = SvgRasterizer.Draw(svg, "bands.svg", 400, 300, w, h, SvgRasterizer.Bands(w, h)))
            Assert.True(banded.PixelSpan.SequenceEqual(again.PixelSpan));

        var off = 0;
        // Counted by row as well, since a seam could hide in the total: one row of 800 wrong
        // texels is well under the 2,400 allowed overall, but far over the 80 allowed in a row.
        var rowsOff = new int[h];
        for (var i = 0; i < w * h; i++)
        {
            var worst = 0;
            for (var c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(whole.PixelSpan[i * 4 + c] - banded.PixelSpan[i * 4 + c]));
            // A texel counts as different only if some channel is more than 2 levels out of 255
            // away.
            if (worst <= 2) continue;
            off++;
            rowsOff[i / w]++;
        }
        Assert.True(off < w * h / 200, $"{off} texels differ");
        // No seam: no row differs along much of its length.
        Assert.True(rowsOff.Max() < w / 10, $"a row has {rowsOff.Max()} differing texels");
    }

    /// <summary>
    /// 150 * 0.72 gives 108. A side over 4096 shrinks the whole picture in proportion, so 10000 by
    /// 100 becomes 4096 by 40.96, rounded to 41. A scale of zero or NaN gives the same size as 1,
    /// and no side falls below one pixel.
    /// </summary>
    [Theory]
    [InlineData(150, 150, 0.72f, 108, 108)]
    [InlineData(10000, 100, 1f, 4096, 41)]
    [InlineData(100, 100, 0f, 100, 100)]
    [InlineData(100, 100, float.NaN, 100, 100)]
    [InlineData(0.2f, 0.2f, 1f, 1, 1)]
    public void Target_sizes_stay_within_the_limits(float w, float h, float scale, int tw, int th)
    {
        Assert.Equal((tw, th), SvgRasterizer.TargetSize(w, h, scale));
    }

    /// <summary>
    /// The expected scale is height / (2 * size) / 100, so 720 and 5 give 0.72. A size of zero
    /// gives 1, and the last case would come to 50,000 but stops at MaxScale.
    /// </summary>
    [Theory]
    [InlineData(720, 5f, 0.72f)]
    [InlineData(1080, 5f, 1.08f)]
    [InlineData(720, 0f, 1f)]
    [InlineData(100000, 0.01f, SpriteTextures.MaxScale)]
    public void Sprites_are_rasterized_at_window_pixels_per_world_unit(int height, float size, float expected)
    {
        Assert.Equal(expected, SpriteTextures.NeededScale(height, size), 4);
    }

    [Fact]
    public void The_cache_lives_in_the_users_cache_folder()
    {
        Assert.Equal("/x/cache/zennu-birthday", SvgRasterizer.DefaultCacheFolder(n => n == "XDG_CACHE_HOME" ? "/x/cache" : "/home/u"));
        Assert.Equal("/home/u/.cache/zennu-birthday", SvgRasterizer.DefaultCacheFolder(n => n == "HOME" ? "/home/u" : null));
        // A relative XDG_CACHE_HOME is passed over in favour of HOME, so the cache does not depend
        // on the folder the program was started in.
        Assert.Equal("/home/u/.cache/zennu-birthday", SvgRasterizer.DefaultCacheFolder(n => n == "HOME" ? "/home/u" : "relative/cache"));
    }
}
