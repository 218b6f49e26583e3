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
        var quick = args.Contains("--quick");
        var content = RepoContent();
        if (args.Length > 0 && args[0] == "why")
        {
            PartyBench.Why(content, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return 0;
        }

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

        Console.WriteLine(Machine.Header("dotnet run -c Release --project bench/Bench" + (quick ? " -- --quick" : ""), IsDebugBuild()));
        Console.WriteLine(Table.Markdown(rows));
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
