/*
 * Starts the harness again as a child process for the measurements that open a window, and reads
 * its output back into rows. Run chooses the launch: dotnet directly when there is a display,
 * xvfb-run when there is none, or placeholder rows when neither will do. The child enters through
 * Child, which runs the selected parts and prints each row with ToLine, the form that Run parses
 * with FromLine. Failures travel back both as rows and as the exit code.
 */
using System.Diagnostics;
using Platform.Desktop;

namespace Bench;

/// <summary>
/// 5, 7, 9, 10, 11, 12 and 13 need a real window. They run in a child process of this harness (so no window or GL
/// state is left in the headless measurements), under a virtual screen when there is no display,
/// and hand their rows back on standard output.
/// </summary>
internal static class DesktopBench
{
    public const string ChildMode = "desktop-child";
    private const string VirtualScreen = "-screen 0 1920x1080x24";

    /// <summary>
    /// Not an iterator: the child is started and waited for during the call itself, and the
    /// finished list is returned.
    /// </summary>
    public static IEnumerable<Row> Run(bool quick, string[]? only)
    {
        var self = typeof(DesktopBench).Assembly.Location;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var problem = DisplayCheck.Problem();
        string how;
        if (problem is null)
        {
            start.FileName = "dotnet";
            how = $"display {Environment.GetEnvironmentVariable("DISPLAY")}";
        }
        else if (OnPath("xvfb-run") is { } xvfb)
        {
            start.FileName = xvfb;
            // With -a xvfb-run looks for a free display number, and -s hands the next argument to
            // the X server as a whole, so the screen options must stay one string. What follows is
            // the command to run inside.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add(VirtualScreen);
            start.ArgumentList.Add("dotnet");
            how = "no display: under xvfb-run (Mesa software GL)";
        }
        else
        {
            return
            [
                Row.NotAvailable("5", "renderer, 10,000 sprites", "no display (and no xvfb-run)"),
                Row.NotAvailable("7", "cold start to the title's first frame", "no display (and no xvfb-run)"),
                Row.NotAvailable("12", "frames on two cores", "no display (and no xvfb-run)"),
            ];
        }
        start.ArgumentList.Add(self);
        start.ArgumentList.Add(ChildMode);
        if (quick) start.ArgumentList.Add("--quick");
        if (only is not null)
        {
            start.ArgumentList.Add("--only");
            start.ArgumentList.Add(string.Join(',', only));
        }
        Console.Error.WriteLine($"bench: desktop measurements in a child process ({how})");

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the desktop child did not start");
        // Standard error is drained in the background while the loop below reads standard output.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        var errors = process.StandardError.ReadToEndAsync();
        var rows = new List<Row>();
        // ReadLine gives null once the child closes its output. Lines that do not parse as rows,
        // such as stray messages, are passed on to standard error so they cannot end up in the
        // table.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (Row.FromLine(line) is { } row) rows.Add(row);
            else Console.Error.WriteLine("desktop: " + line);
        }
        process.WaitForExit();
        var err = errors.Result.Trim();
        // Rows that did arrive are kept and this one is added to them. A single failed part
        // therefore shows up twice: as its own row from the child, and here through exit code 1.
        if (process.ExitCode != 0 || rows.Count == 0)
        {
            if (err.Length > 0) Console.Error.WriteLine(err);
            rows.Add(Row.NotAvailable("5-12", "desktop measurements", $"the child exited with {process.ExitCode}: {FirstLine(err)}"));
        }
        return rows;
    }

    /// <summary>The child's side: measures, prints its rows.</summary>
    public static int Child(string[] args, string content)
    {
        var quick = args.Contains("--quick");
        var onlyAt = Array.IndexOf(args, "--only");
        // Null means every part runs, which is also the result when --only is the last argument
        // and has no value.
        var only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1].Split(',') : null;
        void Emit(IEnumerable<Row> rows)
        {
            foreach (var r in rows)
            {
                Console.Out.WriteLine(r.ToLine());
                // Flushed row by row, so the parent already holds the earlier results if a later
                // part brings the whole process down.
                Console.Out.Flush();
            }
        }
        var failed = false;
        foreach (var (id, name, part) in new (string, string, Func<IEnumerable<Row>>)[]
                 {
                     ("5", "renderer", () => RendererBench.Run(content, quick)),
                     ("7", "startup", () => StartupBench.Run(quick)),
                     ("9", "drawn area", () => DrawnAreaBench.Run(content, quick)),
                     ("10", "memory and collections", () => MemoryBench.Run(quick)),
                     ("12", "frames on two cores", () => TwoCoreBench.Run(quick)),
                     ("13", "scene changes", () => SceneChangeWindowBench.Run(quick)),
                 })
        {
            // One part covers both 10 and 11 but is listed as 10, so "--only 11" has to be let
            // through to it here.
            if (only is not null && !only.Contains(id) && !(id == "10" && only.Contains("11"))) continue;
            try
            {
                // ToList finishes the part before anything is printed, so one that throws halfway
                // leaves just its failure row and no partial results.
                Emit(part().ToList());
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine(ex);
                Emit([Row.NotAvailable(id, name, $"failed: {ex.GetType().Name}: {FirstLine(ex.Message)}")]);
                failed = true;
            }
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// A process of this harness (or <paramref name="file"/>, e.g. taskset, in front of it) with its
    /// user folders under <paramref name="home"/>, so no run sees another's art cache or settings.
    /// </summary>
    internal static ProcessStartInfo ChildStart(string home, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "xdg-cache");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        return start;
    }

    private static string FirstLine(string text)
    {
        // Skips blank lines to find the first one with text, or gives an empty string if there is
        // none. A line of 200 characters comes back as its first 160 and an ellipsis.
        var line = text.Split('\n').FirstOrDefault(l => l.Trim().Length > 0) ?? "";
        return line.Length > 160 ? line[..160] + "…" : line.Trim();
    }

    internal static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
