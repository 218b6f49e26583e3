/*
 * Tests how pictures are prepared for and placed in texture atlases: shelf packing, cutting to the
 * shown part, edge padding, flat and opaque marking, the size of the first page, and the sides of
 * textures that stand alone. Most cases work on plain numbers or small pixel arrays built in the
 * test, so no window is opened here. Random input comes from fixed seeds, which lets a failure be
 * repeated.
 */
using System.Numerics;
using Platform.Desktop;

namespace Desktop.Tests;

public sealed class AtlasTests
{
    [Fact]
    public void Packed_rectangles_never_overlap_and_stay_on_the_page()
    {
        var packer = new ShelfPacker(512);
        var random = new Random(3);
        var placed = new List<(int x, int y, int w, int h)>();
        for (var i = 0; i < 400; i++)
        {
            var (w, h) = (random.Next(4, 90), random.Next(4, 90));
            // A full page is expected before 400 tries are over; a refused rectangle is skipped,
            // and smaller ones may still fit later.
            if (!packer.TryPlace(w, h, out var x, out var y)) continue;
            Assert.InRange(x, 0, 512 - w);
            Assert.InRange(y, 0, 512 - h);
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so sharing an edge is allowed: x 0 to 10 and x 10 to 20 do not collide.
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 40, $"only {placed.Count} fit");
        // One texel wider than the page, and a rectangle without width, must both be refused.
        Assert.False(packer.TryPlace(513, 1, out _, out _));
        Assert.False(packer.TryPlace(0, 5, out _, out _));
    }

    /// <summary>
    /// In the first case columns 5 to 8 and rows 3 to 4 show; one texel more on each side gives
    /// columns 4 to 9 and rows 2 to 5, so (4, 2, 6, 4). At the left and top edges there is no texel
    /// to add, so 3 x 3 grows only to 4 x 4. In the last case a cut would save one column of
    /// twenty, and the whole picture is kept.
    /// </summary>
    [Theory]
    // name, picture size, shown texels (x, y, w, h), kept rectangle
    [InlineData("margins all round", 20, 10, 5, 3, 4, 2, 4, 2, 6, 4)]
    [InlineData("touching the left and top edges", 20, 10, 0, 0, 3, 3, 0, 0, 4, 4)]
    [InlineData("nothing shown", 20, 10, 0, 0, 0, 0, 0, 0, 20, 10)]
    [InlineData("almost all shown: not worth cutting", 20, 10, 0, 0, 18, 10, 0, 0, 20, 10)]
    public void Only_the_shown_part_of_a_picture_and_one_texel_beside_it_is_kept(string name, int w, int h, int sx, int sy, int sw, int sh, int kx, int ky, int kw, int kh)
    {
        var pixels = new byte[w * h * 4];
        for (var y = sy; y < sy + sh; y++)
        for (var x = sx; x < sx + sw; x++)
            pixels[(y * w + x) * 4 + 3] = 1; // the faintest alpha still shows
        Assert.True((kx, ky, kw, kh) == TextureAtlas.Shown(new RasterImage(w, h, pixels)), name);
    }

    [Fact]
    public void Padding_repeats_the_edge_texels()
    {
        // 2 x 1 picture: texel values 1 and 2 (all four channels alike).
        var image = new RasterImage(2, 1, [1, 1, 1, 1, 2, 2, 2, 2]);
        // One texel of padding on each side turns 2 x 1 into 4 x 3. The single row becomes 1 1 2
        // 2, and the rows above and below repeat it, corners included.
        var padded = TextureAtlas.Extrude(image, 1);
        var firstChannel = Enumerable.Range(0, 4 * 3).Select(i => padded[i * 4]).ToArray();
        Assert.Equal(new byte[] { 1, 1, 2, 2, 1, 1, 2, 2, 1, 1, 2, 2 }, firstChannel);
    }

    [Theory]
    // name, how the texels differ from opaque purple, flat, opaque, kept size
    [InlineData("one colour", "", true, true, TextureAtlas.FlatSide)]
    [InlineData("two opaque colours", "colour", false, true, 40)]
    [InlineData("one texel almost opaque", "alpha", false, false, 40)]
    public void Packing_marks_pictures_of_one_colour_and_wholly_opaque_ones(string name, string odd, bool flat, bool opaque, int kept)
    {
        // In native memory, as the rasterizer makes them.
        using var image = RasterImage.Native(40, 30);
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Raylib_cs.Color>(image.Writable);
        texels.Fill(new Raylib_cs.Color(120, 40, 200, 255));
        // The odd texel sits in the last column here and in the last row below, so a scan that
        // stops short of either edge would miss it.
        if (odd == "colour") texels[17 * 40 + 39] = new Raylib_cs.Color(0, 0, 0, 255);
        if (odd == "alpha") texels[29 * 40 + 3] = new Raylib_cs.Color(120, 40, 200, 254);
        using var packed = TextureAtlas.Pack(image);
        // The pattern test binds tighter than ==, so this compares flat with whether a flat colour
        // was found.
        Assert.True(flat == packed.Flat is not null, name);
        Assert.True(opaque == packed.Opaque, name);
        Assert.Equal(kept, packed.Width);
    }
}

public sealed class FirstPageTests
{
    [Fact]
    public void The_first_page_is_the_smallest_that_holds_the_known_pictures_in_any_order()
    {
        var atlas = new TextureAtlas();
        // The title's pictures at a 720-pixel window: balloons, their bursts, the name, four friends, a button.
        (int, int)[] title = [.. Enumerable.Repeat((90, 167), 5), .. Enumerable.Repeat((120, 120), 5), (535, 179), .. Enumerable.Repeat((155, 203), 4), (96, 96), (1, 1), (64, 64)];
        atlas.PlanFirstPage(title);
        var (w, h) = atlas.FirstPageSize;
        Assert.True((long)w * h <= (long)TextureAtlas.PageSize * TextureAtlas.PageSize, $"{w}x{h}");
        Assert.True(BitOperations.IsPow2(w) && BitOperations.IsPow2(h), $"{w}x{h}");
        // Padding goes on both sides of a picture, hence twice per axis; the packer must be given
        // these larger sizes.
        var padded = title.Select(t => (t.Item1 + 2 * TextureAtlas.Padding, t.Item2 + 2 * TextureAtlas.Padding)).ToArray();
        // Half of it, either way, would not do.
        Assert.False(TextureAtlas.FitsInAnyOrder(padded, w / 2, h), $"{w / 2}x{h}");
        Assert.False(TextureAtlas.FitsInAnyOrder(padded, w, h / 2), $"{w}x{h / 2}");
        // Pictures may arrive in any order, and shelf packing depends on the order. Fifty
        // shuffles, each with an empty packer, sample that promise.
        var random = new Random(11);
        for (var round = 0; round < 50; round++)
        {
            random.Shuffle(padded);
            var packer = new ShelfPacker(w, h);
            Assert.All(padded, r => Assert.True(packer.TryPlace(r.Item1, r.Item2, out _, out _), $"{r} in {w}x{h}"));
        }
    }

    [Fact]
    public void Big_sets_and_pictures_of_their_own_leave_the_page_as_it_is()
    {
        var full = new TextureAtlas();
        // Forty pictures of 300 x 300 cover 3.6 million texels before padding; the plan must then
        // stay at the full page size.
        full.PlanFirstPage(Enumerable.Repeat((300, 300), 40));
        Assert.Equal((TextureAtlas.PageSize, TextureAtlas.PageSize), full.FirstPageSize);

        // The backdrop gets its own texture, so it does not count; nothing at all gives the smallest page.
        var single = new TextureAtlas();
        single.PlanFirstPage([(1697, 772)]);
        Assert.Equal((TextureAtlas.MinFirstPageSize, TextureAtlas.MinFirstPageSize), single.FirstPageSize);
    }
}

public sealed class OwnTextureSizeTests
{
    /// <summary>
    /// Sides round up to the next power of two, and an exact power stays: 1025 gives 2048, 1024
    /// gives 1024. Rounding 4100 up would give 8192, nearly four times the texels for a square, so
    /// it is left alone.
    /// </summary>
    [Theory]
    [InlineData(1701, 2048)]  // the title's backdrop, padded
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(4100, 4100)]  // the largest picture plus padding stays as it is rather than doubling
    public void Pictures_of_their_own_get_power_of_two_sides_within_reason(int padded, int side)
        => Assert.Equal(side, TextureAtlas.SingleSide(padded));
}
