/*
 * Turns the command line into one benchmark run and an exit code: 3 when the display check reports
 * a problem, 2 for an unknown mode, otherwise what the scene change bench returns. That bench
 * starts this same program again in child-scenes mode for its timed runs, then summarises the
 * reported figures with Median.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Desktop;

namespace Desktop.Bench;

/// <summary>
/// The longest frame around the title -> menu and menu -> garden scene changes, with an empty
/// and a warm sprite cache. Start-up and sprite drawing are measured by the main harness.
/// </summary>
public static class Harness
{
    public static int Run(string[] args)
    {
        // Child runs branch off before the display check and the build warning; with fewer than
        // four arguments the mode falls through to the usage text.
        var mode = args.Length > 0 ? args[0] : "scenes";
        if (mode is "child-scenes" && args.Length > 3)
            return SceneChangeBench.ChildRun(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));

        var problem = DisplayCheck.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine($"Desktop.Bench: {problem}");
            return 3;
        }
        if (Debugger.IsAttached || typeof(Harness).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
                .OfType<DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled))
            Console.WriteLine("warning: this is a Debug build; measure with -c Release");

        // Missing, unreadable, zero or negative counts all end as 5 trials.
        var trials = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var t) ? t : 0;
        switch (mode)
        {
            case "scenes":
                // "800x600" gives (800, 600); text without exactly one x falls back to 1280x720,
                // while "ax600" throws in int.Parse.
                var (w, h) = args.Length > 2 && args[2].Split('x') is [var ws, var hs]
                    ? (int.Parse(ws, CultureInfo.InvariantCulture), int.Parse(hs, CultureInfo.InvariantCulture))
                    : (1280, 720);
                return SceneChangeBench.Run(trials > 0 ? trials : 5, w, h);
            default:
                Console.Error.WriteLine("usage: Desktop.Bench [scenes [TRIALS [WxH]]]");
                return 2;
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order; 1, 2, 4, 9 gives 3, and an empty list
    /// NaN.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return double.NaN;
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
