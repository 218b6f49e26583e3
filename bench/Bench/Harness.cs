using System.Diagnostics;

namespace Bench;

/// <summary>
/// The performance harness: every measurement beside its floor in one run, one table.
/// <c>dotnet run -c Release --project bench/Bench -- [--quick]</c>
/// </summary>
internal static class Harness
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == StartupBench.FloorMode) return StartupBench.Floor();
        if (args.Length > 0 && args[0] == StartupBench.GameMode) return StartupBench.Game();
        var quick = args.Contains("--quick");
        var content = RepoContent();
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
        Section("desktop", () => DesktopBench.Run(quick), "5", "7");

        var command = "dotnet run -c Release --project bench/Bench" + (args.Length > 0 ? " -- " + string.Join(' ', args) : "");
        Console.WriteLine(Machine.Header(command, IsDebugBuild()));
        Console.WriteLine(Table.Markdown(rows.OrderBy(r => r.Id, StringComparer.Ordinal).ToList()));
        return 0;
    }

    /// <summary>Runs one workload for a while, for a profiler to watch: spin tweens|idle|party SECONDS [LAW].</summary>
    private static int Spin(string[] args, string content)
    {
        var what = args.Length > 1 ? args[1] : "party";
        var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var law = args.Length > 3 && Enum.TryParse<Motion.Bench.MotionLaw>(args[3], out var l) ? l : Motion.Bench.MotionLaw.EasedScale;
        Action frame;
        if (what == "clones")
        {
            var party = GardenParty.Start(content);
            var template = party.Host.Game.Scenes.Template(args.Length > 3 ? args[3] : "PartyConfetti");
            var made = new List<Platform.Node>();
            var watch = Stopwatch.StartNew();
            long clones = 0;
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

    internal static bool IsDebugBuild() =>
        typeof(Harness).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled);

    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/build.json not found above " + AppContext.BaseDirectory);
    }
}
