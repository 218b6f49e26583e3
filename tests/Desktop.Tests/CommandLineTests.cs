/*
 * Checks the command line at three depths: the size parser alone, the option parser with a
 * callback that records whether it was reached, and the whole program started through ProgramRun.
 * Refused input must leave the callback uncalled and name the problem, while accepted input must
 * arrive in LaunchOptions unchanged. The content folder search is tested apart from that, on small
 * folder trees. Tests share no state: each one that touches the disk builds its tree in its own
 * TempFolder.
 */
using ZennuBirthday;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Note is set exactly when a side was changed. 200x150 is raised to 320x240 and noted;
    /// 9000x5000 has only its width cut to 7680, since 5000 is within range; 1281x721 passes
    /// untouched, so odd numbers are not rounded.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720, false)]
    [InlineData("1920X1080", 1920, 1080, false)]
    [InlineData(" 800x600 ", 800, 600, false)]
    [InlineData("1281x721", 1281, 721, false)]
    [InlineData("200x150", 320, 240, true)]
    [InlineData("9000x5000", 7680, 5000, true)]
    public void Sizes_in_reach_are_taken_and_odd_ones_brought_into_range(string text, int w, int h, bool noted)
    {
        Assert.True(WindowSize.TryParse(text, out var size, out _));
        Assert.Equal((w, h), (size!.Width, size.Height));
        Assert.Equal(noted, size.Note is not null);
    }

    /// <summary>
    /// Refusal is a different outcome from the clamping above: 200x150 is raised to the minimum,
    /// but 0x0 and 4000x100 yield no size at all. Text that does not read as two numbers gets the
    /// expected form as its reason.
    /// </summary>
    [Theory]
    [InlineData("0x0", "side of 0")]
    [InlineData("99999x5", "larger than any screen")]
    [InlineData("4000x100", "strip")]
    [InlineData("1280", "WIDTHxHEIGHT")]
    [InlineData("-5x100", "WIDTHxHEIGHT")]
    [InlineData("12x", "WIDTHxHEIGHT")]
    [InlineData("axb", "WIDTHxHEIGHT")]
    public void Nonsense_sizes_are_refused_with_the_reason(string text, string reason)
    {
        Assert.False(WindowSize.TryParse(text, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData(new[] { "--window", "0x0" }, "--window")]
    [InlineData(new[] { "--screenshot", "a.jpg", "--frames", "3" }, ".png")]
    [InlineData(new[] { "--screenshot", "a.png" }, "needs --frames")]
    [InlineData(new[] { "--window", "800x600", "--fullscreen" }, "cannot be used together")]
    [InlineData(new[] { "--headless", "--fullscreen" }, "--headless runs without a window")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "a.png" }, "no --screenshot")]
    [InlineData(new[] { "--headless", "--frame-file", "f.txt" }, "no --frame-file")]
    [InlineData(new[] { "--frame-file", " " }, "--frame-file needs a file name")]
    [InlineData(new[] { "--headless", "--record", "films" }, "no frames to --record")]
    [InlineData(new[] { "--record", " " }, "--record needs a folder")]
    public void Bad_combinations_are_refused_before_anything_runs(string[] args, string message)
    {
        var ran = false;
        // Parse only collects errors; the callback runs through Invoke, as the tests further down
        // show. A matching message among the errors is enough, so a case may produce others as
        // well.
        var result = GameCommand.Parse(args, _ => { ran = true; return 0; });
        Assert.Contains(result.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.False(ran);
    }

    /// <summary>
    /// The long numbers sit at the edges of a 32-bit integer: 2147483648 is one above the largest
    /// and -2147483649 one below the smallest. Zero is refused for --frames, where at least one
    /// frame is needed.
    /// </summary>
    [Theory]
    [InlineData("--scene", "abc", "whole number")]
    [InlineData("--scene", "2147483648", "whole number")]
    [InlineData("--scene", "-1", "whole number")]
    [InlineData("--scene", "1.5", "whole number")]
    [InlineData("--scene", "", "whole number")]
    [InlineData("--frames", "abc", "whole number")]
    [InlineData("--frames", "99999999999", "whole number")]
    [InlineData("--frames", "0", "whole number")]
    [InlineData("--frames", "-3", "whole number")]
    [InlineData("--seed", "x", "whole number")]
    [InlineData("--seed", "99999999999", "whole number")]
    [InlineData("--seed", "-2147483649", "whole number")]
    [InlineData("--window", "5", "WIDTHxHEIGHT")]
    [InlineData("--window", "99999999999x720", "WIDTHxHEIGHT")]
    [InlineData("--window", "", "WIDTHxHEIGHT")]
    [InlineData("--content", "", "needs a folder name")]
    [InlineData("--content", " ", "needs a folder name")]
    [InlineData("--content", "a\0b", "NUL")]
    [InlineData("--screenshot", "", "needs a file name")]
    [InlineData("--screenshot", "/nonexistent/dir/x.png", "folder /nonexistent/dir does not exist")]
    public void Every_bad_value_gets_one_line_and_exit_code_2(string option, string value, string message)
    {
        var ran = false;
        var error = new StringWriter();
        // The added --frames keeps the --screenshot cases from failing on "needs --frames" instead
        // of on their own value.
        var args = new[] { option, value.Replace("\\0", "\0"), "--frames", "1" };
        // When --frames is itself under test, the slice keeps only the first two elements, so the
        // option is not given twice.
        if (option == "--frames") args = args[..2];
        var code = GameCommand.Invoke(args, _ => { ran = true; return 0; }, error);
        // Dropping empty entries removes the piece after the final line break, so a length of one
        // means one printed message.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == GameCommand.ExitUsage && lines.Length == 1, $"exit {code}: {error}");
        Assert.StartsWith($"zennu-birthday: {option}", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.False(ran);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_creates_nothing()
    {
        using var tmp = new TempFolder();
        var target = Path.Combine(tmp.Path, "not-there", "deeper", "x.png");
        var run = ProgramRun.Run(["--screenshot", target, "--frames", "3"], display: null, tmp.Path);
        Assert.True(run.ExitCode == GameCommand.ExitUsage, run.ToString());
        Assert.Contains("does not exist", run.Error);
        // Stack trace lines in .NET start with this text, so its absence shows that the refusal is
        // a plain message and not an unhandled exception.
        Assert.DoesNotContain("   at ", run.Error);
        // Checking the upper of the two missing folders is enough: "deeper" could not exist
        // without it.
        Assert.False(Directory.Exists(Path.Combine(tmp.Path, "not-there")));
    }

    [Fact]
    public void Options_reach_the_launcher_as_given()
    {
        LaunchOptions? got = null;
        // The callback's 42 must come back from Invoke, which shows that the launcher's return
        // value becomes the exit code.
        var code = GameCommand.Parse(["--scene", "50", "--window", "1024x768", "--seed", "7", "--frames", "9", "--screenshot", "x.png", "--uncapped", "--frame-file", "f.txt"],
            o => { got = o; return 42; }).Invoke();
        Assert.Equal(42, code);
        // This comparison needs LaunchOptions to have value equality. It also shows that options
        // not given, such as Fullscreen, keep their defaults.
        Assert.Equal(new LaunchOptions { Scene = 50, Width = 1024, Height = 768, Seed = 7, Frames = 9, Screenshot = "x.png", Uncapped = true, FrameFile = "f.txt" }, got);
    }

    [Fact]
    public void Defaults_are_the_title_scene_in_a_1280_by_720_window()
    {
        LaunchOptions? got = null;
        GameCommand.Parse([], o => { got = o; return 0; }).Invoke();
        Assert.Equal(new LaunchOptions(), got);
        // The comparison with a new LaunchOptions would still pass if a default changed in the
        // type itself; these literal values pin the defaults down.
        Assert.Equal((0, 1280, 720, false, false), (got!.Scene, got.Width, got.Height, got.Fullscreen, got.Headless));
    }

    [Fact]
    public void The_content_folder_is_found_above_the_program_or_named_explicitly()
    {
        using var tmp = new TempFolder();
        var content = Path.Combine(tmp.Path, "repo", "content");
        var program = Path.Combine(tmp.Path, "repo", "src", "bin");
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(program);
        File.WriteAllText(Path.Combine(content, "build.json"), "{}");

        // The arguments are the explicit folder, the program's folder and the current folder. From
        // repo/src/bin the search climbs to repo and finds content there; the next line swaps the
        // two starting points and expects the same answer.
        Assert.Equal(content, ContentLocator.Find(null, program, "/", out _));
        Assert.Equal(content, ContentLocator.Find(null, "/", program, out _));
        // The search goes up, not down: repo/content lies below this starting folder and is not
        // found. The temporary folder must therefore have no content folder above it.
        Assert.Null(ContentLocator.Find(null, tmp.Path, tmp.Path, out var problem));
        Assert.Contains("--content", problem);
        // An explicit folder that is missing is an error, with no fallback, even though the search
        // from the program's folder would succeed.
        Assert.Null(ContentLocator.Find(Path.Combine(tmp.Path, "nope"), program, program, out problem));
        Assert.Contains("does not exist", problem);
    }

    [Theory]
    [InlineData("usr/lib/zennu-birthday", "usr/share/zennu-birthday/content")]   // the Debian package
    [InlineData("Zennu Birthday.app/Contents/MacOS", "Zennu Birthday.app/Contents/Resources/content")]
    [InlineData("zennu-birthday", "zennu-birthday/content")]                    // an unpacked archive
    public void An_installed_program_finds_its_own_content_whatever_the_current_folder(string program, string content)
    {
        using var tmp = new TempFolder();
        var programFolder = Path.Combine(tmp.Path, program);
        var contentFolder = Path.Combine(tmp.Path, content);
        Directory.CreateDirectory(programFolder);
        Directory.CreateDirectory(contentFolder);
        File.WriteAllText(Path.Combine(contentFolder, "build.json"), "{}");
        // A checkout's content in the current folder must not win over the program's own.
        var elsewhere = Path.Combine(tmp.Path, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "content"));
        File.WriteAllText(Path.Combine(elsewhere, "content", "build.json"), "{}");

        // The trailing separator matches the form of AppContext.BaseDirectory, so climbing to
        // parent folders must cope with it.
        var found = ContentLocator.Find(null, programFolder + Path.DirectorySeparatorChar, elsewhere, out var problem);
        Assert.True(found == contentFolder, $"found {found}: {problem}");
    }

    [Fact]
    public void A_frame_file_that_cannot_be_written_is_named_before_the_window_opens()
    {
        using var home = new TempFolder();
        var file = Path.Combine(home.Path, "missing", "frames.txt");
        var run = ProgramRun.Run(["--scene", "50", "--frame-file", file], display: null, home.Path);
        // The code is 1 and not ExitUsage: the option's value is well formed, and it is opening
        // the file that fails.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"--frame-file {file} cannot be written", run.Error);
    }

    [Fact]
    public void Headless_mode_runs_the_scene_without_a_window()
    {
        using var home = new TempFolder();
        // The frame limit makes the run end by itself, after which the program reports "ok:" on
        // its standard output.
        var run = ProgramRun.Run(["--headless", "--scene", "50", "--frames", "10"], display: null, home.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("ok:", run.Output);
    }
}
