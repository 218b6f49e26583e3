/*
 * Checks how an audio source turns its settings and calls into voices on an audio device. Except
 * for the start-up test, each test builds a Bench, which ties a headless host to one device and
 * puts one source on one node. The test then changes the source, steps the host to move frames and
 * game time on, and compares what the device recorded with what the source reports. Two tests
 * cover the fallback, with no device and with one that throws; there the game clock decides how
 * long a clip plays.
 */
namespace Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    private static readonly AudioClip Music = new("music_menu", length: 10f);
    private static readonly AudioClip Pop = new("pop", length: 0.25f);
    private static readonly AudioClip Drop = new("drop", length: 0.5f);

    private sealed class Bench
    {
        /// <summary>
        /// Device stays null unless a RecordingAudioDevice is passed, so Last and Ops, which
        /// dereference it, suit only tests that pass one. The host is entered only while the node
        /// is built.
        /// </summary>
        public Bench(IAudioDevice? device = null)
        {
            Device = device as RecordingAudioDevice;
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = device });
            using var s = Host.Enter();
            Node = new Node("AudioManager");
            Source = Node.AddComponent<AudioSource>();
            // Switched off before the first step, so that a voice seen by a test comes from its
            // own calls and not from start-up.
            Source.PlayOnAwake = false;
        }

        public HeadlessHost Host { get; }
        public RecordingAudioDevice? Device { get; }
        public Node Node { get; }
        public AudioSource Source { get; }
        public RecordedVoice Last => Device!.Voices.OrderBy(v => v.Id).Last();
        public string[] Ops() => Device!.Calls.Select(c => c.Operation).ToArray();
    }

    [Fact]
    public void Play_and_stop_drive_one_voice_with_the_source_settings()
    {
        var b = new Bench(new RecordingAudioDevice());
        b.Host.Step();
        b.Source.Clip = Music;
        b.Source.Volume = 0.8f;
        b.Source.Pitch = 1.5f;
        b.Source.Loop = true;
        b.Source.Play();

        Assert.True(b.Source.IsPlaying);
        var voice = b.Last;
        Assert.Equal(("music_menu", 0.8f, 1.5f, true, true), (voice.Clip.Name, voice.Volume, voice.Pitch, voice.Loop, voice.Playing));
        // The order matters: volume, pitch and loop reach the new voice before Play, so it does
        // not start with default settings.
        Assert.Equal(new[] { "CreateVoice", "SetVolume", "SetPitch", "SetLoop", "Play" }, b.Ops());

        b.Host.Step(3);
        b.Source.Play(); // a restart uses the same voice
        Assert.Single(b.Device!.Voices);

        b.Source.Stop();
        Assert.False(b.Source.IsPlaying);
        Assert.False(voice.Playing);
        Assert.Empty(b.Host.Errors);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_after_its_length_over_its_pitch()
    {
        var b = new Bench(new RecordingAudioDevice());
        b.Source.Clip = Drop;
        b.Source.Pitch = 2f;
        b.Source.Play();
        // 0.5 s at pitch 2 lasts 0.25 s: still playing at 0.2 s, over at 0.3 s.
        b.Host.StepSeconds(0.2f);
        Assert.True(b.Source.IsPlaying);
        b.Host.StepSeconds(0.1f);
        Assert.False(b.Source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_on_top_at_the_source_volume_times_their_scale_and_follow_its_changes()
    {
        var b = new Bench(new RecordingAudioDevice());
        b.Source.Clip = Music;
        b.Source.Volume = 0.8f;
        b.Source.Loop = true;
        b.Source.Play();
        var music = b.Last;

        // The volume is 0.8 * 0.5 = 0.4. The one-shot gets a voice of its own, so Last moves on
        // and the music voice had to be kept before this call.
        b.Source.PlayOneShot(Pop, 0.5f);
        var pop = b.Last;
        Assert.Equal(("pop", 0.4f, 1f, true), (pop.Clip.Name, pop.Volume, pop.Pitch, pop.OneShot));
        Assert.True(music.Playing); // the music goes on

        // The title screen sets the pitch right after an arrival sound: it reaches the sound playing.
        b.Source.Pitch = 2.5f;
        b.Host.Game.Audio.MasterVolume = 0.5f;
        // The step carries the new volumes to the playing voices. Music: 0.8 * 0.5 master = 0.4;
        // pop: 0.8 * 0.5 scale * 0.5 master = 0.2, so a one-shot's scale must outlive the call
        // that gave it.
        b.Host.Step();
        Assert.Equal((2.5f, 2.5f), (music.Pitch, pop.Pitch));
        Assert.Equal((0.4f, 0.2f), (music.Volume, pop.Volume), new NearComparer());

        b.Source.Mute = true;
        b.Host.Step();
        Assert.Equal((0f, 0f), (music.Volume, pop.Volume));
        b.Source.Mute = false;

        // The master volume is still 0.5, so the product is 0.8 * 3 * 0.5 = 1.2, capped to 1.
        // Capping before the master volume is applied would give 0.5.
        b.Source.PlayOneShot(Drop, 3f); // scales above 1 are capped at full volume
        Assert.Equal(1f, b.Last.Volume);
        // A null clip must be ignored without throwing. Stop then ends the one-shots along with
        // the main voice, unlike a change of clip.
        b.Source.PlayOneShot(null);
        b.Source.Stop();
        Assert.Empty(b.Device!.PlayingVoices);
    }

    private sealed class NearComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Equality within a tolerance is not transitive, so a hash of the values could differ for
        /// two equal items; a constant cannot.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Setting_a_different_clip_stops_the_source_but_not_its_one_shots()
    {
        var b = new Bench(new RecordingAudioDevice());
        b.Source.Clip = Music;
        b.Source.Loop = true;
        b.Source.Play();
        var first = b.Last;
        b.Source.PlayOneShot(Drop);
        var drop = b.Last;

        b.Source.Clip = Music; // the same clip changes nothing
        b.Host.Step();
        Assert.True(b.Source.IsPlaying);

        var other = new AudioClip("music_space", 8f);
        b.Source.Clip = other;
        Assert.False(b.Source.IsPlaying);
        // A voice is created for one clip, so the old one is released and the next Play makes
        // another, which Last then returns.
        Assert.True(first.Released);
        Assert.True(drop.Playing);

        b.Source.Play();
        Assert.Equal(("music_space", true), (b.Last.Clip.Name, b.Last.Playing));

        b.Source.Clip = null;
        b.Host.Step();
        Assert.False(b.Source.IsPlaying);
        Assert.True(b.Last.Released);
    }

    [Theory]
    [InlineData("destroy the node")]
    [InlineData("destroy the source")]
    [InlineData("deactivate the node")]
    [InlineData("disable the source")]
    public void A_source_that_goes_away_stops_everything_it_plays(string how)
    {
        var b = new Bench(new RecordingAudioDevice());
        b.Source.Clip = Music;
        b.Source.Loop = true;
        b.Source.Play();
        b.Source.PlayOneShot(Pop);
        b.Host.Step();
        Assert.Equal(2, b.Device!.PlayingVoices.Count());

        switch (how)
        {
            case "destroy the node": b.Node.Destroy(); break;
            case "destroy the source": b.Source.Destroy(); break;
            case "deactivate the node": b.Node.SetActive(false); break;
            case "disable the source": b.Source.Enabled = false; break;
        }
        b.Host.Step();

        Assert.Empty(b.Device.PlayingVoices);
        // Release is demanded only after a destroy, and only of the main voice; for a deactivated
        // node or a disabled source the test asks for silence alone.
        if (how.StartsWith("destroy")) Assert.All(b.Device.Voices.Where(v => !v.OneShot), v => Assert.True(v.Released));
        b.Source.Play(); // refused quietly, never thrown
        b.Host.Step();
        Assert.Empty(b.Device.PlayingVoices);
        Assert.Empty(b.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_awake_starts_the_clip_at_start_up(bool playOnAwake)
    {
        // Built without Bench, which turns PlayOnAwake off. Clip and flag are set before the first
        // step, in which the source starts up.
        var device = new RecordingAudioDevice();
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = device });
        AudioSource source;
        using (host.Enter())
        {
            source = new Node("Music").AddComponent<AudioSource>();
            source.Clip = Music;
            source.PlayOnAwake = playOnAwake;
        }
        host.Step();
        Assert.Equal(playOnAwake, source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_nothing_fails_and_playing_follows_game_time()
    {
        var b = new Bench(); // the silent device
        b.Host.Step();
        b.Source.Clip = Pop;
        b.Source.Volume = float.NaN;
        b.Source.Pitch = -3f;
        b.Source.Play();
        b.Source.PlayOneShot(Drop, 0.5f);
        b.Source.PlayOneShot(null);
        Assert.True(b.Source.IsPlaying);
        b.Source.Pitch = 1f;
        // Pop lasts 0.25 s at pitch 1, so 0.3 s is past its end. With Loop on, the 5 s below are
        // twenty lengths and it still plays.
        b.Host.StepSeconds(0.3f);
        Assert.False(b.Source.IsPlaying);

        b.Source.Loop = true;
        b.Source.Play();
        b.Host.StepSeconds(5f);
        Assert.True(b.Source.IsPlaying);

        b.Source.Clip = new AudioClip("unknown length");
        Assert.False(b.Source.IsPlaying);
        b.Source.Loop = false;
        // With no known length and no loop there is no end to wait for, so the source reports at
        // once that it is not playing.
        b.Source.Play();
        Assert.False(b.Source.IsPlaying);
        b.Source.Stop();
        b.Node.Destroy();
        b.Host.Step();
        Assert.Empty(b.Host.Errors);
        Assert.False(b.Host.Game.Audio.IsReady);
    }

    /// <summary>
    /// Counts the calls to each method and throws from CreateVoice. IsReady is true, so the source
    /// does try the device, and it is not counted.
    /// </summary>
    private sealed class BrokenDevice : IAudioDevice
    {
        public int Calls;
        public bool IsReady => true;
        public int CreateVoice(AudioClip clip) => ++Calls > 0 ? throw new IOException("device unplugged") : 0;
        public void ReleaseVoice(int voice) => Calls++;
        public void Play(int voice) => Calls++;
        public void Stop(int voice) => Calls++;
        public void SetVolume(int voice, float volume) => Calls++;
        public void SetPitch(int voice, float pitch) => Calls++;
        public void SetLoop(int voice, bool loop) => Calls++;
        public bool IsPlaying(int voice) => ++Calls < 0;
        public int PlayOneShot(AudioClip clip, float volume, float pitch) => ++Calls;
        public void Update() => Calls++;
    }

    [Fact]
    public void A_device_that_throws_is_reported_once_and_then_left_alone()
    {
        var device = new BrokenDevice();
        var b = new Bench(device);
        b.Source.Clip = Music;
        b.Source.Play();
        // Read before any step, so the one call counted is the failed CreateVoice.
        var callsAfterFailure = device.Calls;
        b.Source.PlayOneShot(Pop);
        b.Host.Step(10);
        b.Source.Play();

        Assert.Equal(1, callsAfterFailure);
        // A one-shot, ten frames and a second Play add no call: after the failure not even Update
        // reaches the device.
        Assert.Equal(1, device.Calls);
        var error = Assert.Single(b.Host.Errors);
        Assert.Contains("music_menu", error.Message);
        Assert.Contains("device unplugged", error.Message);
        Assert.True(b.Source.IsPlaying); // timed by the game clock as on a silent device
    }
}
