using Birthday.Autoplay;
using Birthday.Celebration;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.EndToEnd;

/// <summary>
/// The whole game on the real content, played by the built-in player on the headless host:
/// title, menu, every theme the menu lists through its four stages and three shows, home, and
/// the menu opening on the next theme, round and round. What the player did is checked against
/// the game's own state, never taken from the player's word.
/// </summary>
public sealed class FullLoopTests(ITestOutputHelper output)
{
    private const int Seed = 2024;
    private const int FullLoops = 3;
    private const double TitleSeconds = 14;
    private const double MenuSeconds = 15;
    private const double StageSeconds = 60;
    private const double PartySeconds = 90;

    /// <summary>A game on the real content with the player attached, stepped one frame at a time under watch.</summary>
    private sealed class Play
    {
        public Play(int seed, int width, int height, AutoPlayInput mode = AutoPlayInput.Touch, bool calm = false)
        {
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = width, ScreenHeight = height });
            Host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
            // The grown-ups' choice for this way of playing, as the start reads it from the store.
            Host.Game.Services.Set(PlayOptions.Default with
            {
                TapToMove = mode == AutoPlayInput.Taps,
                SwitchScanning = mode == AutoPlayInput.Switch,
                ScanSeconds = PlaySettings.ScanChoices[0],
                Calm = calm,
            });
            PlaySupport.Attach(Host.Game);
            Player = AutoPlayer.Attach(Host, seed);
            Player.InputMode = mode;
            var load = Host.Game.Scenes.Load(0);
            Host.Step();
            Assert.True(load.Succeeded, load.Error?.Message);
        }

        public HeadlessHost Host { get; }
        public AutoPlayer Player { get; }
        public Platform.Game Game => Host.Game;
        public int Scene => Game.Scenes.ActiveSceneNumber;

        /// <summary>Steps until the condition holds; fails on a timeout and on the first error line.</summary>
        public void Until(string what, Func<bool> condition, double seconds, Action? everyFrame = null)
        {
            var end = Game.Time.TimeAsDouble + seconds;
            while (true)
            {
                var errors = Host.Errors.Select(e => e.Message).ToList();
                Assert.True(errors.Count == 0, $"error logged while waiting for {what}:\n{string.Join("\n", errors)}\n{Player}");
                if (condition()) return;
                Assert.True(Game.Time.TimeAsDouble < end, $"{what} did not happen within {seconds} s (scene {Scene}); {Player}");
                Host.Step();
                everyFrame?.Invoke();
            }
        }

        public T Find<T>() where T : class => Game.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in scene {Scene}");
    }

    /// <summary>The tile the menu shows in its frame.</summary>
    private static int TileInFrame(MenuController menu)
    {
        var row = menu.scrollTransform!;
        var x = menu.borderTr!.Position.X;
        return Enumerable.Range(0, row.ChildCount).MinBy(i => MathF.Abs(row.GetChild(i).Position.X - x));
    }

    private static bool MenuReady(Platform.Game game)
        => game.FindComponent<MenuController>() is { } m && m.gameThemes.Length > 0 && m.scrollTransform.Exists()
           && m.scrollTransform.ChildCount >= m.gameThemes.Length;

    /// <summary>What the same point of every loop found: the first frames of the title and of the menu.</summary>
    private sealed record Counts(List<int> NodesAtTitle, List<int> RoutinesAtTitle, List<int> NodesAtMenu, List<int> RoutinesAtMenu);

    [Fact]
    public void EveryThemeIsPlayedThroughAndTheMenuMovesOnToTheNextRoundAndRound()
    {
        var play = new Play(Seed, 1280, 720);
        var counts = PlayLoops(play, FullLoops);
        output.WriteLine($"{play.Player}; {play.Game.Time.FrameCount} frames, {play.Game.Time.TimeAsDouble:0} s of game time");
        output.WriteLine($"at the title: nodes {string.Join(", ", counts.NodesAtTitle)}; routines {string.Join(", ", counts.RoutinesAtTitle)}");
        output.WriteLine($"at the menu: nodes {string.Join(", ", counts.NodesAtMenu)}; routines {string.Join(", ", counts.RoutinesAtMenu)}");

        // The same point of every loop finds the game no bigger than the loop before. The first
        // loop is left out: what lives across scenes (the back button's controller) is born in it.
        AssertNoGrowth("nodes at the title", counts.NodesAtTitle);
        AssertNoGrowth("routines at the title", counts.RoutinesAtTitle);
        AssertNoGrowth("nodes at the menu", counts.NodesAtMenu);
        AssertNoGrowth("routines at the menu", counts.RoutinesAtMenu);
    }

    /// <summary>4:3, 21:9 and a portrait phone: everything the player taps is reachable on every screen shape.</summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    [InlineData(1080, 2340)]
    public void OneRoundOnOtherScreenShapes(int width, int height)
    {
        var play = new Play(Seed + width, width, height);
        PlayLoops(play, 1);
    }

    /// <summary>
    /// Every theme once more without a drag: with one-tap moves, with the keyboard alone, and
    /// with switch scanning worked by one key; and once with fingers in calm mode. Each stage
    /// must still advance within its time.
    /// </summary>
    [Theory]
    [InlineData(AutoPlayInput.Taps, false)]
    [InlineData(AutoPlayInput.Keyboard, false)]
    [InlineData(AutoPlayInput.Switch, false)]
    [InlineData(AutoPlayInput.Touch, true)]
    public void OneRoundInEachOtherWayOfPlaying(AutoPlayInput mode, bool calm)
    {
        var play = new Play(Seed + (int)mode, 1280, 720, mode, calm);
        PlayLoops(play, 1);
        output.WriteLine($"{mode}{(calm ? ", calm" : "")}: {play.Player}; {play.Player.KeyPresses} key presses, {play.Game.Time.TimeAsDouble:0} s of game time");
        Assert.Equal(mode is AutoPlayInput.Keyboard or AutoPlayInput.Switch, play.Player.KeyPresses > 0);
    }

    /// <summary>
    /// Plays <paramref name="loops"/> passes over every theme the menu lists and ends on the menu
    /// after the last one, which must open on the first theme again.
    /// </summary>
    private static Counts PlayLoops(Play play, int loops)
    {
        var game = play.Game;
        var prefs = game.Prefs;
        var counts = new Counts([], [], [], []);
        var themes = 0;

        for (var loop = 0; loop <= loops; loop++)
        {
            for (var k = 0; k == 0 || k < themes; k++)
            {
                var where = $"loop {loop}, theme {k}";
                play.Until($"the title ({where})", () => play.Scene == 0 && game.FindComponent<TitleScreen>() is not null, 10);
                if (k == 0)
                {
                    // On its first frame, before the first balloon rises: the balloons come at
                    // random times from then on, so any later moment counts a different number.
                    counts.NodesAtTitle.Add(game.NodeCount);
                    counts.RoutinesAtTitle.Add(game.Routines.RunningCount);
                }

                play.Until($"the menu ({where})", () => play.Scene == 1 && MenuReady(game), TitleSeconds);
                var menu = play.Find<MenuController>();
                if (themes == 0) themes = menu.gameThemes.Length;
                Assert.Equal(themes, menu.gameThemes.Length);
                Assert.True(TileInFrame(menu) == k, $"{where}: the menu opened on theme {TileInFrame(menu)}");
                Assert.False(prefs.HasKey(MenuController.PosKey), $"{where}: the menu keeps its stored place after restoring it");
                if (k == 0)
                {
                    counts.NodesAtMenu.Add(game.NodeCount);
                    counts.RoutinesAtMenu.Add(game.Routines.RunningCount);
                }
                if (loop == loops) break;

                var scene = menu.gameThemes[k].sceneNumber;
                play.Until($"theme {k}'s scene {scene} ({where})", () => play.Scene == scene, MenuSeconds);
                Assert.Equal(k, prefs.GetInt(MenuController.CalKey, -1));
                PlayTheGameScene(play, where, k);
            }
        }

        var player = play.Player;
        Assert.True(player.ThemesCompleted == loops * themes, player.ToString());
        Assert.Equal(loops, player.Loops);
        Assert.Equal(loops * themes * 4, player.StagesAdvanced);
        Assert.Empty(play.Host.Errors);
        return counts;
    }

    private static void AssertNoGrowth(string what, List<int> perLoop)
    {
        for (var i = 2; i < perLoop.Count; i++)
            Assert.True(perLoop[i] <= perLoop[1], $"{what} grow from loop to loop: {string.Join(", ", perLoop)}");
    }

    /// <summary>The four stages, each within its time, the three shows and the way home.</summary>
    private static void PlayTheGameScene(Play play, string where, int theme)
    {
        var game = play.Game;
        var scene = play.Scene;
        play.Until($"the cake stage ({where})", () => game.FindComponent<ScreenController>() is { CurrentStage: >= 1 }, 2);
        var sc = play.Find<ScreenController>();
        play.Until($"the toys stage ({where})", () => sc.CurrentStage >= 2, StageSeconds);
        Assert.Equal(2, sc.CurrentStage);
        Assert.True(sc.cake.Exists(), $"{where}: the decorated cake was carried over");
        var decorationsShown = sc.cake.Children.Count(d => d.ActiveSelf && d.Name != "candle");
        Assert.True(decorationsShown >= 1, $"{where}: the cake carries no decoration");

        play.Until($"the friends stage ({where})", () => sc.CurrentStage >= 3, StageSeconds);
        Assert.Equal(3, sc.CurrentStage);
        Assert.Equal(3, sc.TakenToys.Count);

        play.Until($"the party stage ({where})", () => sc.CurrentStage >= 4, StageSeconds);
        Assert.Equal(4, sc.CurrentStage);
        Assert.InRange(sc.InvitedFriends.Count, 2, 3);

        // The party: watch the shows run, then the way home.
        var party = sc.patyScene.GetComponent<PartyController>()!;
        var buttons = party.partyButtonTransform!;
        var fire = party.cake!.Children.First(c => c.Name == "candle" && c.ActiveSelf).Find("Fire")!;
        var flame = fire.GetChild(0);
        var index = game.Prefs.GetInt(MenuController.CalKey);
        var buttonsShown = buttons.ActiveInScene;
        var showsStarted = 0;
        var balloons = false;
        var fireworks = false;
        var homePressed = false;
        // The count starts again with every spawner, so only its rises are added up.
        var bursts = PartyPostAction.TouchBurstCount(game);
        var burstsByTouch = 0;
        play.Until($"the way home ({where})", () => play.Scene != scene, PartySeconds, () =>
        {
            if (play.Scene != scene) return;
            if (buttonsShown && !buttons.ActiveInScene) showsStarted++;
            buttonsShown = buttons.ActiveInScene;
            balloons |= party.partyPostAction!.simulate;
            fireworks |= party.salutAction!.simulate;
            homePressed |= game.Prefs.GetInt(MenuController.CalKey) == index + 1;
            var now = PartyPostAction.TouchBurstCount(game);
            if (now > bursts) burstsByTouch += now - bursts;
            bursts = now;
        });
        Assert.Equal(0, play.Scene);
        Assert.Equal(3, showsStarted);
        Assert.False(flame.Exists(), $"{where}: the candle was not blown out");
        Assert.True(balloons, $"{where}: no balloons");
        Assert.True(burstsByTouch > 0, $"{where}: no balloon burst under a finger");
        Assert.True(fireworks, $"{where}: no fireworks");
        Assert.True(homePressed, $"{where}: home did not move the menu on from theme {theme}");
    }
}
