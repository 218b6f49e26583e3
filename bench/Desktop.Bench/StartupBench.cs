/*
 * Measures how long a new dotnet process takes to show its first frame, for a bare raylib window
 * and for the game. Run starts the assembly that holds Harness as a child, in mode child-floor or
 * child-game, and Measure reads the clock when the child's "presented" line reaches the parent.
 * The home folder given to each child decides its cache: one shared home stays warm, while a new
 * home per trial starts empty.
 */
using System.Diagnostics;
using Raylib_cs;
using ZennuBirthday;

namespace Desktop.Bench;

/// <summary>The two programs whose start is measured; each prints "presented" once its first frame is on screen.</summary>
internal static class Children
{
    public static int Floor()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "floor");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(255, 244, 224, 255));
        Raylib.EndDrawing();
        // Reported before CloseWindow, so the time to tear the window down is not part of the
        // measurement.
        Presented();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's own path: command line, host, content, scene 50, one frame.</summary>
    public static int Game() =>
        GameCommand.Parse(["--scene", "50", "--frames", "1"],
            o => Launcher.Run(o, TextWriter.Null, Console.Error, frame => { if (frame == 1) Presented(); })).Invoke();

    private static void Presented()
    {
        Console.Out.WriteLine("presented");
        // The parent can only stop its clock once the line is in the pipe, so nothing may linger
        // in a buffer.
        Console.Out.Flush();
    }
}

internal static class StartupBench
{
    public static int Run(int trials)
    {
        var self = typeof(Harness).Assembly.Location;
        var work = Path.Combine(Path.GetTempPath(), "zennu-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var warmHome = Path.Combine(work, "warm");
        Directory.CreateDirectory(warmHome);
        try
        {
            // One untimed run of each so the file system cache holds the binaries, and the warm sprite cache is filled.
            Measure(self, "child-floor", warmHome);
            Measure(self, "child-game", warmHome);

            var floor = new List<double>();
            var warm = new List<double>();
            var cold = new List<double>();
            // The three kinds take turns within a trial, so a slow spell of the machine falls on
            // all of them and the ratios stay comparable.
            for (var i = 0; i < trials; i++)
            {
                floor.Add(Measure(self, "child-floor", warmHome));
                warm.Add(Measure(self, "child-game", warmHome));
                // The game fills the cache it is given, so a folder used twice would no longer be
                // cold.
                var coldHome = Path.Combine(work, $"cold{i}");
                Directory.CreateDirectory(coldHome);
                cold.Add(Measure(self, "child-game", coldHome));
            }

            var f = Harness.Median(floor);
            Console.WriteLine($"cold start to the first shown frame, median of {trials} (ms):");
            Console.WriteLine($"  floor: raylib window, one frame          {f,8:0.0}");
            Console.WriteLine($"  game, scene 50, sprite cache warm         {Harness.Median(warm),8:0.0}   ratio {Harness.Median(warm) / f:0.00}");
            Console.WriteLine($"  game, scene 50, sprite cache empty        {Harness.Median(cold),8:0.0}   ratio {Harness.Median(cold) / f:0.00}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from starting the process to its "presented" line.</summary>
    private static double Measure(string self, string mode, string home)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add(mode);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");

        // Started before the process, so loading the runtime counts towards the result.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Read alongside standard output: a child that filled an unread error pipe would block,
        // and the loop below would wait for it forever.
        var errors = process.StandardError.ReadToEndAsync();
        // NaN means the line has not been seen. Only its first appearance sets the time, and
        // reading goes on to the end of output so the child can finish and exit.
        double at = double.NaN;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == "presented" && double.IsNaN(at)) at = clock.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        if (double.IsNaN(at))
            throw new InvalidOperationException($"{mode} showed no frame (exit {process.ExitCode}): {errors.Result}");
        return at;
    }
}
