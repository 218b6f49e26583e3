/*
 * Checks the geometry of QuadBatch without drawing: Place sets a quad's corners from a pivot,
 * offset, size and turn, then Map gives it the texture coordinates of an atlas region. One test
 * compares the result with a local copy of raylib's arithmetic. The other compares a region stored
 * without its margins with the whole picture, under the same placement, turn and flips.
 */
using System.Numerics;
using Platform.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The sprites' quads are written by hand rather than through DrawTexturePro: their corners and
/// texture coordinates must be the ones raylib's DrawTexturePro gives for the same arguments.
/// </summary>
public sealed class QuadBatchTests
{
    /// <summary>
    /// Only the size matters to the arithmetic, which divides texels by it; no texture is loaded.
    /// </summary>
    private static readonly Texture2D Page = new() { Id = 7, Width = 2048, Height = 1024 };

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(30f, true, false)]
    [InlineData(-100f, false, true)]
    [InlineData(180f, true, true)]
    public void A_picture_without_its_margins_shows_each_texel_where_the_whole_picture_did(float degrees, bool flipX, bool flipY)
    {
        // The whole picture is 96x48 texels; its kept part starts 20 across and 8 down and is 40x30.
        var whole = new AtlasRegion(Page, new Rectangle(130, 66, 96, 48));
        // The source starts at 130 + 20 = 150 and 66 + 8 = 74. The trim gives the kept part's
        // left, top, right and bottom as fractions of the whole: right is (20 + 40) / 96 and
        // bottom (8 + 30) / 48.
        var kept = new AtlasRegion(Page, new Rectangle(150, 74, 40, 30), trim: new Trim(20f / 96, 8f / 48, 60f / 96, 38f / 48));
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var full = new QuadBatch.Quad();
        QuadBatch.Place(ref full, 400f, 300f, -30f, -12f, 80f, 40f, cos, sin, default);
        // Both quads start from the same placement, made for the whole picture; Map must pull the
        // cut one's corners in by its trim.
        var cut = full;
        QuadBatch.Map(ref full, whole, flipX, flipY);
        QuadBatch.Map(ref cut, kept, flipX, flipY);

        // Where each corner of the cut quad lies on the whole one, and the texel the whole one shows there.
        float ux = full.TopRight.X - full.TopLeft.X, uy = full.TopRight.Y - full.TopLeft.Y;
        float vx = full.BottomLeft.X - full.TopLeft.X, vy = full.BottomLeft.Y - full.TopLeft.Y;
        foreach (var c in new[] { cut.TopLeft, cut.BottomLeft, cut.BottomRight, cut.TopRight })
        {
            float dx = c.X - full.TopLeft.X, dy = c.Y - full.TopLeft.Y;
            // Projecting the corner onto the whole quad's top and left edges gives its position as
            // fractions, whatever the turn. Unturned and unflipped, the cut's left edge is 20/96
            // across, where the whole shows texel 130 + 20 = 150, the kept part's own left. With
            // flipX it is 36/96 across, where the whole shows 226 - 36 = 190, the kept part's
            // right.
            var across = (dx * ux + dy * uy) / (ux * ux + uy * uy);
            var down = (dx * vx + dy * vy) / (vx * vx + vy * vy);
            // A cut corner may not leave the whole quad; the slack is for float rounding.
            Assert.InRange(across, -1e-4f, 1.0001f);
            Assert.InRange(down, -1e-4f, 1.0001f);
            var u = full.TopLeft.U + across * (full.TopRight.U - full.TopLeft.U);
            var v = full.TopLeft.V + down * (full.BottomLeft.V - full.TopLeft.V);
            Assert.Equal(u, c.U, 1e-5f);
            Assert.Equal(v, c.V, 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f, false, false, 0.5f, 0.5f)]    // no turn: raylib's shortcut without sines
    [InlineData(30f, false, false, 0.5f, 0.5f)]
    [InlineData(-17.5f, true, false, 0.2f, 0.9f)]
    [InlineData(95f, false, true, 0f, 1f)]
    [InlineData(180f, true, true, 1f, 0f)]
    public void Quads_have_the_corners_and_texture_coordinates_of_DrawTexturePro(float degrees, bool flipX, bool flipY, float originX, float originY)
    {
        var region = new AtlasRegion(Page, new Rectangle(130, 66, 96, 48));
        var dest = new Rectangle(400.25f, 300.5f, 80f, 40f);
        // The origin is given as a fraction of the drawn size: 0.2 and 0.9 of 80x40 put the pivot
        // 16 across and 36 down.
        var origin = new Vector2(originX * dest.Width, originY * dest.Height);
        var tint = new Color(200, 100, 50, 255);
        var src = region.Source;
        // raylib takes a flip as a negative source size, while Map takes it as a flag and gets the
        // region unchanged.
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        var expected = DrawTexturePro(Page, src, dest, origin, degrees);

        var q = new QuadBatch.Quad();
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        // The pivot goes to dest.X, dest.Y, and the top-left corner lies at minus the origin from
        // it before the turn.
        QuadBatch.Place(ref q, dest.X, dest.Y, -origin.X, -origin.Y, dest.Width, dest.Height, cos, sin, tint);
        QuadBatch.Map(ref q, region, flipX, flipY);

        // The order must match the array DrawTexturePro returns, since corners are compared by
        // index.
        var actual = new[] { q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].x, actual[i].X, 1e-3f);
            Assert.Equal(expected[i].y, actual[i].Y, 1e-3f);
            Assert.Equal(expected[i].u, actual[i].U, 1e-6f);
            Assert.Equal(expected[i].v, actual[i].V, 1e-6f);
            Assert.Equal(tint, actual[i].Color);
        }
    }

    /// <summary>raylib's DrawTexturePro, as written there: vertices top-left, bottom-left, bottom-right, top-right.</summary>
    private static (float x, float y, float u, float v)[] DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation)
    {
        float width = texture.Width, height = texture.Height;
        var flipX = false;
        if (source.Width < 0) { flipX = true; source.Width *= -1; }
        // The height stays negative, which flips the picture without a flag: Y becomes 66 + 48 =
        // 114, so top is 114/1024 and bottom (114 - 48)/1024 = 66/1024.
        if (source.Height < 0) source.Y -= source.Height;
        Vector2 topLeft, topRight, bottomLeft, bottomRight;
        if (rotation == 0f)
        {
            var x = dest.X - origin.X;
            var y = dest.Y - origin.Y;
            topLeft = new(x, y);
            topRight = new(x + dest.Width, y);
            bottomLeft = new(x, y + dest.Height);
            bottomRight = new(x + dest.Width, y + dest.Height);
        }
        else
        {
            var s = MathF.Sin(rotation * (MathF.PI / 180f));
            var c = MathF.Cos(rotation * (MathF.PI / 180f));
            // dx and dy run from the pivot to the unturned top-left corner; each corner adds the
            // width or height to them before turning about the pivot.
            float x = dest.X, y = dest.Y, dx = -origin.X, dy = -origin.Y;
            topLeft = new(x + dx * c - dy * s, y + dx * s + dy * c);
            topRight = new(x + (dx + dest.Width) * c - dy * s, y + (dx + dest.Width) * s + dy * c);
            bottomLeft = new(x + dx * c - (dy + dest.Height) * s, y + dx * s + (dy + dest.Height) * c);
            bottomRight = new(x + (dx + dest.Width) * c - (dy + dest.Height) * s, y + (dx + dest.Width) * s + (dy + dest.Height) * c);
        }
        float left = source.X / width, right = (source.X + source.Width) / width;
        float top = source.Y / height, bottom = (source.Y + source.Height) / height;
        // The width was made positive above, so a horizontal flip has to swap the two sides here:
        // 130/2048 and 226/2048 trade places.
        if (flipX) (left, right) = (right, left);
        return
        [
            (topLeft.X, topLeft.Y, left, top),
            (bottomLeft.X, bottomLeft.Y, left, bottom),
            (bottomRight.X, bottomRight.Y, right, bottom),
            (topRight.X, topRight.Y, right, top),
        ];
    }
}
