using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// One Xvfb server for the window tests, on a display number the server picks itself (so runs
/// side by side never collide). Without Xvfb installed the tests fail and say how to get it.
/// </summary>
public class VirtualScreen : IDisposable
{
    public const int ScreenWidth = 1600;
    public const int ScreenHeight = 900;

    private readonly Process? server;

    public VirtualScreen() : this(ScreenWidth, ScreenHeight)
    {
    }

    /// <summary>A screen of another size, for windows larger than the usual one.</summary>
    protected VirtualScreen(int width, int height)
    {
        Width = width;
        Height = height;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "Xvfb is not installed, so no window can be opened here; run scripts/install-deps.sh (scripts/test.sh does)";
            return;
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        server = Process.Start(start);
        if (server is null)
        {
            Problem = "Xvfb could not be started";
            return;
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Problem = "Xvfb started but did not report its display number";
            return;
        }
        Display = $":{number}";
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The display to use, like ":99"; null when <see cref="Problem"/> says why not.</summary>
    public string? Display { get; }

    public string? Problem { get; }

    /// <summary>Fails the calling test with the reason when there is no virtual screen.</summary>
    public string Require()
    {
        if (Display is null) Assert.Fail(Problem);
        return Display!;
    }

    /// <summary>Fails the calling test when <paramref name="name"/> is not on the PATH, saying how to get it.</summary>
    public static void RequireTool(string name) =>
        Assert.True(FindOnPath(name) is not null, $"{name} is not installed; run scripts/install-deps.sh (scripts/test.sh does)");

    /// <summary>Runs xdotool on <paramref name="display"/> (mouse presses and window moves for the window tests).</summary>
    public static void Xdotool(string display, params string[] args) => Pointer.Xdotool(display, args);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (server is null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}

/// <summary>A virtual screen big enough for the widest window the game is laid out for (2560x1080).</summary>
public sealed class WideVirtualScreen() : VirtualScreen(2600, 1200);

[CollectionDefinition(Name)]
public sealed class WideWindowCollection : ICollectionFixture<WideVirtualScreen>
{
    public const string Name = "wide window";
}
