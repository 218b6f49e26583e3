using System.Numerics;
using Platform;

namespace Birthday.Tests.Themes;

/// <summary>The characters of every theme's game scene are alive while nobody touches the screen.</summary>
public sealed class LifeTests
{
    public static TheoryData<int> Themes => new() { 2, 3, 4, 5 };

    /// <summary>Watches the characters for six seconds: each must move (breathe or bob) and blink at least once.</summary>
    private static void AssertAlive(ThemeScenePlay play, IReadOnlyList<Node> characters, string where)
    {
        Assert.NotEmpty(characters);
        var rest = characters.Select(c => (c.LocalScale, c.LocalPosition)).ToList();
        var moved = new bool[characters.Count];
        var low = characters.Select(c => c.LocalScale.Y).ToArray();
        var high = low.ToArray();
        for (var frame = 0; frame < 360; frame++)
        {
            play.Host.Step();
            for (var i = 0; i < characters.Count; i++)
            {
                var c = characters[i];
                if (Vector3.Distance(c.LocalScale, rest[i].LocalScale) > 1e-3f || Vector3.Distance(c.LocalPosition, rest[i].LocalPosition) > 1e-3f) moved[i] = true;
                low[i] = MathF.Min(low[i], c.LocalScale.Y);
                high[i] = MathF.Max(high[i], c.LocalScale.Y);
            }
        }
        for (var i = 0; i < characters.Count; i++)
        {
            Assert.True(moved[i], $"{where}: {characters[i].Name} stood still for six seconds");
            // A blink squashes the height well past what a breath does.
            Assert.True(low[i] < high[i] * 0.94f, $"{where}: {characters[i].Name} never blinked in six seconds ({low[i]:0.000} to {high[i]:0.000} high)");
            // Breathing stays gentle: never more than a few hundredths off its own size.
            Assert.InRange(characters[i].LocalScale.X / rest[i].LocalScale.X, 0.9f, 1.1f);
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void FriendsAndTheTableBreatheAndBlinkAndTheMainCharacterLeansTowardsThePieceInHand(int scene)
    {
        var play = new ThemeScenePlay(scene);
        var c = play.Controller;

        // Decorating: while a piece is dragged to the right of the main character, it leans that way.
        var top = play.ChooseCake(play.CakeChoices()[0]);
        Assert.NotNull(top);
        play.Host.StepSeconds(1f);
        var main = c.cakesScene.Find("Main")!;
        var piece = c.OfferedPieces[0];
        play.Host.Input.Press(0, play.Host.ToScreen(piece.Position));
        play.Host.Step();
        var to = main.Position + new Vector3(4f, 2f, 0f);
        for (var i = 1; i <= 30; i++)
        {
            play.Host.Input.Move(0, play.Host.ToScreen(Vector3.Lerp(piece.Position, to, i / 30f)));
            play.Host.Step();
        }
        var leaning = main.EulerAngles.Z;
        Assert.True(leaning > 180f && leaning < 358f, $"theme {scene}: the main character stands at {leaning:0.0}° with a piece in hand to its right");
        play.Host.Input.Release(0);
        play.Host.StepSeconds(2f);
        Assert.True(main.EulerAngles.Z < 0.5f || main.EulerAngles.Z > 359.5f, $"theme {scene}: still leaning at {main.EulerAngles.Z:0.0}° with nothing in hand");

        play.Space();
        play.Space();
        play.Host.StepSeconds(1f);
        AssertAlive(play, c.friendsScene.Children.ToList(), $"theme {scene}, friends");

        play.Invite(0, 2);
        play.Space();
        var table = c.patyScene;
        var seated = table.Children.Where(n => n.Name is "Main" or "Char" && n.SpriteRenderer!.Sprite is not null).ToList();
        Assert.Equal(3, seated.Count);
        AssertAlive(play, seated, $"theme {scene}, table");
        play.AssertQuiet();
    }
}
