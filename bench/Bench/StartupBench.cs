using System.Diagnostics;
using Raylib_cs;
using ZennuBirthday;

namespace Bench;

/// <summary>
/// 7: from starting the process to the first presented frame of the title (scene 0), through the
/// program's own command line and launcher, beside a bare Raylib-cs window that opens and
/// presents one frame. Each is a fresh process; they take turns. Cold: the art cache is empty
/// (the first start after installing); warm: it was filled by an earlier start.
/// </summary>
internal static class StartupBench
{
    public const string FloorMode = "start-floor";
    public const string GameMode = "start-game";

    public static IEnumerable<Row> Run(bool quick)
    {
        var trials = quick ? 3 : 10;
        var self = typeof(StartupBench).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "zennu-bench-start-" + Environment.ProcessId);
        var warmHome = Path.Combine(work, "warm");
        Directory.CreateDirectory(warmHome);
        try
        {
            // The GL driver keeps a shader cache of its own, as it does on a player's machine after
            // the first program that drew with it; it is shared by every run here except the
            // "first start ever" ones, which begin with it empty as well.
            var glCache = Path.Combine(work, "gl");
            // Untimed runs so the file system cache holds the binaries, and the warm caches are filled.
            Measure(self, FloorMode, warmHome, glCache);
            Measure(self, GameMode, warmHome, glCache);

            var floor = new List<double>();
            var warm = new List<double>();
            var cold = new List<double>();
            var first = new List<double>();
            for (var i = 0; i < trials; i++)
            {
                floor.Add(Measure(self, FloorMode, warmHome, glCache));
                var coldHome = Path.Combine(work, $"cold{i}");
                Directory.CreateDirectory(coldHome);
                cold.Add(Measure(self, GameMode, coldHome, glCache));
                warm.Add(Measure(self, GameMode, warmHome, glCache));
                var firstHome = Path.Combine(work, $"first{i}");
                Directory.CreateDirectory(firstHome);
                first.Add(Measure(self, GameMode, firstHome, Path.Combine(firstHome, "gl")));
            }
            var f = Bench.Measure.Median(floor);
            var c = Bench.Measure.Median(cold);
            var w = Bench.Measure.Median(warm);
            var e = Bench.Measure.Median(first);
            return
            [
                new Row("7", $"cold start to the title's first presented frame, art cache empty (median of {trials})",
                    Fmt.Ms(c), Fmt.Ms(f) + " bare Raylib-cs window", Fmt.Ratio(c / f), "≤ 1.5x and < 2 s", c / f <= 1.5 && c < 2000 ? Verdict.Met : Verdict.Missed),
                new Row("7", $"warm start, art cache filled (median of {trials})",
                    Fmt.Ms(w), Fmt.Ms(f), Fmt.Ratio(w / f), "< 1 s", w < 1000 ? Verdict.Met : Verdict.Missed),
                new Row("7", $"  first start ever: art cache and the GL driver's shader cache both empty (median of {trials})",
                    Fmt.Ms(e), Fmt.Ms(f), Fmt.Ratio(e / f), "< 2 s", e < 2000 ? Verdict.Met : Verdict.Missed),
            ];
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from starting the process to its "presented" line.</summary>
    private static double Measure(string self, string mode, string home, string glCache)
    {
        var start = DesktopBench.ChildStart(home, "dotnet", self, mode);
        start.Environment["MESA_SHADER_CACHE_DIR"] = glCache;

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var at = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
            if (line == "presented" && double.IsNaN(at)) at = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        if (double.IsNaN(at))
            throw new InvalidOperationException($"{mode} presented no frame (exit {process.ExitCode}): {errors.Result}");
        return at;
    }

    /// <summary>The floor's process: a Raylib-cs window, one frame.</summary>
    public static int Floor()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(255, 244, 224, 255));
        Raylib.EndDrawing();
        Presented();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's process: its command line and launcher, the title, one frame.</summary>
    public static int Game() =>
        GameCommand.Parse(["--scene", "0", "--frames", "1"],
            o => Launcher.Run(o, TextWriter.Null, Console.Error, frame => { if (frame == 1) Presented(); })).Invoke();

    private static void Presented()
    {
        Console.Out.WriteLine("presented");
        Console.Out.Flush();
    }
}
