using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Draws one game into the raylib window: the main camera's background, the world's sprites
/// (by sorting order, then scene order) through the camera, then the screen-space UI.
/// </summary>
/// <remarks>
/// Sprite pictures are kept premultiplied, so normal sprites blend with (1, 1 - source alpha)
/// and additive ones with (1, 1); glyphs from raylib's font atlas are not, so text uses plain
/// alpha blending. The frame is opened here and presented by <see cref="Present"/>, after the
/// game's end-of-frame routines.
/// </remarks>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    // OpenGL blend factors and equation (raylib-cs does not export them).
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Node> nodes = new();
    private readonly List<UiDrawItem> uiItems = new();
    private long[] keys = new long[256];
    private SpriteRenderer[] items = new SpriteRenderer[256];
    private SpriteRenderer[] sorted = new SpriteRenderer[256];
    private int[] bucketStarts = new int[MaxBuckets + 1];
    private const int MaxBuckets = 256;
    private readonly SpriteTextures textures;
    private readonly TextDrawer text;
    private BlendMode? currentBlend;
    private bool frameOpen;

    public DesktopRenderer(SvgRasterizer rasterizer, Log log, string? contentRoot, string? defaultFontPath)
    {
        textures = new SpriteTextures(rasterizer, log, contentRoot);
        text = new TextDrawer(log, contentRoot, defaultFontPath);
    }

    /// <summary>Sprites drawn in the last frame (after culling).</summary>
    public int SpritesDrawn { get; private set; }

    internal SpriteTextures Textures => textures;

    /// <summary>Textures the sprite pictures occupy now.</summary>
    public int TextureCount => textures.TextureCount;

    public void Render(Game game)
    {
        if (!frameOpen)
        {
            Raylib.BeginDrawing();
            frameOpen = true;
        }
        currentBlend = null;
        var camera = game.MainCamera;
        Raylib.ClearBackground(camera is null ? new RColor(0, 0, 0, 255) : Opaque(camera.BackgroundColor));
        game.Ui.CollectDrawList(uiItems);
        if (camera is not null) DrawWorld(game, camera);
        DrawUi(game);
        SetBlend(null);
    }

    /// <summary>Finishes the frame: optionally writes it to a PNG file, then shows it. Returns false when the file could not be written.</summary>
    public bool Present(string? screenshotPath = null)
    {
        if (!frameOpen)
        {
            // Nothing was drawn (the drawing step failed): still present, so the window keeps polling events.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        }
        var ok = true;
        if (screenshotPath is not null) ok = Screenshot.Capture(screenshotPath);
        Raylib.EndDrawing();
        frameOpen = false;
        return ok;
    }

    // ---------------------------------------------------------------- world

    private void DrawWorld(Game game, Camera camera)
    {
        var screen = game.Screen;
        float w = screen.Width, h = screen.Height;
        var size = camera.OrthographicSize;
        if (!(size > 0f) || !float.IsFinite(size)) return;
        textures.SetScale(SpriteTextures.NeededScale(screen.Height, size));
        var k = h / (2f * size);                       // window pixels per world unit
        var cam = camera.Node.Position;

        var count = CollectSprites(game);
        PrefetchPictures(count);
        SortByOrder(count);

        var drawn = 0;
        for (var i = 0; i < count; i++)
        {
            var sr = items[i];
            items[i] = null!;
            var sprite = sr.Sprite!;
            var m = Placement(sr.Node);
            // Rotation from the y axis, so a mirrored x (negative scale) keeps its sign in sx.
            var angle = MathF.Atan2(-m.C, m.D);
            var (sin, cos) = MathF.SinCos(angle);
            var sy = MathF.Sqrt(m.C * m.C + m.D * m.D);
            var sx = m.A * cos + m.B * sin;

            var destW = MathF.Abs(sx) * sprite.Width / sprite.PixelsPerUnit * k;
            var destH = sy * sprite.Height / sprite.PixelsPerUnit * k;
            if (destW < 0.01f || destH < 0.01f) continue;
            var px = (m.Tx - cam.X) * k + w * 0.5f;
            var py = h * 0.5f - (m.Ty - cam.Y) * k;
            var reach = destW + destH;
            if (px + reach < 0f || px - reach > w || py + reach < 0f || py - reach > h) continue;

            var region = textures.Get(sprite);
            if (region is null) continue;
            var flipX = sr.FlipX ^ (sx < 0f);
            var flipY = sr.FlipY;
            var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
            var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
            var src = region.Source;
            if (flipX) src.Width = -src.Width;
            if (flipY) src.Height = -src.Height;

            SetBlend(sr.Material?.Blend ?? BlendMode.Normal);
            Raylib.DrawTexturePro(region.Texture, src, new Rectangle(px, py, destW, destH),
                new Vector2(pivotX * destW, (1f - pivotY) * destH), -angle * (180f / MathF.PI), Premultiplied(sr.Color));
            drawn++;
        }
        SpritesDrawn = drawn;
    }

    /// <summary>The node's world placement in the screen's plane (row vectors: x' = x A + y C + Tx, y' = x B + y D + Ty).</summary>
    private readonly record struct Planar(float A, float B, float C, float D, float Tx, float Ty)
    {
        public Planar Then(in Planar p) => new(
            A * p.A + B * p.C, A * p.B + B * p.D,
            C * p.A + D * p.C, C * p.B + D * p.D,
            Tx * p.A + Ty * p.C + p.Tx, Tx * p.B + Ty * p.D + p.Ty);
    }

    /// <summary>
    /// Composes the parent chain in 2D when every rotation on it turns about z alone (the usual
    /// case, and much cheaper than 4x4 matrices); anything else goes through the full matrix.
    /// </summary>
    private static Planar Placement(Node node)
    {
        Planar world = default;
        var first = true;
        for (var n = node; n is not null; n = n.Parent)
        {
            var q = n.LocalRotation;
            if (q.X != 0f || q.Y != 0f)
            {
                var m = node.LocalToWorld;
                return new Planar(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
            }
            // A unit rotation about z: cos = w^2 - z^2, sin = 2wz.
            var c = q.W * q.W - q.Z * q.Z;
            var s = 2f * q.W * q.Z;
            var sc = n.LocalScale;
            var p = n.LocalPosition;
            var local = new Planar(sc.X * c, sc.X * s, -sc.Y * s, sc.Y * c, p.X, p.Y);
            world = first ? local : world.Then(local);
            first = false;
        }
        return world;
    }

    private readonly List<Sprite> missing = new();

    /// <summary>New pictures (a scene's first frame) are rasterized together, in parallel.</summary>
    private void PrefetchPictures(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var sprite = items[i].Sprite!;
            if (textures.Needs(sprite)) missing.Add(sprite);
        }
        foreach (var item in uiItems)
            if (item.Sprite is { } s && textures.Needs(s)) missing.Add(s);
        if (missing.Count > 1) textures.Prefetch(missing);
        missing.Clear();
    }

    /// <summary>
    /// Orders the collected sprites by sorting order, keeping scene order within one order. Scenes
    /// use a handful of nearby orders, so a counting sort does it in one pass; a wide spread of
    /// orders falls back to a general sort on the combined key.
    /// </summary>
    private void SortByOrder(int count)
    {
        if (count < 2) return;
        int min = int.MaxValue, max = int.MinValue;
        for (var i = 0; i < count; i++)
        {
            var order = (int)(keys[i] >> 32);
            if (order < min) min = order;
            if (order > max) max = order;
        }
        if (min == max) return;
        if ((long)max - min >= MaxBuckets)
        {
            Array.Sort(keys, items, 0, count);
            return;
        }
        var buckets = max - min + 1;
        Array.Clear(bucketStarts, 0, buckets + 1);
        for (var i = 0; i < count; i++) bucketStarts[(int)(keys[i] >> 32) - min + 1]++;
        for (var b = 1; b <= buckets; b++) bucketStarts[b] += bucketStarts[b - 1];
        if (sorted.Length < items.Length) sorted = new SpriteRenderer[items.Length];
        for (var i = 0; i < count; i++) sorted[bucketStarts[(int)(keys[i] >> 32) - min]++] = items[i];
        (items, sorted) = (sorted, items);
        Array.Clear(sorted, 0, count);
    }

    /// <summary>Fills the sort arrays with the visible sprites; key = sorting order, then scene order.</summary>
    private int CollectSprites(Game game)
    {
        game.CollectSceneOrder(nodes);
        var count = 0;
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not SpriteRenderer sr || !sr.Enabled || sr.IsDestroyed || sr.Sprite is null) continue;
                if (!node.ActiveInScene) break;
                if (count == keys.Length)
                {
                    Array.Resize(ref keys, count * 2);
                    Array.Resize(ref items, count * 2);
                }
                keys[count] = ((long)sr.SortingOrder << 32) | (uint)count;
                items[count] = sr;
                count++;
            }
        }
        nodes.Clear();
        return count;
    }

    // ---------------------------------------------------------------- UI

    private void DrawUi(Game game)
    {
        var h = game.Screen.Height;
        foreach (var item in uiItems)
        {
            if (item.Kind == UiDrawKind.Text)
            {
                if (string.IsNullOrEmpty(item.Text) || item.Color.a <= 0f) continue;
                SetBlend(null);
                text.Draw(item, h);
                continue;
            }
            var r = item.Rect;
            if (r.Width <= 0f || r.Height <= 0f || item.Color.a <= 0f) continue;
            var region = item.Sprite is null ? textures.White : textures.Get(item.Sprite);
            if (region is null) continue;
            SetBlend(BlendMode.Normal);
            var pivotX = item.PivotPoint.X;
            var pivotY = h - item.PivotPoint.Y;
            Raylib.DrawTexturePro(region.Texture, region.Source, new Rectangle(pivotX, pivotY, r.Width, r.Height),
                new Vector2(pivotX - r.X, r.Y + r.Height - item.PivotPoint.Y), -item.Rotation, Premultiplied(item.Color));
        }
        uiItems.Clear();
    }

    // ---------------------------------------------------------------- state

    /// <summary>Null: raylib's plain alpha blending (text).</summary>
    private void SetBlend(BlendMode? mode)
    {
        if (currentBlend == mode) return;
        currentBlend = mode;
        switch (mode)
        {
            case null:
                Raylib.EndBlendMode();
                return;
            case BlendMode.Additive:
                Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
                break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactors(GlDstColor, GlOneMinusSrcAlpha, GlFuncAdd);
                break;
            default:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
                break;
        }
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
    }

    internal static RColor Opaque(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), (byte)255);

    internal static RColor Straight(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    internal static RColor Premultiplied(Color c)
    {
        var a = Math.Clamp(float.IsNaN(c.a) ? 1f : c.a, 0f, 1f);
        return new RColor(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
    }

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        textures.Dispose();
        text.Dispose();
    }
}
