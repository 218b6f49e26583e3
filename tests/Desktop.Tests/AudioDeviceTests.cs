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

/// <summary>Sound through a virtual sound server (scripts/virtual-audio.sh), recorded and measured.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests(VirtualScreen screen, ITestOutputHelper output)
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

    /// <summary>
    /// A sound server of the test's own (scripts/virtual-audio.sh; a developer's running one is
    /// left alone), stopped on dispose.
    /// </summary>
    private sealed class SoundServer : IDisposable
    {
        private static readonly string Script = Path.Combine(ProgramRun.RepoRoot, "scripts", "virtual-audio.sh");
        private readonly string folder;
        private int recordings;

        private SoundServer(string folder) => this.folder = folder;

        /// <summary>What the game needs to find the server.</summary>
        public Dictionary<string, string> GameEnv { get; } = new();

        public static SoundServer Start(string home)
        {
            var server = new SoundServer(Path.Combine(home, "sound"));
            var (code, text) = server.Call("start");
            var pairs = text.Split('\n').Select(l => l.Split('=', 2)).Where(p => p.Length == 2 && p[0] is "XDG_RUNTIME_DIR" or "PULSE_SERVER").ToArray();
            if (code != 0 || pairs.Length != 2)
            {
                server.Dispose();
                Assert.Fail($"{Script} did not start (exit {code}): {text}");
            }
            foreach (var p in pairs) server.GameEnv[p[0]] = p[1];
            return server;
        }

        /// <summary>Streams the game plays into the server.</summary>
        public int GameStreams() => int.TryParse(Call("streams").Output.Trim(), out var n) ? n : 0;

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

        /// <summary>Records <paramref name="seconds"/> of the server's output; its RMS amplitude (0 silence, 1 full scale).</summary>
        public double Record(int seconds)
        {
            var file = Path.Combine(folder, $"rec{++recordings}.raw");
            var (code, text) = Call("record", file, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(code == 0, $"recording failed (exit {code}): {text}");
            return Rms(File.ReadAllBytes(file));
        }

        /// <summary>The RMS amplitude of 16-bit little-endian samples.</summary>
        private static double Rms(byte[] pcm)
        {
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm.AsSpan(0, pcm.Length & ~1));
            if (samples.IsEmpty) return 0;
            var sum = 0.0;
            foreach (var s in samples) sum += (double)s * s;
            return Math.Sqrt(sum / samples.Length) / 32768.0;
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

        public void Dispose() => Call("stop");

        private (int Code, string Output) Call(params string[] args)
        {
            var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Script);
            start.ArgumentList.Add(args[0]);
            start.ArgumentList.Add(folder);
            foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(true);
            p.WaitForExit();
            return (p.ExitCode, output.Result + error.Result);
        }
    }

    [Fact]
    public void Without_a_sound_device_one_line_says_so_and_the_game_runs()
    {
        Assert.SkipWhen(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*p").Any(),
            "this machine has a sound card, so the game is not without a sound device here");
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
