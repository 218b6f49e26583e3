using System.Diagnostics;

namespace Desktop.Tests;

public sealed record RunResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>Runs the built game program (copied next to the tests) as its own process.</summary>
public static class ProgramRun
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "ZennuBirthday.dll");

    /// <summary>The repository the tests were built in.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string RepoContent => Path.Combine(RepoRoot, "content");

    /// <summary>A copy of the repository's content under <paramref name="folder"/>, for tests that damage a file of it.</summary>
    public static string CopyOfContent(string folder)
    {
        var source = RepoContent;
        var target = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/>. The display is <paramref name="display"/>
    /// (null: none at all); user folders point into <paramref name="home"/> so nothing touches the real ones.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, string? display, string home, IDictionary<string, string>? extraEnv = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (extraEnv is not null)
            foreach (var (k, v) in extraEnv) start.Environment[k] = v;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new RunResult(-1, stdout.Result, stderr.Result + $"\n(killed after {timeoutSeconds} s)");
        }
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// The frames a running program has shown, read from its --frame-file: a test acts at a frame
/// of the game, not after a delay that a slow or busy machine makes too short.
/// </summary>
public sealed class FrameWatch(string folder)
{
    public string File { get; } = System.IO.Path.Combine(folder, "frames.txt");

    /// <summary>The options that make the program keep the count.</summary>
    public string[] Args => ["--frame-file", File];

    /// <summary>The last frame the program reported shown; 0 before its first.</summary>
    public long Shown
    {
        get
        {
            try
            {
                return long.TryParse(System.IO.File.ReadAllText(File), System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    /// <summary>Waits until frame <paramref name="frame"/> has been shown; fails if <paramref name="run"/> ends first or nothing moves for a minute.</summary>
    public async Task<long> Until(long frame, Task<RunResult> run)
    {
        var last = -1L;
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shown = Shown;
            if (shown >= frame) return shown;
            if (run.IsCompleted) Assert.Fail($"the program ended at frame {shown}, before frame {frame}: {run.Result}");
            if (shown != last)
            {
                last = shown;
                still.Restart();
            }
            else if (still.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"the program showed no frame for 60 s (at {shown}, waiting for {frame})");
            await Task.Delay(5);
        }
    }
}

/// <summary>A folder that disappears with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zennu-desktop-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
