using System.Numerics;
using Birthday.Celebration;
using Platform;

namespace Birthday.Tests.Themes;

/// <summary>The pirate party (scene 3) played on the real content with touches and clicks, from the cake to the way home.</summary>
public class PirateSceneTests
{
    private const int PirateScene = 3;

    private static ThemeScenePlay Pirate(int width = 1280, int height = 720) => new(PirateScene, width, height, seed: 9);

    [Theory]
    [InlineData(1280, 720, 0, "Chest")]
    [InlineData(1024, 768, 1, "Ship")]
    [InlineData(1680, 720, 2, "Barrel")]
    public void PiratePartyFromTheCakeToTheWayHome(int width, int height, int cakeIndex, string kind)
    {
        var play = Pirate(width, height);
        var host = play.Host;
        var game = host.Game;
        var c = play.Controller;
        play.MenuLeftAt(1);

        // ---- cake: choose one, then put every piece offered on it
        var choices = play.CakeChoices();
        Assert.Equal(3, choices.Count);
        var top = play.ChooseCake(choices[cakeIndex]);
        Assert.Equal(kind, top.Parent!.Name);
        Assert.Equal(top.SpriteRenderer!.Sprite!.Name, choices[cakeIndex].SpriteRenderer!.Sprite!.Name);
        host.StepSeconds(0.5f);

        var revealed = play.PlaceEveryPiece(top, placed => placed, new Vector3(0.3f, 0.3f, 0), 0.5f, hold: false, on: $" on the {kind}");
        play.AwaitToys(revealed, "the toys come when the pieces run out");

        // ---- toys: slide the tray, take three from the middle; the pile stays in sight
        host.Step(2);
        Assert.Equal(8, c.toyMenuTransform.ChildCount);
        play.SlideTray();
        var taken = play.TakeThreeToys(_ => "a toy in the middle", locksAfterTake: false);
        Assert.Equal(taken, c.TakenToys.Select(s => s.Name));
        host.StepSeconds(3.5f);
        Assert.Equal(2, c.CurrentStage);
        foreach (var slot in c.toysPositions.Children) play.AssertInView(slot.GetChild(0), "a landed treasure box");
        Assert.True(host.StepUntil(() => c.CurrentStage == 3, 60), "the friends come 4 s after the third box");

        // ---- friends: invite the parrot, the crab and the turtle, change your mind about the crab
        host.Step(2);
        play.Invite(0, 1, 4, 1);
        Assert.Equal(["pirate_friend_parrot", "pirate_friend_turtle"], c.InvitedFriends.Select(s => s.Name));
        var ok = play.PressOk(within: 0.5f, "the OK button slides in");

        // ---- the table: the invited friends, the decorated cake, the toys in the gifts
        var party = c.patyScene.GetComponent<PartyController>()!;
        var seats = c.patyScene.Children.Where(n => n.Name == "Char").ToList();
        Assert.Equal(5, seats.Count);
        Assert.Equal(["pirate_friend_parrot", "pirate_friend_turtle"], seats.Where(s => s.SpriteRenderer!.Sprite is not null).Select(s => s.SpriteRenderer!.Sprite!.Name));
        var presents = c.patyScene.Find("Present")!.Children.ToList();
        Assert.Equal(taken, presents.Select(p => p.SpriteRenderer!.Sprite!.Name));
        foreach (var p in presents)
        {
            play.AssertInView(p, $"the {p.SpriteRenderer!.Sprite!.Name} in its gift");
            // The bottom of a gift may go under the edge of a 21:9 screen with the table's feet; most of it shows.
            var box = p.Find("Box")!.SpriteRenderer!.WorldBounds;
            var bottom = -game.MainCamera!.OrthographicSize;
            Assert.True(box.Max.Y - MathF.Max(box.Min.Y, bottom) > 0.8f * box.Size.Y, $"{p.Name}'s gift box is mostly off screen");
        }
        var cake = party.cake!;
        Assert.True(cake.ActiveInScene);
        Assert.Equal(top.SpriteRenderer!.Sprite, cake.SpriteRenderer!.Sprite);
        Assert.True(cake.SpriteRenderer.Enabled);
        Assert.Equal(c.patyScene.Find("cake")!.Position, cake.Position);
        var buttons = party.partyButtonTransform!;
        Assert.True(buttons.ActiveInScene);
        Assert.False(ok.ActiveSelf);

        // ---- candle: Zennu blows, the flame goes out, the smoke is left
        var candle = cake.Children.Single(n => n.Name == "candle");
        var flame = candle.Find("Fire")!.GetChild(0);
        play.Shows(flame, buttons, afterCandle: () => Assert.Equal(0f, party.partyBack!.Color.a));

        // ---- home: the menu moves on by one theme and the title comes back
        play.Press("Home Button", buttons);
        Assert.Equal(-17.04f, game.Prefs.GetFloat(PartyController.MenuPosKey));
        Assert.Equal(2, game.Prefs.GetInt(PartyController.MenuIndexKey));
        play.AwaitTitle();
        play.AssertQuiet();
    }

    [Fact]
    public void EveryCakeTakesEveryPieceAndTheirCandlesStandAsOne()
    {
        // All three tops sit over the decorating spot, candles and all, while one cake is decorated:
        // a candle or flame of another height would show beside the chosen cake's own.
        var play = Pirate();
        var c = play.Controller;
        var pieces = c.cakesElements.Select(s => s.Name).Distinct().Order().ToList();
        Assert.Equal(8, pieces.Count);

        var tops = c.tortPlaces.Children.Select(k => k.GetChild(0)).ToList();
        Assert.Equal(c.cakes.Skip(3).Select(s => s.Name), tops.Select(t => t.SpriteRenderer!.Sprite!.Name));
        foreach (var top in tops)
        {
            var decorations = top.Children.Where(d => d.Name != "candle").ToList();
            Assert.Equal(pieces, decorations.Select(d => d.Name).Order());
            Assert.All(decorations, d => Assert.Equal(d.Name + "_deco", d.SpriteRenderer!.Sprite!.Name));
            Assert.All(decorations, d => Assert.False(d.ActiveSelf));
        }

        var candles = tops.Select(t => t.Children.Single(n => n.Name == "candle")).ToList();
        Assert.All(candles, k => Assert.True(k.ActiveSelf));
        var wax = candles.Select(k => k.GetComponentsInChildren<SpriteRenderer>().Single(r => r.Sprite!.Name == "pirate_candle").WorldBounds).ToList();
        var flames = candles.Select(k => k.Find("Fire")!.GetChild(0).Position).ToList();
        for (var i = 1; i < candles.Count; i++)
        {
            Assert.True(Vector3.Distance(wax[0].Center, wax[i].Center) < 1e-4f && Vector3.Distance(wax[0].Size, wax[i].Size) < 1e-4f, $"candle {i} stands apart");
            Assert.True(Vector3.Distance(flames[0], flames[i]) < 1e-4f, $"flame {i} burns apart");
        }
        play.AssertQuiet();
    }

    [Fact]
    public void SpaceRunsThroughTheSceneWithoutAChoice()
    {
        var play = Pirate();
        var c = play.Controller;
        for (var i = 0; i < 6; i++) play.Space();
        Assert.Equal(4, c.CurrentStage);
        play.AssertQuiet();
    }
}
