using Game.Autoplay;
using Game.Celebration;
using Game.Preparation;
using Game.Shell;
using Platform;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The whole game on the real content, played by the built-in player on the headless host:
/// title, menu, every theme the menu lists through its four stages and three shows, home, and
/// the menu opening on the next theme, round and round. What the player did is checked against
/// the game's own state, never taken from the player's word.
/// </summary>
public sealed class FullLoopTests
{
    private const int Seed = 2024;
    private const int FullLoops = 2;
    private const double TitleSeconds = 14;
    private const double MenuSeconds = 15;
    private const double StageSeconds = 60;
    private const double PartySeconds = 90;

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("ZennuBirthday.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A game on the real content with the player attached, stepped one frame at a time under watch.</summary>
    private sealed class Play
    {
        public Play(int seed)
        {
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = seed, ScreenWidth = 1280, ScreenHeight = 720 });
            Host.Game.Scenes.UseContent(RepositoryContent()).RegisterAssembly(typeof(ScreenController).Assembly);
            Player = AutoPlayer.Attach(Host, seed);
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

    [Fact]
    public void EveryThemeIsPlayedThroughAndTheMenuMovesOnToTheNextRoundAndRound()
    {
        var play = new Play(Seed);
        var game = play.Game;
        var prefs = game.Prefs;
        var nodesAtMenu = new List<int>();
        var routinesAtMenu = new List<int>();
        var nodesAtTitle = new List<int>();
        var routinesAtTitle = new List<int>();
        var themes = 0;

        for (var loop = 0; loop <= FullLoops; loop++)
        {
            for (var k = 0; k == 0 || k < themes; k++)
            {
                var where = $"loop {loop}, theme {k}";
                play.Until($"the title ({where})", () => play.Scene == 0 && game.FindComponent<TitleScreen>() is not null, 10);
                if (k == 0)
                {
                    nodesAtTitle.Add(game.NodeCount);
                    routinesAtTitle.Add(game.Routines.RunningCount);
                }

                play.Until($"the menu ({where})", () => play.Scene == 1 && MenuReady(game), TitleSeconds);
                var menu = play.Find<MenuController>();
                if (themes == 0) themes = menu.gameThemes.Length;
                Assert.Equal(themes, menu.gameThemes.Length);
                Assert.True(TileInFrame(menu) == k, $"{where}: the menu opened on theme {TileInFrame(menu)}");
                Assert.False(prefs.HasKey(MenuController.PosKey), $"{where}: the menu keeps its stored place after restoring it");
                if (k == 0)
                {
                    nodesAtMenu.Add(game.NodeCount);
                    routinesAtMenu.Add(game.Routines.RunningCount);
                }
                if (loop == FullLoops) break;

                var scene = menu.gameThemes[k].sceneNumber;
                play.Until($"theme {k}'s scene {scene} ({where})", () => play.Scene == scene, MenuSeconds);
                Assert.Equal(k, prefs.GetInt(MenuController.CalKey, -1));
                PlayTheGameScene(play, where, k);
            }
        }

        Assert.True(play.Player.ThemesCompleted == FullLoops * themes, play.Player.ToString());
        Assert.Equal(FullLoops, play.Player.Loops);
        Assert.Equal(FullLoops * themes * 4, play.Player.StagesAdvanced);
        Assert.Empty(play.Host.Errors);

        // The same point of every loop finds the game no bigger than the loop before.
        for (var i = 1; i <= FullLoops; i++)
        {
            Assert.True(nodesAtMenu[i] <= nodesAtMenu[i - 1], $"nodes at the menu grow from loop to loop: {string.Join(", ", nodesAtMenu)}");
            Assert.True(routinesAtMenu[i] <= routinesAtMenu[i - 1], $"routines at the menu grow from loop to loop: {string.Join(", ", routinesAtMenu)}");
            Assert.True(nodesAtTitle[i] <= nodesAtTitle[i - 1], $"nodes at the title grow from loop to loop: {string.Join(", ", nodesAtTitle)}");
            Assert.True(routinesAtTitle[i] <= routinesAtTitle[i - 1], $"routines at the title grow from loop to loop: {string.Join(", ", routinesAtTitle)}");
        }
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
        var burstsBefore = PartyPostAction.TouchBurstCount(game);
        var burstsByTouch = 0;
        play.Until($"the way home ({where})", () => play.Scene != scene, PartySeconds, () =>
        {
            if (play.Scene != scene) return;
            if (buttonsShown && !buttons.ActiveInScene) showsStarted++;
            buttonsShown = buttons.ActiveInScene;
            balloons |= party.partyPostAction!.simulate;
            fireworks |= party.salutAction!.simulate;
            homePressed |= game.Prefs.GetInt(MenuController.CalKey) == index + 1;
            burstsByTouch = Math.Max(burstsByTouch, PartyPostAction.TouchBurstCount(game) - burstsBefore);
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
