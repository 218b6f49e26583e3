using System.Globalization;
using System.Text.RegularExpressions;
using Birthday.Shell;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// Choosing a theme in the menu with an empty sprite cache: the theme's pictures are made on
/// workers while the menu stays on screen, and the theme comes in whole; browsing with the arrow
/// first opens the theme then on show. Read from the
/// renderer's own counts, which the program prints at the end of a run of counted frames.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class SceneChangeWindowTests(VirtualScreen screen)
{
    private const int MenuScene = 1;
    private const int Frames = 480;
    private const int Taps = 3, FirstTap = 30, TapEvery = 42, HeldFrames = 3;

    [Theory]
    [InlineData(1280, 720)]
    // 21:9: a theme's camera is fitted after its first frame, so its pictures are made again sharper while it runs.
    [InlineData(1600, 686)]
    public async Task A_theme_chosen_with_an_empty_sprite_cache_comes_in_whole_while_the_menu_stays_up(int width, int height)
    {
        var display = screen.Require();
        VirtualScreen.RequireTool("xdotool");
        var (tile, _, themes) = MenuTile(width, height);

        using var home = new TempFolder();
        var png = home.File("theme.png");
        // Tap the framed tile a few times: a tap while the theme waits for its pictures must not load it twice.
        var result = await PressingRun(display, width, height, Frames, ["--screenshot", png], home,
            Enumerable.Range(0, Taps).Select(tap => (FirstTap + tap * TapEvery, tile)).ToArray());

        var summary = Summary.Parse(result.Output);
        Assert.True(summary.EndScene == themes[0], $"the tap did not start the theme on show ({themes[0]}): the run ended in scene {summary.EndScene}\n{result}");
        // The cache was empty, so the theme had to wait for its pictures, with the menu still drawn.
        Assert.True(summary.SceneWaited > 0, result.Output);
        Assert.Equal(0, summary.MissingPictures);
        Assert.True(File.Exists(png));
        Assert.Empty(Regex.Matches(result.Error, "error", RegexOptions.IgnoreCase));
    }

    [Fact]
    public async Task Browsing_with_the_arrow_and_tapping_the_tile_opens_the_theme_on_show()
    {
        const int width = 1280, height = 720, browses = 2, browseEvery = 60, tapAt = 60 + browses * browseEvery;
        var display = screen.Require();
        VirtualScreen.RequireTool("xdotool");
        var (tile, next, themes) = MenuTile(width, height);

        using var home = new TempFolder();
        // Two presses of the next arrow, a second apart, then the tile the row rests on.
        var result = await PressingRun(display, width, height, tapAt + 120, [], home, (60, next), (60 + browseEvery, next), (tapAt, tile));

        var summary = Summary.Parse(result.Output);
        Assert.True(summary.EndScene == themes[browses], $"two arrows on, the tap did not start theme {browses} (scene {themes[browses]}): the run ended in scene {summary.EndScene}\n{result}");
        Assert.Equal(0, summary.MissingPictures);
        Assert.Empty(Regex.Matches(result.Error, "error", RegexOptions.IgnoreCase));
    }

    /// <summary>
    /// Runs the menu in a window for <paramref name="frameCount"/> frames, pressing each point
    /// (window pixels from the bottom left) at its frame, held over a few frames so the game sees it.
    /// </summary>
    private static async Task<RunResult> PressingRun(string display, int width, int height, int frameCount, string[] extra, TempFolder home,
        params (int frame, System.Numerics.Vector2 at)[] presses)
    {
        var frames = new FrameWatch(home.Path);
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{MenuScene}", "--window", $"{width}x{height}", "--frames", $"{frameCount}", .. extra, .. frames.Args], display, home.Path));
        try
        {
            VirtualScreen.Xdotool(display, "search", "--sync", "--name", "Zennu Birthday", "windowmove", "%1", "0", "0");
            foreach (var (frame, at) in presses)
            {
                await frames.Until(frame, run);
                // Screen pixels start at the top-left.
                VirtualScreen.Xdotool(display, "mousemove", $"{(int)at.X}", $"{height - (int)at.Y}", "mousedown", "1");
                await frames.Until(frames.Shown + HeldFrames, run);
                VirtualScreen.Xdotool(display, "mouseup", "1");
            }
        }
        finally
        {
            VirtualScreen.Xdotool(display, "mouseup", "1");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    /// <summary>Where the menu's framed tile and its next arrow are on a screen of this size, and the scenes its themes start.</summary>
    private static (System.Numerics.Vector2 tile, System.Numerics.Vector2 next, int[] themes) MenuTile(int width, int height)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = width, ScreenHeight = height });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        foreach (var asm in ZennuBirthday.Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var load = host.Game.Scenes.Load(MenuScene);
        host.Step(3);
        Assert.True(load.Succeeded, load.Error?.Message);
        var menu = host.Game.FindComponent<MenuController>() ?? throw new InvalidOperationException("the menu scene has no MenuController");
        var frame = menu.borderTr ?? throw new InvalidOperationException("the menu has no framed tile (borderTr)");
        var camera = host.Game.MainCamera!;
        var p = camera.WorldToScreenPoint(frame.Position);
        var n = camera.WorldToScreenPoint(menu.buttons[1].Position);
        return (new System.Numerics.Vector2(p.X, p.Y), new System.Numerics.Vector2(n.X, n.Y), menu.gameThemes.Select(t => t.sceneNumber).ToArray());
    }

    private sealed record Summary(int EndScene, long SceneWaited, long MissingPictures)
    {
        public static Summary Parse(string output)
        {
            var m = SummaryLine().Match(output);
            Assert.True(m.Success, $"no run summary in the output:\n{output}");
            return new Summary(int.Parse(m.Groups["scene"].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups["waited"].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups["missing"].Value, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"ending in scene (?<scene>-?\d+);.*?(?<waited>\d+) frames showed the scene before.*?(?<missing>\d+) lacked pictures")]
    private static partial Regex SummaryLine();
}
