using System.Diagnostics;
using System.Globalization;
using Birthday.Autoplay;
using Platform;
using Platform.Desktop;
using Raylib_cs;
using ZennuBirthday;

namespace Bench;

/// <summary>
/// 10 and 11: the game played by its autoplayer in a 1280x720 window, in a process of its own,
/// theme after theme for two loops of the four themes (one with --quick). 10: resident memory
/// after each theme, beside a process that holds a bare Raylib-cs window drawing frames (the
/// floor, measured before and after the game, taking turns). 11: the garbage collections of each
/// generation once the first scene's pictures are made, and what the heap held before each full one.
/// </summary>
internal static class MemoryBench
{
    public const string FloorMode = "memory-floor";
    public const string GameMode = "memory-game";
    private const double Goal = 1.6;
    /// <summary>Resident memory may move this much over the second loop and still count as flat (what the allocator and the driver keep moving).</summary>
    private const double FlatMb = 12;

    public static IEnumerable<Row> Run(bool quick)
    {
        var self = typeof(MemoryBench).Assembly.Location;
        var themes = quick ? 4 : 8;
        var floors = new List<double> { Floor(self) };
        var lines = Child(self, GameMode, themes.ToString(CultureInfo.InvariantCulture));
        floors.Add(Floor(self));
        var floor = Measure.Median(floors.ToArray());
        var rows = new List<Row>
        {
            new("10", "resident memory of a bare Raylib-cs window, 1280x720 (before and after the game: " + string.Join(", ", floors.Select(f => Fmt.F(f, "0"))) + " MB)",
                Fmt.F(floor, "0") + " MB", "", "", "", Verdict.Info),
        };
        var after = new List<double>();
        string? collections = null;
        var fulls = new List<string>();
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            if (p[0] == "theme")
            {
                var mb = double.Parse(p[2], CultureInfo.InvariantCulture);
                after.Add(mb);
                var n = after.Count;
                rows.Add(new Row("10", $"resident memory after theme {n} ({(n - 1) / 4 + 1}. loop, {p[3]} s in)", Fmt.F(mb, "0") + " MB",
                    Fmt.F(floor, "0") + " MB bare window", Fmt.Ratio(mb / floor), $"≤ {Goal}x", Fmt.AtMost(mb / floor, Goal)));
            }
            else if (p[0] == "collections") collections = line;
            else if (p[0] == "gen2") fulls.Add($"at {p[1]} s (gen 1 {p[2]} MB, gen 2 {p[3]} MB, large objects {p[4]} MB; pause {p[5]} ms)");
        }
        if (after.Count < themes)
            rows.Add(Row.NotAvailable("10", "resident memory after each theme", $"only {after.Count} of {themes} themes were played"));
        else if (after.Count > 4)
        {
            var second = after.Skip(4).ToArray();
            var spread = second.Max() - second.Min();
            rows.Add(new Row("10", "  second loop: largest less smallest after a theme", Fmt.F(spread, "0") + " MB", "", "", $"≤ {FlatMb:0} MB (flat)",
                Fmt.AtMost(spread, FlatMb)));
        }
        if (collections is not null)
        {
            // collections GEN0 GEN1 GEN2 SECONDS (counted from the first scene's first frame)
            var p = collections.Split(' ');
            var gen2 = int.Parse(p[3], CultureInfo.InvariantCulture);
            rows.Add(new Row("11", $"collections in the window after the first scene's pictures, {p[4]} s of autoplay: gen 0 / gen 1 / gen 2",
                $"{p[1]} / {p[2]} / {p[3]}", "", "", "gen 2: 0", gen2 == 0 ? Verdict.Met : Verdict.Missed));
            if (fulls.Count > 0)
                rows.Add(new Row("11", "  the heap before each gen-2 collection: " + string.Join("; ", fulls), "", "", "", "", Verdict.Info));
        }
        return rows;
    }

    private static double Floor(string self)
    {
        var lines = Child(self, FloorMode);
        return lines.Select(l => l.Split(' ')).Where(p => p[0] == "rss").Select(p => double.Parse(p[1], CultureInfo.InvariantCulture)).Single();
    }

    /// <summary>Runs this program in a mode of its own and returns what it printed.</summary>
    private static List<string> Child(string self, params string[] args)
    {
        var home = Path.Combine(Path.GetTempPath(), "zennu-bench-memory-" + Environment.ProcessId);
        var start = DesktopBench.ChildStart(home, "dotnet", [self, .. args]);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            var errors = process.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                Console.Error.WriteLine("memory: " + line);
            }
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{args[0]} exited with {process.ExitCode}: {errors.Result}");
            return lines;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Megabytes resident now (VmRSS).</summary>
    internal static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>The floor's process: a bare window drawing two seconds of frames, then its resident memory.</summary>
    public static int FloorChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.SetTargetFPS(60);
        for (var f = 0; f < 120; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(255, 244, 224, 255));
            Raylib.EndDrawing();
        }
        Console.Out.WriteLine(FormattableString.Invariant($"rss {ResidentMb():0.0}"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// gen2 SECONDS GEN1 GEN2 LARGE PAUSE: the heap before the latest full collection (megabytes of
    /// generation 1, generation 2 and the large-object heap) and its pause in milliseconds.
    /// </summary>
    private static string LastFullCollection(double seconds)
    {
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var last = blocking.Index >= background.Index ? blocking : background;
        var g = last.GenerationInfo;
        return FormattableString.Invariant(
            $"gen2 {seconds:0} {g[1].SizeBeforeBytes / 1048576.0:0.0} {g[2].SizeBeforeBytes / 1048576.0:0.0} {g[3].SizeBeforeBytes / 1048576.0:0.0} {last.PauseDurations[0].TotalMilliseconds:0.0}");
    }

    /// <summary>The game's process: the autoplayer through <paramref name="args"/>[1] themes, the memory after each.</summary>
    public static int GameChild(string[] args, string content)
    {
        var themes = int.Parse(args[1], CultureInfo.InvariantCulture);
        AutoPlayer? player = null;
        Platform.Game? game = null;
        var clock = Stopwatch.StartNew();
        int[]? counted = null;
        double countedAt = 0;
        var done = 0;
        var gen2Seen = 0;
        void Print(string line)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
        var options = new DesktopOptions
        {
            ContentRoot = content,
            Scene = 0,
            Seed = AutoPlayer.DefaultSeed,
            ComponentAssemblies = Launcher.ComponentAssemblies,
            EphemeralData = true,
            GameCreated = g =>
            {
                game = g;
                player = AutoPlayer.Attach(g, AutoPlayer.DefaultSeed);
            },
        };
        options.FramePresented = frame =>
        {
            if (game is null || player is null) return;
            // From the first frame a scene is on screen: its pictures are made by then.
            if (counted is null && game.Roots.Count > 0)
            {
                counted = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                countedAt = clock.Elapsed.TotalSeconds;
            }
            if (counted is not null && GC.CollectionCount(2) - counted[2] > gen2Seen)
            {
                gen2Seen = GC.CollectionCount(2) - counted[2];
                Print(LastFullCollection(clock.Elapsed.TotalSeconds - countedAt));
            }
            if (player.ThemesCompleted <= done) return;
            done = player.ThemesCompleted;
            var heap = GC.GetGCMemoryInfo();
            Print(FormattableString.Invariant($"theme {done} {ResidentMb():0.0} {clock.Elapsed.TotalSeconds:0} managed-committed {heap.TotalCommittedBytes / 1048576.0:0.0}"));
            if (done < themes) return;
            var c = counted ?? [0, 0, 0];
            Print(FormattableString.Invariant(
                $"collections {GC.CollectionCount(0) - c[0]} {GC.CollectionCount(1) - c[1]} {GC.CollectionCount(2) - c[2]} {clock.Elapsed.TotalSeconds - countedAt:0}"));
            Environment.Exit(0);
        };
        return DesktopHost.Run(options, TextWriter.Null, Console.Error);
    }
}
