using System.Numerics;
using Birthday.Autoplay;
using Platform;

namespace Birthday.Tests.Soak;

/// <summary>
/// The heap is sampled for the whole process, so the soak runs alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "soak";
}

/// <summary>
/// Five simulated minutes of the whole game on the real content, the autoplayer and the random
/// player taking turns; and the soak's own watch shown to catch each kind of fault it promises
/// to, with the seed and minute that replay it. The hour-long run is bench/Soak.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private SoakReport Soak(int seed, double minutes, int width = 1280, int height = 720, Action<HeadlessHost>? prepare = null)
    {
        var report = SoakRunner.Run(new SoakOptions
        {
            ContentRoot = Repository.Content,
            Seed = seed,
            Minutes = minutes,
            ScreenWidth = width,
            ScreenHeight = height,
            Prepare = prepare,
        });
        output.WriteLine(report.Summary());
        return report;
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1080, 2340)]
    public void FiveSimulatedMinutesOfPlayAndRandomInputLeaveTheGameWhole(int seed, int width, int height)
    {
        var report = Soak(seed, 5, width, height);
        Assert.True(report.Passed, report.Summary());
        Assert.Equal(5 * 60 * 60, report.Frames);
        Assert.Equal(5, report.Minutes.Count);

        // The run has to have gone everywhere to prove anything: themes played from the title
        // back to the title, and the random fingers on the menu and in every stage of a game
        // scene (the title, fourteen seconds long, is not met by a random turn in every five
        // minutes). A loop through every theme takes longer than five minutes with four themes.
        var auto = report.AutoPlayer;
        var random = report.RandomPlayer;
        Assert.True(auto.ThemesCompleted >= 2, auto.ToString());
        var places = random.PlacesPlayed;
        Assert.Contains("menu", places);
        for (var stage = 1; stage <= 4; stage++)
            Assert.True(places.Any(p => p.EndsWith($"stage {stage}", StringComparison.Ordinal)), $"no random input in stage {stage}: {string.Join(", ", places)}");
        Assert.True(random.Bursts > 0 && random.MultiTouches > 0 && random.KeyPresses > 0 && random.OutsideReleases > 0 && random.LongHolds > 0
            && random.Drags > 0 && random.Cancels > 0, random.ToString());
        Assert.True(report.NodesAtTitle.Count >= 2, $"the title was visited {report.NodesAtTitle.Count} times");
    }

    [Fact]
    public void ASeedReplaysTheSameRun()
    {
        static string Figures(SoakReport r)
            => string.Join("; ", r.Minutes.Select(m => $"{m.MaxNodes} {m.MaxRoutines} {m.Scene} {m.StagesAdvanced} {m.RandomGestures} {m.RandomPresses}"))
               + $" | {r.AutoPlayer} | {r.RandomPlayer}";
        var first = Figures(Soak(7, 2));
        Assert.Equal(first, Figures(Soak(7, 2)));
        Assert.NotEqual(first, Figures(Soak(8, 2)));
    }

    // ---------------------------------------------------------------- faults the watch must catch

    /// <summary>
    /// Lives across scenes and does one kind of harm from a given moment on: the soak must stop
    /// at it, in the right minute, and say how to replay it.
    /// </summary>
    private sealed class Saboteur : Component
    {
        public string harm = "";
        public double from;
        private readonly List<byte[]> hoard = new();
        private double last;

        protected override void Update()
        {
            var now = Time.TimeAsDouble;
            if (now < from) return;
            switch (harm)
            {
                case "error":
                    Log.Error("saboteur: something broke");
                    harm = "";
                    break;
                case "nan":
                    Node.LocalPosition = new Vector3(float.NaN, 0f, 0f);
                    break;
                case "infinite scale":
                    Node.LocalScale = new Vector3(1f, float.PositiveInfinity, 1f);
                    break;
                case "nodes" when now - last >= 0.5:
                    last = now;
                    _ = new Node(Game, "litter", Node);
                    break;
                case "routines" when now - last >= 0.5:
                    last = now;
                    StartRoutine(Forever());
                    break;
                case "dead end":
                    // The decoration pieces shrink to nothing and the OK button stays away, as a
                    // grab's bounce once left them.
                    if (Game.FindComponent<Birthday.Preparation.ScreenController>() is { CurrentStage: 1 } sc)
                    {
                        foreach (var piece in sc.OfferedPieces) piece.LocalScale = new Vector3(0.01f);
                        sc.okButton.Interactable = false;
                    }
                    break;
                case "memory" when now - last >= 1:
                    last = now;
                    hoard.Add(new byte[256 * 1024]);
                    break;
            }
        }

        private static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    // The title's counts are judged at each visit, so those rows take a seed whose run comes back
    // to the title several times within the eight minutes.
    public static TheoryData<string, double, int, string, int> Faults => new()
    {
        { "error", 150, 3, "an error was logged: saboteur: something broke", 31 },
        { "nan", 100, 2, "has local position <NaN", 31 },
        { "infinite scale", 200, 4, "has local scale", 31 },
        { "nodes", 0, 0, "nodes on the title grew", 7 },
        { "routines", 0, 0, "routines on the title grew", 7 },
        { "dead end", 0, 0, "no way forward for the child for 2 s: the cake stage has no OK button and no piece that can be picked up", 31 },
        // The heap settles at the end of minute 1 and is judged over the samples after it; the
        // exact minute depends on the collector, so only the verdict is checked.
        { "memory", 60, 0, "the live heap grew", 31 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachKindOfFaultStopsTheRunWithTheSeedAndMinuteThatReplayIt(string harm, double from, int minute, string message, int seed)
    {
        var report = Soak(seed, 8, prepare: host =>
        {
            var node = new Node(host.Game, "saboteur");
            node.AddComponent(new Saboteur { harm = harm, from = from });
            host.Game.KeepAcrossScenes(node);
        });

        Assert.False(report.Passed, $"the {harm} saboteur went unnoticed:\n{report.Summary()}");
        Assert.Contains(message, report.Failure!);
        Assert.Contains($"seed {seed}, simulated minute {report.FailedMinute},", report.Failure!);
        if (minute > 0) Assert.Equal(minute, report.FailedMinute);
        Assert.Contains($"replay: dotnet run -c Release --project bench/Soak -- --minutes {report.FailedMinute} --seed {seed}", report.Summary());
        // It stopped at the fault rather than playing on.
        Assert.InRange(report.SimulatedSeconds, (report.FailedMinute!.Value - 1) * 60.0, report.FailedMinute.Value * 60.0 + 1.0);
    }

    // ---------------------------------------------------------------- the random player

    [Fact]
    public void TheRandomPlayerGivesTheGameManyFingersBurstsKeysAndReleasesOffTheScreen()
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 4 });
        var game = host.Game;
        var player = RandomPlayer.Attach(game, 4);
        player.Playing = true;

        var mostFingers = 0;
        var offScreenLifts = 0;
        var cancels = 0;
        var spaces = 0;
        var begansAt = new List<(double time, Vector2 at)>();
        for (var frame = 0; frame < 60 * 600; frame++)
        {
            host.Step();
            var input = game.Input;
            var down = input.Touches.Count(t => t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary);
            mostFingers = Math.Max(mostFingers, down);
            foreach (var t in input.Touches)
            {
                Assert.InRange(t.fingerId, RandomPlayer.FirstFinger, RandomPlayer.FirstFinger + RandomPlayer.MaxFingers - 1);
                if (t.phase == TouchPhase.Began) begansAt.Add((game.Time.TimeAsDouble, t.position));
                if (t.phase == TouchPhase.Canceled) cancels++;
                var outside = t.position.X < 0 || t.position.Y < 0 || t.position.X > game.Screen.Width || t.position.Y > game.Screen.Height;
                if (outside && t.phase is TouchPhase.Ended or TouchPhase.Canceled) offScreenLifts++;
            }
            if (input.GetKeyDown(Key.Space)) spaces++;
        }

        Assert.InRange(mostFingers, 3, RandomPlayer.MaxFingers);
        Assert.True(offScreenLifts > 0 && cancels > 0 && spaces > 0, $"{offScreenLifts} lifts off the screen, {cancels} cancels, {spaces} spaces; {player}");
        // Somewhere in the run, thirty presses on one spot inside two seconds.
        var burst = false;
        for (var i = 0; i + RandomPlayer.BurstTaps <= begansAt.Count && !burst; i++)
        {
            var (t0, at) = begansAt[i];
            var same = begansAt.Skip(i).TakeWhile(b => b.time - t0 <= RandomPlayer.BurstSeconds).Count(b => b.at == at);
            burst = same >= RandomPlayer.BurstTaps;
        }
        Assert.True(burst, player.ToString());

        // Off turn, every finger comes up at once and no more go down.
        player.Playing = false;
        host.Step();
        Assert.DoesNotContain(game.Input.Touches, t => t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary);
        host.Step(120);
        Assert.Empty(game.Input.Touches);
        Assert.Empty(host.Errors);
    }
}
