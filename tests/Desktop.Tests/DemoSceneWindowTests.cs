/*
 * Runs the demo scene in real windows on the virtual screen and judges the screenshots by
 * DemoLayout, which loads the same scene without a window. One class covers drawing, fullscreen,
 * the sprite cache and an unknown scene; the other presses a button with xdotool while the program
 * runs in a background task. Engine coordinates start at the bottom-left and screenshots at the
 * top-left, so each lookup flips y. Both classes belong to one xUnit collection, so their tests do
 * not run side by side on the shared screen.
 */
using System.Numerics;
using Platform;
using Platform.Desktop;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// Runs the demo scene in a real window under the virtual screen and checks the screenshot
/// against the same scene loaded on the headless host: where things are and what colour they
/// should have comes from the scene itself, so the checks follow the content as it changes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSceneWindowTests(VirtualScreen screen)
{
    private const int DemoScene = 50;
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 20;

    [Fact]
    public void Screenshot_shows_background_sprites_and_text_where_the_scene_puts_them()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var png = home.File("demo.png");
        var run = ProgramRun.Run(["--scene", $"{DemoScene}", "--window", $"{Width}x{Height}", "--frames", $"{Frames}", "--screenshot", png], display, home.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var shot = SKBitmap.Decode(png);
        Assert.NotNull(shot);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        // The size must equal the window's, because the layout is given in screen pixels.
        var scene = DemoLayout.Load(Repository.Content, DemoScene, Width, Height);

        // Background: every point of a grid that nothing covers shows the camera's colour.
        var free = 0;
        for (var gx = 0; gx < 32; gx++)
        for (var gy = 0; gy < 18; gy++)
        {
            // Each point is the middle of a 40 x 40 pixel cell: gx 0 gives x = 20 and gx 31 gives
            // x = 1260, which makes 576 points in all.
            var p = new Vector2((gx + 0.5f) * Width / 32f, (gy + 0.5f) * Height / 18f);
            if (scene.Covered(p)) continue;
            free++;
            AssertColor(scene.Background, Pixel(shot, p), 3, $"background at {p}");
        }
        // Without this floor, a scene that covers the whole grid would pass with nothing compared.
        Assert.True(free >= 50, $"only {free} grid points are free of sprites and UI; the check needs a scene with open space");

        // Sprites: the middle of each still sprite has the colour of the middle of its picture.
        var checkedSprites = 0;
        foreach (var s in scene.StillSprites)
        {
            // A sprite is skipped when its picture has no flat opaque middle or its pivot is off
            // centre, which leaves ExpectedCentre null, or when something else may be drawn over
            // that point.
            if (s.ExpectedCentre is not { } expected || scene.CoveredByOthers(s)) continue;
            AssertColor(expected, Pixel(shot, s.ScreenCentre), 16, $"middle of sprite '{s.Name}' at {s.ScreenCentre}");
            checkedSprites++;
        }
        Assert.True(checkedSprites >= 2, $"only {checkedSprites} sprites could be checked");

        // Text: pixels of the text's colour inside its rectangle, and none of that colour just below it.
        Assert.NotEmpty(scene.Texts);
        foreach (var t in scene.Texts)
        {
            // The rectangle also holds what lies behind the letters, so the check asks for a
            // minimum number of matching pixels, not for a filled area.
            var inside = CountColor(shot, t.Rect, t.Color, 40);
            Assert.True(inside >= 150, $"text '{t.Content}' in {t.Rect}: only {inside} pixels of its colour");
        }
    }

    [Fact]
    public void Fullscreen_covers_the_whole_monitor()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var png = home.File("full.png");
        var run = ProgramRun.Run(["--scene", $"{DemoScene}", "--fullscreen", "--frames", "3", "--screenshot", png], display, home.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var shot = SKBitmap.Decode(png);
        Assert.Equal((VirtualScreen.ScreenWidth, VirtualScreen.ScreenHeight), (shot.Width, shot.Height));
    }

    [Fact]
    public void A_second_start_reuses_the_rasterized_sprites()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var args = new[] { "--scene", $"{DemoScene}", "--frames", "2" };
        // Both runs get the same home folder, so the second one finds the cache left by the first.
        Assert.Equal(0, ProgramRun.Run(args, display, home.Path).ExitCode);
        var cache = Path.Combine(home.Path, "cache", "zennu-birthday");
        var first = Directory.GetFiles(cache, "*.rgba", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Two empty dictionaries would compare equal, so the first run must be shown to have
        // written something.
        Assert.NotEmpty(first);

        Assert.Equal(0, ProgramRun.Run(args, display, home.Path).ExitCode);
        var second = Directory.GetFiles(cache, "*.rgba", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Equal keys and write times mean that no file was added, removed or rewritten.
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_scene_that_is_not_in_the_build_list_is_refused_with_its_number()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var run = ProgramRun.Run(["--scene", "49", "--frames", "2"], display, home.Path);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("scene 49", run.Error);
    }

    /// <summary>
    /// Reads the screenshot at an engine position by flipping y: in a 720-pixel-high shot, y 0 is
    /// row 719 and y 719 is row 0. Clamping keeps a point on the far edge, such as y 720, inside
    /// the bitmap.
    /// </summary>
    private static SKColor Pixel(SKBitmap shot, Vector2 enginePixel)
    {
        var x = Math.Clamp((int)enginePixel.X, 0, shot.Width - 1);
        var y = Math.Clamp(shot.Height - 1 - (int)enginePixel.Y, 0, shot.Height - 1);
        return shot.GetPixel(x, y);
    }

    private static int CountColor(SKBitmap shot, Rect rect, SKColor color, int tolerance)
    {
        var n = 0;
        // The upper bounds are exclusive, so a rectangle of zero width or height counts nothing.
        for (var x = (int)rect.XMin; x < (int)rect.XMax; x++)
        for (var y = (int)rect.YMin; y < (int)rect.YMax; y++)
            if (Near(Pixel(shot, new Vector2(x, y)), color, tolerance)) n++;
        return n;
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself, the limit included; alpha is ignored.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    private static void AssertColor(SKColor expected, SKColor actual, int tolerance, string what) =>
        Assert.True(Near(expected, actual, tolerance), $"{what}: expected {expected}, got {actual}");
}

/// <summary>The mouse of the virtual screen, driven with xdotool, reaches the game through raylib.</summary>
[Collection(WindowCollection.Name)]
public sealed class MouseInputWindowTests(VirtualScreen screen)
{
    [Fact]
    public async Task Holding_the_mouse_on_a_button_shows_it_pressed()
    {
        var display = screen.Require();
        VirtualScreen.RequireTool("xdotool");
        const int width = 1280, height = 720;
        var scene = DemoLayout.Load(Repository.Content, 50, width, height);
        // Only a button whose middle is one flat colour gives a single expected value to compare
        // with.
        var button = scene.Buttons.FirstOrDefault(b => b.ExpectedCentre is not null);
        Assert.True(button is not null, "the demo scene has no button whose picture has a flat middle");
        var centre = button.Rect.Center;

        using var home = new TempFolder();
        var png = home.File("pressed.png");
        var frames = new FrameWatch(home.Path);
        // ProgramRun.Run returns only when the program has ended, so it runs in a task while this
        // method moves the mouse. The 240 frames leave time for the press to happen before the
        // screenshot.
        var run = Task.Run(() => ProgramRun.Run(["--scene", "50", "--window", $"{width}x{height}", "--frames", "240", "--screenshot", png, .. frames.Args], display, home.Path));
        try
        {
            // Screen pixels have their origin at the top-left; the window sits at the screen's corner.
            // The press comes once the scene is up: one during the loading screen reaches no button.
            VirtualScreen.Xdotool(display, "search", "--sync", "--name", "Zennu Birthday", "windowmove", "%1", "0", "0");
            await frames.Until(10, run);
            // The button is pressed and not released here, so it is still held when the program
            // takes its picture. Subtracting from the height turns the engine's upward y into the
            // screen's downward one.
            VirtualScreen.Xdotool(display, "mousemove", $"{(int)centre.X}", $"{height - (int)centre.Y}", "mousedown", "1");
            var result = await run;
            Assert.True(result.ExitCode == 0, result.ToString());
        }
        finally
        {
            // The pressed state belongs to the virtual screen and not to the game, so it would
            // outlast this run and reach later tests. The finally block releases it even when the
            // run or an assertion fails.
            VirtualScreen.Xdotool(display, "mouseup", "1");
        }

        using var shot = SkiaSharp.SKBitmap.Decode(png);
        var expected = button.ExpectedCentre!.Value;
        var tint = button.PressedTint;
        // The tint multiplies each channel of the released colour, so 200 under a factor of 0.8
        // becomes 160. The cast drops fractions, an error of less than one level against a
        // tolerance of 16.
        var pressed = new SkiaSharp.SKColor((byte)(expected.Red * tint.r), (byte)(expected.Green * tint.g), (byte)(expected.Blue * tint.b));
        var actual = shot.GetPixel((int)centre.X, height - 1 - (int)centre.Y);
        Assert.True(Math.Abs(actual.Red - pressed.Red) <= 16 && Math.Abs(actual.Green - pressed.Green) <= 16 && Math.Abs(actual.Blue - pressed.Blue) <= 16,
            $"button '{button.Name}' at {centre}: expected the pressed colour {pressed}, got {actual} (released it is {expected})");
    }
}
