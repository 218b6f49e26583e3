using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>What the renderer did while pictures were being made, counted since it was created.</summary>
public readonly record struct LoadingStats(
    long FramesBeforeFirstScene,
    long FramesDrawn,
    long FramesHeld,
    long LoadingScreens,
    long FramesWithIndicator,
    long FramesWhileSceneWaited,
    long FramesMissingPictures,
    int PicturesMade);

/// <summary>
/// Draws one game into the raylib window: the main camera's background, the world's sprites
/// (by sorting order, then scene order) through the camera, then the screen-space UI.
/// </summary>
/// <remarks>
/// Sprite pictures are kept premultiplied, so normal sprites blend with (1, 1 - source alpha)
/// and additive ones with (1, 1); glyphs from raylib's font atlas are not, so text uses plain
/// alpha blending. The frame is opened here and presented by <see cref="Present"/>, after the
/// game's end-of-frame routines.
/// <para>
/// No frame is ever shown with a sprite whose picture is still being made. A scene that is
/// about to come in gets its pictures made first (<see cref="PrepareScene"/>) while the running
/// scene goes on, with bouncing dots over it when that takes a while. Pictures that turn up
/// only once drawn (sprites chosen by code) are waited for a moment; after that the window
/// keeps showing the last whole frame, and then a loading screen in the camera's background
/// colour with the dots, until they are there.
/// </para>
/// </remarks>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    // OpenGL blend factors and equation (raylib-cs does not export them).
    private const int GlOne = 1;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Milliseconds of GPU uploads a frame may spend on newly made pictures.</summary>
    private const double UploadBudgetMs = 6;
    /// <summary>A picture missing at drawing time is waited for this long before the frame is given up.</summary>
    private const double StragglerWaitMs = 6;
    /// <summary>The last whole frame stays up this long before the loading screen takes over.</summary>
    private const double HoldSeconds = 0.2;
    /// <summary>Waiting for pictures shows the dots after this long (a dozen frames), fading in.</summary>
    public const double IndicatorDelaySeconds = 0.2;
    private const double IndicatorFadeSeconds = 0.15;
    /// <summary>Past this, a scene comes in and a frame is drawn even with pictures missing (a stuck worker must not stop the game).</summary>
    private const double GiveUpSeconds = 15;

    private static readonly Color LoadingBackground = Color.FromHex("#FFF4E0");

    private readonly List<Node> nodes = new();
    private readonly List<UiDrawItem> uiItems = new();
    private readonly List<AtlasRegion?> uiRegions = new();
    private long[] keys = new long[256];
    private SpriteRenderer[] items = new SpriteRenderer[256];
    private SpriteRenderer[] sorted = new SpriteRenderer[256];
    private SpriteDraw[] draws = new SpriteDraw[256];
    private int drawCount;
    private int[] bucketStarts = new int[MaxBuckets + 1];
    private const int MaxBuckets = 256;
    private readonly SpriteTextures textures;
    private readonly TextDrawer text;
    private readonly Log log;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConditionalWeakTable<PreparedScene, StrongBox<double>> preparing = new();
    private PreparedScene? lastReady;
    private int lastReadyStep;
    private BlendMode? currentBlend;
    private bool frameOpen;
    private bool held;
    private bool presentedAny;
    private double? missingSince;
    private double? sceneWaitSince;
    private double? loadingSince;
    private double lastPresent;
    /// <summary>Upload milliseconds spent in the frame under way (scene preparation and drawing share the budget).</summary>
    private double uploadedMs;
    private AtlasRegion? dot;
    private long framesBeforeFirstScene, framesDrawn, framesHeld, loadingScreens, framesWithIndicator, framesWhileSceneWaited, framesMissingPictures;

    public DesktopRenderer(SvgRasterizer rasterizer, Log log, string? contentRoot, string? defaultFontPath)
    {
        this.log = log;
        textures = new SpriteTextures(rasterizer, log, contentRoot);
        text = new TextDrawer(log, contentRoot, defaultFontPath);
    }

    /// <summary>Sprites drawn in the last frame (after culling).</summary>
    public int SpritesDrawn { get; private set; }

    internal SpriteTextures Textures => textures;

    /// <summary>Textures the sprite pictures occupy now.</summary>
    public int TextureCount => textures.TextureCount;

    /// <summary>Seconds a frame that is not shown still takes, so a held window paces like a shown one; 0 for uncapped.</summary>
    public double TargetFrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Makes the next frame wait for every picture it needs however long it takes (a screenshot).</summary>
    public bool CompleteNextFrame { get; set; }

    public LoadingStats Stats => new(framesBeforeFirstScene, framesDrawn, framesHeld, loadingScreens, framesWithIndicator, framesWhileSceneWaited, framesMissingPictures, textures.PicturesMade);

    // ---------------------------------------------------------------- scenes to come

    /// <summary>Makes the pictures of a scene about to come in; true once every one of them can be drawn.</summary>
    public bool PrepareScene(PreparedScene scene)
    {
        var uploaded = Upload();
        var step = textures.HasScale
            ? textures.Step
            : SpriteTextures.StepOf(SpriteTextures.NeededScale(Raylib.GetScreenHeight(), SpriteTextures.DefaultOrthographicSize));
        if (ReferenceEquals(scene, lastReady) && lastReadyStep == step) return true;
        var (ready, total) = textures.Prepare(scene.Sprites, step);
        var since = preparing.GetValue(scene, _ => new StrongBox<double>(Now)).Value;
        // A frame that put pictures on the GPU already has its share of work: the scene comes in at the next.
        if (ready < total || uploaded > 0)
        {
            if (Now - since < GiveUpSeconds) return false;
            if (ready == total) return true;
            log.Warning($"{scene}: {total - ready} of its {total} pictures were still not made after {GiveUpSeconds:0} s; the scene comes in without them");
        }
        lastReady = scene;
        lastReadyStep = step;
        return true;
    }

    /// <summary>
    /// Shows one frame of the loading screen (before the first scene is there): the background,
    /// and the dots after a moment. Also puts finished pictures on the GPU.
    /// </summary>
    public void PresentLoading()
    {
        textures.Pump(12);
        uploadedMs = 0;
        loadingSince ??= Now;
        Begin();
        DrawLoadingScreen(LoadingBackground, Now - loadingSince.Value);
        framesBeforeFirstScene++;
        Present();
    }

    // ---------------------------------------------------------------- the frame

    public void Render(Game game)
    {
        Upload();
        uploadedMs = 0;
        held = false;
        currentBlend = null;
        var camera = game.MainCamera;
        var screen = game.Screen;
        game.Ui.CollectDrawList(uiItems);
        drawCount = 0;
        var size = camera is null ? 0f : camera.OrthographicSize;
        var world = camera is not null && size > 0f && float.IsFinite(size);
        if (world) textures.SetScale(SpriteTextures.NeededScale(screen.Height, size));
        var pending = (world ? PlanWorld(game, camera!, size) : 0) + PlanUi();
        if (pending > 0)
        {
            // Stragglers (a sprite picked by code) are often done within a few milliseconds.
            textures.Finish(CompleteNextFrame ? double.PositiveInfinity : StragglerWaitMs);
            pending = Recheck();
        }
        CompleteNextFrame = false;

        var background = camera is null ? LoadingBackground : camera.BackgroundColor;
        if (pending > 0)
        {
            missingSince ??= Now;
            var waited = Now - missingSince.Value;
            if (waited < GiveUpSeconds)
            {
                if (waited < HoldSeconds && presentedAny)
                {
                    held = true;
                    framesHeld++;
                }
                else
                {
                    Begin();
                    DrawLoadingScreen(background, waited);
                    loadingScreens++;
                }
                uiItems.Clear();
                return;
            }
            framesMissingPictures++;
        }
        missingSince = null;
        loadingSince = null;

        Begin();
        Raylib.ClearBackground(Opaque(background));
        if (world) DrawSprites();
        DrawUi(game);
        SetBlend(null);
        framesDrawn++;

        if (game.Scenes.IsWaitingForRenderer)
        {
            sceneWaitSince ??= Now;
            framesWhileSceneWaited++;
            var alpha = IndicatorAlpha(Now - sceneWaitSince.Value);
            if (alpha > 0f)
            {
                DrawDots(screen.Width * 0.5f, screen.Height * 0.86f, screen.Height, background, alpha);
                framesWithIndicator++;
            }
        }
        else sceneWaitSince = null;
    }

    /// <summary>Finishes the frame: optionally writes it to a PNG file, then shows it. Returns false when the file could not be written.</summary>
    public bool Present(string? screenshotPath = null)
    {
        if (held && !frameOpen)
        {
            // The window keeps the last frame; only the events are read, at the usual pace.
            held = false;
            Raylib.PollInputEvents();
            var wait = TargetFrameSeconds - (Now - lastPresent);
            if (wait > 0) Raylib.WaitTime(wait);
            lastPresent = Now;
            return screenshotPath is null;
        }
        if (!frameOpen)
        {
            // Nothing was drawn (the drawing step failed): still present, so the window keeps polling events.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Opaque(LoadingBackground));
        }
        var ok = true;
        if (screenshotPath is not null) ok = Screenshot.Capture(screenshotPath);
        Raylib.EndDrawing();
        frameOpen = false;
        presentedAny = true;
        lastPresent = Now;
        return ok;
    }

    private double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Uploads finished pictures within what is left of this frame's budget; returns how many.</summary>
    private int Upload()
    {
        var (count, spent) = textures.Pump(UploadBudgetMs - uploadedMs);
        uploadedMs += spent;
        return count;
    }

    private void Begin()
    {
        if (frameOpen) return;
        Raylib.BeginDrawing();
        frameOpen = true;
    }

    // ---------------------------------------------------------------- world

    /// <summary>One sprite as it will be drawn: where, how, and with which picture.</summary>
    private struct SpriteDraw
    {
        public Sprite Sprite;
        public AtlasRegion? Region;
        public PictureState State;
        public Rectangle Dest;
        public Vector2 Origin;
        public float Rotation;
        public RColor Tint;
        public BlendMode Blend;
        public bool FlipX, FlipY;
    }

    /// <summary>Works out every visible sprite's placement and picture; returns how many pictures are still being made.</summary>
    private int PlanWorld(Game game, Camera camera, float size)
    {
        var screen = game.Screen;
        float w = screen.Width, h = screen.Height;
        var k = h / (2f * size);                       // window pixels per world unit
        var cam = camera.Node.Position;

        var count = CollectSprites(game);
        SortByOrder(count);
        if (draws.Length < count) draws = new SpriteDraw[items.Length];

        var pending = 0;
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

            var state = textures.Lookup(sprite, out var region);
            if (state == PictureState.Failed) continue;
            if (state == PictureState.Pending) pending++;
            var flipX = sr.FlipX ^ (sx < 0f);
            var flipY = sr.FlipY;
            var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
            var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
            draws[drawCount++] = new SpriteDraw
            {
                Sprite = sprite,
                Region = region,
                State = state,
                Dest = new Rectangle(px, py, destW, destH),
                Origin = new Vector2(pivotX * destW, (1f - pivotY) * destH),
                Rotation = -angle * (180f / MathF.PI),
                Tint = Premultiplied(sr.Color),
                Blend = sr.Material?.Blend ?? BlendMode.Normal,
                FlipX = flipX,
                FlipY = flipY,
            };
        }
        return pending;
    }

    private void DrawSprites()
    {
        var drawn = 0;
        for (var i = 0; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.Region is not { } region) continue;
            var src = region.Source;
            if (d.FlipX) src.Width = -src.Width;
            if (d.FlipY) src.Height = -src.Height;
            SetBlend(d.Blend);
            Raylib.DrawTexturePro(region.Texture, src, d.Dest, d.Origin, d.Rotation, d.Tint);
            d.Sprite = null!;
            drawn++;
        }
        SpritesDrawn = drawn;
    }

    /// <summary>Looks again at the pictures that were missing; returns how many still are.</summary>
    private int Recheck()
    {
        var pending = 0;
        for (var i = 0; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            if (d.State != PictureState.Pending) continue;
            d.State = textures.Lookup(d.Sprite, out d.Region);
            if (d.State == PictureState.Pending) pending++;
        }
        for (var i = 0; i < uiItems.Count; i++)
        {
            if (uiRegions[i] is not null || uiItems[i].Kind == UiDrawKind.Text || uiItems[i].Sprite is not { } s) continue;
            var state = textures.Lookup(s, out var region);
            uiRegions[i] = region;
            if (state == PictureState.Pending) pending++;
        }
        return pending;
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

    /// <summary>Finds the pictures of the UI's images; returns how many are still being made.</summary>
    private int PlanUi()
    {
        uiRegions.Clear();
        var pending = 0;
        foreach (var item in uiItems)
        {
            AtlasRegion? region = null;
            if (item.Kind != UiDrawKind.Text)
            {
                if (item.Sprite is null) region = textures.White;
                else if (textures.Lookup(item.Sprite, out region) == PictureState.Pending) pending++;
            }
            uiRegions.Add(region);
        }
        return pending;
    }

    private void DrawUi(Game game)
    {
        var h = game.Screen.Height;
        for (var i = 0; i < uiItems.Count; i++)
        {
            var item = uiItems[i];
            if (item.Kind == UiDrawKind.Text)
            {
                if (string.IsNullOrEmpty(item.Text) || item.Color.a <= 0f) continue;
                SetBlend(null);
                text.Draw(item, h);
                continue;
            }
            var r = item.Rect;
            if (r.Width <= 0f || r.Height <= 0f || item.Color.a <= 0f) continue;
            if (uiRegions[i] is not { } region) continue;
            SetBlend(BlendMode.Normal);
            var pivotX = item.PivotPoint.X;
            var pivotY = h - item.PivotPoint.Y;
            Raylib.DrawTexturePro(region.Texture, region.Source, new Rectangle(pivotX, pivotY, r.Width, r.Height),
                new Vector2(pivotX - r.X, r.Y + r.Height - item.PivotPoint.Y), -item.Rotation, Premultiplied(item.Color));
        }
        uiItems.Clear();
        uiRegions.Clear();
    }

    // ---------------------------------------------------------------- waiting

    private static float IndicatorAlpha(double waited)
        => (float)Math.Clamp((waited - IndicatorDelaySeconds) / IndicatorFadeSeconds, 0.0, 1.0);

    /// <summary>The background colour alone, with the dots in the middle once the wait has gone on a moment.</summary>
    private void DrawLoadingScreen(Color background, double waited)
    {
        currentBlend = null;
        Raylib.ClearBackground(Opaque(background));
        var alpha = IndicatorAlpha(waited);
        if (alpha > 0f)
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            DrawDots(w * 0.5f, h * 0.5f, h, background, alpha);
            framesWithIndicator++;
        }
        SetBlend(null);
    }

    /// <summary>
    /// Three dots hopping one after another on a soft pill: the pill a light tint of the scene's
    /// background colour, the dots a deep shade of it, so they read on any theme.
    /// </summary>
    private void DrawDots(float cx, float cy, float screenHeight, Color background, float alpha)
    {
        var disc = Dot();
        var r = MathF.Max(4f, screenHeight * 0.016f);
        var gap = r * 3.4f;
        var hop = r * 1.3f;
        var padX = r * 1.6f;
        var padY = r * 1.1f;
        var pillHalfW = gap + r + padX;
        var pillHalfH = (2f * r + hop) * 0.5f + padY;
        var pill = Color.Lerp(background, Color.White, 0.6f) with { a = alpha };
        var ink = new Color(background.r * 0.45f, background.g * 0.45f, background.b * 0.45f, alpha);

        SetBlend(BlendMode.Normal);
        var pillTint = Premultiplied(pill);
        // A pill from two discs and the strip between them.
        Raylib.DrawTexturePro(disc.Texture, disc.Source, new Rectangle(cx - pillHalfW, cy - pillHalfH, 2f * pillHalfH, 2f * pillHalfH), Vector2.Zero, 0f, pillTint);
        Raylib.DrawTexturePro(disc.Texture, disc.Source, new Rectangle(cx + pillHalfW - 2f * pillHalfH, cy - pillHalfH, 2f * pillHalfH, 2f * pillHalfH), Vector2.Zero, 0f, pillTint);
        var white = textures.White;
        Raylib.DrawTexturePro(white.Texture, white.Source, new Rectangle(cx - pillHalfW + pillHalfH, cy - pillHalfH, 2f * (pillHalfW - pillHalfH), 2f * pillHalfH), Vector2.Zero, 0f, pillTint);

        var t = Now;
        var inkTint = Premultiplied(ink);
        for (var i = 0; i < 3; i++)
        {
            var phase = t / 0.9 - i * 0.17;
            var lift = (float)Math.Abs(Math.Sin(Math.PI * phase)) * hop;
            var x = cx + (i - 1) * gap;
            var y = cy + hop * 0.5f - lift;
            Raylib.DrawTexturePro(disc.Texture, disc.Source, new Rectangle(x - r, y - r, 2f * r, 2f * r), Vector2.Zero, 0f, inkTint);
        }
    }

    /// <summary>A white disc with a smooth edge, drawn tinted for the dots and the pill's ends.</summary>
    private AtlasRegion Dot()
    {
        if (dot is not null) return dot;
        const int size = 64;
        var pixels = new byte[size * size * 4];
        const float radius = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - size / 2f;
            var dy = y + 0.5f - size / 2f;
            var a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            var v = (byte)MathF.Round(a * 255f);
            var o = (y * size + x) * 4;
            pixels[o] = pixels[o + 1] = pixels[o + 2] = pixels[o + 3] = v;
        }
        return dot = textures.Atlas.Add(new RasterImage(size, size, pixels));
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
