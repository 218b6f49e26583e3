using Platform.Desktop;

namespace Desktop.Tests;

public sealed class AudioDeviceTests
{
    [Theory]
    [InlineData("unix:/tmp/pulse", null, false, false, true)]
    [InlineData(null, "/run/user/0", true, false, true)]
    [InlineData(null, null, false, true, true)]
    [InlineData(null, "/run/user/0", false, false, false)]
    [InlineData(null, null, false, false, false)]
    public void The_device_is_only_tried_when_a_sound_server_or_card_is_there(string? pulseServer, string? runtimeDir, bool socket, bool card, bool expected)
    {
        var result = RaylibAudioDevice.OutputMayExist(
            name => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtimeDir, _ => null },
            path => socket && path == "/run/user/0/pulse/native",
            () => card ? ["/dev/snd/pcmC0D0p"] : []);
        Assert.Equal(expected, result);
    }
}

/// <summary>Sound through a virtual sound server (shared/tools/virtual-audio), recorded and measured.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests(VirtualScreen screen)
{
    private static string? Tool()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "ZennuBirthday.slnx"))) continue;
            var tool = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "tools", "virtual-audio"));
            return File.Exists(tool) ? tool : null;
        }
        return null;
    }

    private static string Bash(string tool, string args, IDictionary<string, string> env, int timeoutSeconds = 300)
    {
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"\"{tool}\" {args}");
        foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) p.Kill(true);
        p.WaitForExit();
        return output.Result + error.Result;
    }

    [Fact]
    public async Task The_demo_scene_music_reaches_the_sound_server()
    {
        var display = screen.Require();
        var tool = Tool();
        Assert.True(tool is not null, "shared/tools/virtual-audio was not found beside the repository");
        using var home = new TempFolder();
        // A server of its own, so a developer's running one is left alone.
        var env = new Dictionary<string, string> { ["VIRTUAL_AUDIO_STATE"] = Path.Combine(home.Path, "va") };
        try
        {
            var exports = Bash(tool!, "start", env);
            var line = exports.Split('\n').LastOrDefault(l => l.StartsWith("export ", StringComparison.Ordinal));
            Assert.True(line is not null, "virtual-audio did not start: " + exports);
            var game = new Dictionary<string, string>();
            foreach (var pair in line!["export ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                game[pair[..eq]] = pair[(eq + 1)..];
            }

            var recording = Path.Combine(home.Path, "out.wav");
            var run = Task.Run(() => ProgramRun.Run(["--scene", "50", "--frames", "300"], display, home.Path, game));
            await Task.Delay(1500);
            Bash(tool!, $"record \"{recording}\" 2", env);
            var result = await run;
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.DoesNotContain("no sound device", result.Error);

            var rms = double.Parse(Bash(tool!, $"rms \"{recording}\"", env).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(rms > 0.001, $"the recording is silent (rms {rms})");
        }
        finally
        {
            Bash(tool!, "stop", env, 30);
        }
    }

    [Fact]
    public void Without_a_sound_device_one_line_says_so_and_the_game_runs()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*p").Any()) return; // a real card: nothing to show here
        var display = screen.Require();
        using var home = new TempFolder();
        var run = ProgramRun.Run(["--scene", "50", "--frames", "10"], display, home.Path,
            new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = home.Path, ["PULSE_SERVER"] = "" });
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("no sound device", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
    }
}
