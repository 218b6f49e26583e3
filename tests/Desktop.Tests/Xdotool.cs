using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The X tools the window tests drive a window with: xdotool for keys and the mouse, ImageMagick's import for a look at the screen.</summary>
internal static class X11Tools
{
    public static void Xdotool(string display, params string[] args) => Run("xdotool", display, args);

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
