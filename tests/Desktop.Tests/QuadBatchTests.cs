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
    private static readonly Texture2D Page = new() { Id = 7, Width = 2048, Height = 1024 };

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
        var origin = new Vector2(originX * dest.Width, originY * dest.Height);
        var tint = new Color(200, 100, 50, 255);
        var src = region.Source;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        var expected = DrawTexturePro(Page, src, dest, origin, degrees);

        var q = new QuadBatch.Quad();
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        QuadBatch.Place(ref q, dest.X, dest.Y, -origin.X, -origin.Y, dest.Width, dest.Height, cos, sin, tint);
        QuadBatch.Map(ref q, region, flipX, flipY);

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
            float x = dest.X, y = dest.Y, dx = -origin.X, dy = -origin.Y;
            topLeft = new(x + dx * c - dy * s, y + dx * s + dy * c);
            topRight = new(x + (dx + dest.Width) * c - dy * s, y + (dx + dest.Width) * s + dy * c);
            bottomLeft = new(x + dx * c - (dy + dest.Height) * s, y + dx * s + (dy + dest.Height) * c);
            bottomRight = new(x + (dx + dest.Width) * c - (dy + dest.Height) * s, y + (dx + dest.Width) * s + (dy + dest.Height) * c);
        }
        float left = source.X / width, right = (source.X + source.Width) / width;
        float top = source.Y / height, bottom = (source.Y + source.Height) / height;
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
