using System.Numerics;
using Game.Celebration;
using Game.Preparation;
using Platform;

namespace Game.Tests.Themes;

/// <summary>The pirate party (scene 3) played on the real content with touches and clicks, from the cake to the way home.</summary>
public class PirateSceneTests
{
    private const int PirateScene = 3;

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("ZennuBirthday.slnx not found above " + AppContext.BaseDirectory);
    }

    private static HeadlessHost Pirate(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 9, ScreenWidth = width, ScreenHeight = height });
        host.Game.Scenes.UseContent(RepositoryContent()).RegisterAssembly(typeof(ScreenController).Assembly);
        var load = host.Game.Scenes.Load(PirateScene);
        host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        return host;
    }

    /// <summary>No error and no warning, but the two a host without folders always gives.</summary>
    private static void AssertQuiet(HeadlessHost host)
    {
        Assert.Empty(host.Errors.Select(e => e.Message));
        var warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)
            .Where(m => !m.StartsWith("preferences will not be saved: ", StringComparison.Ordinal) && !m.StartsWith("device id is for this run only: ", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(warnings);
    }

    /// <summary>The node's sprite lies inside what the camera shows (a hair of slack for the outline).</summary>
    private static void AssertInView(HeadlessHost host, Node node, string what)
    {
        var camera = host.Game.MainCamera!;
        var half = new Vector2(camera.OrthographicSize * host.Game.Screen.Aspect, camera.OrthographicSize);
        var centre = new Vector2(camera.Node.Position.X, camera.Node.Position.Y);
        var bounds = node.SpriteRenderer!.WorldBounds;
        const float slack = 0.05f;
        Assert.True(bounds.Min.X >= centre.X - half.X - slack && bounds.Max.X <= centre.X + half.X + slack
            && bounds.Min.Y >= centre.Y - half.Y - slack && bounds.Max.Y <= centre.Y + half.Y + slack,
            $"{what} at {bounds.Min}..{bounds.Max} is not inside the view ±{half} on {host.Game.Screen.Width}x{host.Game.Screen.Height}");
    }

    private static void Press(HeadlessHost host, Node buttons, string name)
    {
        var node = buttons.Find(name)!;
        host.Click(new Vector2(node.Position.X, node.Position.Y));
    }

    private static Node? MiddleItem(ScreenController c) => c.toyMenuTransform.Children.FirstOrDefault(t => MathF.Abs(t.Position.X) < 1f);

    [Theory]
    [InlineData(1280, 720, 0, "Chest")]
    [InlineData(1024, 768, 1, "Ship")]
    [InlineData(1680, 720, 2, "Barrel")]
    public void PiratePartyFromTheCakeToTheWayHome(int width, int height, int cakeIndex, string kind)
    {
        var host = Pirate(width, height);
        var game = host.Game;
        var c = game.FindComponent<ScreenController>()!;
        game.Prefs.SetFloat(PartyController.MenuPosKey, 0f);
        game.Prefs.SetFloat(PartyController.MenuPitchKey, 17.04f);
        game.Prefs.SetInt(PartyController.MenuIndexKey, 1);

        // ---- cake: choose one, then put every piece offered on it
        var choices = c.cakesScene.Children.Where(n => n.Name == "Cake Choice").ToList();
        Assert.Equal(3, choices.Count);
        host.Tap(host.ToScreen(choices[cakeIndex].Position));
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300), "the first offer of pieces");
        var top = c.correntTort!;
        Assert.Equal(kind, top.Parent!.Name);
        Assert.Equal(top.SpriteRenderer!.Sprite!.Name, choices[cakeIndex].SpriteRenderer!.Sprite!.Name);
        host.StepSeconds(0.5f);

        var spot = game.FindNode("Cake Spot")!.Position;
        var revealed = new List<string>();
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            var piece = c.OfferedPieces[revealed.Count % c.OfferedPieces.Count];
            var name = piece.SpriteRenderer!.Sprite!.Name;
            var offers = c.OffersMade;
            host.Drag(host.ToScreen(piece.Position), host.ToScreen(spot + new Vector3(0.3f, 0.3f, 0)), 24);
            Assert.True(host.StepUntil(() => c.OffersMade > offers, 300), $"the {name} piece settles on the {kind}");
            Assert.True(top.Find(name)!.ActiveSelf, $"the {name} decoration shows on the {kind}");
            revealed.Add(name);
            host.StepSeconds(0.5f);
        }
        Assert.Equal(5, revealed.Count);
        Assert.True(host.StepUntil(() => c.CurrentStage == 2, 120), "the toys come when the pieces run out");
        Assert.Equal(revealed.Distinct().Order(), c.cake!.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name).Order());

        // ---- toys: slide the tray, take three from the middle; the pile stays in sight
        host.Step(2);
        Assert.Equal(8, c.toyMenuTransform.ChildCount);
        host.Tap(host.ToScreen(game.FindNode("Arrow Next")!.Position));
        Assert.True(host.StepUntil(() => !c.moveToysMenu && MathF.Abs(c.toyMenuTransform.Position.X + 5f) < 1e-3f, 120), "the tray slid one toy");
        var taken = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            Assert.True(host.StepUntil(() => c.CanTakeToy && MiddleItem(c) is not null, 300), "a toy in the middle");
            var item = MiddleItem(c)!;
            taken.Add(item.SpriteRenderer!.Sprite!.Name);
            host.Tap(host.ToScreen(item.Position));
            Assert.True(host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), "the box drops");
        }
        Assert.Equal(taken, c.TakenToys.Select(s => s.Name));
        host.StepSeconds(3.5f);
        Assert.Equal(2, c.CurrentStage);
        foreach (var slot in c.toysPositions.Children) AssertInView(host, slot.GetChild(0), "a landed treasure box");
        Assert.True(host.StepUntil(() => c.CurrentStage == 3, 60), "the friends come 4 s after the third box");

        // ---- friends: invite the parrot, the crab and the turtle, change your mind about the crab
        host.Step(2);
        var friends = c.friendsScene.Children;
        foreach (var i in new[] { 0, 1, 4, 1 }) host.Tap(host.ToScreen(friends[i].Position));
        Assert.Equal(["pirate_friend_parrot", "pirate_friend_turtle"], c.InvitedFriends.Select(s => s.Name));
        var ok = c.okButton;
        Assert.True(host.StepUntil(() => Vector3.Distance(ok.Node.Position, c.okButtonPosition.Position) < 0.5f, 120), "the OK button slides in");
        host.Click(new Vector2(ok.Node.Position.X, ok.Node.Position.Y));
        Assert.Equal(4, c.CurrentStage);
        host.Step(2);

        // ---- the table: the invited friends, the decorated cake, the toys in the gifts
        var party = c.patyScene.GetComponent<PartyController>()!;
        var seats = c.patyScene.Children.Where(n => n.Name == "Char").ToList();
        Assert.Equal(5, seats.Count);
        Assert.Equal(["pirate_friend_parrot", "pirate_friend_turtle"], seats.Where(s => s.SpriteRenderer!.Sprite is not null).Select(s => s.SpriteRenderer!.Sprite!.Name));
        var presents = c.patyScene.Find("Present")!.Children.ToList();
        Assert.Equal(taken, presents.Select(p => p.SpriteRenderer!.Sprite!.Name));
        foreach (var p in presents)
        {
            AssertInView(host, p, $"the {p.SpriteRenderer!.Sprite!.Name} in its gift");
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
        Assert.False(ok.Node.ActiveSelf);

        // ---- candle: Zennu blows, the flame goes out, the smoke is left
        var candle = cake.Children.Single(n => n.Name == "candle");
        var flame = candle.Find("Fire")!.GetChild(0);
        Press(host, buttons, "Candle Button");
        Assert.True(host.StepUntil(() => game.Roots.Any(n => n.Name == "Wind"), 120), "the wind");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the candle show");
        host.Step();
        Assert.False(flame.Exists());
        Assert.Equal(0f, party.partyBack!.Color.a);

        // ---- balloons, then fireworks, five seconds each
        Press(host, buttons, "Balloons Button");
        host.StepSeconds(2.5f);
        Assert.Contains(game.Roots, n => n.Name == "Balloon");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the balloons");
        Press(host, buttons, "Fireworks Button");
        host.StepSeconds(1f);
        Assert.Contains(game.Roots, n => n.Name == "Firework");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the fireworks");
        host.StepSeconds(4f);
        Assert.DoesNotContain(game.Roots, n => n.Name is "Firework" or "Balloon" or "Confetti" or "Wind");

        // ---- home: the menu moves on by one theme and the title comes back
        Press(host, buttons, "Home Button");
        Assert.Equal(-17.04f, game.Prefs.GetFloat(PartyController.MenuPosKey));
        Assert.Equal(2, game.Prefs.GetInt(PartyController.MenuIndexKey));
        Assert.True(host.StepUntil(() => game.Scenes.ActiveSceneNumber == 0, 320), "the way back");
        AssertQuiet(host);
    }

    [Fact]
    public void EveryCakeTakesEveryPieceAndTheirCandlesStandAsOne()
    {
        // All three tops sit over the decorating spot, candles and all, while one cake is decorated:
        // a candle or flame of another height would show beside the chosen cake's own.
        var host = Pirate();
        var c = host.Game.FindComponent<ScreenController>()!;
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
        AssertQuiet(host);
    }

    [Fact]
    public void SpaceRunsThroughTheSceneWithoutAChoice()
    {
        var host = Pirate();
        var c = host.Game.FindComponent<ScreenController>()!;
        for (var i = 0; i < 6; i++)
        {
            host.Input.PressKey(Key.Space);
            host.Step(30);
        }
        Assert.Equal(4, c.CurrentStage);
        AssertQuiet(host);
    }
}
