using ZennuBirthday;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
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
    [InlineData(new[] { "--frames", "0" }, "--frames must be 1 or more")]
    [InlineData(new[] { "--scene", "-1" }, "--scene must be 0 or more")]
    [InlineData(new[] { "--screenshot", "a.jpg", "--frames", "3" }, ".png")]
    [InlineData(new[] { "--screenshot", "a.png" }, "needs --frames")]
    [InlineData(new[] { "--window", "800x600", "--fullscreen" }, "cannot be used together")]
    [InlineData(new[] { "--headless", "--fullscreen" }, "--headless runs without a window")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "a.png" }, "no --screenshot")]
    [InlineData(new[] { "--headless", "--record", "films" }, "no frames to --record")]
    [InlineData(new[] { "--record", " " }, "--record needs a folder")]
    public void Bad_combinations_are_refused_before_anything_runs(string[] args, string message)
    {
        var ran = false;
        var result = GameCommand.Parse(args, _ => { ran = true; return 0; });
        Assert.Contains(result.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.False(ran);
    }

    [Fact]
    public void Options_reach_the_launcher_as_given()
    {
        LaunchOptions? got = null;
        var code = GameCommand.Parse(["--scene", "50", "--window", "1024x768", "--seed", "7", "--frames", "9", "--screenshot", "x.png", "--uncapped"],
            o => { got = o; return 42; }).Invoke();
        Assert.Equal(42, code);
        Assert.Equal(new LaunchOptions { Scene = 50, Width = 1024, Height = 768, Seed = 7, Frames = 9, Screenshot = "x.png", Uncapped = true }, got);
    }

    [Fact]
    public void Defaults_are_the_title_scene_in_a_1280_by_720_window()
    {
        LaunchOptions? got = null;
        GameCommand.Parse([], o => { got = o; return 0; }).Invoke();
        Assert.Equal(new LaunchOptions(), got);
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

        Assert.Equal(content, ContentLocator.Find(null, program, "/", out _));
        Assert.Equal(content, ContentLocator.Find(null, "/", program, out _));
        Assert.Null(ContentLocator.Find(null, tmp.Path, tmp.Path, out var problem));
        Assert.Contains("--content", problem);
        Assert.Null(ContentLocator.Find(Path.Combine(tmp.Path, "nope"), program, program, out problem));
        Assert.Contains("does not exist", problem);
    }

    [Fact]
    public void Headless_mode_runs_the_scene_without_a_window()
    {
        using var home = new TempFolder();
        var run = ProgramRun.Run(["--headless", "--scene", "50", "--frames", "10"], display: null, home.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("ok:", run.Output);
    }
}
