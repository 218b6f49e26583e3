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
public sealed class AudioOutputTests(VirtualScreen screen, Xunit.Abstractions.ITestOutputHelper output)
{
    // Quiet is the null sink's digital zero; sound is a clip or music at the game's volume.
    private const double Quiet = 0.0005;
    private const double Sound = 0.01;

    [Fact]
    public async Task The_demo_scene_music_reaches_the_sound_server()
    {
        var display = screen.Require();
        using var home = new TempFolder();
        using var server = SoundServer.Start(home.Path);
        var run = Task.Run(() => ProgramRun.Run(["--scene", "50", "--frames", "360"], display, home.Path, server.GameEnv));
        double music;
        RunResult result;
        try
        {
            await server.WaitForTheGame(run);
            music = server.Listen(2, 2);
        }
        finally
        {
            result = await run; // the server outlives the game
        }
        output.WriteLine($"music rms {music}");
        AssertRanCleanly(result);
        Assert.True(music > Sound, $"the demo scene's music is silent (rms {music})");
    }

    [Fact]
    public async Task A_clip_played_by_index_sounds_and_the_stretch_after_it_is_silent()
    {
        // The sound demo has no music and plays the 0.25 s pop (clip 5) on its looping music
        // source every 4 s; once it is heard, half a second on the pop is over and the next is
        // more than two seconds away, so the second recorded then must be all quiet.
        var display = screen.Require();
        using var home = new TempFolder();
        using var server = SoundServer.Start(home.Path);
        var run = Task.Run(() => ProgramRun.Run(["--scene", "52", "--frames", "540"], display, home.Path, server.GameEnv));
        double quiet, pop;
        bool openThroughout;
        RunResult result;
        try
        {
            await server.WaitForTheGame(run);
            pop = server.Listen(1, 8);
            await Task.Delay(500);
            quiet = server.Record(1);
            openThroughout = server.GameStreams() > 0;
        }
        finally
        {
            result = await run;
        }
        output.WriteLine($"pop rms {pop}, quiet rms {quiet}");
        AssertRanCleanly(result);
        Assert.True(pop > Sound, $"the pop played by index is silent (rms {pop})");
        Assert.True(openThroughout, "the game's sound stream closed during the quiet recording, so it proves nothing");
        Assert.True(quiet < Quiet, $"nothing plays between two pops, but the recording is not silent (rms {quiet})");
    }

    private static void AssertRanCleanly(RunResult result)
    {
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("no sound device", result.Error);
    }

    /// <summary>A sound server of the test's own (a developer's running one is left alone), stopped on dispose.</summary>
    private sealed class SoundServer : IDisposable
    {
        private readonly string tool;
        private readonly string folder;
        private readonly Dictionary<string, string> toolEnv;
        private int recordings;

        private SoundServer(string tool, string folder)
        {
            this.tool = tool;
            this.folder = folder;
            toolEnv = new() { ["VIRTUAL_AUDIO_STATE"] = Path.Combine(folder, "va") };
        }

        /// <summary>What the game needs to find the server.</summary>
        public Dictionary<string, string> GameEnv { get; } = new();

        public static SoundServer Start(string folder)
        {
            var tool = Tool();
            Assert.True(tool is not null, "shared/tools/virtual-audio was not found beside the repository");
            var server = new SoundServer(tool!, folder);
            var exports = Shell($"\"{tool}\" start", server.toolEnv);
            var line = exports.Split('\n').LastOrDefault(l => l.StartsWith("export ", StringComparison.Ordinal));
            if (line is null)
            {
                server.Dispose();
                Assert.Fail("virtual-audio did not start: " + exports);
            }
            foreach (var pair in line!["export ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                server.GameEnv[pair[..eq]] = pair[(eq + 1)..];
            }
            return server;
        }

        /// <summary>Streams playing into the server besides the tool's own quiet keeper.</summary>
        public int GameStreams()
        {
            var streams = Shell("pactl list short sink-inputs", GameEnv).Split('\n').Count(l => l.Length > 0 && char.IsAsciiDigit(l[0]));
            return Math.Max(0, streams - 1);
        }

        /// <summary>Waits until the game has opened its sound stream, which it does before its first scene starts.</summary>
        public async Task WaitForTheGame(Task<RunResult> run)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (GameStreams() == 0)
            {
                if (run.IsCompleted) Assert.Fail("the game ended without opening a sound stream: " + run.Result);
                if (waited.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail("the game opened no sound stream within 60 s");
                await Task.Delay(50);
            }
        }

        /// <summary>Records <paramref name="seconds"/> of the server's output; its RMS amplitude.</summary>
        public double Record(int seconds)
        {
            var file = Path.Combine(folder, $"rec{++recordings}.wav");
            Shell($"\"{tool}\" record \"{file}\" {seconds}", toolEnv);
            var rms = Shell($"\"{tool}\" rms \"{file}\"", toolEnv).Trim();
            if (!double.TryParse(rms, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value))
                Assert.Fail($"virtual-audio could not measure {file}: {rms}");
            return value;
        }

        /// <summary>
        /// Records up to <paramref name="tries"/> stretches until one sounds, so a slow start or a
        /// clip between two stretches does not count as silence; the loudest RMS heard.
        /// </summary>
        public double Listen(int seconds, int tries)
        {
            var loudest = 0.0;
            for (var i = 0; i < tries && loudest <= Sound; i++) loudest = Math.Max(loudest, Record(seconds));
            return loudest;
        }

        public void Dispose() => Shell($"\"{tool}\" stop", toolEnv, 30);

        private static string? Tool()
        {
            var tool = Path.GetFullPath(Path.Combine(Repository.Root, "..", "shared", "tools", "virtual-audio"));
            return File.Exists(tool) ? tool : null;
        }

        private static string Shell(string command, IDictionary<string, string> env, int timeoutSeconds = 300)
        {
            var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(command);
            foreach (var (k, v) in env) start.Environment[k] = v;
            using var p = System.Diagnostics.Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) p.Kill(true);
            p.WaitForExit();
            return output.Result + error.Result;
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
