using System.Numerics;
using Birthday.Celebration;
using Birthday.Preparation;
using Platform;

namespace Birthday.Tests.Celebration;

/// <summary>The garden game scene played with touches and clicks from the first stage to the return to the menu.</summary>
public class PartyContentTests
{
    private static HeadlessHost Garden()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 5, ScreenWidth = 1280, ScreenHeight = 720 });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(PartyController).Assembly);
        var load = host.Game.Scenes.Load(2);
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        return host;
    }

    private static void Space(HeadlessHost host)
    {
        host.Input.PressKey(Key.Space);
        host.Step();
    }

    private static void Press(HeadlessHost host, Node buttons, string name)
    {
        var node = buttons.Find(name)!;
        host.Click(new Vector2(node.Position.X, node.Position.Y));
    }

    [Fact]
    public void GardenPartyFromTheCakeToTheMenu()
    {
        var host = Garden();
        var game = host.Game;
        var c = game.FindComponent<ScreenController>()!;
        game.Prefs.SetFloat(PartyController.MenuPosKey, 0f);
        game.Prefs.SetFloat(PartyController.MenuPitchKey, 17.04f);
        game.Prefs.SetInt(PartyController.MenuIndexKey, 0);

        // Cake: choose the first one, put one decoration on it, move on.
        var choice = game.SceneNodes().First(n => n.Name == "Cake Choice");
        host.Tap(host.ToScreen(choice.Position));
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count > 0, 300), "the first offer of pieces");
        host.StepSeconds(0.5f);
        var offers = c.OffersMade;
        var piece = c.OfferedPieces[0];
        host.Drag(host.ToScreen(piece.Position), host.ToScreen(game.FindNode("Cake Spot")!.Position), 20);
        Assert.True(host.StepUntil(() => c.OffersMade > offers, 300), "the piece settling on the cake");
        Space(host);
        Assert.Equal(2, c.CurrentStage);

        // Toys: take the one in the middle of the tray.
        Assert.True(host.StepUntil(() => c.CanTakeToy && c.toyMenuTransform.Children.Any(t => MathF.Abs(t.Position.X) < 1f), 600), "the tray");
        var toy = c.toyMenuTransform.Children.First(t => MathF.Abs(t.Position.X) < 1f);
        host.Tap(host.ToScreen(toy.Position));
        Assert.Single(c.TakenToys);
        host.StepSeconds(3f);
        Space(host);

        // Friends: invite the first one.
        host.Step(2);
        host.Tap(host.ToScreen(c.friendsScene.GetChild(0).Position));
        Assert.Single(c.InvitedFriends);
        Space(host);
        Assert.Equal(4, c.CurrentStage);
        host.Step(2);

        // The table: only the invited friend sits at it, the toy is in the first present, the cake is there.
        var party = c.patyScene.GetComponent<PartyController>()!;
        var seats = c.patyScene.Children.Where(n => n.Name == "Char").ToList();
        Assert.Equal([c.InvitedFriends[0].Name], seats.Where(s => s.SpriteRenderer!.Sprite is not null).Select(s => s.SpriteRenderer!.Sprite!.Name));
        var presents = c.patyScene.Find("Present")!.Children.ToList();
        Assert.Same(c.TakenToys[0], presents[0].SpriteRenderer!.Sprite);
        Assert.All(presents.Skip(1), p => Assert.Null(p.SpriteRenderer!.Sprite));
        var cake = party.cake!;
        Assert.True(cake.ActiveInScene);
        Assert.Equal(c.patyScene.Find("cake")!.Position, cake.Position);
        Assert.Contains(cake.Children, d => d.ActiveSelf && d.Name != "candle");
        var buttons = party.partyButtonTransform!;
        Assert.True(buttons.ActiveInScene);
        Assert.False(c.okButton.Node.ActiveSelf);

        // Candle: the wind flies, the flame goes out, the smoke is left, the buttons come back.
        var fire = cake.Children.First(n => n.Name == "candle").Find("Fire")!;
        var flame = fire.GetChild(0);
        Press(host, buttons, "Candle Button");
        Assert.False(buttons.ActiveSelf);
        Assert.True(host.StepUntil(() => game.Roots.Any(n => n.Name == "Wind"), 120), "the wind");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the candle show");
        host.Step();
        Assert.False(flame.Exists());
        Assert.Equal(0f, party.partyBack!.Color.a);

        // Balloons: they rise and burst into confetti for five seconds.
        Press(host, buttons, "Balloons Button");
        Assert.True(party.partyPostAction!.simulate);
        host.StepSeconds(2.5f);
        Assert.Contains(game.Roots, n => n.Name == "Balloon");
        Assert.Contains(game.Roots, n => n.Name == "Confetti");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the balloons");

        // Fireworks: five seconds of them, then none is left.
        Press(host, buttons, "Fireworks Button");
        host.StepSeconds(1f);
        Assert.Contains(game.Roots, n => n.Name == "Firework");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the fireworks");
        host.StepSeconds(4f);
        Assert.DoesNotContain(game.Roots, n => n.Name is "Firework" or "Balloon" or "Confetti" or "Wind");

        // Home: the menu is moved on by one theme and scene 0 comes after five seconds.
        Press(host, buttons, "Home Button");
        Assert.Equal(-17.04f, game.Prefs.GetFloat(PartyController.MenuPosKey));
        Assert.Equal(1, game.Prefs.GetInt(PartyController.MenuIndexKey));
        Assert.Equal(2, game.Scenes.ActiveSceneNumber);
        Assert.True(host.StepUntil(() => game.Scenes.ActiveSceneNumber == 0, 320), "the way back");
        Assert.Empty(host.Errors);
    }
}
