/*
 * Runs the program on a private copy of the content in which one garden sprite is swapped for an
 * SVG nested 100,000 groups deep. The run is judged from outside: its exit code, the scene it says
 * it ended in, its error lines and the picture it saved of the screen. The copy lives in the temp
 * folder, so the repository's own content is left as it was.
 */
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// A sprite whose picture takes forever to make (a hundred thousand nested groups): the scene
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
        var content = Path.Combine(home.Path, "content");
        CopyFolder(Repository.Content, content);
        const int depth = 100_000;
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"320\" height=\"300\" viewBox=\"0 0 320 300\">"
            + string.Concat(Enumerable.Repeat("<g>", depth)) + "<circle cx=\"160\" cy=\"150\" r=\"100\" fill=\"#f00\"/>"
            + string.Concat(Enumerable.Repeat("</g>", depth)) + "</svg>";
        File.WriteAllText(Path.Combine(content, "sprites", "garden", "cake_heart.svg"), svg);

        var png = home.File("garden.png");
        var run = ProgramRun.Run(["--content", content, "--scene", $"{GardenScene}", "--frames", "30", "--screenshot", png], display, home.Path, timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"ending in scene {GardenScene}", run.Output);
        // Exactly one line may start with "error", so a failure reported again on each frame would
        // fail here too.
        var errors = run.Error.Split('\n').Where(l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 1 && errors[0].Contains("cake_heart"), run.ToString());
        // The scene itself, not the loading screen in its background colour.
        using var shot = SKBitmap.Decode(png);
        var colours = new HashSet<SKColor>();
        // Samples the centre of each cell in a 32 by 18 grid; in a picture 1280 wide the first
        // column is x = 0.5 * 1280 / 32 = 20.
        for (var gx = 0; gx < 32; gx++)
        for (var gy = 0; gy < 18; gy++)
            colours.Add(shot.GetPixel((int)((gx + 0.5f) * shot.Width / 32f), (int)((gy + 0.5f) * shot.Height / 18f)));
        Assert.True(colours.Count >= 20, $"the last frame has only {colours.Count} colours: still the loading screen?\n{run}");
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, because File.Copy does not create the folder it writes into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders; otherwise it exists already and this does
        // nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
