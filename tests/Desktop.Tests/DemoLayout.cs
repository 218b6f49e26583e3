using System.Numerics;
using Platform;
using Platform.Desktop;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// Where a content scene puts its sprites and texts on a screen of a given size, read from the
/// scene loaded on the headless host after its first frame: the expectations of a screenshot.
/// </summary>
public sealed class DemoLayout
{
    private const float Margin = 4f;

    public sealed record SpriteSpot(string Name, Rect ScreenRect, Vector2 ScreenCentre, SKColor? ExpectedCentre);
    public sealed record TextSpot(string Content, Rect Rect, SKColor Color);
    public sealed record ButtonSpot(string Name, Rect Rect, SKColor? ExpectedCentre, Color PressedTint);

    private readonly List<Rect> uiRects = new();
    private readonly List<(float min, float max)> movingColumns = new();
    private readonly List<SpriteSpot> allSprites = new();

    public SKColor Background { get; private set; }
    public List<SpriteSpot> StillSprites { get; } = new();
    public List<TextSpot> Texts { get; } = new();
    public List<ButtonSpot> Buttons { get; } = new();

    public static DemoLayout Load(string contentRoot, int scene, int width, int height)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = width, ScreenHeight = height });
        var library = host.Game.Scenes.UseContent(contentRoot);
        foreach (var asm in ZennuBirthday.Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var load = host.Game.Scenes.Load(scene);
        // The scene comes in during the first frame; the UI is laid out at the start of the next.
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        var game = host.Game;
        var camera = game.MainCamera ?? throw new InvalidOperationException($"scene {scene} has no camera");
        var layout = new DemoLayout { Background = Sk(camera.BackgroundColor) };
        var rasterizer = new SvgRasterizer(null);

        foreach (var sr in game.FindComponents<SpriteRenderer>())
        {
            if (!sr.Enabled || sr.Sprite is null) continue;
            var b = sr.WorldBounds;
            var min = camera.WorldToScreenPoint(b.Min);
            var max = camera.WorldToScreenPoint(b.Max);
            var rect = Rect.FromMinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
            if (sr.Node.GetComponent<Rigidbody2D>() is not null)
            {
                // A falling body sweeps its column; keep every check out of it.
                layout.movingColumns.Add((rect.XMin - Margin, rect.XMax + Margin));
                continue;
            }
            var centre = camera.WorldToScreenPoint(sr.Node.Position);
            var spot = new SpriteSpot(sr.Node.Name, rect, new Vector2(centre.X, centre.Y), CentreColour(rasterizer, sr.Sprite, sr.Color));
            layout.allSprites.Add(spot);
            layout.StillSprites.Add(spot);
        }
        foreach (var g in game.FindComponents<Graphic>())
        {
            if (!g.Enabled) continue;
            var rect = g.RectTransform.WorldRect;
            layout.uiRects.Add(rect);
            if (g is Text t && !string.IsNullOrWhiteSpace(t.Content)) layout.Texts.Add(new TextSpot(t.Content, rect, Sk(t.Color)));
            if (g is Image { Sprite: { } picture } image && image.Node.GetComponent<Button>() is { Interactable: true } button)
                layout.Buttons.Add(new ButtonSpot(image.Node.Name, rect, CentreColour(rasterizer, picture, image.Color), button.PressedTint));
        }
        return layout;
    }

    /// <summary>True when a sprite, a UI rectangle or a falling body may show at the pixel.</summary>
    public bool Covered(Vector2 p) =>
        allSprites.Any(s => Grow(s.ScreenRect, Margin).Contains(p))
        || uiRects.Any(r => Grow(r, Margin * 4).Contains(p))
        || movingColumns.Any(c => p.X >= c.min && p.X <= c.max);

    /// <summary>True when something else may be drawn over the sprite's middle.</summary>
    public bool CoveredByOthers(SpriteSpot sprite) =>
        allSprites.Any(s => !ReferenceEquals(s, sprite) && Grow(s.ScreenRect, Margin).Contains(sprite.ScreenCentre))
        || uiRects.Any(r => Grow(r, Margin).Contains(sprite.ScreenCentre))
        || movingColumns.Any(c => sprite.ScreenCentre.X >= c.min && sprite.ScreenCentre.X <= c.max);

    /// <summary>The picture's colour at its middle, tinted; null when the middle is not one flat opaque colour.</summary>
    private static SKColor? CentreColour(SvgRasterizer rasterizer, Sprite sprite, Color tint)
    {
        if (sprite.SourcePath is null || Math.Abs(sprite.Pivot.X - 0.5f) > 1e-3f || Math.Abs(sprite.Pivot.Y - 0.5f) > 1e-3f) return null;
        var (w, h) = ((int)sprite.Width, (int)sprite.Height);
        var image = rasterizer.Rasterize(sprite.SourcePath, sprite.Name, sprite.Width, sprite.Height, w, h);
        int cx = w / 2, cy = h / 2;
        var first = At(image, cx, cy);
        for (var dx = -4; dx <= 4; dx++)
        for (var dy = -4; dy <= 4; dy++)
        {
            var c = At(image, cx + dx, cy + dy);
            if (c.a != 255 || Math.Abs(c.r - first.r) > 2 || Math.Abs(c.g - first.g) > 2 || Math.Abs(c.b - first.b) > 2) return null;
        }
        if (tint.a < 0.999f) return null;
        return new SKColor((byte)MathF.Round(first.r * tint.r), (byte)MathF.Round(first.g * tint.g), (byte)MathF.Round(first.b * tint.b));
    }

    private static (int r, int g, int b, int a) At(RasterImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static SKColor Sk(Color c) => new((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
