using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>What the desktop host is asked to do.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>A borderless window covering the monitor (exclusive full screen misdraws under virtual screens).</summary>
    public bool Fullscreen { get; set; }
    /// <summary>No frame limiter: for measuring.</summary>
    public bool Uncapped { get; set; }
    /// <summary>Every frame advances the game's clocks (game time and real time) by exactly 1/60 s, so a window run repeats a headless one frame for frame.</summary>
    public bool FixedStep { get; set; }
    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; set; }
    /// <summary>PNG file that receives the last frame.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Folder that receives every frame as a PPM file (frame-000001.ppm on). While recording,
    /// each frame advances the game by exactly 1/60 s, so the files are a true 60 fps film
    /// however long writing them takes.
    /// </summary>
    public string? RecordFolder { get; set; }
    public int Scene { get; set; }
    public int? Seed { get; set; }
    public required string ContentRoot { get; set; }
    public IReadOnlyList<Assembly> ComponentAssemblies { get; set; } = [];
    public string Title { get; set; } = "Zennu Birthday";
    /// <summary>Where the rasterized sprites are kept; null uses the user's cache folder.</summary>
    public string? CacheFolder { get; set; }
    public bool NoDiskCache { get; set; }
    /// <summary>Preferences and device id stay in memory (tests, benchmarks).</summary>
    public bool EphemeralData { get; set; }
    public LogLevel ConsoleLogLevel { get; set; } = LogLevel.Warning;
    /// <summary>Called after each frame is shown, with its number (from 1); for measuring.</summary>
    public Action<long>? FramePresented { get; set; }
    /// <summary>Called once the game is wired to the window's input, before the first frame (the autoplayer wraps the input here).</summary>
    public Action<Game>? GameCreated { get; set; }
}

/// <summary>
/// Runs a game in a raylib window: checks for a display, opens a fixed-size window (or a
/// borderless one over the monitor), wires the renderer, input and sound into a new game,
/// loads the first scene and runs frames until the window closes or the frame count is reached.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 3;

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        var started = Stopwatch.StartNew();
        NativeHeap.Tune();
        var rasterizer = new SvgRasterizer(options.NoDiskCache ? null : options.CacheFolder ?? SvgRasterizer.DefaultCacheFolder());
        // On a first start every sprite gets drawn: Skia and the SVG reader take a tenth of a second
        // to load and set up, so that starts on a spare core before anything else.
        if (rasterizer.CacheIsEmpty) _ = Task.Run(SvgRasterizer.WarmUp);
        var problem = DisplayCheck.Problem(out var check);
        if (problem is not null)
        {
            error.WriteLine($"zennu-birthday: {problem}");
            return ExitNoDisplay;
        }
        return RunWindow(options, output, error, started, rasterizer, check);
    }

    private static int RunWindow(DesktopOptions options, TextWriter output, TextWriter error, Stopwatch started, SvgRasterizer rasterizer, DisplayCheck.DisplayConnection? check)
    {
        // raylib reports to the terminal; only its errors belong there.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);

        // Opening the window is most of a start (the GL driver loads and sets up), and it has to
        // happen on this thread: the game, its first scene and that scene's pictures are made on a
        // worker meanwhile. The worker hands everything over when it ends; until then only it
        // touches the game.
        var setup = Task.Run(() => Setup(options, rasterizer));
        using var window = Window.Open(options);
        check?.Dispose();
        var (ready, problem) = setup.GetAwaiter().GetResult();
        ready?.Game.ClaimThread();
        using var audio = ready?.Audio;
        using var renderer = ready?.Renderer;
        if (ready is null || renderer is null)
        {
            error.WriteLine($"zennu-birthday: {problem}");
            return ExitFailed;
        }
        if (window is null)
        {
            error.WriteLine("zennu-birthday: the window could not be opened (no usable OpenGL on this display?)");
            return ExitFailed;
        }
        var (game, load) = (ready.Game, ready.Load);
        if (options.RecordFolder is { } films)
        {
            try { Directory.CreateDirectory(films); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"zennu-birthday: the frames cannot be recorded to {films}: {ex.Message}");
                return ExitFailed;
            }
            renderer.Recorder = new FrameRecorder(films);
        }
        game.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        game.Input.Source = new RaylibInput(() => game.Screen.Height, game.Log);
        options.GameCreated?.Invoke(game);
        game.Renderer = renderer;

        // The first scene's pictures are made before its first frame, behind the loading screen,
        // so that frame (and any screenshot counted from it) shows the whole scene.
        while (!Raylib.WindowShouldClose() && !(load.Prepared is not { } first || renderer.PrepareFirstScene(first)))
            renderer.PresentLoading();
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);

        var result = Loop(game, renderer, load, options, error, out var longest);
        if (result == ExitOk && options.Frames is not null)
        {
            var stats = renderer.Stats;
            output.WriteLine($"ran {game.Time.FrameCount} frames in {started.Elapsed.TotalSeconds:0.00} s (after {stats.FramesBeforeFirstScene} loading frames), ending in scene {game.Scenes.ActiveSceneNumber}; longest frame {longest * 1000:0.0} ms; "
                + $"while pictures were made: {stats.FramesWhileSceneWaited} frames showed the scene before, {stats.FramesHeld} kept the last frame, "
                + $"{stats.LoadingScreens} showed the loading screen, {stats.FramesWithIndicator} the dots, {stats.FramesMissingPictures} lacked pictures");
        }
        return result;
    }

    private static int Loop(Game game, DesktopRenderer renderer, SceneLoadOperation load, DesktopOptions options, TextWriter error, out double longest)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        long frame = 0;
        var result = ExitOk;
        var loadChecked = false;
        longest = 0;
        while (!Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = frame == 0 || options.FixedStep || renderer.Recorder is not null ? 1f / 60f : (float)(now - last);
            // The first frame also compiles the drawing paths; it is not what a scene change costs.
            if (frame > 1) longest = Math.Max(longest, now - last);
            last = now;
            var willShoot = options.Frames is { } total && frame + 1 >= total && options.ScreenshotPath is not null;
            if (willShoot) renderer.CompleteNextFrame = true;
            // On a fixed step the real-time clock (what real-time waits count) steps with it,
            // as on the headless host.
            game.RunFrame(dt, options.FixedStep ? (frame + 1) / 60.0 : now);
            frame++;
            if (!loadChecked && load.IsDone)
            {
                loadChecked = true;
                if (!load.Succeeded)
                {
                    renderer.Present();
                    error.WriteLine($"zennu-birthday: scene {options.Scene} cannot be started: {load.Error?.Message ?? "it did not come in"}");
                    return ExitFailed;
                }
            }
            var final = options.Frames is { } n && frame >= n;
            var shot = final ? options.ScreenshotPath : null;
            if (!renderer.Present(shot) && shot is not null)
            {
                error.WriteLine($"zennu-birthday: the screenshot could not be written to {shot}");
                result = ExitFailed;
            }
            options.FramePresented?.Invoke(frame);
            if (renderer.Recorder?.Problem is { } recording)
            {
                error.WriteLine($"zennu-birthday: recording stopped: {recording}");
                return ExitFailed;
            }
            if (final) break;
        }
        return result;
    }

    /// <summary>What the worker made for the window: the game with its first scene queued, its sound and its renderer.</summary>
    private sealed record Ready(Game Game, SceneLoadOperation Load, RaylibAudioDevice Audio, DesktopRenderer Renderer);

    /// <summary>Everything of a start that needs no window; null and the message when the first scene cannot be read.</summary>
    private static (Ready? ready, string problem) Setup(DesktopOptions options, SvgRasterizer rasterizer)
    {
        ContentLibrary library;
        try
        {
            library = new ContentLibrary(options.ContentRoot);
            foreach (var asm in options.ComponentAssemblies) library.RegisterAssembly(asm);
        }
        catch (ContentException ex)
        {
            return (null, $"scene {options.Scene} cannot be started: {ex.Message}");
        }
        // A first look at the scene names most of its pictures while the game is made: making them
        // is the longest part of a first start, so they begin before the scene is read. The
        // window's height is known unless it covers a monitor not yet asked about.
        var naming = options.Fullscreen ? Task.FromResult<IReadOnlyList<Sprite>>([]) : Task.Run(() => library.SpritesNamedIn(options.Scene));
        var (game, audio) = MakeGame(options);
        var named = naming.GetAwaiter().GetResult();
        var renderer = new DesktopRenderer(rasterizer, game.Log, options.ContentRoot, DefaultFont(options.ContentRoot))
        {
            TargetFrameSeconds = options.Uncapped ? 0 : 1.0 / 60.0,
        };
        if (!options.Fullscreen) renderer.Prefetch(named, options.Height);

        SceneLoadOperation load;
        try
        {
            game.Scenes.UseContent(library);
            // Read here, on the worker; it comes in at the first frame.
            load = game.Scenes.Load(options.Scene);
        }
        catch (ContentException ex)
        {
            renderer.Dispose();
            audio.Dispose();
            return (null, $"scene {options.Scene} cannot be started: {ex.Message}");
        }

        // Later scenes are read and drawn ready while the running one goes on; nothing waits at step 7.
        game.Scenes.WaitForPreparation = false;
        if (load.Prepared is { } first && !options.Fullscreen) renderer.Prefetch(first, options.Height);
        return (new Ready(game, load, audio, renderer), "");
    }

    private static (Game game, RaylibAudioDevice audio) MakeGame(DesktopOptions options)
    {
        var audio = RaylibAudioDevice.Open();
        var opener = new SystemUrlLauncher();
        var game = new Game(new GameOptions
        {
            UrlLauncher = opener,
            Platform = RuntimePlatforms.Current(),
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            AudioDevice = audio,
            PreferencesFolder = options.EphemeralData ? null : Preferences.DefaultFolder(),
            DataFolder = options.EphemeralData ? null : DeviceIdentifier.DefaultFolder(),
        });
        game.Log.AddSink(new ConsoleLogSink { MinimumLevel = options.ConsoleLogLevel });
        audio.UseLog(game.Log);
        opener.Log = game.Log;
        return (game, audio);
    }

    private static string? DefaultFont(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "fonts");
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateFiles(folder, "*.ttf").Concat(Directory.EnumerateFiles(folder, "*.otf")).Order(StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>The raylib window, closed when disposed.</summary>
    private sealed class Window : IDisposable
    {
        public static Window? Open(DesktopOptions options)
        {
            var flags = ConfigFlags.AlwaysRunWindow;
            if (options.Fullscreen) flags |= ConfigFlags.UndecoratedWindow;
            Raylib.SetConfigFlags(flags);
            // Size 0 x 0 makes raylib take the monitor's size.
            if (options.Fullscreen) Raylib.InitWindow(0, 0, options.Title);
            else Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady()) return null;
            if (options.Fullscreen) Raylib.SetWindowPosition(0, 0);
            // Escape must not end a child's game by accident; the window's close button does.
            Raylib.SetExitKey(KeyboardKey.Null);
            // The loading screen paces itself (it wakes as pictures arrive); the frame limit comes with the first scene.
            Raylib.SetTargetFPS(0);
            return new Window();
        }

        public void Dispose() => Raylib.CloseWindow();
    }
}
