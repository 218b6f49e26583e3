using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>ImageMagick's import, for a look at the whole virtual screen.</summary>
internal static class X11Tools
{
    /// <summary>The whole virtual screen as a PNG at <paramref name="path"/>.</summary>
    public static void Screenshot(string display, string path) => Run("import", display, ["-window", "root", path]);

    private static void Run(string tool, string display, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
    }
}
