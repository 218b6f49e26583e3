using System.Diagnostics;

namespace TestSupport;

public sealed record RunResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>Runs the built game program (copied next to the tests) or any command as a process of its own.</summary>
public static class ProgramRun
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "ZennuBirthday.dll");

    /// <summary>
    /// Runs the program with <paramref name="args"/>. The display is <paramref name="display"/>
    /// (null: none at all); user folders point into <paramref name="home"/> so nothing touches the real ones.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, string? display, string home, IDictionary<string, string>? extraEnv = null, int timeoutSeconds = 120)
        => Command(["dotnet", ProgramDll, .. args], display, home, extraEnv, timeoutSeconds);

    /// <summary>Runs <paramref name="command"/> (its first word the executable) with the same display and user folders as <see cref="Run"/>.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The executable is not installed.</exception>
    public static RunResult Command(IReadOnlyList<string> command, string? display, string home, IDictionary<string, string>? extraEnv = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (extraEnv is not null)
            foreach (var (k, v) in extraEnv) start.Environment[k] = v;

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{command[0]} could not be started");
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
