using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Themes;

/// <summary>The authored jungle party (scene 5), played with scripted input from the cake to the way back to the title.</summary>
public class JungleSceneTests
{
    private const int JungleScene = 5;

    private static readonly string[] Pieces = ["banana", "coconut", "hibiscus", "mango", "watermelon", "butterfly", "paw", "palm"];

    private static ThemeScenePlay Play(int width = 1280, int height = 720) => new(JungleScene, width, height, seed: 9);

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1024, 768, 2)]
    [InlineData(1680, 720, 0)]
    public void ChildPlaysTheJunglePartyFromTheCakeToTheTitle(int width, int height, int cakeIndex)
    {
        var play = Play(width, height);
        var host = play.Host;
        var game = host.Game;
        var c = play.Controller;
        play.MenuLeftAt(3);
        Assert.Equal(1, c.CurrentStage);

        // ---- cake: the chosen cake flies to the spot and turns into its plain base; a second tap does nothing
        var choices = play.CakeChoices();
        Assert.Equal(["jungle_cake_a", "jungle_cake_b", "jungle_cake_c"], choices.Select(n => n.SpriteRenderer!.Sprite!.Name));
        var chosen = choices[cakeIndex];
        var top = play.ChooseCake(chosen, choices[(cakeIndex + 1) % 3]);
        Assert.Equal(new[] { "jungle_cake_a_plain", "jungle_cake_b_plain", "jungle_cake_c_plain" }[cakeIndex], chosen.SpriteRenderer!.Sprite!.Name);
        Assert.Equal(new[] { "Stump", "Pineapple", "Tiers" }[cakeIndex], top.Parent!.Name);

        // Every piece of the queue is dragged in its turn until the queue runs out.
        var revealed = play.PlaceEveryPiece(top, _ => 0, new Vector3(-0.3f, 0.4f, 0), 0.6f, before: kind => Assert.Contains(kind, Pieces));
        var cake = play.AwaitToys(revealed, "the toys stage comes by itself");
        Assert.Equal("jungle_candle", cake.Find("candle")!.SpriteRenderer!.Sprite!.Name);
        Assert.NotNull(cake.Find("candle/Fire"));

        // ---- toys: slide the tray once, then take three from the middle; the boxes land in view
        host.Step(2);
        var tray = c.toyMenuTransform;
        Assert.Equal(7, tray.ChildCount);
        play.SlideTray();
        var taken = play.TakeThreeToys(n => $"toy {n} can be taken", locksAfterTake: true);
        Assert.Equal(taken, c.TakenToys.Select(s => s.Name));
        host.StepSeconds(3.5f);
        Assert.Equal(2, c.CurrentStage);
        foreach (var slot in c.toysPositions.Children) play.AssertInView(slot.GetChild(0), $"the box in {slot.Name}");
        Assert.True(host.StepUntil(() => c.CurrentStage == 3, 60), "the friends come after the third box");

        // ---- friends: invite the toucan and the giraffe, change its mind about the lion, press OK
        host.Step(2);
        var friends = c.friendsScene.Children;
        Assert.Equal(["Monkey", "Toucan", "Lion", "Giraffe", "Chameleon"], friends.Select(f => f.Name));
        foreach (var f in friends) play.AssertInView(f, f.Name);
        play.Invite(1, 2, 3, 2);
        Assert.Equal(["jungle_friend_toucan", "jungle_friend_giraffe"], c.InvitedFriends.Select(s => s.Name));
        // Canvas scaling on screens other than 720 px high rounds the end of the slide.
        play.PressOk(within: 0.5f, "the OK button slides in");

        // ---- the table: the invited friends, the toys in their presents, the cake on its place
        var party = c.patyScene.GetComponent<PartyController>()!;
        var seated = c.patyScene.Children.Where(n => n.Name == "Char" && n.SpriteRenderer!.Sprite is not null).ToList();
        Assert.Equal(["jungle_friend_toucan", "jungle_friend_giraffe"], seated.Select(s => s.SpriteRenderer!.Sprite!.Name));
        var presents = c.patyScene.Find("Present")!.Children.ToList();
        Assert.Equal(taken, presents.Select(p => p.SpriteRenderer!.Sprite!.Name));
        Assert.Same(party.cake, cake);
        Assert.True(cake.ActiveInScene);
        Assert.Equal(c.patyScene.Find("cake")!.Position, cake.Position);
        foreach (var s in seated) play.AssertInView(s, s.SpriteRenderer!.Sprite!.Name);
        foreach (var p in presents)
        {
            play.AssertInView(p, $"the toy in {p.Name}");
            play.AssertInView(p.Find("Box")!, $"the box of {p.Name}");
        }
        play.AssertInView(cake, "the cake");
        play.AssertCoversView("the dimming of the shows", party.partyBack!.Node);
        var backdrop = game.Roots.First(n => n.Name == "Backdrop");
        play.AssertCoversView("the backdrop and its wings", [backdrop, .. backdrop.Children.Where(w => w.ActiveInScene)]);

        // ---- the three shows, each to its end
        play.Shows(cake.Find("candle/Fire")!.GetChild(0), party.partyButtonTransform!, pressOn: c.partyButtons);

        // ---- home: the menu moves on by one theme and the title comes
        play.Press("Home Button");
        Assert.Equal(4, game.Prefs.GetInt(PartyController.MenuIndexKey));
        play.AwaitTitle();
        Assert.Empty(host.Errors);
        Assert.Empty(play.Warnings(orWorse: true));
    }

    [Fact]
    public void EveryCakeShowsOneCandleAndADecorationForEveryPiece()
    {
        var play = Play();
        var c = play.Controller;
        Assert.Equal(Pieces.Order(), c.cakesElements.Select(s => s.Name).Distinct().Order());
        var tops = c.tortPlaces.Children.Select(k => k.GetChild(0)).ToList();
        Assert.Equal(c.cakes.Skip(3).Select(s => s.Name), tops.Select(t => t.SpriteRenderer!.Sprite!.Name));
        foreach (var top in tops)
        {
            var decorations = top.Children.Where(d => d.Name != "candle").ToList();
            Assert.Equal(Pieces, decorations.Select(d => d.Name));
            Assert.All(decorations, d => Assert.Equal(d.Name + "_deco", d.SpriteRenderer!.Sprite!.Name));
            Assert.All(decorations, d => Assert.False(d.ActiveSelf));
        }
        // All three tops stand on the decorating spot at once with their candles behind the cake:
        // candles at different heights would show as a stack of flames.
        var candles = tops.Select(t => t.Find("candle")!).ToList();
        Assert.All(candles, k => Assert.Equal(candles[0].Position, k.Position));
        Assert.All(candles, k => Assert.Equal(candles[0].Find("Fire")!.Position, k.Find("Fire")!.Position));
        Assert.Empty(play.Warnings(orWorse: true));
    }

    [Fact]
    public void SpaceRunsThroughTheSceneWithoutAChoice()
    {
        var play = Play();
        for (var i = 0; i < 6; i++) play.Space();
        Assert.Equal(4, play.Controller.CurrentStage);
        Assert.Empty(play.Host.Errors);
    }
}
