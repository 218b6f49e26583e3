using System.Numerics;
using Birthday.Autoplay;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>
/// Where a scene's key pieces (buttons, characters, cake, presents) are on the screen, in pixels
/// with the origin at the bottom left, and what is wrong with their layout on this screen:
/// a piece reaching off the screen, presents on top of each other, a button over the tray.
/// Shared by the headless layout tests and the window tests, which photograph the same frames.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The screen shapes every scene is laid out for: 4 : 3, 16 : 9 and 21 : 9.</summary>
    public static readonly (int Width, int Height)[] Shapes = [(800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080)];

    /// <summary>A game scene's stages, as the autoplay player names them, and the number of the stage that shows each.</summary>
    public static readonly (string Name, AutoPlayPhase Phase)[] Stages =
        [("cake", AutoPlayPhase.Cake), ("toys", AutoPlayPhase.Toys), ("friends", AutoPlayPhase.Friends), ("table", AutoPlayPhase.Party)];

    public static readonly (int Scene, string Name)[] Themes = [(2, "garden"), (3, "pirate"), (4, "space"), (5, "jungle")];

    /// <summary>Seconds into the title by which its friends have walked in and its name is up.</summary>
    public const float TitleSettledSeconds = 7f;

    /// <summary>Pieces drawn as bands across the whole screen: they may run past its sides, but nothing may cover them.</summary>
    private static readonly HashSet<string> Bands = ["tray"];

    /// <summary>Pixels a piece may reach past the edge (an outline's antialiasing).</summary>
    private const float Slack = 2f;

    public static HeadlessHost Host(int width, int height, int seed = AutoPlayer.DefaultSeed)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = width, ScreenHeight = height });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
        return host;
    }

    /// <summary>The key pieces on screen now, by name.</summary>
    public static List<(string Name, Rect Rect)> KeyPieces(Platform.Game game)
    {
        var pieces = new List<(string, Rect)>();
        Rect? OnScreen(Node? node)
        {
            if (node is null || !node.ActiveInScene) return null;
            var r = node.SpriteRenderer;
            if (r is null || !r.Enabled || r.Sprite is null) return null;
            var b = r.WorldBounds;
            var camera = game.MainCamera!;
            var low = camera.WorldToScreenPoint(b.Min);
            var high = camera.WorldToScreenPoint(b.Max);
            return Rect.FromMinMax(new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
        }
        void Sprite(string name, Node? node)
        {
            if (OnScreen(node) is { } rect) pieces.Add((name, rect));
        }
        void Ui(string name, Node? node)
        {
            if (node is null || !node.ActiveInScene) return;
            if (node.GetComponent<RectTransform>() is { } rt) pieces.Add((name, rt.WorldRect));
        }

        // The controller that came first keeps the button; the scene's own copy steps aside.
        foreach (var back in game.FindComponents<BackButtonController>())
            if (back.buttonRect is { } rect && rect.Node.ActiveInScene) Ui("back button", rect.Node);

        if (game.FindComponent<ScreenController>() is { } sc)
        {
            foreach (var stage in new[] { sc.cakesScene, sc.toysScene, sc.friendsScene })
                if (stage.ActiveInScene) Sprite("Zennu", stage.Find("Main"));
            if (sc.cakesScene.ActiveInScene)
            {
                foreach (var choice in sc.cakesScene.Children.Where(n => n.Name == "Cake Choice")) Sprite("cake choice", choice);
                foreach (var piece in sc.OfferedPieces) Sprite("piece", piece);
            }
            if (sc.toysScene.ActiveInScene)
            {
                var tray = sc.toyMenuTransform.Parent!;
                Sprite("arrow next", tray.Find("Arrow Next"));
                Sprite("arrow back", tray.Find("Arrow Back"));
                Sprite("tray", tray.Find("Board"));
                Sprite("box spot", sc.prizeBox);
            }
            if (sc.friendsScene.ActiveInScene)
                foreach (var friend in sc.friendsScene.Children) Sprite(friend.Name, friend);
            if (sc.patyScene.ActiveInScene)
            {
                Sprite("Zennu", sc.patyScene.Find("Main"));
                foreach (var child in sc.patyScene.Children)
                {
                    if (child.Name == "Char") Sprite($"friend {child.SpriteRenderer?.Sprite?.Name}", child);
                    if (child.Name == "Present")
                        foreach (var present in child.Children)
                            // A present is its box and the toy peeking out of it.
                            if (OnScreen(present) is { } toy && OnScreen(present.Find("Box")) is { } box)
                                pieces.Add(($"present {present.Name}", Rect.FromMinMax(Vector2.Min(toy.Min, box.Min), Vector2.Max(toy.Max, box.Max))));
                }
                Sprite("cake", sc.cake);
                Sprite("table", sc.patyScene.Find("Table"));
                foreach (var button in sc.partyButtons.Children) Ui(button.Name, button);
            }
            if (sc.okButton.Interactable && Vector3.Distance(sc.okButton.Node.Position, sc.okButtonPosition.Position) < 1f) Ui("OK button", sc.okButton.Node);
        }

        if (game.FindComponent<TitleScreen>() is { } title)
        {
            Sprite("name", title.gameName?.Children.FirstOrDefault());
            foreach (var friend in title.charecters) Sprite(friend!.Name, friend.Children.FirstOrDefault());
        }

        if (game.FindComponent<MenuController>() is { } menu)
        {
            foreach (var button in menu.buttons) Sprite(button.Name, button);
            Sprite("frame", menu.borderTr);
        }
        return pieces;
    }

    /// <summary>What is wrong with the layout now; empty when every key piece is whole on the screen and clear of the others it must not cover.</summary>
    public static List<string> Problems(Platform.Game game)
    {
        var (w, h) = (game.Screen.Width, game.Screen.Height);
        var pieces = KeyPieces(game);
        var problems = new List<string>();
        foreach (var (name, r) in pieces)
            if (!Bands.Contains(name) && (r.XMin < -Slack || r.YMin < -Slack || r.XMax > w + Slack || r.YMax > h + Slack))
                problems.Add($"{name} at {r} leaves the {w}x{h} screen");

        var presents = pieces.Where(p => p.Name.StartsWith("present ", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < presents.Count; i++)
            for (var j = i + 1; j < presents.Count; j++)
                if (Overlap(presents[i].Rect, presents[j].Rect) > 0.05f)
                    problems.Add($"{presents[i].Name} and {presents[j].Name} overlap");

        // The back button sits in the corner above whatever the stage spreads across the top.
        var back = pieces.Where(p => p.Name == "back button").Select(p => p.Rect).ToList();
        foreach (var b in back)
            foreach (var (name, r) in pieces.Where(p => p.Name is "tray" or "arrow back" or "name" or "Zennu" or "Bunny" or "Penguin"))
                if (Overlap(b, r) > 0f) problems.Add($"the back button at {b} covers the {name} at {r}");
        // Balloons rise behind the title's name and friends, never over a face or the name.
        if (game.FindComponent<TitleScreen>() is { } title)
        {
            var front = title.charecters.Append(title.gameName).Select(n => n?.Children.FirstOrDefault()?.SpriteRenderer?.SortingOrder ?? int.MaxValue).Min();
            foreach (var balloon in game.FindComponents<Birthday.Celebration.PostActionItem>())
                foreach (var r in balloon.Node.GetComponentsInChildren<SpriteRenderer>())
                    if (r.SortingOrder >= front) problems.Add($"a balloon is drawn at sorting {r.SortingOrder}, over the name and friends (from {front})");
        }
        return problems;
    }

    /// <summary>The overlap of two rectangles as a share of the smaller one's area.</summary>
    public static float Overlap(Rect a, Rect b)
    {
        var x = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
        var y = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
        if (x <= 0f || y <= 0f) return 0f;
        return x * y / MathF.Min(a.Width * a.Height, b.Width * b.Height);
    }

    /// <summary>
    /// Plays a theme with the built-in player on a fixed step and stops at each stage once it has
    /// settled (the table: its buttons in, before the first show), handing over the frame number.
    /// </summary>
    public static IEnumerable<(string Stage, long Frame)> PlayStages(HeadlessHost host, int scene, int seed = AutoPlayer.DefaultSeed)
    {
        var player = AutoPlayer.Attach(host, seed);
        var load = host.Game.Scenes.Load(scene);
        host.Step();
        Assert.True(load.Succeeded, load.Error?.Message);
        foreach (var (name, phase) in Stages)
        {
            Assert.True(host.StepUntil(() => player.Phase == phase, 60 * 120), $"the {name} stage of scene {scene} did not come ({player})");
            var sc = host.Game.FindComponent<ScreenController>()!;
            // Settled: the stage's pieces have come in (the cake is being decorated, the tray and
            // friends are still, the table's buttons are up).
            Func<bool> settled = name switch
            {
                "cake" => () => sc.OfferedPieces.Count > 0,
                "table" => () => sc.partyButtons.ActiveInScene,
                _ => () => true,
            };
            Assert.True(host.StepUntil(settled, 60 * 30), $"the {name} stage of scene {scene} did not settle ({player})");
            host.StepSeconds(0.6f);
            yield return (name, host.Game.Time.FrameCount);
        }
    }
}
