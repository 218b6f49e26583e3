using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Desktop;
using TestSupport;
using ZennuBirthday;

namespace Desktop.Bench;

/// <summary>
/// The longest frame around the two scene changes a child meets first: the title handing over
/// to the menu (loaded in the background), and the menu loading the garden party when its tile
/// is tapped (loaded at once, as the menu does). Each trial runs the game twice in a process of
/// its own: with an empty sprite cache, then again with the cache the first run filled.
/// </summary>
internal static class SceneChangeBench
{
    private const int GardenScene = 2;
    /// <summary>Frames the menu shows before the bench "taps" the garden tile.</summary>
    private const int MenuFrames = 90;
    /// <summary>Frames after a change that still count to it: the new scene's start-up and its first pictures.</summary>
    private const int After = 45;

    public static int Run(int trials, int width = 1280, int height = 720)
    {
        var self = typeof(Harness).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "zennu-bench-scenes-" + Guid.NewGuid().ToString("N")[..8]);
        var rows = new Dictionary<string, List<Change>>();
        try
        {
            for (var i = 0; i < trials; i++)
            {
                var cache = Path.Combine(work, $"cache{i}");
                foreach (var (cacheState, _) in new[] { ("empty", 0), ("warm", 1) })
                {
                    foreach (var change in Child(self, cache, width, height))
                    {
                        var key = $"{change.Name}, sprite cache {cacheState}";
                        if (!rows.TryGetValue(key, out var list)) rows[key] = list = new List<Change>();
                        list.Add(change);
                    }
                }
            }
            Console.WriteLine($"scene changes at {width}x{height}, 60 fps, {Environment.ProcessorCount} cores, median of {trials} (ms):");
            Console.WriteLine($"  {"",-40} {"longest frame",14} {"frames > 50 ms",15} {"request to first frame",23}");
            foreach (var (key, list) in rows)
            {
                Console.WriteLine($"  {key,-40} {Harness.Median(list.Select(c => c.Longest).ToList()),14:0.0} "
                    + $"{Harness.Median(list.Select(c => (double)c.Slow).ToList()),15:0} {Harness.Median(list.Select(c => c.Latency).ToList()),23:0.0}");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Change(string Name, double Longest, int Slow, double Latency);

    private static List<Change> Child(string self, string cache, int width, int height)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add("child-scenes");
        start.ArgumentList.Add(cache);
        start.ArgumentList.Add(width.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(height.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var changes = new List<Change>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split('\t');
            if (parts.Length == 5 && parts[0] == "change")
                changes.Add(new Change(parts[1], Num(parts[2]), (int)Num(parts[3]), Num(parts[4])));
        }
        process.WaitForExit();
        if (changes.Count != 2)
            throw new InvalidOperationException($"the scene change run reported {changes.Count} changes (exit {process.ExitCode}): {errors.Result}");
        return changes;
    }

    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The measured run: title, menu, garden; one line per change, then the process ends.</summary>
    public static int ChildRun(string cache, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        var presented = new List<double>();
        Platform.Game? game = null;
        var activations = new List<(int from, int to, int frame)>();
        var requestFrame = -1;
        double requestTime = 0;
        var options = new DesktopOptions
        {
            ContentRoot = Repository.Content,
            ComponentAssemblies = Launcher.ComponentAssemblies,
            CacheFolder = cache,
            Width = width,
            Height = height,
            EphemeralData = true,
            Seed = 1,
            GameCreated = g =>
            {
                game = g;
                g.Scenes.ActiveSceneChanged += (from, to) => activations.Add((from.Number, to.Number, presented.Count + 1));
            },
            FramePresented = frame =>
            {
                presented.Add(clock.Elapsed.TotalMilliseconds);
                var g = game!;
                var menu = activations.FindLast(a => a.to == 1);
                if (requestFrame < 0 && g.Scenes.ActiveSceneNumber == 1 && presented.Count - menu.frame >= MenuFrames)
                {
                    requestFrame = presented.Count;
                    requestTime = presented[^1];
                    g.Scenes.Load(GardenScene);
                }
                var garden = activations.FindLast(a => a.to == GardenScene);
                if (garden.frame > 0 && presented.Count >= garden.frame + After)
                {
                    Report("title -> menu", presented, menu.frame - After, menu.frame + After, presented[menu.frame - 2]);
                    Report("menu -> garden", presented, requestFrame + 1, garden.frame + After, requestTime);
                    Console.Out.Flush();
                    Environment.Exit(0);
                }
                if (presented.Count > 60 * 60) throw new InvalidOperationException("the garden did not come in within a minute");
            },
        };
        return DesktopHost.Run(options, TextWriter.Null, Console.Error);
    }

    /// <summary>Frame i lasted from the end of frame i - 1 to its own end (frames count from 1).</summary>
    private static void Report(string name, List<double> presented, int first, int last, double requestedAt)
    {
        double longest = 0;
        var slow = 0;
        for (var f = Math.Max(2, first); f <= Math.Min(last, presented.Count); f++)
        {
            var d = presented[f - 1] - presented[f - 2];
            longest = Math.Max(longest, d);
            if (d > 50) slow++;
        }
        var latency = presented[Math.Min(last - After, presented.Count) - 1] - requestedAt;
        Console.WriteLine(string.Join('\t', "change", name, longest.ToString("0.0", CultureInfo.InvariantCulture),
            slow.ToString(CultureInfo.InvariantCulture), latency.ToString("0.0", CultureInfo.InvariantCulture)));
    }
}
