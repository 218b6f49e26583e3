using System.Numerics;
using Game.Celebration;
using Game.Preparation;
using Platform;

namespace Game.Tests.Themes;

/// <summary>The authored space party (scene 4), played with scripted input from the cake to the way back to the title.</summary>
public class SpaceSceneTests
{
    private const int SpaceScene = 4;

    private static readonly string[] Pieces = ["rocket", "moon", "planet", "comet", "ufo", "satellite", "galaxy", "telescope"];

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("ZennuBirthday.slnx not found above " + AppContext.BaseDirectory);
    }

    private sealed class Play
    {
        public Play(int width = 1280, int height = 720, int seed = 3)
        {
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = width, ScreenHeight = height });
            Host.Game.Scenes.UseContent(RepositoryContent()).RegisterAssembly(typeof(ScreenController).Assembly);
            var load = Host.Game.Scenes.Load(SpaceScene);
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

        public void Space()
        {
            Host.Input.PressKey(Key.Space);
            Host.Step(30);
        }

        public Node? MiddleItem() => Controller.toyMenuTransform.Children.FirstOrDefault(c => MathF.Abs(c.Position.X) < 1f);

        /// <summary>Warnings besides the two the headless host gives for keeping preferences and the device id in memory.</summary>
        public IEnumerable<string> Warnings => Host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)
            .Where(m => !m.StartsWith("preferences will not be saved: ", StringComparison.Ordinal) && !m.StartsWith("device id is for this run only: ", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCakeTopHasADecorationForEveryPieceAndOneCandle()
    {
        var play = new Play();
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
        var play = new Play(seed: 3 + choice);
        var host = play.Host;
        var game = host.Game;
        var c = play.Controller;
        Assert.Equal(1, c.CurrentStage);
        Assert.Equal(Color.FromHex("#262C6C"), game.MainCamera!.BackgroundColor);

        // ---- cake: choose it, then drag every piece offered onto it until they run out
        var choices = c.cakesScene.Children.Where(n => n.Name == "Cake Choice").ToList();
        Assert.Equal(3, choices.Count);
        play.Tap(choices[choice].Position);
        Assert.True(host.StepUntil(() => c.OfferedPieces.Count == 3, 300), "the first offer of pieces");
        Assert.Equal(decorating, choices[choice].SpriteRenderer!.Sprite!.Name);
        var top = c.correntTort!;
        host.StepSeconds(1f);

        var spot = play.Node("Cake Spot").Position;
        var revealed = new List<string>();
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            var piece = c.OfferedPieces[choice % c.OfferedPieces.Count];
            var kind = piece.SpriteRenderer!.Sprite!.Name;
            var offers = c.OffersMade;
            play.Drag(piece.Position, spot + new Vector3(0.3f, 0.2f, 0));
            Assert.True(host.StepUntil(() => c.OffersMade > offers, 300), $"the {kind} piece settles");
            Assert.True(top.Find(kind)!.ActiveSelf, $"the {kind} decoration shows");
            revealed.Add(kind);
            host.StepSeconds(0.6f);
        }
        Assert.Equal(5, revealed.Count);
        Assert.True(host.StepUntil(() => c.CurrentStage == 2, 120), "the toys stage comes by itself");
        var cake = c.cake!;
        Assert.Equal(revealed.Distinct().Order(), cake.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name).Order());

        // ---- toys: slide the tray one toy on, then take three from the middle
        host.Step(2);
        var tray = c.toyMenuTransform;
        Assert.Equal(7, tray.ChildCount);
        Assert.All(tray.Children, t => Assert.NotNull(t.SpriteRenderer!.Sprite));
        play.Tap(play.Node("Arrow Next").Position);
        Assert.True(host.StepUntil(() => !c.moveToysMenu && MathF.Abs(tray.Position.X + 5f) < 1e-3f, 120), "the tray slid one toy");
        for (var n = 0; n < 3; n++)
        {
            Assert.True(host.StepUntil(() => c.CanTakeToy && play.MiddleItem() is not null, 300), $"toy {n + 1} in the middle");
            var item = play.MiddleItem()!;
            play.Tap(item.Position);
            Assert.False(c.CanTakeToy);
            Assert.True(host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), "the box drops");
        }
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
        play.Tap(friends[0].Position);
        play.Tap(friends[3].Position);
        Assert.Equal(["space_friend_alien", "space_friend_star"], c.InvitedFriends.Select(s => s.Name));
        var ok = c.okButton;
        Assert.True(host.StepUntil(() => ok.Node.Position == c.okButtonPosition.Position, 120), "the OK button rests");
        host.Click(new Vector2(ok.Node.Position.X, ok.Node.Position.Y));
        Assert.Equal(4, c.CurrentStage);
        host.Step(2);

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

        // Candle: the flame goes out and the buttons come back.
        var flame = cake.Find("candle/Fire")!.GetChild(0);
        play.Press("Candle Button");
        Assert.True(host.StepUntil(() => game.Roots.Any(n => n.Name == "Wind"), 120), "the wind");
        Assert.True(host.StepUntil(() => c.partyButtons.ActiveSelf, 300), "the end of the candle show");
        host.Step();
        Assert.False(flame.Exists());

        // Balloons, then fireworks.
        play.Press("Balloons Button");
        host.StepSeconds(2.5f);
        Assert.Contains(game.Roots, n => n.Name == "Balloon");
        Assert.True(host.StepUntil(() => c.partyButtons.ActiveSelf, 300), "the end of the balloons");
        play.Press("Fireworks Button");
        host.StepSeconds(1f);
        Assert.Contains(game.Roots, n => n.Name == "Firework");
        Assert.True(host.StepUntil(() => c.partyButtons.ActiveSelf, 300), "the end of the fireworks");
        host.StepSeconds(4f);
        Assert.DoesNotContain(game.Roots, n => n.Name is "Firework" or "Balloon" or "Confetti" or "Wind");
        Assert.Empty(host.Errors);
        Assert.Empty(play.Warnings);

        // Home: back to the title.
        play.Press("Home Button");
        Assert.True(host.StepUntil(() => game.Scenes.ActiveSceneNumber == 0, 320), "the way back");
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void TheBackdropCoversAndThePartyStaysInViewOnEveryScreenShape(int width, int height)
    {
        var play = new Play(width, height);
        var c = play.Controller;
        var camera = play.Host.Game.MainCamera!;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * width / height;
        var cam = camera.Node.Position;

        void InView(Node node)
        {
            var b = node.SpriteRenderer!.WorldBounds;
            Assert.True(b.Min.X >= cam.X - halfWidth - 1e-3f && b.Max.X <= cam.X + halfWidth + 1e-3f
                && b.Min.Y >= cam.Y - halfHeight - 1e-3f && b.Max.Y <= cam.Y + halfHeight + 1e-3f,
                $"'{node.Name}' ({b.Min.X:0.00}, {b.Min.Y:0.00})-({b.Max.X:0.00}, {b.Max.Y:0.00}) lies outside the {width}x{height} view");
        }

        // The backdrop and its wings cover the view whatever its shape.
        var backdrop = play.Node("Backdrop");
        var covered = backdrop.Children.Append(backdrop).Select(n => n.SpriteRenderer!.WorldBounds).ToList();
        Assert.True(covered.Min(b => b.Min.X) <= cam.X - halfWidth && covered.Max(b => b.Max.X) >= cam.X + halfWidth);
        Assert.True(covered.All(b => b.Min.Y <= cam.Y - halfHeight + 1e-3f && b.Max.Y >= cam.Y + halfHeight - 1e-3f));

        for (var i = 0; i < 3; i++) play.Space();
        Assert.Equal(4, c.CurrentStage);
        foreach (var present in c.patyScene.Find("Present")!.Children) InView(present.GetChild(0));
        foreach (var seat in c.patyScene.Children.Where(n => n.Name == "Char")) InView(seat);
        Assert.Empty(play.Host.Errors);
    }
}
