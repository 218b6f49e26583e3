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

        var rows = new List<Row>();
        void Section(string name, Func<IEnumerable<Row>> rowsOf)
        {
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

        Section("tween stepping", () => TweenBench.Stepping(quick));
        Section("garden party", () => PartyBench.Run(content, quick));
        Section("tween starts", () => TweenBench.Starts(quick));
        Section("physics", () => PhysicsBench.Run(quick));
        Section("scene switch", () => SceneSwitchBench.Run(content, quick));
        Section("desktop", () => DesktopBench.Run(quick));

        Console.WriteLine(Machine.Header("dotnet run -c Release --project bench/Bench" + (quick ? " -- --quick" : ""), IsDebugBuild()));
        Console.WriteLine(Table.Markdown(rows.OrderBy(r => r.Id, StringComparer.Ordinal).ToList()));
        return 0;
    }

    /// <summary>Runs one workload for a while, for a profiler to watch: spin tweens|idle|party SECONDS [LAW].</summary>
    private static int Spin(string[] args, string content)
    {
        var what = args.Length > 1 ? args[1] : "party";
        var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var law = args.Length > 3 ? Enum.Parse<Motion.Bench.MotionLaw>(args[3]) : Motion.Bench.MotionLaw.EasedScale;
        Action frame;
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
