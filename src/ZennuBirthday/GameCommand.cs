/*
 * Turns the program's command line into a checked LaunchOptions and hands it to the caller's run
 * delegate. Invoke parses through Parse, which has Create build the options, their parsers and
 * their validators; the action set at the end of Create fills the record and calls the delegate.
 * Checks come in layers: a parser or validator judges one option, then the root validator judges
 * combinations. Mistakes are collected as parse errors rather than thrown, and with any of them
 * Invoke prints the messages and returns ExitUsage without calling the delegate. WindowSize does
 * the reading and clamping behind --window.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace ZennuBirthday;

/// <summary>What the command line asked for, checked.</summary>
public sealed record LaunchOptions
{
    public int Scene { get; init; }
    public int Width { get; init; } = WindowSize.DefaultWidth;
    public int Height { get; init; } = WindowSize.DefaultHeight;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null when no seed was given, which differs from a given 0; negative seeds are accepted.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Null when no limit was given; a value from the command line is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// When it comes from the command line, Frames is set too and Headless is false, because the
    /// root validator refuses other combinations.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? Record { get; init; }
    public bool Headless { get; init; }
    public bool Uncapped { get; init; }
    public bool FixedStep { get; init; }
    public string? Content { get; init; }
    public bool Autoplay { get; init; }
    public string? FrameFile { get; init; }
    /// <summary>Said to the user before starting (a window size that was adjusted).</summary>
    public string? Note { get; init; }
}

/// <summary>The program's options and their checks; bad values are refused with a message naming the option.</summary>
public static class GameCommand
{
    /// <summary>Exit code of a command line that was refused.</summary>
    public const int ExitUsage = 2;

    /// <summary>Parses; a mistake is reported as the error alone, without the whole help text after it.</summary>
    public static ParseResult Parse(string[] args, Func<LaunchOptions, int> run)
    {
        var result = Create(run).Parse(args);
        // The library's error action prints the help text by default; this matters to a caller
        // that invokes the returned result itself, since Invoke below writes the errors on its
        // own.
        if (result.Action is System.CommandLine.Invocation.ParseErrorAction error) error.ShowHelp = false;
        return result;
    }

    /// <summary>Parses and runs; a refused command line prints one line per mistake and gives <see cref="ExitUsage"/>.</summary>
    public static int Invoke(string[] args, Func<LaunchOptions, int> run, TextWriter error)
    {
        var result = Parse(args, run);
        // The exit code is whatever the run delegate returns, or the library's own when an option
        // such as --help takes over.
        if (result.Errors.Count == 0) return result.Invoke();
        // Two checks can report the same text, so equal messages are printed once; line breaks
        // inside a message become spaces to keep each on a single line.
        foreach (var message in result.Errors.Select(e => e.Message).Distinct())
            error.WriteLine($"zennu-birthday: {message.ReplaceLineEndings(" ").Trim()}");
        return ExitUsage;
    }

    /// <summary>
    /// Builds a fresh root command. The option objects double as keys: the validators and the
    /// action look results up by these same instances, so a new option must be declared here, added
    /// to the root's list and copied into LaunchOptions by the action.
    /// </summary>
    public static RootCommand Create(Func<LaunchOptions, int> run)
    {
        var scene = new Option<int>("--scene")
        {
            Description = "Scene number to start with (0 the title; demo scenes from 50)",
            DefaultValueFactory = _ => 0,
            CustomParser = r => WholeNumber(r, "--scene", 0) ?? 0,
        };

        var window = new Option<WindowSize>("--window")
        {
            Description = $"Window size WIDTHxHEIGHT in pixels (default {WindowSize.DefaultWidth}x{WindowSize.DefaultHeight}); fixed while the game runs",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Borderless window covering the whole monitor" };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the random numbers, for a repeatable run",
            CustomParser = r => WholeNumber(r, "--seed", int.MinValue),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--frames", 1),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame to this PNG file (needs --frames)",
            HelpName = "FILE",
        };
        // Runs from the plainest mistake to the subtlest and stops at the first, so a blank name
        // gives one message. The folder is checked here so that a mistyped path is refused before
        // the game runs its frames.
        screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--screenshot needs a file name");
            else if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot writes PNG: the file name must end in .png, got '{v}'");
            else if (FolderProblem(v) is { } problem) r.AddError($"--screenshot {problem}");
        });
        var record = new Option<string?>("--record")
        {
            Description = "Write every frame to this folder as frame-000001.ppm on, each frame 1/60 s of game time (for checking what the screen shows, e.g. its flashes)",
            HelpName = "DIR",
        };
        record.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--record needs a folder");
        });
        var headless = new Option<bool>("--headless") { Description = "Run without a window (content check: loads the scene, runs the frames, reports errors)" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Do not limit the frame rate to 60 (for measuring)" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Every frame moves the game on by 1/60 s however long it took, so frame N shows what the headless run shows at frame N (for recordings and window tests)" };
        var content = new Option<string?>("--content")
        {
            Description = "Content folder (default: next to the program, or the repository's content/)",
            HelpName = "DIR",
        };
        // The NUL check keeps such a name away from Path.GetFullPath, which throws on it and which
        // ContentLocator.Find calls without a catch. Whether the folder exists is left to Find.
        content.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--content needs a folder name");
            else if (v.Contains('\0')) r.AddError("--content: the folder name holds a NUL character");
        });

        var frameFile = new Option<string?>("--frame-file")
        {
            Description = "Keep the number of frames shown so far in this file (for scripts that drive the window)",
            HelpName = "FILE",
        };
        // Refuses just a blank name; a path that cannot be written is reported by
        // FrameCountFile.Start when it writes the first 0.
        frameFile.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--frame-file needs a file name");
        });

        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player plays the whole game, theme after theme (for demonstrations and soak runs; --seed sets its choices)" };

        var root = new RootCommand("Zennu Birthday: prepare and celebrate a birthday party. A game for young children.");
        foreach (var o in new Option[] { scene, window, fullscreen, seed, frames, screenshot, record, headless, uncapped, fixedStep, content, autoplay, frameFile }) root.Options.Add(o);

        // Holds the rules that span several options. Each one adds its own error without
        // returning, so a single run can tell the user about every conflict: --headless --window
        // 800x600 --fullscreen gives two messages.
        root.Validators.Add(r =>
        {
            // An implicit result comes from a default value, not from the user's words, so testing
            // for a non-implicit one asks whether the option was really typed.
            var hasWindow = r.GetResult(window) is { Implicit: false };
            var isFull = r.GetValue(fullscreen);
            if (hasWindow && isFull) r.AddError("--window and --fullscreen cannot be used together");
            // A value that did not parse has its own error already; it still counts as given.
            if (r.GetResult(screenshot) is { Implicit: false } && r.GetResult(frames) is null or { Implicit: true })
                r.AddError("--screenshot needs --frames N: the screenshot is taken of frame N, then the game quits");
            if (r.GetValue(headless))
            {
                if (hasWindow || isFull) r.AddError("--headless runs without a window: --window and --fullscreen do not apply");
                if (r.GetResult(screenshot) is { Implicit: false }) r.AddError("--headless draws nothing, so there is no --screenshot to take");
                if (r.GetValue(frameFile) is not null) r.AddError("--headless shows no frames, so there is no --frame-file to keep");
                if (r.GetValue(record) is not null) r.AddError("--headless draws nothing, so there are no frames to --record");
            }
        });

        root.SetAction(parse =>
        {
            // Null when --window is absent, hence the fallbacks to the default size and the empty
            // note below.
            var size = parse.GetValue(window);
            return run(new LaunchOptions
            {
                Scene = parse.GetValue(scene),
                Width = size?.Width ?? WindowSize.DefaultWidth,
                Height = size?.Height ?? WindowSize.DefaultHeight,
                Fullscreen = parse.GetValue(fullscreen),
                Seed = parse.GetValue(seed),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Record = parse.GetValue(record),
                Headless = parse.GetValue(headless),
                Uncapped = parse.GetValue(uncapped),
                FixedStep = parse.GetValue(fixedStep),
                Content = parse.GetValue(content),
                Autoplay = parse.GetValue(autoplay),
                FrameFile = parse.GetValue(frameFile),
                Note = size?.Note,
            });
        });
        return root;
    }

    /// <summary>A whole number from <paramref name="min"/> to int.MaxValue, or null with an error naming the option.</summary>
    private static int? WholeNumber(ArgumentResult result, string option, int min)
    {
        // Anything but exactly one token becomes an empty text, which fails to parse and so ends
        // in the error below.
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // A sign is let through just for options whose minimum is negative. With --frames, where
        // min is 1, "+5" and "-5" fail as text, while "0" parses and is then refused by the range
        // test; 3000000000 overflows int and fails too.
        var styles = min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (int.TryParse(text, styles, CultureInfo.InvariantCulture, out var value) && value >= min) return value;
        result.AddError($"{option} expects a whole number from {min} to {int.MaxValue}; got '{text}'");
        return null;
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/> (its folder must exist already), or null.</summary>
    internal static string? FolderProblem(string path)
    {
        string folder;
        try
        {
            // A bare name such as "a.png" resolves against the current folder, so that folder is
            // the one tested. A path that is itself a root has no parent and gives "", which skips
            // the existence test.
            folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file name";
        }
        if (folder.Length > 0 && !Directory.Exists(folder)) return $"cannot be written: the folder {folder} does not exist";
        return null;
    }

    private static WindowSize? ParseWindow(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (WindowSize.TryParse(text, out var size, out var problem)) return size;
        result.AddError($"--window {problem}");
        return null;
    }
}

/// <summary>A window size from "WIDTHxHEIGHT": nonsense is refused, sizes out of the usual range are brought into it.</summary>
public sealed record WindowSize(int Width, int Height)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    /// <summary>
    /// Sides above this and up to NonsenseSide are accepted but brought down to it.
    /// </summary>
    public const int MaxSide = 7680;
    /// <summary>Beyond this either side is taken as a typing mistake rather than a wish.</summary>
    public const int NonsenseSide = 16384;
    /// <summary>
    /// Longer side divided by shorter, with the limit itself allowed: 2560x320 is exactly 8 and
    /// passes, 2560x319 is about 8.02 and is refused.
    /// </summary>
    public const float MaxAspect = 8f;

    /// <summary>Set when the size asked for was brought into range.</summary>
    public string? Note { get; init; }

    /// <summary>True with the size (clamped into range) or false with what is wrong.</summary>
    public static bool TryParse(string text, out WindowSize? size, out string problem)
    {
        size = null;
        problem = "";
        // Spaces around the whole text are dropped, but those beside the x stay in the parts and
        // fail the digits-only parse, as do signs; "800x600x2" fails for having three parts.
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            problem = $"expects WIDTHxHEIGHT in pixels, e.g. 1280x720; got '{text}'";
            return false;
        }
        // Must come before the division below: 0x0 would give NaN there, which is not greater than
        // MaxAspect and would slip through to the clamp.
        if (w == 0 || h == 0)
        {
            problem = $"size {w}x{h} has a side of 0 pixels";
            return false;
        }
        if (w > NonsenseSide || h > NonsenseSide)
        {
            problem = $"size {w}x{h} is larger than any screen (at most {NonsenseSide} pixels a side)";
            return false;
        }
        var aspect = (float)Math.Max(w, h) / Math.Min(w, h);
        if (aspect > MaxAspect)
        {
            problem = $"size {w}x{h} is a strip, not a window (sides differ more than {MaxAspect:0}:1)";
            return false;
        }
        // Each side is clamped on its own after the shape was judged, so the proportions can
        // change: 200x100 has an aspect of 2 and becomes 320x240, and 10000x5000 becomes
        // 7680x5000.
        size = new WindowSize(Math.Clamp(w, MinWidth, MaxSide), Math.Clamp(h, MinHeight, MaxSide));
        if (size.Width != w || size.Height != h)
            size = size with { Note = $"window size {w}x{h} is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}; using {size.Width}x{size.Height}" };
        return true;
    }
}
