using System.Numerics;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// Clicks quicker than a frame (`xdotool click`: the press and the release sent together, as a
/// touchpad's tap gives them) in a real window: every one takes effect.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTapWindowTests(VirtualScreen screen)
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int MenuScene = 1;
    private const int GardenScene = 2;

    [Fact]
    public async Task Ten_quick_clicks_on_the_menu_arrows_each_step_one_theme()
    {
        var display = screen.Require();
        Pointer.Require();
        var host = Pointer.Layout(MenuScene, Width, Height);
        var menu = host.Game.FindComponent<MenuController>()!;
        var camera = host.Game.MainCamera!;
        Vector2 At(Node n) { var p = camera.WorldToScreenPoint(n.Position); return new Vector2(p.X, p.Y); }
        var (previous, next) = (At(menu.buttons[0]), At(menu.buttons[1]));
        var colours = menu.gameThemes.Select(t => t.color).ToArray();
        // Left of the previous arrow, below the bunting: only the background shows there.
        var free = (x: 24, y: Height / 2);

        using var home = new TempFolder();
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{MenuScene}", "--window", $"{Width}x{Height}", "--frames", "1800"], display, home.Path));
        const int Clicks = 10;
        var theme = 0;
        var step = +1;
        var taken = 0;
        var report = new List<string>();
        try
        {
            Pointer.PlaceWindow(display);
            Assert.True(await Shows(display, free, colours[0], 20), "the menu did not come up");
            for (var click = 1; click <= Clicks; click++)
            {
                // Along the row and back: an arrow shows only where it leads somewhere.
                if (theme + step < 0 || theme + step >= colours.Length) step = -step;
                Pointer.Click(display, step > 0 ? next : previous, Height);
                if (await Shows(display, free, colours[theme + step], 5))
                {
                    theme += step;
                    taken++;
                }
                else report.Add($"click {click} towards theme {theme + step} was lost; the screen shows {ScreenPixels.At(display, free.x, free.y)}");
            }
        }
        finally
        {
            Pointer.Xdotool(display, "mouseup", "1");
        }
        Assert.True(taken == Clicks, $"{taken} of {Clicks} quick clicks took effect\n{string.Join("\n", report)}");
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_quick_click_on_a_cake_chooses_it(int choice)
    {
        var display = screen.Require();
        Pointer.Require();
        var host = Pointer.Layout(GardenScene, Width, Height);
        var controller = host.Game.FindComponent<ScreenController>()!;
        var camera = host.Game.MainCamera!;
        var cakes = controller.cakesScene.Children.Where(n => n.Name == "Cake Choice")
            .Select(n => { var p = camera.WorldToScreenPoint(n.Position); return new Vector2(p.X, p.Y); }).ToArray();
        var others = cakes.Where((_, i) => i != choice).ToArray();

        using var home = new TempFolder();
        var run = Task.Run(() => ProgramRun.Run(["--scene", $"{GardenScene}", "--window", $"{Width}x{Height}", "--frames", "720"], display, home.Path));
        try
        {
            Pointer.PlaceWindow(display);
            // The cakes to choose from are up once the middle of each shows something other than the backdrop behind it a moment later.
            var before = await Settled(display, others);
            Pointer.Click(display, cakes[choice], Height);
            // A chosen cake sends the others away: where they stood, the picture changes.
            var gone = false;
            for (var i = 0; i < 40 && !gone; i++)
            {
                await Task.Delay(100);
                gone = others.All(o => Distance(ScreenPixels.At(display, (int)o.X, Height - (int)o.Y), before[Array.IndexOf(others, o)]) > 40);
            }
            Assert.True(gone, $"the quick click on cake {choice} did not choose it");
        }
        finally
        {
            Pointer.Xdotool(display, "mouseup", "1");
        }
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    /// <summary>Waits until the pixel shows the colour; false after <paramref name="seconds"/>.</summary>
    private static async Task<bool> Shows(string display, (int x, int y) at, Color colour, double seconds)
    {
        var want = ((int)MathF.Round(colour.r * 255f), (int)MathF.Round(colour.g * 255f), (int)MathF.Round(colour.b * 255f));
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Distance(ScreenPixels.At(display, at.x, at.y), want) <= 6) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>The pixels at the points once they stay the same for half a second (the scene is up and still).</summary>
    private static async Task<(int, int, int)[]> Settled(string display, Vector2[] points)
    {
        (int, int, int)[] Read() => points.Select(p => ScreenPixels.At(display, (int)p.X, Height - (int)p.Y)).ToArray();
        var last = Read();
        var still = 0;
        for (var i = 0; i < 300 && still < 5; i++)
        {
            await Task.Delay(100);
            var now = Read();
            // The window starts black, then shows the loading screen, then the scene.
            still = now.SequenceEqual(last) && now.Any(c => c != (0, 0, 0)) ? still + 1 : 0;
            last = now;
        }
        return last;
    }

    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b)
        => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
}
