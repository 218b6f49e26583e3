using System.Numerics;
using Birthday.Celebration;
using Birthday.Preparation;
using Platform;

namespace Birthday.Tests.Themes;

/// <summary>One authored theme scene on the repository's content in a headless host, with the moves a child makes through it.</summary>
internal sealed class ThemeScenePlay
{
    public ThemeScenePlay(int scene, int width = 1280, int height = 720, int seed = 9, IAudioDevice? audio = null)
    {
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = width, ScreenHeight = height, AudioDevice = audio });
        Host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
        var load = Host.Game.Scenes.Load(scene);
        Host.Step(2);
        Assert.True(load.Succeeded, load.Error?.Message);
        Controller = Host.Game.FindComponent<ScreenController>()!;
    }

    public HeadlessHost Host { get; }
    public ScreenController Controller { get; }

    /// <summary>Stores the title menu as resting on theme <paramref name="index"/>, one theme 17.04 apart, so the way home can be checked to move it on.</summary>
    public void MenuLeftAt(int index)
    {
        var prefs = Host.Game.Prefs;
        prefs.SetFloat(PartyController.MenuPosKey, 0f);
        prefs.SetFloat(PartyController.MenuPitchKey, 17.04f);
        prefs.SetInt(PartyController.MenuIndexKey, index);
    }

    public Node Node(string name) => Host.Game.FindNode(name) ?? throw new InvalidOperationException($"no node '{name}'");
    public void Tap(Vector3 world) => Host.Tap(Host.ToScreen(world));

    /// <summary>Drags a finger in world space; <paramref name="hold"/> rests it on the target a few frames before lifting, as a child does.</summary>
    public void Drag(Vector3 from, Vector3 to, bool hold = true)
    {
        if (!hold)
        {
            Host.Drag(Host.ToScreen(from), Host.ToScreen(to), 24);
            return;
        }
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

    /// <summary>Clicks a party button, found in <paramref name="row"/> or else in the controller's own row.</summary>
    public void Press(string button, Node? row = null)
    {
        var node = (row ?? Controller.partyButtons).Find(button)!;
        Host.Click(new Vector2(node.Position.X, node.Position.Y));
    }

    public void Space()
    {
        Host.Input.PressKey(Key.Space);
        Host.Step(30);
    }

    public IReadOnlyList<Node> CakeChoices() => Controller.cakesScene.Children.Where(n => n.Name == "Cake Choice").ToList();

    /// <summary>Taps the chosen cake (and any other taps after it) and waits for the first pieces; returns the top being decorated.</summary>
    public Node ChooseCake(Node chosen, params Node[] thenTap)
    {
        Tap(chosen.Position);
        foreach (var other in thenTap) Tap(other.Position);
        Assert.True(Host.StepUntil(() => Controller.OfferedPieces.Count == 3, 300), "the first offer of pieces");
        return Controller.correntTort!;
    }

    /// <summary>Drags offered pieces onto the cake spot until they run out and checks each decoration shows; returns the kinds placed.</summary>
    /// <param name="pick">Which offered piece to take, given how many are placed (taken modulo the offer).</param>
    /// <param name="before">Checks a piece's kind before it is dragged.</param>
    /// <param name="on">Added to the failure messages to say where the piece goes.</param>
    public List<string> PlaceEveryPiece(Node top, Func<int, int> pick, Vector3 nudge, float pause, bool hold = true, Action<string>? before = null, string on = "")
    {
        var c = Controller;
        var spot = Node("Cake Spot").Position;
        var revealed = new List<string>();
        while (c.CurrentStage == 1 && c.OfferedPieces.Count > 0)
        {
            var piece = c.OfferedPieces[pick(revealed.Count) % c.OfferedPieces.Count];
            var kind = piece.SpriteRenderer!.Sprite!.Name;
            before?.Invoke(kind);
            var offers = c.OffersMade;
            // A piece can be picked up once it has grown in.
            Assert.True(Host.StepUntil(() => c.Draggables.Any(d => ReferenceEquals(d.transform, piece)), 60), $"the {kind} piece grows in{on}");
            Drag(piece.Position, spot + nudge, hold);
            Assert.True(Host.StepUntil(() => c.OffersMade > offers, 300), $"the {kind} piece settles{on}");
            Assert.True(top.Find(kind)!.ActiveSelf, $"the {kind} decoration shows{on}");
            revealed.Add(kind);
            Host.StepSeconds(pause);
        }
        Assert.Equal(5, revealed.Count);
        return revealed;
    }

    /// <summary>Waits for the toys stage and checks the finished cake wears what was placed; returns the cake.</summary>
    public Node AwaitToys(IReadOnlyList<string> revealed, string message)
    {
        Assert.True(Host.StepUntil(() => Controller.CurrentStage == 2, 120), message);
        var cake = Controller.cake!;
        Assert.Equal(revealed.Distinct().Order(), cake.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name).Order());
        return cake;
    }

    public void SlideTray()
    {
        var c = Controller;
        Tap(Node("Arrow Next").Position);
        Assert.True(Host.StepUntil(() => !c.moveToysMenu && MathF.Abs(c.toyMenuTransform.Position.X + 5f) < 1e-3f, 120), "the tray slid one toy");
    }

    public Node? MiddleItem() => Controller.toyMenuTransform.Children.FirstOrDefault(c => MathF.Abs(c.Position.X) < 1f);

    /// <summary>Takes three toys from the middle of the tray and waits for each box to drop; returns the toys' names.</summary>
    /// <param name="ready">The failure message while waiting for toy n (from 1).</param>
    /// <param name="locksAfterTake">Also checks that no further toy can be taken at once.</param>
    public List<string> TakeThreeToys(Func<int, string> ready, bool locksAfterTake)
    {
        var c = Controller;
        var taken = new List<string>();
        for (var n = 0; n < 3; n++)
        {
            Assert.True(Host.StepUntil(() => c.CanTakeToy && MiddleItem() is not null, 300), ready(n + 1));
            var item = MiddleItem()!;
            taken.Add(item.SpriteRenderer!.Sprite!.Name);
            Tap(item.Position);
            if (locksAfterTake) Assert.False(c.CanTakeToy);
            Assert.True(Host.StepUntil(() => item.Parent?.GetComponent<Rigidbody2D>() is not null, 600), "the box drops");
        }
        return taken;
    }

    /// <summary>Taps the friends at these places in turn (a second tap sends one home).</summary>
    public void Invite(params int[] friends)
    {
        var row = Controller.friendsScene.Children;
        foreach (var i in friends) Tap(row[i].Position);
    }

    /// <summary>Waits for the OK button to come in and clicks it, which opens the party.</summary>
    /// <param name="within">How near its rest it must come; null for exactly on it.</param>
    public Node PressOk(float? within, string message)
    {
        var c = Controller;
        var ok = c.okButton;
        Assert.True(Host.StepUntil(() => within is { } d ? Vector3.Distance(ok.Node.Position, c.okButtonPosition.Position) < d : ok.Node.Position == c.okButtonPosition.Position, 120), message);
        Host.Click(new Vector2(ok.Node.Position.X, ok.Node.Position.Y));
        Assert.Equal(4, c.CurrentStage);
        Host.Step(2);
        return ok.Node;
    }

    /// <summary>The shortest way to the birthday table: the first cake with one decoration, no toys, every friend invited.</summary>
    public void ToTheTable()
    {
        var c = Controller;
        var top = ChooseCake(CakeChoices()[0]);
        var offers = c.OffersMade;
        var piece = c.OfferedPieces[0];
        Assert.True(Host.StepUntil(() => c.Draggables.Any(d => ReferenceEquals(d.transform, piece)), 60), "the piece grows in");
        Drag(piece.Position, Node("Cake Spot").Position);
        Assert.True(Host.StepUntil(() => c.OffersMade > offers, 300), "the piece settles");
        Assert.NotNull(top);
        Space();
        Space();
        Invite(Enumerable.Range(0, c.friendsScene.ChildCount).ToArray());
        Space();
        Assert.Equal(4, c.CurrentStage);
    }

    /// <summary>Plays the candle, the balloons and the fireworks, each to its end, and checks nothing of them is left after.</summary>
    /// <param name="buttons">The row waited on to come back; pressed too unless <paramref name="pressOn"/> is given.</param>
    public void Shows(Node flame, Node buttons, Node? pressOn = null, Action? afterCandle = null)
    {
        var game = Host.Game;
        var row = pressOn ?? buttons;
        Press("Candle Button", row);
        Assert.True(Host.StepUntil(() => game.Roots.Any(n => n.Name == "Wind"), 120), "the wind");
        Assert.True(Host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the candle show");
        Host.Step();
        Assert.False(flame.Exists());
        afterCandle?.Invoke();

        Press("Balloons Button", row);
        Host.StepSeconds(2.5f);
        Assert.Contains(game.Roots, n => n.Name == "Balloon");
        Assert.True(Host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the balloons");

        Press("Fireworks Button", row);
        Host.StepSeconds(1f);
        Assert.Contains(game.Roots, n => n.Name == "Firework");
        Assert.True(Host.StepUntil(() => buttons.ActiveSelf, 300), "the end of the fireworks");
        Host.StepSeconds(4f);
        Assert.DoesNotContain(game.Roots, n => n.Name is "Firework" or "Balloon" or "Confetti" or "Wind");
    }

    public void AwaitTitle() => Assert.True(Host.StepUntil(() => Host.Game.Scenes.ActiveSceneNumber == 0, 320), "the way back");

    /// <summary>Log lines at warning level (or worse, with <paramref name="orWorse"/>), but for the two a host without folders always writes.</summary>
    public IEnumerable<string> Warnings(bool orWorse = false) => Host.Log.Entries
        .Where(e => orWorse ? e.Level >= LogLevel.Warning : e.Level == LogLevel.Warning)
        .Select(e => e.Message)
        .Where(m => !m.StartsWith("preferences will not be saved: ", StringComparison.Ordinal) && !m.StartsWith("device id is for this run only: ", StringComparison.Ordinal));

    /// <summary>No error and no warning, but the two a host without folders always gives.</summary>
    public void AssertQuiet()
    {
        Assert.Empty(Host.Errors.Select(e => e.Message));
        Assert.Empty(Warnings().ToList());
    }

    /// <summary>The world corners of what the camera shows.</summary>
    public (Vector3 Low, Vector3 High) View()
    {
        var camera = Host.Game.MainCamera!;
        return (camera.ScreenToWorldPoint(Vector3.Zero), camera.ScreenToWorldPoint(new Vector3(Host.Game.Screen.Width, Host.Game.Screen.Height, 0f)));
    }

    /// <summary>Fails when the sprite of <paramref name="node"/> reaches out of the camera's view by more than <paramref name="slack"/>.</summary>
    public void AssertInView(Node node, string what, float slack = 0.05f)
    {
        var (low, high) = View();
        var b = node.SpriteRenderer!.WorldBounds;
        Assert.True(b.Min.X >= low.X - slack && b.Max.X <= high.X + slack && b.Min.Y >= low.Y - slack && b.Max.Y <= high.Y + slack,
            $"{what} spans ({b.Min.X:0.00}, {b.Min.Y:0.00})-({b.Max.X:0.00}, {b.Max.Y:0.00}); the {Host.Game.Screen.Width}x{Host.Game.Screen.Height} view is ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
    }

    /// <summary>Fails when the sprites of <paramref name="nodes"/>, side by side, leave any part of the camera's view uncovered.</summary>
    public void AssertCoversView(string what, params Node[] nodes)
    {
        var (low, high) = View();
        var bounds = nodes.Select(n => n.SpriteRenderer!.WorldBounds).ToList();
        var min = bounds.Select(b => b.Min).Aggregate(Vector3.Min);
        var max = bounds.Select(b => b.Max).Aggregate(Vector3.Max);
        Assert.True(min.X <= low.X && max.X >= high.X && min.Y <= low.Y && max.Y >= high.Y,
            $"{what} spans ({min.X:0.00}, {min.Y:0.00})-({max.X:0.00}, {max.Y:0.00}); the view is ({low.X:0.00}, {low.Y:0.00})-({high.X:0.00}, {high.Y:0.00})");
    }
}
