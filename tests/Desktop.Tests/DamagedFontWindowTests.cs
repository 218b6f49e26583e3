/*
 * Damages one font in a private copy of the content, runs the grown-ups scene from that copy on
 * the virtual screen and inspects both the error output and the screenshot. The run must succeed,
 * report the font once, and still show dark title pixels.
 */
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>A damaged font in a real window: named once, the built-in font draws the text, and the game goes on.</summary>
[Collection(WindowCollection.Name)]
public sealed class DamagedFontWindowTests(VirtualScreen screen)
{
    private const int GrownUps = 18;

    [Theory]
    [InlineData("50 kB of random bytes")]
    [InlineData("cut to 20 kB")]
    public void The_grown_ups_scene_draws_its_text_with_the_built_in_font(string damage)
    {
        var display = screen.Require();
        using var home = new TempFolder();
        var content = ProgramRun.CopyOfContent(home.Path);
        var font = Path.Combine(content, "fonts", "Quicksand-Bold.ttf");
        var bytes = File.ReadAllBytes(font);
        // The cut keeps an intact beginning of the file, while the other case has no valid bytes
        // to start from. The fixed seed gives the same noise on each run.
        if (damage == "cut to 20 kB") bytes = bytes[..20_000];
        else new Random(19).NextBytes(bytes = new byte[50_000]);
        File.WriteAllBytes(font, bytes);

        var png = home.File("grown-ups.png");
        var run = ProgramRun.Run(["--scene", $"{GrownUps}", "--content", content, "--window", "1280x720", "--frames", "40", "--screenshot", png], display, home.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        var said = run.Error.Split('\n').Where(l => l.Contains("Quicksand-Bold.ttf", StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1 && said[0].Contains("is damaged") && said[0].Contains("built-in font"), run.ToString());

        // The title's dark ink is there, in the upper middle of the card.
        using var shot = SKBitmap.Decode(png);
        // The box holds 380 x 60 = 22,800 pixels, so 500 is about two percent. Upper limits per
        // channel, rather than one exact colour, also count softened letter edges.
        var ink = 0;
        for (var y = 130; y < 190; y++)
            for (var x = 450; x < 830; x++)
                if (shot.GetPixel(x, y) is { Red: < 140, Green: < 120, Blue: < 160 }) ink++;
        Assert.True(ink > 500, $"only {ink} text pixels in the title's place");
    }
}
