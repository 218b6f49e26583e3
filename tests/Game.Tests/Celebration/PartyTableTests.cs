using System.Numerics;
using Birthday.Celebration;
using Birthday.Tests.Themes;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>The birthday table of every theme, reached the short way and watched frame by frame.</summary>
public sealed class PartyTableTests
{
    public static TheoryData<int, int, int> ThemesAndShapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var scene in new[] { 2, 3, 4, 5 })
            foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    /// <summary>The top of the highest head at the table: the pictures of the "Main" and "Char" nodes that show someone.</summary>
    private static float HeadsTop(Node table) => table.Children
        .Where(n => n.Name is "Main" or "Char" && n.ActiveInScene && n.SpriteRenderer?.Sprite is not null)
        .Max(n => n.SpriteRenderer!.WorldBounds.Max.Y);

    [Theory]
    [MemberData(nameof(ThemesAndShapes))]
    public void FireworksBurstInTheSkyAboveTheHeadsAndInsideTheScreen(int scene, int width, int height)
    {
        var play = new ThemeScenePlay(scene, width, height);
        play.ToTheTable();
        var table = play.Controller.patyScene;
        var (low, high) = play.View();
        var seen = 0;
        play.Press("Fireworks Button");
        for (var frame = 0; frame < 300; frame++)
        {
            var heads = HeadsTop(table);
            foreach (var firework in play.Host.Game.Roots.Where(n => n.Name == "Firework"))
            {
                seen++;
                var b = firework.SpriteRenderer!.WorldBounds;
                var where = $"theme {scene} at {width}x{height}: a firework at ({b.Center.X:0.00}, {b.Center.Y:0.00}) spanning ({b.Min.X:0.00}, {b.Min.Y:0.00})-({b.Max.X:0.00}, {b.Max.Y:0.00})";
                Assert.True(b.Center.Y >= heads, $"{where} bursts below the heads' top {heads:0.00}");
                Assert.True(b.Min.X >= low.X - 0.01f && b.Max.X <= high.X + 0.01f && b.Min.Y >= low.Y - 0.01f && b.Max.Y <= high.Y + 0.01f,
                    $"{where} leaves the view ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
            }
            play.Host.Step();
        }
        Assert.True(seen > 0, "no fireworks");
        play.AssertQuiet();
    }
}
