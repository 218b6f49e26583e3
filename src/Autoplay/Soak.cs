using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Birthday.Preparation;
using Platform;

namespace Birthday.Autoplay;

/// <summary>What a soak run plays and how much it forgives.</summary>
public sealed class SoakOptions
{
    public required string ContentRoot { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Simulated minutes of game time.</summary>
    public double Minutes { get; init; } = 5;
    /// <summary>The turns: the autoplayer plays this long, then the random player this long, round and round.</summary>
    public double AutoplaySeconds { get; init; } = 20;
    public double RandomSeconds { get; init; } = 10;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Minutes after which the memory is taken as settled (caches filled, every scene seen once).</summary>
    public int WarmUpMinutes { get; init; } = 1;
    /// <summary>
    /// How far the live heap may lie above its settled size, held over three samples in a row: this
    /// much, or the fraction of the settled size when that is more. The game's heap is small (about
    /// a megabyte) and a theme's first visit adds tens of kilobytes, so a megabyte is a leak.
    /// </summary>
    public long MemoryGrowthBytes { get; init; } = 1L << 20;
    public double MemoryGrowthFraction { get; init; } = 0.5;
    /// <summary>How far the node (and routine) count at a visit of the title may rise over the second visit's: this, or half again.</summary>
    public int CountGrowth { get; init; } = 50;
    /// <summary>Counts that no frame may ever reach: a runaway between two visits of the title.</summary>
    public int NodeCeiling { get; init; } = 20_000;
    public int RoutineCeiling { get; init; } = 10_000;
    /// <summary>
    /// Scene loads that may wait in the queue after a frame: the title's background load of the
    /// menu is one; more are loads held back by scenes that are gone.
    /// </summary>
    public int PendingLoadCeiling { get; init; } = 4;
    /// <summary>Frames between two walks over every node for positions and scales that are not finite numbers.</summary>
    public int TransformCheckFrames { get; init; } = 30;
    /// <summary>How long a preparation stage may leave the child without a way forward (<see cref="WayForward"/>).</summary>
    public double StuckSeconds { get; init; } = 2;
    /// <summary>Frames between two looks for a way forward.</summary>
    public int WayForwardCheckFrames { get; init; } = 6;

    /// <summary>Runs after the players are attached and before the title loads (extra components, faults to find).</summary>
    public Action<HeadlessHost>? Prepare { get; init; }
    /// <summary>Hears every finished simulated minute, for progress lines.</summary>
    public Action<SoakMinute>? MinuteDone { get; init; }
}

/// <summary>One simulated minute of a soak run, as sampled at its end.</summary>
public sealed record SoakMinute(
    int Minute, int MaxNodes, int MaxRoutines, long MemoryBytes, int Scene,
    int Loops, int ThemesCompleted, int StagesAdvanced, int RandomGestures, int RandomPresses);

/// <summary>The outcome of a soak run: the figures, and the first fault with the seed and minute that replay it.</summary>
public sealed class SoakReport
{
    internal SoakReport(SoakOptions options, AutoPlayer autoPlayer, RandomPlayer randomPlayer)
    {
        Options = options;
        AutoPlayer = autoPlayer;
        RandomPlayer = randomPlayer;
    }

    public SoakOptions Options { get; }
    public int Seed => Options.Seed;
    public AutoPlayer AutoPlayer { get; }
    public RandomPlayer RandomPlayer { get; }

    /// <summary>The first fault, or null when the run survived.</summary>
    public string? Failure { get; internal set; }
    /// <summary>The simulated minute (from 1) in which the fault showed.</summary>
    public int? FailedMinute { get; internal set; }
    public bool Passed => Failure is null;

    public long Frames { get; internal set; }
    public double SimulatedSeconds { get; internal set; }
    public TimeSpan WallTime { get; internal set; }
    public double SpeedUp => WallTime.TotalSeconds > 0 ? SimulatedSeconds / WallTime.TotalSeconds : 0;

    public List<SoakMinute> Minutes { get; } = new();
    /// <summary>
    /// The fewest nodes and routines in the first seconds of each visit of the title, where every
    /// full loop ends (the random player's trips home add visits of their own).
    /// </summary>
    public List<int> NodesAtTitle { get; } = new();
    public List<int> RoutinesAtTitle { get; } = new();
    public int MaxNodes { get; internal set; }
    public int MaxRoutines { get; internal set; }
    public int MaxPendingLoads { get; internal set; }
    /// <summary>Live heap after a full collection: at the start, once settled, and at the end.</summary>
    public long MemoryStart { get; internal set; }
    public long MemorySettled { get; internal set; }
    public long MemoryEnd => Minutes.Count > 0 ? Minutes[^1].MemoryBytes : MemoryStart;
    public HashSet<int> ScenesSeen { get; } = new();
    public HashSet<string> StagesSeen { get; } = new();
    public int Warnings { get; internal set; }
    /// <summary>Distinct warning lines (numbers stripped), with their counts.</summary>
    public Dictionary<string, int> WarningKinds { get; } = new();
    public int Turns { get; internal set; }

    public string ReplayCommand(int? minutes = null)
        => $"dotnet run -c Release --project bench/Soak -- --minutes {(minutes ?? (int)Math.Ceiling(Options.Minutes)).ToString(CultureInfo.InvariantCulture)} --seed {Seed.ToString(CultureInfo.InvariantCulture)}";

    public string Summary()
    {
        var s = new StringBuilder();
        var a = AutoPlayer;
        var r = RandomPlayer;
        s.AppendLine(CultureInfo.InvariantCulture, $"soak seed {Seed}, {Options.ScreenWidth}x{Options.ScreenHeight}: {SimulatedSeconds / 60:0.0} simulated minutes, {Frames} frames in {WallTime.TotalSeconds:0.0} s wall ({SpeedUp:0}x real time); {Turns} turns of {Options.AutoplaySeconds:0} s autoplay / {Options.RandomSeconds:0} s random");
        s.AppendLine(CultureInfo.InvariantCulture, $"autoplay: {a.Loops} loops, {a.ThemesCompleted} themes completed, {a.StagesAdvanced} stages, {a.ShowsWatched} shows, {a.Taps} taps, {a.Drags} drags, {a.Retries} retries, {a.Stalls} stalls");
        s.AppendLine(CultureInfo.InvariantCulture, $"random: {r.Gestures} gestures, {r.Presses} presses, {r.Taps} taps, {r.Drags} drags, {r.MultiTouches} multi-finger, {r.Bursts} bursts of {RandomPlayer.BurstTaps} taps, {r.KeyPresses} keys, {r.LongHolds} long holds, {r.OutsideReleases} releases outside, {r.Cancels} cancels, {r.MouseClicks} mouse clicks");
        s.AppendLine($"random input reached: {string.Join(", ", r.PlacesPlayed)}");
        s.AppendLine($"scenes seen: {string.Join(", ", ScenesSeen.Order())}; stages seen: {string.Join(", ", StagesSeen.Order())}");
        s.AppendLine(CultureInfo.InvariantCulture, $"max nodes {MaxNodes}, max routines {MaxRoutines}, max waiting scene loads {MaxPendingLoads}; at each visit of the title: nodes {Join(NodesAtTitle)}; routines {Join(RoutinesAtTitle)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"memory (live heap, MB): start {Mb(MemoryStart)}, settled {Mb(MemorySettled)}, end {Mb(MemoryEnd)}; per minute {string.Join(" ", Minutes.Select(m => (m.MemoryBytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture)))}");
        s.AppendLine(CultureInfo.InvariantCulture, $"max nodes per minute: {string.Join(" ", Minutes.Select(m => m.MaxNodes))}; max routines per minute: {string.Join(" ", Minutes.Select(m => m.MaxRoutines))}");
        s.AppendLine($"warnings: {Warnings}" + (WarningKinds.Count == 0 ? "" : " (" + string.Join("; ", WarningKinds.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Value}x {k.Key}")) + ")"));
        s.Append(Passed
            ? "survived: no exception, no error line, no non-finite position or scale, always a way forward, counts and memory flat"
            : $"FAILED in simulated minute {FailedMinute}: {Failure}\nreplay: {ReplayCommand(FailedMinute)}");
        return s.ToString();
    }

    private static string Join(List<int> values) => values.Count == 0 ? "-" : string.Join(" ", values);
    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + " MB";
}

/// <summary>
/// The soak: the whole game on the headless host, the autoplayer and the random player taking
/// turns at the input, watched every frame for a fault (an exception out of a frame, an error
/// line, runaway node, routine or scene-load counts), every few frames for positions and scales
/// that are not finite and for a preparation stage that leaves the child no way forward, at every visit of the title (where every full loop ends) for node and
/// routine counts that creep up, and every simulated minute for a live heap that keeps growing.
/// It stops at the first fault and names the seed and minute that replay it.
/// </summary>
public static class SoakRunner
{
    /// <summary>How long each visit of the title is watched for its fewest nodes and routines.</summary>
    private const double TitleSampleSeconds = 10;
    // A run of visits each finding more left behind than the one before is a leak, whatever the bound.
    private const int RisingVisits = 6;

    public static SoakReport Run(SoakOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = Path.Combine(Path.GetTempPath(), "zennu-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Play(options, folder);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static SoakReport Play(SoakOptions o, string folder)
    {
        var wall = Stopwatch.StartNew();
        // Real folders, so the preferences are written at every scene change as on a device.
        var host = new HeadlessHost(new GameOptions
        {
            Platform = RuntimePlatform.LinuxPlayer,
            Seed = o.Seed,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            PreferencesFolder = Path.Combine(folder, "config"),
            DataFolder = Path.Combine(folder, "data"),
        });
        var game = host.Game;
        // The host's own sink keeps every line; over an hour that alone would look like a leak.
        var sink = new WatchSink();
        game.Log.RemoveSink(host.Log);
        game.Log.AddSink(sink);

        var auto = AutoPlayer.Attach(host, o.Seed);
        // Its own stream from the same seed: the two players must not move in step.
        var random = RandomPlayer.Attach(game, unchecked(o.Seed * 7919 + 104729));
        var report = new SoakReport(o, auto, random);
        var frames = (long)Math.Ceiling(o.Minutes * 60.0 / host.FrameTime - 1e-6);
        var watch = new Watch(o, game, report, sink);
        try
        {
            game.Scenes.UseContent(o.ContentRoot).RegisterAssembly(typeof(ScreenController).Assembly);
            o.Prepare?.Invoke(host);
            report.MemoryStart = GC.GetTotalMemory(true);
            var load = game.Scenes.Load(0);
            for (long f = 0; f < frames && report.Passed; f++)
            {
                try
                {
                    host.Step();
                }
                catch (Exception ex)
                {
                    watch.Fail($"an exception escaped frame {game.Time.FrameCount}: {ex}");
                    break;
                }
                if (f == 0 && !load.Succeeded) watch.Fail($"the title did not load: {load.Error?.Message}");
                watch.AfterFrame(f, auto, random);
            }
        }
        catch (ContentException ex)
        {
            watch.Fail($"the content could not be read: {ex.Message}");
        }
        report.Frames = game.Time.FrameCount;
        report.SimulatedSeconds = game.Time.TimeAsDouble;
        report.Warnings = sink.Warnings;
        foreach (var kv in sink.WarningKinds) report.WarningKinds[kv.Key] = kv.Value;
        auto.Detach();
        random.Detach();
        report.WallTime = wall.Elapsed;
        return report;
    }

    /// <summary>The checks, fed once per frame.</summary>
    private sealed class Watch(SoakOptions o, Game game, SoakReport report, WatchSink sink)
    {
        private readonly List<long> settledMemory = new();
        private int minuteNodes, minuteRoutines;
        private double nextMinute = 60;
        private double nextTurn = o.AutoplaySeconds;
        private bool randomTurn;
        private bool wasOnTitle;
        private double titleSampleEnd = -1;
        private int titleNodes, titleRoutines;
        private double lastWayForward;

        // The minute a moment belongs to: the sample at 60 s closes minute 1. Game time adds up
        // float frame times, so a whole minute comes out a hair over.
        private int Minute => Math.Max(1, (int)Math.Ceiling(game.Time.TimeAsDouble / 60.0 - 1e-4));

        public void Fail(string what)
        {
            if (!report.Passed) return;
            report.FailedMinute = Minute;
            report.Failure = $"{what} (seed {report.Seed}, simulated minute {Minute}, game time {game.Time.TimeAsDouble:0.0} s, frame {game.Time.FrameCount}, scene {game.Scenes.ActiveSceneNumber}; {report.AutoPlayer}; {report.RandomPlayer})";
        }

        public void AfterFrame(long frame, AutoPlayer auto, RandomPlayer random)
        {
            if (sink.FirstError is { } error)
            {
                Fail($"an error was logged: {error}");
                return;
            }

            var now = game.Time.TimeAsDouble;
            var nodeCount = game.NodeCount;
            var routineCount = game.Routines.RunningCount;
            minuteNodes = Math.Max(minuteNodes, nodeCount);
            minuteRoutines = Math.Max(minuteRoutines, routineCount);
            report.MaxNodes = Math.Max(report.MaxNodes, nodeCount);
            report.MaxRoutines = Math.Max(report.MaxRoutines, routineCount);
            if (nodeCount >= o.NodeCeiling) { Fail($"{nodeCount} nodes are alive (ceiling {o.NodeCeiling})"); return; }
            if (routineCount >= o.RoutineCeiling) { Fail($"{routineCount} routines are running (ceiling {o.RoutineCeiling})"); return; }
            var pending = game.Scenes.PendingLoads;
            report.MaxPendingLoads = Math.Max(report.MaxPendingLoads, pending);
            if (pending >= o.PendingLoadCeiling) { Fail($"{pending} scene loads wait in the queue (ceiling {o.PendingLoadCeiling}): loads held back by scenes that are gone are never let go"); return; }

            var scene = game.Scenes.ActiveSceneNumber;
            report.ScenesSeen.Add(scene);
            if (frame % o.TransformCheckFrames == 0)
            {
                if (!CheckTransforms()) return;
                if (game.FindComponent<ScreenController>() is { } sc) report.StagesSeen.Add($"{scene}.{sc.CurrentStage}");
            }

            if (frame % o.WayForwardCheckFrames == 0 && !CheckWayForward(now)) return;

            if (now >= nextTurn)
            {
                randomTurn = !randomTurn;
                // The one going off turn first, so the random player's fingers lift before the autoplayer's lands.
                if (randomTurn) auto.Playing = false;
                random.Playing = randomTurn;
                if (!randomTurn) auto.Playing = true;
                nextTurn += randomTurn ? o.RandomSeconds : o.AutoplaySeconds;
                report.Turns++;
            }

            if (!WatchTitle(now, scene, nodeCount, routineCount)) return;

            if (now >= nextMinute)
            {
                nextMinute += 60;
                var memory = GC.GetTotalMemory(true);
                var minute = new SoakMinute(report.Minutes.Count + 1, minuteNodes, minuteRoutines, memory, scene,
                    auto.Loops, auto.ThemesCompleted, auto.StagesAdvanced, random.Gestures, random.Presses);
                report.Minutes.Add(minute);
                minuteNodes = minuteRoutines = 0;
                CheckMemory(minute);
                o.MinuteDone?.Invoke(minute);
            }
        }

        /// <summary>In every preparation stage, at every moment, the child has a way forward within <see cref="SoakOptions.StuckSeconds"/>.</summary>
        private bool CheckWayForward(double now)
        {
            var missing = WayForward.Missing(game);
            if (missing is null)
            {
                lastWayForward = now;
                return true;
            }
            if (now - lastWayForward <= o.StuckSeconds) return true;
            Fail($"no way forward for the child for {o.StuckSeconds:0.#} s: {missing}");
            return false;
        }

        /// <summary>
        /// Every loop ends on the title, and every visit of the title starts from the same place:
        /// the fewest nodes and routines it shows in its first seconds are compared visit with visit.
        /// </summary>
        private bool WatchTitle(double now, int scene, int nodeCount, int routineCount)
        {
            var onTitle = scene == 0;
            if (onTitle && !wasOnTitle)
            {
                titleSampleEnd = now + TitleSampleSeconds;
                titleNodes = nodeCount;
                titleRoutines = routineCount;
            }
            wasOnTitle = onTitle;
            if (titleSampleEnd < 0) return true;
            if (onTitle && now < titleSampleEnd)
            {
                titleNodes = Math.Min(titleNodes, nodeCount);
                titleRoutines = Math.Min(titleRoutines, routineCount);
                return true;
            }
            titleSampleEnd = -1;
            report.NodesAtTitle.Add(titleNodes);
            report.RoutinesAtTitle.Add(titleRoutines);
            return CheckGrowth("nodes", report.NodesAtTitle) && CheckGrowth("routines", report.RoutinesAtTitle);
        }

        /// <summary>
        /// Compared with the second visit: the first comes before what lives across scenes (the
        /// back button's controller) is born.
        /// </summary>
        private bool CheckGrowth(string what, List<int> perVisit)
        {
            if (perVisit.Count < 2) return true;
            var first = perVisit[1];
            var last = perVisit[^1];
            var allowed = first + Math.Max(o.CountGrowth, first / 2);
            if (last > allowed)
            {
                Fail($"{what} on the title grew to {last} from {first} at the second visit (allowed {allowed}): {string.Join(" ", perVisit)}");
                return false;
            }
            if (perVisit.Count > RisingVisits + 1)
            {
                var rising = true;
                for (var i = perVisit.Count - RisingVisits; i < perVisit.Count && rising; i++) rising = perVisit[i] > perVisit[i - 1];
                if (rising)
                {
                    Fail($"{what} on the title rose at {RisingVisits} visits in a row: {string.Join(" ", perVisit)}");
                    return false;
                }
            }
            return true;
        }

        /// <summary>A live heap held above its settled size for three samples running, by more than the bound.</summary>
        private void CheckMemory(SoakMinute minute)
        {
            if (minute.Minute < o.WarmUpMinutes) return;
            if (minute.Minute == o.WarmUpMinutes || settledMemory.Count == 0)
            {
                report.MemorySettled = minute.MemoryBytes;
                settledMemory.Add(minute.MemoryBytes);
                return;
            }
            settledMemory.Add(minute.MemoryBytes);
            // One busy minute (a firework show at the sample) is no leak; three in a row are.
            if (settledMemory.Count < 4) return;
            var recent = settledMemory.Skip(settledMemory.Count - 3).Min();
            var growth = recent - report.MemorySettled;
            var allowed = Math.Max(o.MemoryGrowthBytes, (long)(report.MemorySettled * o.MemoryGrowthFraction));
            if (growth > allowed)
                Fail($"the live heap grew by {growth / 1048576.0:0.00} MB since minute {o.WarmUpMinutes} and stayed there (allowed {allowed / 1048576.0:0.00} MB): "
                     + string.Join(" ", settledMemory.Select(m => (m / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture))) + " MB");
        }

        private bool CheckTransforms()
        {
            foreach (var n in game.SceneNodes())
            {
                string? bad = null;
                if (!Finite(n.LocalPosition)) bad = $"local position {n.LocalPosition}";
                else if (!Finite(n.LocalScale)) bad = $"local scale {n.LocalScale}";
                else if (!Finite(n.LocalRotation)) bad = $"local rotation {n.LocalRotation}";
                else if (!Finite(n.Position)) bad = $"position {n.Position}";
                else if (!Finite(n.LossyScale)) bad = $"scale {n.LossyScale}";
                if (bad is null) continue;
                Fail($"node '{PathOf(n)}' has {bad}");
                return false;
            }
            return true;
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

        private static string PathOf(Node n)
        {
            var parts = new List<string>();
            for (var p = n; p is not null; p = p.Parent) parts.Add(p.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    /// <summary>Keeps the first error line and counts the warnings, without holding every line.</summary>
    private sealed class WatchSink : ILogSink
    {
        private readonly object gate = new();
        private string? firstError;
        private int warnings;

        public Dictionary<string, int> WarningKinds { get; } = new();

        public string? FirstError { get { lock (gate) return firstError; } }
        public int Warnings { get { lock (gate) return warnings; } }

        public void Write(in LogEntry entry)
        {
            lock (gate)
            {
                if (entry.Level == LogLevel.Error) firstError ??= entry.Message;
                else if (entry.Level == LogLevel.Warning)
                {
                    warnings++;
                    var kind = Kind(entry.Message);
                    // A few kinds are kept; a flood of different lines must not grow the run itself.
                    if (WarningKinds.TryGetValue(kind, out var n)) WarningKinds[kind] = n + 1;
                    else if (WarningKinds.Count < 32) WarningKinds[kind] = 1;
                }
            }
        }

        private static string Kind(string message)
        {
            var s = new StringBuilder(Math.Min(message.Length, 160));
            foreach (var c in message.AsSpan(0, Math.Min(message.Length, 160)))
                s.Append(char.IsDigit(c) ? '#' : c);
            return s.ToString();
        }
    }
}
