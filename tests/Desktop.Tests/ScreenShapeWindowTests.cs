using Birthday.Autoplay;
using Birthday.Tests.Shell;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>
/// The title and the garden party's table in a real window at every screen shape the game is
/// laid out for. The program runs on a fixed step with the built-in player, so its frame N is the
/// headless run's frame N: the key pieces measured there must be whole on the screen, and the
/// window must show that frame at the full size asked for.
/// </summary>
[Collection(WideWindowCollection.Name)]
public sealed class ScreenShapeWindowTests(WideVirtualScreen screen)
{
    private const int Garden = 2;

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var what in new[] { "title", "table" })
            foreach (var (w, h) in ScreenLayout.Shapes) data.Add(what, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_key_pieces_are_whole_in_the_window(string what, int width, int height)
    {
        var display = screen.Require();
        var host = ScreenLayout.Host(width, height);
        int scene;
        long frame;
        if (what == "title")
        {
            scene = 0;
            var load = host.Game.Scenes.Load(scene);
            host.Step();
            Assert.True(load.Succeeded, load.Error?.Message);
            host.StepSeconds(ScreenLayout.TitleSettledSeconds);
            frame = host.Game.Time.FrameCount;
        }
        else
        {
            scene = Garden;
            frame = ScreenLayout.PlayStages(host, scene).Single(s => s.Stage == what).Frame;
        }
        var pieces = ScreenLayout.KeyPieces(host.Game);
        Assert.NotEmpty(pieces);
        var problems = ScreenLayout.Problems(host.Game);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        using var home = new TempFolder();
        var png = home.File($"{what}_{width}x{height}.png");
        string[] player = what == "title" ? [] : ["--autoplay", "--seed", $"{AutoPlayer.DefaultSeed}"];
        var run = ProgramRun.Run(["--scene", $"{scene}", "--window", $"{width}x{height}", "--fixed-step", .. player, "--frames", $"{frame}", "--screenshot", png], display, home.Path, timeoutSeconds: 300);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"ending in scene {scene}", run.Output);
        using var shot = SKBitmap.Decode(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // Each piece shows in the window where it was measured: its rectangle is not one flat colour.
        foreach (var (name, rect) in pieces)
        {
            var colours = new HashSet<uint>();
            for (var i = 1; i < 8; i++)
                for (var j = 1; j < 8; j++)
                {
                    var x = Math.Clamp((int)(rect.X + rect.Width * i / 8), 0, width - 1);
                    var y = Math.Clamp(height - 1 - (int)(rect.Y + rect.Height * j / 8), 0, height - 1);
                    colours.Add((uint)shot.GetPixel(x, y) >> 4 & 0x0F0F0F);
                }
            Assert.True(colours.Count > 3, $"{name} at {rect} shows as flat colour in the {width}x{height} window");
        }
    }
}
