using System.Diagnostics;
using System.Numerics;
using Platform;

namespace Desktop.Tests;

/// <summary>The real mouse of the virtual screen, driven with xdotool, and where the game's things show on it.</summary>
public static class Pointer
{
    public static void Require() => VirtualScreen.RequireTool("xdotool");

    /// <summary>Runs xdotool on <paramref name="display"/>; its output.</summary>
    public static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        return output.Result;
    }

    /// <summary>Waits for the game's window and puts it in the screen's top-left corner.</summary>
    public static void PlaceWindow(string display)
        => Xdotool(display, "search", "--sync", "--name", "Zennu Birthday", "windowmove", "%1", "0", "0");

    /// <summary>A press held as a hand holds it, at a game pixel (origin bottom-left) of a window of <paramref name="height"/>.</summary>
    public static void Press(string display, Vector2 pixel, int height)
        => Xdotool(display, "mousemove", $"{(int)pixel.X}", $"{height - (int)pixel.Y}", "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    /// <summary>A press and release sent together, as a touchpad's tap or `xdotool click` gives them.</summary>
    public static void Click(string display, Vector2 pixel, int height)
        => Xdotool(display, "mousemove", $"{(int)pixel.X}", $"{height - (int)pixel.Y}", "click", "1");

    /// <summary>A headless game on the repository's content at a screen size, with its scene loaded.</summary>
    public static HeadlessHost Layout(int scene, int width, int height, int? seed = null)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, ScreenWidth = width, ScreenHeight = height, Seed = seed });
        var library = host.Game.Scenes.UseContent(Repository.Content);
        foreach (var asm in ZennuBirthday.Launcher.ComponentAssemblies) library.RegisterAssembly(asm);
        var load = host.Game.Scenes.Load(scene);
        host.Step(3);
        Assert.True(load.Succeeded, load.Error?.Message);
        return host;
    }

    /// <summary>The middle of a UI node's rectangle, in game pixels.</summary>
    public static Vector2 Middle(Node ui)
    {
        var r = ui.GetComponent<RectTransform>()!.WorldRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }
}

/// <summary>What the virtual screen shows right now, read straight from the X server.</summary>
public static class ScreenPixels
{
    private const int ZPixmap = 2;

    /// <summary>Waits until the pixel satisfies <paramref name="wanted"/>; false after <paramref name="seconds"/>.</summary>
    public static async Task<bool> WaitFor(string display, int x, int y, Func<(int r, int g, int b), bool> wanted, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (wanted(At(display, x, y))) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>The pixel once it has stayed the same, and not black, for half a second (the scene is up and still).</summary>
    public static async Task<(int r, int g, int b)> Settled(string display, int x, int y, double seconds = 30)
    {
        var last = At(display, x, y);
        var still = 0;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (still < 5 && DateTime.UtcNow < until)
        {
            await Task.Delay(100);
            var now = At(display, x, y);
            still = now == last && now != (0, 0, 0) ? still + 1 : 0;
            last = now;
        }
        return last;
    }

    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b)
        => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    /// <summary>The colour (red, green, blue, 0 to 255) of the screen's pixel at (x, y), top-left origin.</summary>
    public static (int r, int g, int b) At(string display, int x, int y)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"the X display {display} cannot be opened");
        try
        {
            var image = XGetImage(connection, XDefaultRootWindow(connection), x, y, 1, 1, ulong.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"the pixel ({x}, {y}) of {display} cannot be read");
            var pixel = XGetPixel(image, 0, 0);
            XDestroyImage(image);
            return ((int)(pixel >> 16) & 0xFF, (int)(pixel >> 8) & 0xFF, (int)pixel & 0xFF);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(nint image, int x, int y);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);
}
