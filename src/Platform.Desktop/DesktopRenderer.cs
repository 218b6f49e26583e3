using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// <summary>The loading screen before the first scene is shown at this pace.</summary>
    private const double LoadingFrameSeconds = 1.0 / 60.0;
    /// <summary>The last whole frame stays up this long before the loading screen takes over.</summary>
    private const double HoldSeconds = 0.2;
    /// <summary>Waiting for pictures shows the dots after this long (a dozen frames), fading in.</summary>
    public const double IndicatorDelaySeconds = 0.2;
    private const double IndicatorFadeSeconds = 0.15;
    /// <summary>Past this, a scene comes in and a frame is drawn even with pictures missing (a stuck worker must not stop the game).</summary>
    private const double GiveUpSeconds = 15;

    private const int DotSize = 64;

    private static readonly Color LoadingBackground = Color.FromHex("#FFF4E0");

    private readonly List<Node> nodes = new();
    private readonly List<UiDrawItem> uiItems = new();
    private readonly List<AtlasRegion?> uiRegions = new();
    // The sprites of a frame as planned (scene order) and as drawn (sorting order); the two swap when no sorting is needed.
    private QuadBatch.Quad[] planned = new QuadBatch.Quad[256];
    private SpriteDraw[] plannedDraws = new SpriteDraw[256];
    private int[] orders = new int[256];
    private QuadBatch.Quad[] quadsInOrder = new QuadBatch.Quad[256];
    private SpriteDraw[] draws = new SpriteDraw[256];
    private long[] keys = new long[256];
    private int drawCount;
    private Color lastColor = Color.White;
    private RColor lastTint = Premultiplied(Color.White);
    private readonly QuadBatch quads = new();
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

    /// <summary>When set, every presented frame is also written to its folder.</summary>
    internal FrameRecorder? Recorder { get; set; }

    public LoadingStats Stats => new(framesBeforeFirstScene, framesDrawn, framesHeld, loadingScreens, framesWithIndicator, framesWhileSceneWaited, framesMissingPictures, textures.PicturesMade);

    // ---------------------------------------------------------------- scenes to come

    /// <summary>Makes the pictures of a scene about to come in; true once every one of them can be drawn.</summary>
    public bool PrepareScene(PreparedScene scene) => Prepare(scene, Upload() > 0);

    /// <summary>
    /// <see cref="PrepareScene"/> for the first scene, before any frame of a scene is shown: no
    /// frame's smoothness is at stake, so every finished picture goes up at once and the scene is
    /// ready as soon as its last one is there.
    /// </summary>
    public bool PrepareFirstScene(PreparedScene scene)
    {
        textures.Pump(double.PositiveInfinity);
        return Prepare(scene, uploaded: false);
    }

    /// <summary>
    /// Starts making a scene's pictures before the window is open, for a window <paramref name="screenHeight"/>
    /// pixels high: workers begin at once, nothing goes to the GPU. Called by the thread that owns the renderer.
    /// </summary>
    public void Prefetch(PreparedScene scene, int screenHeight) => Prefetch(scene.Sprites, screenHeight);

    /// <summary><see cref="Prefetch(PreparedScene, int)"/> for sprites named by other means; the biggest pictures, which take longest, are started first.</summary>
    public void Prefetch(IReadOnlyList<Sprite> sprites, int screenHeight)
    {
        var biggestFirst = sprites.ToArray();
        Array.Sort(biggestFirst, (a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        textures.Prepare(biggestFirst, SpriteTextures.StepOf(SpriteTextures.NeededScale(screenHeight, SpriteTextures.DefaultOrthographicSize)));
        // With the white texel and the loading dots.
        textures.PlanFirstPage((1, 1), (DotSize, DotSize));
    }

    private bool Prepare(PreparedScene scene, bool uploaded)
    {
        var step = textures.HasScale
            ? textures.Step
            : SpriteTextures.StepOf(SpriteTextures.NeededScale(Raylib.GetScreenHeight(), SpriteTextures.DefaultOrthographicSize));
        if (ReferenceEquals(scene, lastReady) && lastReadyStep == step) return true;
        var (ready, total) = textures.Prepare(scene.Sprites, step);
        var since = preparing.GetValue(scene, _ => new StrongBox<double>(Now)).Value;
        // A frame that put pictures on the GPU already has its share of work: the scene comes in at the next.
        if (ready < total || uploaded)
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
    /// Before the first scene is there: shows the loading screen (the background, and the dots
    /// after a moment) at most once a frame, puts finished pictures on the GPU, and waits for the
    /// rest of the frame, returning as soon as a picture is done.
    /// </summary>
    public void PresentLoading()
    {
        textures.Pump(12);
        uploadedMs = 0;
        loadingSince ??= Now;
        if (framesBeforeFirstScene == 0 || Now - lastPresent >= LoadingFrameSeconds)
        {
            Begin();
            DrawLoadingScreen(LoadingBackground, Now - loadingSince.Value);
            if (framesBeforeFirstScene == 0)
            {
                PrimeDrawing();
                textures.ReserveBigTextures();
            }
            framesBeforeFirstScene++;
            Present();
        }
        // The window has no frame limit while it loads, so a picture finished just now is not left waiting for one.
        var left = LoadingFrameSeconds - (Now - lastPresent);
        if (left > 0) textures.WaitForPicture(left * 1000);
    }

    /// <summary>
    /// Draws a sprite-like quad out of sight. A software GL (Mesa's llvmpipe) compiles the drawing
    /// code for a texture kind and blend the first time they are used, which takes tens of
    /// milliseconds: done in the first loading frame, that happens while the pictures are still
    /// being made instead of in the first frame of the scene.
    /// </summary>
    private void PrimeDrawing()
    {
        var white = textures.White;
        var clear = new RColor(0, 0, 0, 0);
        SetBlend(BlendMode.Normal);
        // raylib's own batch (the UI and this screen), then the sprites' vertex arrays.
        Raylib.DrawTexturePro(white.Texture, white.Source, new Rectangle(-16, -16, 4, 4), Vector2.Zero, 0f, clear);
        var v = new QuadBatch.Quad[1];
        QuadBatch.Place(ref v[0], -16f, -16f, 0f, 0f, 4f, 4f, 1f, 0f, clear);
        QuadBatch.Map(ref v[0], white, false, false);
        quads.Upload(v, 1);
        quads.Draw(0, 1, white.Texture.Id);
        SetBlend(null);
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
            Recorder?.Repeat();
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
        Recorder?.Capture();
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

    /// <summary>One sprite as it will be drawn: its picture and how; its quad has the same index.</summary>
    private struct SpriteDraw
    {
        public Sprite Sprite;
        public AtlasRegion? Region;
        public PictureState State;
        public BlendMode Blend;
        public bool FlipX, FlipY;
    }

    /// <summary>
    /// Works out every visible sprite's quad and picture, in one pass over the scene while its
    /// nodes are at hand, then puts them in drawing order (sorting order, then scene order).
    /// Returns how many pictures are still being made.
    /// </summary>
    private int PlanWorld(Game game, Camera camera, float size)
    {
        var screen = game.Screen;
        float w = screen.Width, h = screen.Height;
        var k = h / (2f * size);                       // window pixels per world unit
        var cam = camera.Node.Position;

        game.CollectSceneOrder(nodes);
        var pending = 0;
        var n = 0;
        int min = int.MaxValue, max = int.MinValue;
        for (var ni = 0; ni < nodes.Count; ni++)
        {
            var node = nodes[ni];
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not SpriteRenderer sr || !sr.Enabled || sr.IsDestroyed || sr.Sprite is not { } sprite) continue;
                if (!node.ActiveInScene) break;
                var m = Placement(node);
                // Rotation from the y axis, so a mirrored x (negative scale) keeps its sign in sx.
                var sy = MathF.Sqrt(m.C * m.C + m.D * m.D);
                var destH = sy * sprite.Height / sprite.PixelsPerUnit * k;
                // Written so that NaN reads as "not drawn" too.
                if (!(destH >= 0.01f)) continue;
                var cos = m.D / sy;
                var sin = -m.C / sy;
                var sx = m.A * cos + m.B * sin;
                var destW = MathF.Abs(sx) * sprite.Width / sprite.PixelsPerUnit * k;
                if (!(destW >= 0.01f)) continue;
                var px = (m.Tx - cam.X) * k + w * 0.5f;
                var py = h * 0.5f - (m.Ty - cam.Y) * k;
                var reach = destW + destH;
                if (!(px + reach >= 0f && px - reach <= w && py + reach >= 0f && py - reach <= h)) continue;

                var state = textures.Lookup(sprite, out var region);
                if (state == PictureState.Failed) continue;
                if (state == PictureState.Pending) pending++;
                if (n == planned.Length) Grow(ref planned, ref plannedDraws, ref orders);
                var flipX = sr.FlipX ^ (sx < 0f);
                var flipY = sr.FlipY;
                var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
                var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;

                // The corners where DrawTexturePro puts them, turned by -angle (the window's y points down).
                ref var q = ref planned[n];
                QuadBatch.Place(ref q, px, py, -(pivotX * destW), -((1f - pivotY) * destH), destW, destH, cos, -sin, Tint(sr.Color));
                if (region is not null) QuadBatch.Map(ref q, region, flipX, flipY);
                ref var d = ref plannedDraws[n];
                d.Sprite = sprite;
                d.Region = region;
                d.State = state;
                d.Blend = sr.Material?.Blend ?? BlendMode.Normal;
                d.FlipX = flipX;
                d.FlipY = flipY;
                var order = sr.SortingOrder;
                orders[n++] = order;
                if (order < min) min = order;
                if (order > max) max = order;
            }
        }
        nodes.Clear();
        PutInOrder(n, min, max);
        drawCount = n;
        return pending;
    }

    private static void Grow(ref QuadBatch.Quad[] quads, ref SpriteDraw[] plans, ref int[] keys)
    {
        var size = quads.Length * 2;
        Array.Resize(ref quads, size);
        Array.Resize(ref plans, size);
        Array.Resize(ref keys, size);
    }

    /// <summary>
    /// Moves the planned quads into drawing order, keeping scene order within a sorting order.
    /// Scenes use a handful of nearby orders, so a counting sort does it in one pass; a wide
    /// spread of orders falls back to a general sort on the combined key.
    /// </summary>
    private void PutInOrder(int count, int min, int max)
    {
        if (count < 2 || min == max)
        {
            // Already in order: the planned arrays become the drawn ones.
            (quadsInOrder, planned) = (planned, quadsInOrder);
            (draws, plannedDraws) = (plannedDraws, draws);
            return;
        }
        if (quadsInOrder.Length < planned.Length)
        {
            quadsInOrder = new QuadBatch.Quad[planned.Length];
            draws = new SpriteDraw[planned.Length];
        }
        if ((long)max - min < MaxBuckets)
        {
            var buckets = max - min + 1;
            Array.Clear(bucketStarts, 0, buckets + 1);
            for (var i = 0; i < count; i++) bucketStarts[orders[i] - min + 1]++;
            for (var b = 1; b <= buckets; b++) bucketStarts[b] += bucketStarts[b - 1];
            for (var i = 0; i < count; i++)
            {
                var at = bucketStarts[orders[i] - min]++;
                quadsInOrder[at] = planned[i];
                draws[at] = plannedDraws[i];
            }
        }
        else
        {
            if (keys.Length < count) keys = new long[planned.Length];
            for (var i = 0; i < count; i++) keys[i] = ((long)orders[i] << 32) | (uint)i;
            Array.Sort(keys, 0, count);
            for (var at = 0; at < count; at++)
            {
                var i = (int)keys[at];
                quadsInOrder[at] = planned[i];
                draws[at] = plannedDraws[i];
            }
        }
        Array.Clear(plannedDraws, 0, count);
    }

    /// <summary>The premultiplied tint, worked out again only when the colour differs from the last sprite's.</summary>
    private RColor Tint(in Color color)
    {
        // Plain comparisons: a NaN never matches, so it is always worked out afresh.
        if (color.r != lastColor.r || color.g != lastColor.g || color.b != lastColor.b || color.a != lastColor.a)
        {
            lastColor = color;
            lastTint = Premultiplied(color);
        }
        return lastTint;
    }

    /// <summary>Draws the planned quads in runs of one texture and one blend mode, in their order.</summary>
    private void DrawSprites()
    {
        var drawn = 0;
        quads.Upload(quadsInOrder, drawCount);
        int start = 0, i = 0;
        uint texture = 0;
        var blend = BlendMode.Normal;
        void Run()
        {
            if (i <= start) return;
            SetBlend(blend);
            quads.Draw(start, i - start, texture);
        }
        for (; i < drawCount; i++)
        {
            ref var d = ref draws[i];
            d.Sprite = null!;
            if (d.Region is not { } region)
            {
                // A picture still missing after the wait: its quad is left out.
                Run();
                start = i + 1;
                continue;
            }
            d.Region = null;
            var id = region.Texture.Id;
            if (i > start && (id != texture || d.Blend != blend))
            {
                Run();
                start = i;
            }
            texture = id;
            blend = d.Blend;
            drawn++;
        }
        Run();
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
            else if (d.Region is { } region) QuadBatch.Map(ref quadsInOrder[i], region, d.FlipX, d.FlipY);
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
        const int size = DotSize;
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
        quads.Dispose();
        textures.Dispose();
        text.Dispose();
    }
}

/// <summary>
/// The world's sprites as one vertex array a frame, drawn with raylib's default shader in runs
/// of one texture: the same quads, corners and texture coordinates that DrawTexturePro makes,
/// without its dozen native calls a sprite.
/// </summary>
/// <remarks>
/// Quads go to the GPU in chunks of <see cref="QuadsPerChunk"/>, each with a vertex array of its
/// own, since rlgl draws elements with 16-bit indices. The corners are in window pixels, so the
/// matrix is the one rlgl's own batch uses. Without vertex arrays (an old GL) the quads go
/// through rlgl's immediate calls instead.
/// </remarks>
internal sealed unsafe class QuadBatch : IDisposable
{
    public const int QuadsPerChunk = 16384;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlQuads = 0x0007;
    /// <summary>Within rlgl's depth range (its batch starts at -1 and counts up); there is no depth test in 2D.</summary>
    private const float Depth = -0.5f;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y, Z;
        public float U, V;
        public RColor Color;
    }

    /// <summary>Four vertices: top-left, bottom-left, bottom-right, top-right (raylib's order).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Quad
    {
        public Vertex TopLeft, BottomLeft, BottomRight, TopRight;
    }

    private readonly List<(uint vao, uint vbo)> chunks = new();
    private uint indices;
    private bool unavailable;
    private int uploaded;
    private Quad[] source = [];

    /// <summary>The corners of a turned rectangle, with DrawTexturePro's arithmetic (x, y: the pivot; dx, dy: the top-left corner from it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Place(ref Quad q, float x, float y, float dx, float dy, float width, float height, float cos, float sin, RColor tint)
    {
        var rx = dx + width;
        var by = dy + height;
        q.TopLeft.X = x + dx * cos - dy * sin;
        q.TopLeft.Y = y + dx * sin + dy * cos;
        q.TopRight.X = x + rx * cos - dy * sin;
        q.TopRight.Y = y + rx * sin + dy * cos;
        q.BottomLeft.X = x + dx * cos - by * sin;
        q.BottomLeft.Y = y + dx * sin + by * cos;
        q.BottomRight.X = x + rx * cos - by * sin;
        q.BottomRight.Y = y + rx * sin + by * cos;
        q.TopLeft.Z = q.BottomLeft.Z = q.BottomRight.Z = q.TopRight.Z = Depth;
        q.TopLeft.Color = q.BottomLeft.Color = q.BottomRight.Color = q.TopRight.Color = tint;
    }

    /// <summary>The texture coordinates of the region, mirrored as asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Map(ref Quad q, AtlasRegion region, bool flipX, bool flipY)
    {
        float left = region.U0, right = region.U1, top = region.V0, bottom = region.V1;
        if (flipX) (left, right) = (right, left);
        if (flipY) (top, bottom) = (bottom, top);
        q.TopLeft.U = q.BottomLeft.U = left;
        q.BottomRight.U = q.TopRight.U = right;
        q.TopLeft.V = q.TopRight.V = top;
        q.BottomLeft.V = q.BottomRight.V = bottom;
    }

    /// <summary>Puts the first <paramref name="count"/> quads on the GPU; whatever rlgl's own batch holds is drawn first, so it stays beneath.</summary>
    public void Upload(Quad[] quads, int count)
    {
        uploaded = 0;
        source = quads;
        if (count <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!Ready(count)) return;
        fixed (Quad* p = quads)
        {
            for (var c = 0; c * QuadsPerChunk < count; c++)
            {
                var n = Math.Min(QuadsPerChunk, count - c * QuadsPerChunk);
                Rlgl.UpdateVertexBuffer(chunks[c].vbo, p + c * QuadsPerChunk, n * sizeof(Quad), 0);
            }
        }
        Rlgl.DisableVertexBuffer();
        uploaded = count;
    }

    /// <summary>Draws <paramref name="count"/> uploaded quads from <paramref name="first"/> on with one texture, in the blend mode set now.</summary>
    public void Draw(int first, int count, uint texture)
    {
        if (uploaded == 0)
        {
            DrawImmediate(first, count, texture);
            return;
        }
        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        // What rlgl's batch sets for every draw of its own.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
        var white = new Vector4(1f, 1f, 1f, 1f);
        var slot = 0;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        if (locs[(int)ShaderLocationIndex.MapDiffuse] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        while (count > 0)
        {
            var chunk = first / QuadsPerChunk;
            var at = first % QuadsPerChunk;
            var n = Math.Min(count, QuadsPerChunk - at);
            Rlgl.EnableVertexArray(chunks[chunk].vao);
            Rlgl.DrawVertexArrayElements(at * 6, n * 6, null);
            first += n;
            count -= n;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The same quads through rlgl's immediate calls (it starts a new batch between quads when one is full), where vertex arrays cannot be had.</summary>
    private void DrawImmediate(int first, int count, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(GlQuads);
        for (var q = first; q < first + count; q++)
        {
            fixed (Vertex* corners = &source[q].TopLeft)
            {
                for (var k = 0; k < 4; k++)
                {
                    ref var v = ref corners[k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Makes the chunks that <paramref name="count"/> quads need; false when vertex arrays cannot be had.</summary>
    private bool Ready(int count)
    {
        if (unavailable) return false;
        var needed = (count + QuadsPerChunk - 1) / QuadsPerChunk;
        while (chunks.Count < needed)
        {
            var locs = Rlgl.GetShaderLocsDefault();
            var vao = Rlgl.LoadVertexArray();
            if (vao == 0)
            {
                unavailable = true;
                return false;
            }
            // Made, not bound: what follows is recorded in it.
            Rlgl.EnableVertexArray(vao);
            var vbo = Rlgl.LoadVertexBuffer(null, QuadsPerChunk * 4 * sizeof(Vertex), true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
            if (indices == 0) indices = LoadIndices();
            else Rlgl.EnableVertexBufferElement(indices);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            chunks.Add((vao, vbo));
        }
        return true;
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>Two triangles a quad, split along the same diagonal as rlgl's (0 1 2, 0 2 3).</summary>
    private static uint LoadIndices()
    {
        var data = new ushort[QuadsPerChunk * 6];
        for (var q = 0; q < QuadsPerChunk; q++)
        {
            var o = q * 6;
            var v = (ushort)(q * 4);
            data[o] = v;
            data[o + 1] = (ushort)(v + 1);
            data[o + 2] = (ushort)(v + 2);
            data[o + 3] = v;
            data[o + 4] = (ushort)(v + 2);
            data[o + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = data) return Rlgl.LoadVertexBufferElement(p, data.Length * sizeof(ushort), false);
    }

    public void Dispose()
    {
        foreach (var (vao, vbo) in chunks)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
        }
        if (indices != 0) Rlgl.UnloadVertexBuffer(indices);
        chunks.Clear();
        indices = 0;
    }
}
