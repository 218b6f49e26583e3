/*
 * Entry point for the harness and for the child processes it starts: the first argument decides
 * which role this process plays. Without a mode word, Run goes through the sections in turn,
 * gathers their rows and prints the machine header and the table. Progress and errors go to
 * standard error, so standard output holds only the report. Spin is a separate path that repeats
 * one workload for a given time, or compares party frames, and prints its own figures.
 */
using System.Diagnostics;
using TestSupport;

namespace Bench;

/// <summary>
/// The performance harness: every measurement beside its floor in one run, one table.
/// <c>dotnet run -c Release --project bench/Bench -- [--quick]</c>
/// </summary>
internal static class Harness
{
    public static int Run(string[] args)
    {
        // Child modes are answered before any section can run, since a child that went on to the
        // sections would start children of its own. The length checks guarantee the arguments that
        // a mode goes on to read.
        if (args.Length > 0 && args[0] == StartupBench.FloorMode) return StartupBench.Floor();
        if (args.Length > 0 && args[0] == StartupBench.GameMode) return StartupBench.Game();
        if (args.Length > 0 && args[0] == MemoryBench.FloorMode) return MemoryBench.FloorChild();
        if (args.Length > 1 && args[0] == MemoryBench.GameMode) return MemoryBench.GameChild(args, Repository.Content);
        if (args.Length > 1 && args[0] == TwoCoreBench.FloorMode) return TwoCoreBench.FloorChild(args);
        if (args.Length > 2 && args[0] == TwoCoreBench.GameMode) return TwoCoreBench.GameChild(args, Repository.Content);
        if (args.Length > 1 && args[0] == SceneChangeWindowBench.ChildMode) return SceneChangeWindowBench.ChildRun(args[1]);
        var quick = args.Contains("--quick");
        var content = Repository.Content;
        if (args.Length > 0 && args[0] == DesktopBench.ChildMode) return DesktopBench.Child(args, content);
        if (args.Length > 0 && args[0] == "why")
        {
            PartyBench.Why(content, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return 0;
        }

        if (args.Length > 0 && args[0] == "spin") return Spin(args, content);

        // --only 1,4 runs the sections that hold those measurements (for working on one of them).
        var onlyAt = Array.IndexOf(args, "--only");
        var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;
        var rows = new List<Row>();
        // Runs a section if --only is absent or names at least one of its ids. An exception
        // becomes a row with the id "?" and the next section still runs; rows yielded before the
        // exception stay in the table, because they are added one at a time.
        void Section(string name, Func<IEnumerable<Row>> rowsOf, params string[] ids)
        {
            if (only is not null && !ids.Any(only.Contains)) return;
            Console.Error.WriteLine($"bench: {name} ...");
            var clock = Stopwatch.StartNew();
            try
            {
                foreach (var r in rowsOf()) rows.Add(r);
            }
            catch (Exception ex)
            {
                rows.Add(Row.NotAvailable("?", name, $"failed: {ex.GetType().Name}: {ex.Message}"));
                Console.Error.WriteLine(ex);
            }
            Console.Error.WriteLine($"bench: {name} took {clock.Elapsed.TotalSeconds:0.0} s");
        }

        Section("tween stepping", () => TweenBench.Stepping(quick), "1");
        Section("garden party", () => PartyBench.Run(content, quick), "2", "4");
        Section("clones", () => CloneBench.Run(content, quick), "2");
        Section("tween starts", () => TweenBench.Starts(quick), "3");
        Section("physics", () => PhysicsBench.Run(quick), "6");
        Section("scene switch", () => SceneSwitchBench.Run(content, quick), "8");
        // The filter is passed on as well, because this section holds many measurements and the
        // child must pick among them: "--only 7" opens the section, and the child then runs
        // startup alone.
        Section("desktop", () => DesktopBench.Run(quick, only), "5", "7", "9", "10", "11", "12", "13");

        var command = "dotnet run -c Release --project bench/Bench" + (args.Length > 0 ? " -- " + string.Join(' ', args) : "");
        Console.WriteLine(Machine.Header(command, IsDebugBuild()));
        // Ids are compared as text, so 10 to 13 come between 1 and 2, and "?" comes after the
        // digits. The sort is stable: rows sharing id 2 stay in the order their sections ran,
        // party before clones.
        Console.WriteLine(Table.Markdown(rows.OrderBy(r => r.Id, StringComparer.Ordinal).ToList()));
        return 0;
    }

    /// <summary>Runs one workload for a while, for a profiler to watch: spin tweens|idle|party SECONDS [LAW]; spin spread shows what the slow party frames make.</summary>
    private static int Spin(string[] args, string content)
    {
        var what = args.Length > 1 ? args[1] : "party";
        var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        // The fourth argument has two readings: a motion law for tweens and idle, a template name
        // for clones. Text that is no law falls back to EasedScale, which the other workloads
        // ignore.
        var law = args.Length > 3 && Enum.TryParse<Motion.Bench.MotionLaw>(args[3], out var l) ? l : Motion.Bench.MotionLaw.EasedScale;
        Action frame;
        if (what == "clones")
        {
            var party = GardenParty.Start(content);
            var template = party.Host.Game.Scenes.Template(args.Length > 3 ? args[3] : "PartyConfetti");
            var made = new List<Platform.Node>();
            var watch = Stopwatch.StartNew();
            long clones = 0;
            // The clock is read only between batches of 100, so a run ends a little late. The
            // printed time per clone also carries its destroy and a hundredth of the step.
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                for (var k = 0; k < 100; k++) made.Add(party.Host.Game.Instantiate(template));
                foreach (var m in made) m.Destroy();
                made.Clear();
                party.Host.Step();
                clones += 100;
            }
            Console.WriteLine($"clones: {clones}, {watch.Elapsed.TotalMilliseconds * 1000 / clones:0.00} µs each with destroy");
            return 0;
        }
        if (what == "spread")
        {
            // Which frames make the party's 99th percentile: what the fastest and slowest frames make and destroy.
            var first = GardenParty.Start(content);
            Measure.WarmUp(first.Frame, 1500);
            var copies = new List<GardenParty> { first };
            for (var c = 1; c < 3; c++)
            {
                // The warm-up is bounded by time as well as by calls, so its frame count is not
                // known beforehand. Each copy starts from the same default seed and is stepped
                // until it reaches the first one's frame count, so that index f below means the
                // same frame in all three.
                var copy = GardenParty.Start(content);
                while (copy.Host.Game.Time.FrameCount < first.Host.Game.Time.FrameCount) copy.Frame();
                copies.Add(copy);
            }
            // Collects the garbage of the warm-up now, so that it does not fall due during the
            // timed frames.
            Measure.Settle();
            const int count = 10_000;
            var best = new double[count];
            var made = new long[count]; var started = new long[count]; var gone = new long[count];
            for (var f = 0; f < count; f++)
            {
                // Each frame keeps the fastest time among the three copies. A disturbance that
                // hits one copy is dropped, while a cost that belongs to the frame shows in all of
                // them and remains.
                best[f] = double.MaxValue;
                for (var k = 0; k < copies.Count; k++)
                {
                    var g = copies[k].Host.Game;
                    var n0 = g.NodesMade; var r0 = g.Routines.Started; var c0 = g.NodeCount;
                    // Kept outside the timed span, so only the step is measured.
                    copies[k].KeepOn();
                    var t0 = Stopwatch.GetTimestamp();
                    copies[k].Host.Step();
                    var dt = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                    best[f] = Math.Min(best[f], dt);
                    // Counted on the first copy only, as the copies play the same frames.
                    // Destroyed nodes follow from the balance: 200 before, 5 made and 198 after
                    // give 7 gone.
                    if (k == 0) { made[f] = g.NodesMade - n0; started[f] = g.Routines.Started - r0; gone[f] = c0 + made[f] - g.NodeCount; }
                }
            }
            // Holds frame numbers sorted from fastest to slowest, so a position in it is a rank.
            // With 10,000 frames the median is at rank 5000 and the 99th percentile at rank 9900.
            var order = Enumerable.Range(0, count).OrderBy(i => best[i]).ToArray();
            Console.WriteLine($"median {best[order[count / 2]]:0.0} p99 {best[order[count * 99 / 100]]:0.0}");
            // Bands of ranks with the upper end excluded: 4000 to 5999 for typical frames, 9500 to
            // 9899 for slow ones, and the last 100 for the slowest.
            foreach (var (name, from, to) in new[] { ("p40-60", count * 4 / 10, count * 6 / 10), ("p95-99", count * 95 / 100, count * 99 / 100), ("p99+", count * 99 / 100, count) })
            {
                var sel = order[from..to];
                Console.WriteLine($"{name}: time {sel.Average(i => best[i]):0.0} made {sel.Average(i => made[i]):0.00} started {sel.Average(i => started[i]):0.00} destroyed {sel.Average(i => gone[i]):0.00}; quiet share {sel.Count(i => made[i] == 0 && started[i] == 0 && gone[i] == 0) / (double)sel.Length:P0}");
            }
            // Frames that made, started and destroyed nothing; their spread shows how much the
            // time varies without such work.
            var quiet = Enumerable.Range(0, count).Where(i => made[i] == 0 && started[i] == 0 && gone[i] == 0).Select(i => best[i]).OrderBy(x => x).ToArray();
            Console.WriteLine($"quiet frames {quiet.Length}: median {quiet[quiet.Length / 2]:0.0} p99 {quiet[quiet.Length * 99 / 100]:0.0}");
            return 0;
        }
        if (what == "sprites")
        {
            RendererBench.Spin(content, seconds);
            return 0;
        }
        switch (what)
        {
            case "tweens":
                var t = new Motion.Bench.MotionFrameBench { Law = law };
                t.SetUpTweens();
                frame = t.Tweens;
                break;
            case "idle":
                var i = new Motion.Bench.MotionFrameBench { Law = law };
                i.SetUpIdle();
                frame = i.IdleFrame;
                break;
            // An unknown word also runs the party, though the result line prints the word as it
            // was given.
            default:
                var party = GardenParty.Start(content);
                frame = party.Frame;
                break;
        }
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        Console.WriteLine($"{what}: {n} frames, {clock.Elapsed.TotalMilliseconds / n:0.000} ms each");
        return 0;
    }

    /// <summary>
    /// Reads the attribute the compiler puts on the assembly; the JIT optimizer is disabled in a
    /// usual Debug build. The report's header is given the answer, as timings of unoptimized code
    /// are not comparable.
    /// </summary>
    internal static bool IsDebugBuild() =>
        typeof(Harness).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled);
}
