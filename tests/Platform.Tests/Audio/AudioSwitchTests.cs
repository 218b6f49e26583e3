/*
 * Checks that the music and sounds switches of the audio system silence what is playing and let it
 * carry on later. The first test uses Rig, which has three voices going before a switch is
 * touched: looped music, a hum, and a one-shot on the music source. It steps the host after each
 * change of the switches, since that is when playing voices get their new volumes. The second test
 * builds its own host, because its switch must be off before the source starts.
 */
namespace Platform.Tests.Audio;

public sealed class AudioSwitchTests
{
    /// <summary>
    /// Long enough that no clip runs out during a test, so silence comes from a switch and not from
    /// a clip that ended.
    /// </summary>
    private static readonly AudioClip Music = new("music_menu", length: 60f);
    private static readonly AudioClip Hum = new("hum", length: 60f);
    private static readonly AudioClip Pop = new("pop", length: 5f);
    private static readonly AudioClip Drop = new("drop", length: 5f);

    /// <summary>A music source and an effect source, both playing, and a one-shot on top of the music.</summary>
    private sealed class Rig
    {
        public Rig()
        {
            // Device is set by its initializer, which runs before this body.
            Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = Device });
            using (Host.Enter())
            {
                MusicSource = new Node("Music").AddComponent<AudioSource>();
                MusicSource.PlayOnAwake = false;
                MusicSource.Category = AudioCategory.Music;
                MusicSource.Clip = Music;
                MusicSource.Loop = true;
                MusicSource.Volume = 0.8f;
                // Category keeps its default here, which follows the sounds switch, as the table
                // below shows.
                EffectSource = new Node("Hum").AddComponent<AudioSource>();
                EffectSource.PlayOnAwake = false;
                EffectSource.Clip = Hum;
            }
            Host.Step();
            MusicSource.Play();
            EffectSource.Play();
            MusicSource.PlayOneShot(Pop, 0.5f);
            Host.Step();
        }

        public RecordingAudioDevice Device { get; } = new();
        public HeadlessHost Host { get; }
        public AudioSystem Audio => Host.Game.Audio;
        public AudioSource MusicSource { get; }
        public AudioSource EffectSource { get; }
        public RecordedVoice Voice(string clip) => Device.Voices.Last(v => v.Clip.Name == clip);
        public (float music, float hum, float pop) Volumes => (Voice("music_menu").Volume, Voice("hum").Volume, Voice("pop").Volume);
    }

    /// <summary>
    /// A one-shot follows the sounds switch even on the music source. In the first row music is
    /// off, yet pop keeps 0.8 * 0.5 = 0.4; in the second sounds are off and pop drops to 0 while
    /// the music stays at 0.8.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, 1f, 0.4f, true)]
    [InlineData(true, false, 0.8f, 0f, 0f, false)]
    [InlineData(false, false, 0f, 0f, 0f, false)]
    public void A_switched_off_category_goes_silent_at_the_frame_end_and_comes_back_as_it_was(
        bool music, bool sounds, float musicVolume, float humVolume, float popVolume, bool newOneShotPlays)
    {
        var rig = new Rig();
        Assert.Equal((0.8f, 1f, 0.4f), rig.Volumes);

        rig.Audio.MusicEnabled = music;
        rig.Audio.SoundsEnabled = sounds;
        rig.Host.Step();
        Assert.Equal((musicVolume, humVolume, popVolume), rig.Volumes);
        // Silenced, not stopped: switched back on, the music carries on where it is.
        Assert.True(rig.Voice("music_menu").Playing);
        Assert.True(rig.MusicSource.IsPlaying);

        var oneShotsBefore = rig.Device.CallsOf("PlayOneShot").Count();
        rig.MusicSource.PlayOneShot(Drop);
        rig.EffectSource.PlayOneShot(Drop, 0.5f);
        // With sounds off, a new one-shot is not sent to the device at all, so it can't be heard
        // late when they return. With sounds on, each source sends one.
        Assert.Equal(newOneShotPlays ? 2 : 0, rig.Device.CallsOf("PlayOneShot").Count() - oneShotsBefore);

        rig.Audio.MusicEnabled = true;
        rig.Audio.SoundsEnabled = true;
        rig.Host.Step();
        Assert.Equal((0.8f, 1f, 0.4f), rig.Volumes);
        // A single Play call proves the music was muted by volume, not stopped and started again.
        Assert.Equal(1, rig.Device.CallsOf("Play").Count(c => c.Clip == "music_menu"));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_clip_started_while_its_category_is_off_starts_silent()
    {
        var device = new RecordingAudioDevice();
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = device });
        host.Game.Audio.MusicEnabled = false;
        AudioSource source;
        using (host.Enter())
        {
            source = new Node("Music").AddComponent<AudioSource>();
            source.Category = AudioCategory.Music;
            source.Clip = Music;
        }
        host.Step(); // plays on awake

        // Unlike a one-shot, which is dropped, a clip started while off gets a playing voice at
        // volume 0.
        var voice = Assert.Single(device.Voices);
        Assert.True(voice.Playing);
        Assert.Equal(0f, voice.Volume);
        Assert.Equal(0f, source.EffectiveVolume);
        // Only the music is off: an effect one-shot on the same source still plays.
        source.PlayOneShot(Pop);
        Assert.Equal(1f, device.Voices.Last().Volume);
    }
}
