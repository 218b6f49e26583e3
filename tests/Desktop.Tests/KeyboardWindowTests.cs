using System.Numerics;
using System.Text.RegularExpressions;
using Birthday.Autoplay;
using Birthday.Shell;
using Platform;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// One theme played in the real window with keys alone, sent by xdotool: Tab until the
/// highlight (found on a screenshot by its colour) is on the next thing to tap, then Enter.
/// What to tap next, and roughly when, comes from a keyboard player on the headless host in the
/// same scene, seed and size; the window run itself sees no pointer at all.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests(VirtualScreen screen)
{
    private const int Scene = 2;
    private const int Width = 1280;
    private const int Height = 720;
    private const int Seed = 11;
    private const float Reach = 40f;

    /// <summary>A tap of the plan: game seconds since the scene came in, where, and what was tapped.</summary>
    private sealed record Step(double Time, Vector2 Pixel, string What);

    /// <summary>The keyboard player's taps on the headless host, from the scene's start to the way home; balloons left out.</summary>
    private static List<Step> Plan()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = Seed, ScreenWidth = Width, ScreenHeight = Height });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        foreach (var asm in ZennuBirthday.Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        PlaySupport.Attach(host.Game);
        var player = AutoPlayer.Attach(host, Seed);
        player.InputMode = AutoPlayInput.Keyboard;
        var load = host.Game.Scenes.Load(Scene);
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        var start = host.Game.Time.TimeAsDouble;
        var plan = new List<Step>();
        var taps = 0;
        while (host.Game.Scenes.ActiveSceneNumber == Scene && host.Game.Time.TimeAsDouble - start < 150)
        {
            host.Step();
            var nav = KeyboardPlay.Instance(host.Game)!;
            if (nav.TapCount == taps) continue;
            taps = nav.TapCount;
            var tap = nav.LastTap!.Value;
            var what = tap.Key.GetType().Name;
            if (what != nameof(Birthday.Celebration.PostActionItem)) plan.Add(new Step(host.Game.Time.TimeAsDouble - start, tap.Pixel, what));
        }
        Assert.True(player.StagesAdvanced == 4 && host.Game.Scenes.ActiveSceneNumber != Scene, $"the headless keyboard player did not get home: {player}");
        return plan;
    }

    /// <summary>
    /// The middle of the highlight on the screen in the engine's pixels (origin bottom-left), or
    /// none when it is not drawn. Found by its upright side bars, long runs of its colour, so a
    /// small patch of the same yellow elsewhere does not move it.
    /// </summary>
    private static Vector2? Highlight(string png)
    {
        const int MinRun = 60;
        using var shot = SKBitmap.Decode(png);
        var c = KeyboardPlay.HighlightColour;
        var want = new SKColor((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));
        int minX = int.MaxValue, maxX = -1, top = int.MaxValue, bottom = -1;
        for (var x = 0; x < Math.Min(shot.Width, Width); x++)
        {
            int run = 0, start = 0;
            for (var y = 0; y <= Math.Min(shot.Height, Height); y++)
            {
                var p = y < Math.Min(shot.Height, Height) ? shot.GetPixel(x, y) : SKColors.Black;
                var match = Math.Abs(p.Red - want.Red) <= 12 && Math.Abs(p.Green - want.Green) <= 12 && Math.Abs(p.Blue - want.Blue) <= 12;
                if (match) { if (run++ == 0) start = y; continue; }
                if (run >= MinRun)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    top = Math.Min(top, start); bottom = Math.Max(bottom, y - 1);
                }
                run = 0;
            }
        }
        if (maxX < 0) return null;
        return new Vector2((minX + maxX) * 0.5f, Height - 1 - (top + bottom) * 0.5f);
    }

    [Fact]
    public async Task A_theme_is_played_through_with_keys_alone()
    {
        var display = screen.Require();
        foreach (var tool in new[] { "/usr/bin/xdotool", "/usr/bin/import" })
            Assert.True(File.Exists(tool), $"{tool} is not installed; run scripts/install-deps.sh (CI installs it)");
        var plan = Plan();

        using var home = new TempFolder();
        // Time for the plan, the Tab presses between its taps, and the way home to the title.
        var frames = (int)((plan[^1].Time * 1.5 + 40) * 60);
        // The frames shown are kept in a file: the keys start once the scene is drawing, not after a
        // guess at how long a busy machine takes to open the window.
        var watch = new FrameWatch(home.Path);
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{Scene}", "--window", $"{Width}x{Height}", "--seed", $"{Seed}", "--frames", $"{frames}", .. watch.Args],
            display, home.Path, timeoutSeconds: 600));
        var log = new List<string>();
        VirtualScreen.Xdotool(display, "search", "--sync", "--name", "Zennu Birthday", "windowmove", "%1", "0", "0", "windowfocus", "%1");
        await watch.Until(60, run);
        var shot = home.File("look.png");
        var last = 0.0;
        foreach (var step in plan)
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Clamp(step.Time - last, 0.4, 6.0)));
            last = step.Time;
            var found = false;
            for (var tabs = 0; tabs < 30 && !found; tabs++)
            {
                X11Tools.Screenshot(display, shot);
                var at = File.Exists(shot) ? Highlight(shot) : null;
                if (at is { } p && Vector2.Distance(p, step.Pixel) < Reach) found = true;
                else
                {
                    VirtualScreen.Xdotool(display, "key", "Tab");
                    await Task.Delay(150);
                }
            }
            log.Add($"{step.What} at {step.Pixel}: {(found ? "highlighted" : "never highlighted")}");
            if (!found) File.Copy(shot, Path.Combine(Path.GetTempPath(), "zennu-keyboard-window-failed.png"), overwrite: true);
            Assert.True(found, $"the highlight never came onto the {step.What} at {step.Pixel} (last look: {Path.Combine(Path.GetTempPath(), "zennu-keyboard-window-failed.png")}):\n{string.Join("\n", log)}");
            VirtualScreen.Xdotool(display, "key", "Return");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("error", result.Error, StringComparison.OrdinalIgnoreCase);
        // No Escape was sent and the back button is not in the keys' round: the scene was left
        // through the party's home button, for the title and then the menu.
        Assert.Equal(nameof(Button), plan[^1].What);
        var end = Regex.Match(result.Output, @"ending in scene (?<scene>-?\d+)");
        Assert.True(end.Success && end.Groups["scene"].Value is "0" or "1", $"the theme did not end at home:\n{string.Join("\n", log)}\n{result}");
    }
}
