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
/// The frame is opened here and presented by <see cref="Present"/>, after the game's
/// end-of-frame routines. The world's sprites are planned by <see cref="WorldPlanner"/> and go
/// to the GPU through <see cref="QuadBatch"/>; the UI is <see cref="UiDrawer"/>'s.
/// <para>
/// No frame is ever shown with a sprite whose picture is still being made. A scene that is
/// about to come in gets its pictures made first (<see cref="PrepareScene"/>) while the running
/// scene goes on, with bouncing dots over it when that takes a while. Pictures that turn up
/// only once drawn (sprites chosen by code) are waited for a moment; after that the window
/// keeps showing the last whole frame, and then a loading screen in the camera's background
/// colour with the dots, until they are there. When each of these happens is
/// <see cref="PresentationPolicy"/>'s to say.
/// </para>
/// </remarks>
public sealed class DesktopRenderer : IRenderer, IDisposable
{
    /// <summary>Milliseconds of GPU uploads a frame may spend on newly made pictures.</summary>
    private const double UploadBudgetMs = 6;
    /// <summary>A picture missing at drawing time is waited for this long before the frame is given up.</summary>
    private const double StragglerWaitMs = 6;
    /// <summary>The loading screen before the first scene is shown at this pace.</summary>
    private const double LoadingFrameSeconds = 1.0 / 60.0;

    private const int DotSize = 64;
    /// <summary>
    /// Pictures of neither of the last two scenes made ready, not drawn for this many frames
    /// (ten seconds at 60 a second), are freed; a sprite hidden for longer is made again when shown.
    /// </summary>
    private const int IdleFramesBeforeFreeing = 600;
    private const int FreeingEveryFrames = 60;
    private int framesSinceFreeing;

    private static readonly Color LoadingBackground = Color.FromHex("#FFF4E0");

    private readonly QuadBatch quads = new();
    private readonly BlendState blending = new();
    private readonly PresentationPolicy policy = new();
    private readonly SpriteTextures textures;
    private readonly WorldPlanner world;
    private readonly UiDrawer ui;
    private readonly Log log;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConditionalWeakTable<PreparedScene, StrongBox<double>> preparing = new();
    private PreparedScene? lastReady;
    /// <summary>The scene made ready before <see cref="lastReady"/>: one of the two is on screen, the other about to come in or just left.</summary>
    private PreparedScene? readyBefore;
    private int lastReadyStep;
    private bool frameOpen;
    private bool held;
    private bool presentedAny;
    private double? loadingSince;
    private double lastPresent;
    /// <summary>Upload milliseconds spent in the frame under way (scene preparation and drawing share the budget).</summary>
    private double uploadedMs;
    /// <summary>Textures there were when the frame under way began; see <see cref="Upload"/>.</summary>
    private int texturesAtFrameStart;
    private AtlasRegion? dot;
    private long framesBeforeFirstScene, framesDrawn, framesHeld, loadingScreens, framesWithIndicator, framesWhileSceneWaited, framesMissingPictures;

    public DesktopRenderer(SvgRasterizer rasterizer, Log log, string? contentRoot, string? defaultFontPath)
    {
        this.log = log;
        textures = new SpriteTextures(rasterizer, log, contentRoot);
        world = new WorldPlanner(textures);
        ui = new UiDrawer(textures, new TextDrawer(log, contentRoot, defaultFontPath));
    }

    /// <summary>Sprites drawn in the last frame (after culling).</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Whether frames add up the window pixels their sprites and UI images cover (<see cref="DrawnArea"/>), for measuring.</summary>
    public bool MeasureDrawnArea { get; set; }

    /// <summary>Whether a flat dimming quad over the window is folded into what lies beneath it (see the world planner); off draws it, for measuring what that saves.</summary>
    internal bool FoldsDimming { get; set; } = true;

    /// <summary>Whether big sprites of wholly opaque pictures are drawn with blending off (see the world planner); off blends them, for comparing.</summary>
    internal bool DrawsOpaqueUnblended { get => world.DrawsOpaqueUnblended; set => world.DrawsOpaqueUnblended = value; }

    /// <summary>How many sprites the last drawn frame drew with blending off.</summary>
    internal int SpritesUnblended => world.UnblendedDrawn;

    /// <summary>Window pixels the last drawn frame's sprites and UI images covered (the background's clear not counted), when measured.</summary>
    public double DrawnArea { get; private set; }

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
    /// A scene prepared in case it was chosen (the menu's theme on show) will not come in: its
    /// pictures still waiting for a worker are no longer made, and those made for it alone are
    /// freed now rather than after the usual ten idle seconds, so browsing the menu holds at most
    /// the next scene's pictures beside the menu's.
    /// </summary>
    public void ForgetScene(PreparedScene scene)
    {
        preparing.Remove(scene);
        if (ReferenceEquals(scene, lastReady))
        {
            lastReady = readyBefore;
            readyBefore = null;
        }
        else if (ReferenceEquals(scene, readyBefore)) readyBefore = null;
        if (textures.Withdraw(scene.Sprites, lastReady?.Sprites, readyBefore?.Sprites) > 0) NativeHeap.Trim();
    }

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
        var entry = PresentationPolicy.Enter(ready, total, uploaded, Now - since);
        if (entry == SceneEntry.Wait) return false;
        if (entry == SceneEntry.ComeInWithout)
        {
            log.Warning($"{scene}: {total - ready} of its {total} pictures were still not made after {PresentationPolicy.GiveUpSeconds:0} s; the scene comes in without them");
            // Given up for good, so the scene's first frames do not wait for them all over again.
            foreach (var sprite in scene.Sprites) textures.GiveUp(sprite, PresentationPolicy.GiveUpSeconds);
        }
        if (!ReferenceEquals(scene, lastReady)) readyBefore = lastReady;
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
        blending.Set(BlendMode.Normal);
        // raylib's own batch (the UI and this screen), then the sprites' vertex arrays.
        Raylib.DrawTexturePro(white.Texture, white.Source, new Rectangle(-16, -16, 4, 4), Vector2.Zero, 0f, clear);
        var v = new QuadBatch.Quad[1];
        QuadBatch.Place(ref v[0], -16f, -16f, 0f, 0f, 4f, 4f, 1f, 0f, clear);
        QuadBatch.Map(ref v[0], white, false, false);
        quads.Upload(v, 1);
        quads.Draw(0, 1, white.Texture.Id);
        // And what a dimmed scene's sprites are drawn with (see the world planner).
        if (quads.CanDim) quads.Draw(0, 1, white.Texture.Id, new Vector4(0f, 0f, 0f, 1f));
        blending.Set(null);
    }

    // ---------------------------------------------------------------- the frame

    public void Render(Game game)
    {
        textures.NextFrame();
        if (++framesSinceFreeing >= FreeingEveryFrames)
        {
            framesSinceFreeing = 0;
            if (textures.FreeUnused(IdleFramesBeforeFreeing, lastReady?.Sprites, readyBefore?.Sprites) > 0) NativeHeap.Trim();
        }
        Upload();
        uploadedMs = 0;
        texturesAtFrameStart = textures.TextureCount;
        held = false;
        blending.Forget();
        var camera = game.MainCamera;
        var screen = game.Screen;
        ui.Collect(game);
        world.Clear();
        var size = camera is null ? 0f : camera.OrthographicSize;
        var hasWorld = camera is not null && size > 0f && float.IsFinite(size);
        if (hasWorld) textures.SetScale(SpriteTextures.NeededScale(screen.Height, size));
        var pending = (hasWorld ? world.Plan(game, camera!, size) : 0) + ui.Plan();
        var complete = CompleteNextFrame;
        CompleteNextFrame = false;
        if (pending > 0)
        {
            // Stragglers (a sprite picked by code) are often done within a few milliseconds; a
            // frame that must be whole waits as long as a scene would, and no longer.
            textures.Finish(complete ? PresentationPolicy.GiveUpSeconds * 1000 : StragglerWaitMs);
            pending = world.Recheck() + ui.Recheck();
        }

        var background = camera is null ? LoadingBackground : camera.BackgroundColor;
        switch (policy.Decide(pending, Now, presentedAny, waitedInFrame: complete))
        {
            case Presentation.Hold:
                held = true;
                framesHeld++;
                ui.Clear();
                return;
            case Presentation.LoadingScreen:
                Begin();
                DrawLoadingScreen(background, policy.Waited);
                loadingScreens++;
                ui.Clear();
                return;
        }
        if (pending > 0)
        {
            world.GiveUpMissing(policy.Waited);
            ui.GiveUpMissing(policy.Waited);
            framesMissingPictures++;
        }
        loadingSince = null;

        Begin();
        var area = 0.0;
        // The world clears the window itself: a dimming quad folded into what lies beneath it dims the clear colour too.
        if (hasWorld) SpritesDrawn = world.Draw(quads, blending, FoldsDimming, Opaque(background), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), screen.Width, screen.Height, ref area, MeasureDrawnArea);
        else Raylib.ClearBackground(Opaque(background));
        ui.Draw(game, blending, ref area, MeasureDrawnArea);
        DrawnArea = area;
        blending.Set(null);
        framesDrawn++;

        var waiting = game.Scenes.IsWaitingForRenderer;
        if (waiting) framesWhileSceneWaited++;
        var alpha = policy.SceneWaitAlpha(waiting, Now);
        if (alpha > 0f)
        {
            DrawDots(screen.Width * 0.5f, screen.Height * 0.86f, screen.Height, background, alpha);
            framesWithIndicator++;
        }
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
    /// <remarks>
    /// One picture at a time, and none after one that needed a new texture (an atlas page, or a
    /// big picture's own) in the same frame: a new texture costs the software GL more than its
    /// upload shows, and a scene made ready in the background brought two or three in one frame.
    /// </remarks>
    private int Upload()
    {
        var count = 0;
        while (uploadedMs < UploadBudgetMs && textures.TextureCount <= texturesAtFrameStart)
        {
            var (n, spent) = textures.Pump(double.Epsilon);
            uploadedMs += spent;
            if (n == 0) break;
            count += n;
        }
        return count;
    }

    private void Begin()
    {
        if (frameOpen) return;
        Raylib.BeginDrawing();
        frameOpen = true;
    }

    // ---------------------------------------------------------------- waiting

    /// <summary>The background colour alone, with the dots in the middle once the wait has gone on a moment.</summary>
    private void DrawLoadingScreen(Color background, double waited)
    {
        blending.Forget();
        Raylib.ClearBackground(Opaque(background));
        var alpha = PresentationPolicy.IndicatorAlpha(waited);
        if (alpha > 0f)
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            DrawDots(w * 0.5f, h * 0.5f, h, background, alpha);
            framesWithIndicator++;
        }
        blending.Set(null);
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

        blending.Set(BlendMode.Normal);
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
        ui.Dispose();
    }
}
