using Birthday.Tests.Themes;
using Platform;

namespace Birthday.Tests.Preparation;

/// <summary>What a child gets for a piece put on the cake, in every theme: a decoration big enough to see.</summary>
public sealed class DecorationSizeTests
{
    private static float Side(Bounds b) => MathF.Max(b.Size.X, b.Size.Y);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryDecorationIsAQuarterOfTheCakeAcrossAndThePieceGrowsIntoIt(int scene)
    {
        var play = new ThemeScenePlay(scene);
        var c = play.Controller;
        foreach (var top in c.tortPlaces.Children.Select(k => k.GetChild(0)))
        {
            var cake = top.SpriteRenderer!.WorldBounds.Size.X;
            foreach (var d in top.Children.Where(d => d.Name != "candle"))
                Assert.True(Side(d.SpriteRenderer!.WorldBounds) >= 0.25f * cake,
                    $"scene {scene}: the {d.Name} on {top.SpriteRenderer.Sprite!.Name} is {Side(d.SpriteRenderer.WorldBounds):0.00} across, on a cake {cake:0.00} wide");
        }

        // A piece flies onto its spot and ends the size of the decoration that takes its place.
        var chosen = play.ChooseCake(play.CakeChoices()[1]);
        play.Host.StepSeconds(1f);
        var piece = c.OfferedPieces[0];
        var kind = piece.SpriteRenderer!.Sprite!.Name;
        var decoration = chosen.Find(kind)!;
        var offered = Side(piece.SpriteRenderer.WorldBounds);
        play.Drag(piece.Position, play.Node("Cake Spot").Position + new System.Numerics.Vector3(1.5f, -1f, 0f));
        var last = offered;
        Assert.True(play.Host.StepUntil(() =>
        {
            if (piece.Exists()) last = Side(piece.SpriteRenderer.WorldBounds);
            return decoration.ActiveSelf;
        }, 300), "the decoration shows");
        var shown = Side(decoration.SpriteRenderer!.WorldBounds);
        Assert.InRange(last / shown, 0.8f, 1.25f);
        play.AssertQuiet();
    }
}
