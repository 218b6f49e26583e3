using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Themes;

/// <summary>The authored space party (scene 4), played with scripted input from the cake to the way back to the title.</summary>
public class SpaceSceneTests
{
    private const int SpaceScene = 4;

    private static readonly string[] Pieces = ["rocket", "moon", "planet", "comet", "ufo", "satellite", "galaxy", "telescope"];

    private static ThemeScenePlay Play(int width = 1280, int height = 720, int seed = 3) => new(SpaceScene, width, height, seed);

    [Fact]
    public void EveryCakeTopHasADecorationForEveryPieceAndOneCandle()
    {
        var play = Play();
        var c = play.Controller;
        var tops = c.tortPlaces.Children.Select(kind => kind.GetChild(0)).ToList();
        Assert.Equal(["space_cake_a_plain", "space_cake_b_plain", "space_cake_c_plain"], tops.Select(t => t.SpriteRenderer!.Sprite!.Name));
        Assert.Equal(c.cakes.Skip(3).Select(s => s.Name), tops.Select(t => t.SpriteRenderer!.Sprite!.Name));
        Assert.All(c.cakesElements, s => Assert.Contains(s.Name, Pieces));
        foreach (var top in tops)
        {
            Assert.Equal(Pieces.Select(p => p + "_deco"), top.Children.Where(d => d.Name != "candle").Select(d => d.SpriteRenderer!.Sprite!.Name));
            Assert.All(top.Children.Where(d => d.Name != "candle"), d => Assert.False(d.ActiveSelf));
            var candle = Assert.Single(top.Children, d => d.Name == "candle");
            Assert.NotNull(candle.Find("Fire")?.GetComponent<CandleAction>());
        }
        // The three tops share the spot, so their candles have to coincide to look like one.
        Assert.Single(tops.Select(t => t.Find("candle")!.Position).Distinct());
    }

    [Theory]
    [InlineData(0, "space_cake_a_plain")]
    [InlineData(1, "space_cake_b_plain")]
    [InlineData(2, "space_cake_c_plain")]
    public void ChildPlaysTheWholePartyWithEachCake(int choice, string decorating)
    {
        var play = Play(seed: 3 + choice);
        var host = play.Host;
        var game = host.Game;
        var c = play.Controller;
        Assert.Equal(1, c.CurrentStage);
        Assert.Equal(Color.FromHex("#262C6C"), game.MainCamera!.BackgroundColor);

        // ---- cake: choose it, then drag every piece offered onto it until they run out
        var choices = play.CakeChoices();
        Assert.Equal(3, choices.Count);
        var top = play.ChooseCake(choices[choice]);
        Assert.Equal(decorating, choices[choice].SpriteRenderer!.Sprite!.Name);
        host.StepSeconds(1f);

        var revealed = play.PlaceEveryPiece(top, _ => choice, new Vector3(0.3f, 0.2f, 0), 0.6f);
        var cake = play.AwaitToys(revealed, "the toys stage comes by itself");

        // ---- toys: slide the tray one toy on, then take three from the middle
        host.Step(2);
        var tray = c.toyMenuTransform;
        Assert.Equal(7, tray.ChildCount);
        Assert.All(tray.Children, t => Assert.NotNull(t.SpriteRenderer!.Sprite));
        play.SlideTray();
        play.TakeThreeToys(n => $"toy {n} in the middle", locksAfterTake: true);
        Assert.Equal(3, c.TakenToys.Count);
        Assert.All(c.TakenToys, t => Assert.Contains(t, c.toysSprites));
        // The pile settles on the floor, which lies above the bottom of a 21 : 9 view.
        host.StepSeconds(3.8f);
        Assert.Equal(2, c.CurrentStage);
        var floorTop = play.Node("Floor").Position.Y + 0.6f;
        Assert.All(c.toysPositions.Children, s => Assert.InRange(s.GetChild(0).Position.Y, floorTop, floorTop + 4f));
        Assert.True(host.StepUntil(() => c.CurrentStage == 3, 60), "the friends come after the third box");

        // ---- friends: invite the alien and the star, press OK
        host.Step(2);
        var friends = c.friendsScene.Children;
        Assert.Equal(["space_friend_alien", "space_friend_robot", "space_friend_puppy", "space_friend_star", "space_friend_bunny"],
            friends.Select(f => f.SpriteRenderer!.Sprite!.Name));
        play.Invite(0, 3);
        Assert.Equal(["space_friend_alien", "space_friend_star"], c.InvitedFriends.Select(s => s.Name));
        play.PressOk(within: null, "the OK button rests");

        // ---- the table: the invited friends, the toys in the presents, the cake with its candle
        var party = c.patyScene.GetComponent<PartyController>()!;
        var seated = c.patyScene.Children.Where(n => n.Name == "Char" && n.SpriteRenderer!.Sprite is not null).Select(n => n.SpriteRenderer!.Sprite!.Name);
        Assert.Equal(["space_friend_alien", "space_friend_star"], seated);
        var presents = c.patyScene.Find("Present")!.Children.ToList();
        Assert.Equal(c.TakenToys, presents.Select(p => p.SpriteRenderer!.Sprite));
        Assert.Same(cake, party.cake);
        Assert.True(cake.ActiveInScene);
        Assert.Equal(decorating, cake.SpriteRenderer!.Sprite!.Name);
        Assert.True(cake.SpriteRenderer.Enabled);

        // The three shows, each to its end.
        play.Shows(cake.Find("candle/Fire")!.GetChild(0), c.partyButtons);
        Assert.Empty(host.Errors);
        Assert.Empty(play.Warnings());

        // Home: back to the title.
        play.Press("Home Button");
        play.AwaitTitle();
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void TheBackdropCoversAndThePartyStaysInViewOnEveryScreenShape(int width, int height)
    {
        var play = Play(width, height);
        var c = play.Controller;
        var camera = play.Host.Game.MainCamera!;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * width / height;
        var cam = camera.Node.Position;

        // The backdrop and its wings cover the view whatever its shape.
        var backdrop = play.Node("Backdrop");
        var covered = backdrop.Children.Append(backdrop).Select(n => n.SpriteRenderer!.WorldBounds).ToList();
        Assert.True(covered.Min(b => b.Min.X) <= cam.X - halfWidth && covered.Max(b => b.Max.X) >= cam.X + halfWidth);
        Assert.True(covered.All(b => b.Min.Y <= cam.Y - halfHeight + 1e-3f && b.Max.Y >= cam.Y + halfHeight - 1e-3f));

        for (var i = 0; i < 3; i++) play.Space();
        Assert.Equal(4, c.CurrentStage);
        foreach (var present in c.patyScene.Find("Present")!.Children) play.AssertInView(present.GetChild(0), $"'{present.GetChild(0).Name}'", slack: 1e-3f);
        foreach (var seat in c.patyScene.Children.Where(n => n.Name == "Char")) play.AssertInView(seat, $"'{seat.Name}'", slack: 1e-3f);
        Assert.Empty(play.Host.Errors);
    }
}
