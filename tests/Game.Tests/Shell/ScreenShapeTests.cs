using Birthday.Shell;

namespace Birthday.Tests.Shell;

/// <summary>
/// Every scene's key pieces stay whole on the screen, and clear of each other, at every screen
/// shape the game is laid out for: the title once its friends are in, the menu, and each stage of
/// each theme as the built-in player reaches it.
/// </summary>
public sealed class ScreenShapeTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Shapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenLayout.Shapes) data.Add(w, h);
        return data;
    }

    public static TheoryData<int, int, int> ThemesAndShapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (scene, _) in ScreenLayout.Themes)
            foreach (var (w, h) in ScreenLayout.Shapes) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ThemesAndShapes))]
    public void Every_stage_of_a_theme_keeps_its_pieces_on_the_screen(int scene, int width, int height)
    {
        var host = ScreenLayout.Host(width, height);
        var problems = new List<string>();
        foreach (var (stage, frame) in ScreenLayout.PlayStages(host, scene))
        {
            var pieces = ScreenLayout.KeyPieces(host.Game);
            output.WriteLine($"{stage} at frame {frame}: {string.Join(", ", pieces.Select(p => $"{p.Name} {p.Rect}"))}");
            Assert.NotEmpty(pieces);
            problems.AddRange(ScreenLayout.Problems(host.Game).Select(p => $"{stage}: {p}"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_title_and_the_menu_keep_their_pieces_on_the_screen(int width, int height)
    {
        var host = ScreenLayout.Host(width, height);
        var load = host.Game.Scenes.Load(0);
        host.Step();
        Assert.True(load.Succeeded, load.Error?.Message);
        host.StepSeconds(ScreenLayout.TitleSettledSeconds);
        var title = ScreenLayout.Problems(host.Game);
        Assert.Equal(5, ScreenLayout.KeyPieces(host.Game).Count(p => p.Name != "back button"));
        Assert.True(title.Count == 0, string.Join("\n", title));

        Assert.True(host.StepUntil(() => host.Game.FindComponent<MenuController>() is not null, 60 * 20), "the menu comes");
        host.StepSeconds(1f);
        var menu = ScreenLayout.Problems(host.Game);
        Assert.True(menu.Count == 0, string.Join("\n", menu));
    }
}
