using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: its window layer (GLFW on
/// X11) aborts the process when there is no display, so the check has to come first. Only
/// the Linux desktop (and other Unix ones) go through X11; Windows and macOS open their
/// windows their own way, and a failure there is reported when the window does not open.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "run it under a virtual screen, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\" <command>, or start it from a desktop session";

    /// <summary>Null when a display is usable; otherwise what is wrong, with the advice.</summary>
    public static string? Problem() => Problem(RuntimePlatforms.Current(), Environment.GetEnvironmentVariable, TryOpenX);

    /// <summary>
    /// <see cref="Problem()"/>, with the connection left open in <paramref name="held"/> until it is
    /// disposed; the window's own connection should be made first. An X server that loses its last
    /// client resets itself (a virtual screen without a desktop does, for tens of milliseconds), and
    /// a window opened just after would wait for that.
    /// </summary>
    public static string? Problem(out DisplayConnection? held)
    {
        DisplayConnection? opened = null;
        var problem = Problem(RuntimePlatforms.Current(), Environment.GetEnvironmentVariable, display => TryOpenX(display, out opened));
        held = problem is null ? opened : null;
        if (problem is not null) opened?.Dispose();
        return problem;
    }

    /// <summary>The decision alone, for the given system, with the environment and the X connection supplied by the caller.</summary>
    public static string? Problem(RuntimePlatform platform, Func<string, string?> env, Func<string, string?> tryOpenX) =>
        platform == RuntimePlatform.LinuxPlayer ? Problem(env, tryOpenX) : null;

    /// <summary>The decision on an X11 desktop.</summary>
    public static string? Problem(Func<string, string?> env, Func<string, string?> tryOpenX)
    {
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            if (!string.IsNullOrWhiteSpace(wayland))
                return $"no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the game's window needs X11 (XWayland); {Advice}";
            return $"no display: neither DISPLAY nor WAYLAND_DISPLAY is set; {Advice}";
        }
        var failure = tryOpenX(display);
        return failure is null ? null : $"cannot open the display '{display}': {failure}; {Advice}";
    }

    /// <summary>Opens and closes an X connection; null on success, else the reason.</summary>
    public static string? TryOpenX(string display)
    {
        var failure = TryOpenX(display, out var connection);
        connection?.Dispose();
        return failure;
    }

    private static string? TryOpenX(string display, out DisplayConnection? connection)
    {
        connection = null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return "the X server refused the connection or is not running";
            connection = new DisplayConnection(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library libX11.so.6 is not installed (on Debian or Ubuntu: apt-get install libx11-6, or run scripts/install-deps.sh)";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 has no XOpenDisplay";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>An open X connection of the check's own, closed when disposed.</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private IntPtr handle;

        internal DisplayConnection(IntPtr handle) => this.handle = handle;

        public void Dispose()
        {
            var h = Interlocked.Exchange(ref handle, IntPtr.Zero);
            if (h != IntPtr.Zero) XCloseDisplay(h);
        }
    }
}
