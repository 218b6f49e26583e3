using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// A sprite whose picture takes far too long to make: the scene
/// still comes in, drawn without that one picture, with one error line, and a counted run ends.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StuckPictureWindowTests(VirtualScreen screen)
{
    private const int GardenScene = 2;

    [Fact]
    public void A_picture_that_is_never_made_leaves_the_scene_drawn_without_it_and_the_run_ends()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var content = ProgramRun.CopyOfContent(home.Path);
        // Within every size, element and depth bound, yet thousands of wide blurs take far longer
        // than the drawing budget on any machine, so the picture is given up while the scene waits.
        const int copies = 18_000;
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"320\" height=\"300\" viewBox=\"0 0 320 300\"><defs>"
            + "<filter id=\"b\" x=\"-5\" y=\"-5\" width=\"11\" height=\"11\"><feGaussianBlur stdDeviation=\"60\"/></filter>"
            + "<circle id=\"c\" cx=\"160\" cy=\"150\" r=\"90\" fill=\"#f00\" fill-opacity=\"0.3\" filter=\"url(#b)\"/></defs>"
            + string.Concat(Enumerable.Range(0, copies).Select(i => $"<use href=\"#c\" x=\"{i % 97 - 48}\"/>")) + "</svg>";
        File.WriteAllText(Path.Combine(content, "sprites", "garden", "cake_heart.svg"), svg);

        var png = home.File("garden.png");
        var run = ProgramRun.Run(["--content", content, "--scene", $"{GardenScene}", "--frames", "30", "--screenshot", png], display, home.Path, timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"ending in scene {GardenScene}", run.Output);
        var errors = run.Error.Split('\n').Where(l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains("cake_heart"), run.ToString());
        // The scene itself, not the loading screen in its background colour.
        using var shot = SKBitmap.Decode(png);
        var colours = new HashSet<SKColor>();
        for (var gx = 0; gx < 32; gx++)
        for (var gy = 0; gy < 18; gy++)
            colours.Add(shot.GetPixel((int)((gx + 0.5f) * shot.Width / 32f), (int)((gy + 0.5f) * shot.Height / 18f)));
        Assert.True(colours.Count >= 20, $"the last frame has only {colours.Count} colours: still the loading screen?\n{run}");
    }
}
