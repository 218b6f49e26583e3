/*
 * Checks the automatic player against the real game content on a headless host that the tests step
 * by hand. Start loads a scene, then a test attaches a player, which takes the place of the host's
 * input as the game's source, and steps until a condition on the scene, stage or player holds.
 * Step limits turn a game that stands still into a failed assertion. The tests that play a scene
 * also require that the host logged no errors. The last test goes through HeadlessAutoplay instead
 * and judges only its return code and printed text.
 */
using System.Text;
using Birthday.Autoplay;
using Birthday.Preparation;
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Autoplay;

/// <summary>The built-in player on the real content: repeatable for a seed, and nothing but a finger to the game.</summary>
public sealed class AutoPlayerTests
{
    /// <summary>
    /// The content folder and the game's script assembly are registered before Load asks for a
    /// scene. The load's result is read only after a step has let it run. No test here passes
    /// gameSeed, so the game itself is seeded with 3 throughout and runs differ only by the
    /// player's own seed.
    /// </summary>
    private static HeadlessHost Start(int scene, int gameSeed = 3)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = gameSeed });
        host.Game.Scenes.UseContent(Repository.Content).RegisterAssembly(typeof(ScreenController).Assembly);
        var load = host.Game.Scenes.Load(scene);
        host.Step();
        Assert.True(load.Succeeded, load.Error?.Message);
        return host;
    }

    private static string Errors(HeadlessHost host) => string.Join("\n", host.Errors.Select(e => e.Message));

    /// <summary>What a game played from the title looks like up to the party of the first theme.</summary>
    private static string PlayedGame(int seed)
    {
        var host = Start(0);
        var player = AutoPlayer.Attach(host, seed);
        var trace = new StringBuilder();
        // The last stage written to the trace. It starts at 0, so the first change recorded is the
        // one to stage 1.
        var stage = 0;
        var ok = host.StepUntil(() =>
        {
            var sc = host.Game.FindComponent<ScreenController>();
            // Scenes before the game have no ScreenController and just keep the run going. A stage
            // that has not changed adds nothing, so each stage is recorded once, with the frame it
            // began on.
            if (sc is null || sc.CurrentStage == stage) return sc is { CurrentStage: 4 };
            stage = sc.CurrentStage;
            trace.Append($"stage {stage} at frame {host.Game.Time.FrameCount}; ");
            if (stage == 4)
            {
                // The cake's active children, apart from the candle, are the decorations the
                // player put on, so the trace captures its choices as well as its timing.
                var decorations = sc.cake!.Children.Where(d => d.ActiveSelf && d.Name != "candle").Select(d => d.Name);
                trace.Append($"cake {string.Join("+", decorations)}; toys {string.Join("+", sc.TakenToys.Select(t => t.Name))}; ");
                trace.Append($"friends {string.Join("+", sc.InvitedFriends.Select(f => f.Name))}; {player.Taps} taps, {player.Drags} drags");
            }
            return stage == 4;
        }, 60 * 120);
        Assert.True(ok, $"the party was not reached: {player}");
        Assert.True(!host.Errors.Any(), Errors(host));
        return trace.ToString();
    }

    [Fact]
    public void ASeedPlaysTheSameGameEveryTimeAndOtherSeedsChooseOtherwise()
    {
        // Frame numbers, choices and gesture counts are all in the compared text, so a single
        // frame of drift between two runs with seed 7 fails the test.
        var first = PlayedGame(7);
        Assert.Equal(first, PlayedGame(7));
        // One differing game out of two is enough, because another seed may happen to make the
        // same choices.
        var others = new[] { PlayedGame(8), PlayedGame(9) };
        Assert.Contains(others, o => o != first);
    }

    [Fact]
    public void KeysPassThroughWhileThePointerIsThePlayersUntilItStopsPlaying()
    {
        var host = Start(2);
        var player = AutoPlayer.Attach(host, 5);
        var sc = host.Game.FindComponent<ScreenController>()!;
        host.Step();
        Assert.Equal(1, sc.CurrentStage);

        // A scripted tap on a cake goes nowhere while the player owns the pointer (it waits before choosing).
        var cake = sc.cakesPlace[0].Position;
        host.Tap(host.ToScreen(cake));
        host.Step(5);
        Assert.Equal(0, player.Taps);
        // Each cake on offer must still stand on one of its starting places. With the player's own
        // tap count at 0, a moved cake could only come from the scripted tap.
        Assert.All(sc.cakesScene.Children.Where(c => c.Name == "Cake Choice"), c => Assert.Contains(c.Position, sc.cakesPlace.Select(p => p.Position)));

        // The space key of the wrapped source still moves the stage on.
        host.Input.PressKey(Key.Space);
        host.Step(2);
        Assert.Equal(2, sc.CurrentStage);

        // Stopped, the player hands the pointer back: a scripted tap on the tray's arrow slides it.
        player.Playing = false;
        var tray = sc.toyMenuTransform;
        var x = tray.Position.X;
        host.Step(2);
        host.Tap(host.ToScreen(tray.Parent!.GetChild(0).Position));
        // Both conditions are needed: the flag alone could be false before the slide begins, and
        // the position alone would already differ halfway through it.
        Assert.True(host.StepUntil(() => !sc.moveToysMenu && tray.Position.X != x, 120), "the tray did not slide");
        Assert.Equal(0, player.Taps);
        Assert.True(!host.Errors.Any(), Errors(host));
    }

    [Fact]
    public void FromTheGrownUpsSceneTheBackButtonLeadsToTheMenuAndIntoATheme()
    {
        // A grown-up went from the menu to their scene.
        var host = Start(1);
        // The menu is loaded first and left for the grown-ups' scene, so the back button is used
        // after the same route a person would take.
        host.Game.Scenes.Load(BackButtonController.ParentsScene);
        host.Step(2);
        var player = AutoPlayer.Attach(host, 11);
        Assert.True(host.StepUntil(() => host.Game.Scenes.ActiveSceneNumber == 1, 600), $"the menu was not reached: {player}");
        var themes = host.Game.FindComponent<MenuController>()!.gameThemes;
        Assert.True(host.StepUntil(() => host.Game.Scenes.ActiveSceneNumber == themes[0].sceneNumber, 600), $"no theme was started: {player}");
        // The scene number can change before the controller has reached its first stage, so the
        // player's phase and the stage get up to 60 more steps to agree.
        Assert.True(host.StepUntil(() => player.Phase == AutoPlayPhase.Cake && host.Game.FindComponent<ScreenController>() is { CurrentStage: 1 }, 60));
        Assert.Equal(1, player.ThemesStarted);
        Assert.Equal(new[] { 0 }, player.ThemesPlayed);
        Assert.True(!host.Errors.Any(), Errors(host));
    }

    [Fact]
    public void AGameSceneThatStandsStillIsLeftThroughTheBackButton()
    {
        var host = Start(1);
        host.Game.Scenes.Load(2);
        host.Step(2);
        // Damaged content: no decoration matches any piece, so no piece ever settles and no OK comes.
        var sc = host.Game.FindComponent<ScreenController>()!;
        // The first child of each kind holds its decorations. Their sprites are cleared before the
        // player is attached, so it meets the damaged scene from its first move.
        foreach (var kind in sc.tortPlaces.Children)
            foreach (var decoration in kind.GetChild(0).Children)
                decoration.SpriteRenderer!.Sprite = null;
        var player = AutoPlayer.Attach(host, 6);

        Assert.True(host.StepUntil(() => host.Game.Scenes.ActiveSceneNumber == 1, 60 * 90), $"the scene was not left: {player}");
        Assert.Equal(1, player.Stalls);
        // The controller of the scene that was left is still held here. Its stage of 1 shows that
        // the player went out through the back button without getting past the cake.
        Assert.Equal(1, sc.CurrentStage);
        // Giving up is logged as a warning, which is why the error check below can still demand an
        // empty list.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("autoplay: no step forward", StringComparison.Ordinal));
        Assert.True(!host.Errors.Any(), Errors(host));
    }

    [Fact]
    public void OnePlayerAtATimeAndDetachingGivesTheInputBack()
    {
        var host = Start(1);
        var player = AutoPlayer.Attach(host);
        Assert.Same(host.Input, player.Inner);
        // The second attempt uses the overload that takes the game rather than the host, so the
        // refusal is shown to hold for the game whichever way a player is attached.
        var refused = Assert.Throws<InvalidOperationException>(() => AutoPlayer.Attach(host.Game, 2));
        Assert.Contains("already", refused.Message);

        player.Detach();
        Assert.Same(host.Input, host.Game.Input.Source);
        Assert.False(player.IsAttached);
        // Attaching again succeeds only because Detach has released the game; the same call was
        // refused while the first player was there.
        var again = AutoPlayer.Attach(host, 2);
        Assert.True(again.IsAttached);
    }

    [Fact]
    public void TheHeadlessRunSumsUpAndFailsOnASceneThatCannotBeLoaded()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessAutoplay.Run(Repository.Content, 0, 1800, 4, output));
        var text = output.ToString();
        Assert.Contains("autoplay: 1800 frames", text);
        Assert.Contains("ok: now in scene 2", text);

        // A fresh writer keeps the first run's text out of the second check. Scene 77 cannot be
        // loaded, and the run reports that by returning 1 and printing an error line instead of
        // throwing.
        output = new StringWriter();
        Assert.Equal(1, HeadlessAutoplay.Run(Repository.Content, 77, 10, 4, output));
        Assert.Contains("error:", output.ToString());
    }
}
