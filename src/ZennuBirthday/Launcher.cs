/*
 * Turns parsed options into one run of the game and gives back its exit code. The content folder
 * is settled first, because both hosts need it; after that the options lead either to a headless
 * run, which returns directly, or to the desktop window. On the desktop path, work that must
 * happen during the run is handed over as callbacks: one for each presented frame, one for when
 * the game exists. An autoplayer made in the second callback is read again after the host returns,
 * to print its tally.
 */
using System.Reflection;
using Platform;
using Platform.Desktop;
using Birthday.Autoplay;

namespace ZennuBirthday;

/// <summary>Picks the host the options ask for and runs the game on it.</summary>
public static class Launcher
{
    /// <summary>Frames a headless run takes when --frames is not given: ten seconds of game time.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>The assemblies whose components scenes may name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies => [typeof(Birthday.Shell.CameraAspect).Assembly];

    public static int Run(LaunchOptions options) => Run(options, Console.Out, Console.Error);

    /// <summary>
    /// Output and error are passed in so a caller can capture them. The framePresented callback is
    /// used by the desktop path only; a headless run never calls it.
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<long>? framePresented = null)
    {
        if (options.Note is not null) error.WriteLine($"zennu-birthday: {options.Note}");
        var content = ContentLocator.Find(options.Content, AppContext.BaseDirectory, Environment.CurrentDirectory, out var problem);
        if (content is null)
        {
            error.WriteLine($"zennu-birthday: {problem}");
            return DesktopHost.ExitFailed;
        }

        if (options.Headless)
        {
            // Autoplay is checked first because it does use the seed; the note below is for plain
            // headless runs only.
            if (options.Autoplay)
                return HeadlessAutoplay.Run(content, options.Scene, options.Frames ?? DefaultHeadlessFrames, options.Seed ?? AutoPlayer.DefaultSeed, output);
            if (options.Seed is not null) error.WriteLine("zennu-birthday: note: --seed is not used by --headless");
            return HeadlessRunner.Run(content, options.Scene, options.Frames ?? DefaultHeadlessFrames, output, ComponentAssemblies);
        }

        // A null result has two meanings, so the next line looks at the option as well: no file
        // asked for goes on, a file that could not be started ends the run before a window opens.
        var frameFile = options.FrameFile is null ? null : FrameCountFile.Start(options.FrameFile, error);
        if (options.FrameFile is not null && frameFile is null) return DesktopHost.ExitFailed;
        if (frameFile is not null)
        {
            // The lambda captures the variable framePresented, not its value, and that variable is
            // about to hold the lambda itself. Without this copy, the call inside would invoke
            // itself without end.
            var presented = framePresented;
            framePresented = frame =>
            {
                presented?.Invoke(frame);
                frameFile.Presented(frame);
            };
        }

        // Filled in by GameCreated while the host runs, so it stays null without autoplay or when
        // the host ends before making a game.
        AutoPlayer? player = null;
        var code = DesktopHost.Run(new DesktopOptions
        {
            ContentRoot = content,
            Scene = options.Scene,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Uncapped = options.Uncapped,
            FixedStep = options.FixedStep,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot),
            RecordFolder = options.Record is null ? null : Path.GetFullPath(options.Record),
            Seed = options.Seed,
            ComponentAssemblies = ComponentAssemblies,
            FramePresented = framePresented,
            GameCreated = game =>
            {
                // The grown-ups' settings hold from the first frame, in every scene, also those without an audio manager.
                Birthday.Shell.PlaySupport.Attach(game);
                if (options.Autoplay) player = AutoPlayer.Attach(game, options.Seed ?? AutoPlayer.DefaultSeed);
            },
        }, output, error);
        // The tally is printed only for runs with a frame limit.
        if (player is not null && options.Frames is not null)
            output.WriteLine($"autoplay: {player.ThemesCompleted} themes completed, {player.StagesAdvanced} stages, {player.ShowsWatched} shows, " +
                $"{player.Taps} taps, {player.Drags} drags; now {player.Phase}: {player.Activity}; shows begun: {string.Join(", ", player.ShowsBegun)}");
        return code;
    }
}
