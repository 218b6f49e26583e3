using System.Numerics;
using Game.Celebration;
using Game.Preparation;
using Platform;

namespace Game.Tests.Themes;

/// <summary>The authored jungle party (scene 5), played with scripted input from the cake to the way back to the title.</summary>
public class JungleSceneTests
{
    private const int JungleScene = 5;

    private static readonly string[] Pieces = ["banana", "coconut", "hibiscus", "mango", "watermelon", "butterfly", "paw", "palm"];

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("ZennuBirthday.slnx not found above " + AppContext.BaseDirectory);
    }

    private sealed class Play
    {
        public Play(int width = 1280, int height = 720, int seed = 9)
        {
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = width, ScreenHeight = height });
            Host.Game.Scenes.UseContent(RepositoryContent()).RegisterAssembly(typeof(ScreenController).Assembly);
            var load = Host.Game.Scenes.Load(JungleScene);
            Host.Step(2);
            Assert.True(load.Succeeded, load.Error?.Message);
            Controller = Host.Game.FindComponent<ScreenController>()!;
        }

        public HeadlessHost Host { get; }
        public ScreenController Controller { get; }
        public Node Node(string name) => Host.Game.FindNode(name) ?? throw new InvalidOperationException($"no node '{name}'");
        public void Tap(Vector3 world) => Host.Tap(Host.ToScreen(world));

        public void Drag(Vector3 from, Vector3 to)
        {
            Host.Input.Press(0, Host.ToScreen(from));
            Host.Step();
            for (var i = 1; i <= 24; i++)
            {
                Host.Input.Move(0, Host.ToScreen(Vector3.Lerp(from, to, i / 24f)));
                Host.Step();
            }
            Host.Step(6);
            Host.Input.Release(0);
            Host.Step();
        }

        public void Press(string button)
        {
            var node = Controller.partyButtons.Find(button)!;
            Host.Click(new Vector2(node.Position.X, node.Position.Y));
        }

        public Node? MiddleItem() => Controller.toyMenuTransform.Children.FirstOrDefault(c => MathF.Abs(c.Position.X) < 1f);

        /// <summary>Fails when the sprite of <paramref name="node"/> reaches out of the camera's view.</summary>
        public void AssertInView(Node node, string what)
        {
            var camera = Host.Game.MainCamera!;
            var low = camera.ScreenToWorldPoint(Vector3.Zero);
            var high = camera.ScreenToWorldPoint(new Vector3(Host.Game.Screen.Width, Host.Game.Screen.Height, 0f));
            var b = node.SpriteRenderer!.WorldBounds;
            const float slack = 0.05f;
            Assert.True(b.Min.X >= low.X - slack && b.Max.X <= high.X + slack && b.Min.Y >= low.Y - slack && b.Max.Y <= high.Y + slack,
                $"{what} spans ({b.Min.X:0.00}, {b.Min.Y:0.00})-({b.Max.X:0.00}, {b.Max.Y:0.00}); the view is ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
        }

        /// <summary>Fails when the sprites of <paramref name="nodes"/>, side by side, leave any part of the camera's view uncovered.</summary>
        public void AssertCoversView(string what, params Node[] nodes)
        {
            var camera = Host.Game.MainCamera!;
            var low = camera.ScreenToWorldPoint(Vector3.Zero);
            var high = camera.ScreenToWorldPoint(new Vector3(Host.Game.Screen.Width, Host.Game.Screen.Height, 0f));
            var bounds = nodes.Select(n => n.SpriteRenderer!.WorldBounds).ToList();
            var min = bounds.Select(b => b.Min).Aggregate(Vector3.Min);
            var max = bounds.Select(b => b.Max).Aggregate(Vector3.Max);
            Assert.True(min.X <= low.X && max.X >= high.X && min.Y <= low.Y && max.Y >= high.Y,
                $"{what} spans ({min.X:0.00}, {min.Y:0.00})-({max.X:0.00}, {max.Y:0.00}); the view is ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
        }

        /// <summary>Log lines at warning level or worse, but for the two a host without folders always writes.</summary>
        public IEnumerable<string> Complaints() => Host.Log.Entries
            .Where(e => e.Level >= LogLevel.Warning)
            .Select(e => e.Message)
            .Where(m => !m.StartsWith("preferences will not be saved: ", StringComparison.Ordinal) && !m.StartsWith("device id is for this run only: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1024, 768, 2)]
    [InlineData(1680, 720, 0)]
    public void ChildPlaysTheJunglePartyFromTheCakeToTheTitle(int width, int height, int cakeIndex)
    {
        var play = new Play(width, height);
        var host = play.Host;
        var game = host.Game;
        var c = play.Controller;
        game.Prefs.SetFloat(PartyController.MenuPosKey, 0f);
        game.Prefs.SetFloat(PartyController.MenuPitchKey, 17.04f);
        game.Prefs.SetInt(PartyController.MenuIndexKey, 3);
        Assert.Equal(1, c.CurrentStage);

        // ---- cake: the chosen cake flies to the spot and turns into its plain base; a second tap does nothing
        var choices = c.cakesScene.Children.Where(n => n.Name == "Cake Choice").ToList();
        Assert.Equal(["jungle_cake_a", "jungle_cake_b", "jungle_cake_c"], choices.Select(n => n.SpriteRenderer!.Sprite!.Name));
        var chosen = choices[cakeIndex];
        play.Tap(chosen.Position);
        play.Tap(choices[(cakeIndex + 1) % 3].Position);
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300), "the first offer of pieces");
        Assert.Equal(new[] { "jungle_cake_a_plain", "jungle_cake_b_plain", "jungle_cake_c_plain" }[cakeIndex], chosen.SpriteRenderer!.Sprite!.Name);
        var top = c.correntTort!;
        Assert.Equal(new[] { "Stump", "Pineapple", "Tiers" }[cakeIndex], top.Parent!.Name);

        // Every piece of the queue is dragged in its turn until the queue runs out.
        var spot = play.Node("Cake Spot").Position;
        var revealed = new List<string>();
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            var piece = c.OfferedPieces[0];
            var kind = piece.SpriteRenderer!.Sprite!.Name;
            Assert.Contains(kind, Pieces);
            var offers = c.OffersMade;
            play.Drag(piece.Position, spot + new Vector3(-0.3f, 0.4f, 0));
            Assert.True(host.StepUntil(() => c.OffersMade > offers, 300), $"the {kind} piece settles");
            Assert.True(top.Find(kind)!.ActiveSelf, $"the {kind} decoration shows");
            revealed.Add(kind);
            host.StepSeconds(0.6f);
        }
        Assert.Equal(5, revealed.Count);
        Assert.True(host.StepUntil(() => c.CurrentStage == 2, 120), "the toys stage comes by itself");
        var cake = c.cake!;
        Assert.Equal(revealed.Distinct().Order(), cake.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name).Order());
        Assert.Equal("jungle_candle", cake.Find("candle")!.SpriteRenderer!.Sprite!.Name);
        Assert.NotNull(cake.Find("candle/Fire"));

        // ---- toys: slide the tray once, then take three from the middle; the boxes land in view
        host.Step(2);
        var tray = c.toyMenuTransform;
        Assert.Equal(7, tray.ChildCount);
        play.Tap(play.Node("Arrow Next").Position);
        Assert.True(host.StepUntil(() => !c.moveToysMenu && MathF.Abs(tray.Position.X + 5f) < 1e-3f, 120), "the tray slid one toy");
        var taken = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            Assert.True(host.StepUntil(() => c.CanTakeToy && play.MiddleItem() is not null, 300), $"toy {n + 1} can be taken");
            var item = play.MiddleItem()!;
            taken.Add(item.SpriteRenderer!.Sprite!.Name);
            play.Tap(item.Position);
            Assert.False(c.CanTakeToy);
            Assert.True(host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), "the box drops");
        }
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
        play.Tap(friends[1].Position);
        play.Tap(friends[2].Position);
        play.Tap(friends[3].Position);
        play.Tap(friends[2].Position);
        Assert.Equal(["jungle_friend_toucan", "jungle_friend_giraffe"], c.InvitedFriends.Select(s => s.Name));
        var ok = c.okButton;
        // Canvas scaling on screens other than 720 px high rounds the end of the slide.
        Assert.True(host.StepUntil(() => Vector3.Distance(ok.Node.Position, c.okButtonPosition.Position) < 0.5f, 120), "the OK button slides in");
        host.Click(new Vector2(ok.Node.Position.X, ok.Node.Position.Y));
        Assert.Equal(4, c.CurrentStage);
        host.Step(2);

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
        var buttons = party.partyButtonTransform!;
        var flame = cake.Find("candle/Fire")!.GetChild(0);
        play.Press("Candle Button");
        Assert.True(host.StepUntil(() => game.Roots.Any(n => n.Name == "Wind"), 120), "the wind");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the candle show");
        host.Step();
        Assert.False(flame.Exists());

        play.Press("Balloons Button");
        host.StepSeconds(2.5f);
        Assert.Contains(game.Roots, n => n.Name == "Balloon");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the balloons");

        play.Press("Fireworks Button");
        host.StepSeconds(1f);
        Assert.Contains(game.Roots, n => n.Name == "Firework");
        Assert.True(host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the fireworks");
        host.StepSeconds(4f);
        Assert.DoesNotContain(game.Roots, n => n.Name is "Firework" or "Balloon" or "Confetti" or "Wind");

        // ---- home: the menu moves on by one theme and the title comes
        play.Press("Home Button");
        Assert.Equal(4, game.Prefs.GetInt(PartyController.MenuIndexKey));
        Assert.True(host.StepUntil(() => game.Scenes.ActiveSceneNumber == 0, 320), "the way back");
        Assert.Empty(host.Errors);
        Assert.Empty(play.Complaints());
    }

    [Fact]
    public void EveryCakeShowsOneCandleAndADecorationForEveryPiece()
    {
        var play = new Play();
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
        Assert.Empty(play.Complaints());
    }

    [Fact]
    public void SpaceRunsThroughTheSceneWithoutAChoice()
    {
        var play = new Play();
        for (var i = 0; i < 6; i++)
        {
            play.Host.Input.PressKey(Key.Space);
            play.Host.Step(30);
        }
        Assert.Equal(4, play.Controller.CurrentStage);
        Assert.Empty(play.Host.Errors);
    }
}
