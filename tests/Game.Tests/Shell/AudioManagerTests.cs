/*
 * Checks the audio manager on a headless host whose audio device records the calls made to it.
 * AudioRig builds the host and the sound nodes; a test adds a manager, steps the host so that it
 * can start, calls it inside Host.Enter(), and then reads the source, the recorded calls or the
 * log. The step has to come first, because audioSource and the per-game registration are filled in
 * as the manager starts. The tests cover which manager survives, what a new scene hands over,
 * one-shot clips by index, and music switches with and without a fade.
 */
using Birthday.Shell;
using Platform;

namespace Birthday.Tests.Shell;

/// <summary>A headless game on a recording audio device, with helpers that build sound nodes in code.</summary>
internal sealed class AudioRig
{
    public AudioRig()
    {
        Device = new RecordingAudioDevice();
        Host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, AudioDevice = Device });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RecordingAudioDevice Device { get; }
    public Game Game => Host.Game;

    public static AudioClip Clip(string name, float seconds = 2f) => new(name, seconds, 1, 44100);

    /// <summary>
    /// Names are the prefix plus the index, so Clips(2, "old") gives old0 and old1. Distinct names
    /// let a test recognise a clip in the recorded calls.
    /// </summary>
    public static AudioClip[] Clips(int count, string prefix = "fx") =>
        Enumerable.Range(0, count).Select(i => Clip($"{prefix}{i}", 0.5f)).ToArray();

    /// <summary>A manager node with its source (not playing on its own), as a scene would author it.</summary>
    public static AudioManager Manager(Game game, string name = "Audio", bool dontDestroy = false, AudioClip[]? clips = null, AudioClip? music = null)
    {
        var node = new Node(game, name);
        var source = node.AddComponent<AudioSource>();
        // With PlayOnAwake off, a Play in the device record comes from the manager and not from
        // the source waking up; the tests that expect no Play depend on this.
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Clip = music;
        // The manager shares the node with the source, which is where its audioSource comes from.
        // DontDestroy and the clips are set before the caller's next step, so they are in place
        // when the manager starts.
        var manager = node.AddComponent<AudioManager>();
        manager.DontDestroy = dontDestroy;
        manager.audioClips = clips;
        return manager;
    }

    public static AudioController Controller(Game game, AudioClip[]? clips, AudioClip? music)
    {
        var controller = new Node(game, "Sounds").AddComponent<AudioController>();
        controller.audioClips = clips;
        controller.mainMusic = music;
        return controller;
    }

    /// <summary>A started manager whose source plays <paramref name="music"/> at full volume.</summary>
    public AudioManager PlayingManager(AudioClip music, AudioClip[]? clips = null)
    {
        var manager = Manager(Game, clips: clips, music: music);
        // Lets the manager start and find its source before Play needs it.
        Host.Step();
        using (Host.Enter()) manager.Play();
        Host.Step();
        Assert.True(manager.audioSource!.IsPlaying);
        return manager;
    }

    public int Managers => Game.FindComponents<AudioManager>(includeInactive: true).Count;

    /// <summary>
    /// The volume at the end of each frame while the value animator fades at 5 per second over
    /// 1/60 s frames: each frame closes the gap by 5/60; the first value within 0.01 of the
    /// target and the target itself reach the setter in the same frame, so the frame ends on
    /// the target.
    /// </summary>
    public static List<float> FrameEndSeries(float from, float to)
    {
        var dt = 1f / 60f;
        var series = new List<float>();
        var s = from;
        // Each pass leaves 11/12 of the gap, since 5/60 is 1/12: from 1 to 0 the values run
        // 0.9167, 0.8403 and so on, and drop below 0.01 on the 53rd. The two ends must lie more
        // than 0.01 apart, or the list stays empty and series[^1] throws.
        while (MathF.Abs(s - to) > 0.01f)
        {
            s = MathUtil.Lerp(s, to, dt * 5f);
            series.Add(s);
        }
        // The last value, about 0.0099 on a fall from 1 to 0, is replaced by the target and not
        // followed by it, so the number of frames stays the same.
        series[^1] = to;
        return series;
    }
}

public sealed class AudioManagerTests
{
    /// <summary>
    /// A manager that starts later takes over the registration, and the earlier one's whole node is
    /// destroyed, so the source on that node goes too.
    /// </summary>
    [Fact]
    public void NewestManagerWinsAndTheOlderNodeGoes()
    {
        var rig = new AudioRig();
        var first = AudioRig.Manager(rig.Game, "First");
        rig.Host.Step(2);
        Assert.Same(first, AudioManager.Instance(rig.Game));

        var second = AudioRig.Manager(rig.Game, "Second");
        rig.Host.Step(2);

        Assert.Same(second, AudioManager.Instance(rig.Game));
        Assert.Same(second, second.instance);
        Assert.False(first.Node.Exists());
        Assert.Equal(1, rig.Managers);
        Assert.Same(second.Node.GetComponent<AudioSource>(), second.audioSource);
    }

    [Fact]
    public void NoManagerIsRegisteredOnceTheRegisteredOneIsDestroyed()
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game);
        rig.Host.Step();
        manager.Node.Destroy();
        rig.Host.Step();

        Assert.Null(AudioManager.Instance(rig.Game));
    }

    /// <summary>
    /// Both games live in one process, so a registration shared between them would let B's manager
    /// displace A's and destroy its node, as happens inside one game.
    /// </summary>
    [Fact]
    public void ManagersOfTwoGamesDoNotMeet()
    {
        var a = new AudioRig();
        var b = new AudioRig();
        var managerA = AudioRig.Manager(a.Game);
        var managerB = AudioRig.Manager(b.Game);
        a.Host.Step();
        b.Host.Step();

        Assert.Same(managerA, AudioManager.Instance(a.Game));
        Assert.Same(managerB, AudioManager.Instance(b.Game));
        Assert.True(managerA.Node.Exists());
    }

    [Fact]
    public void KeptManagerTakesOverTheNextScenesSoundsAndPlaysItsMusic()
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game, dontDestroy: true, clips: AudioRig.Clips(2, "old"));
        rig.Host.Step();
        var clips = AudioRig.Clips(6, "garden");
        var music = AudioRig.Clip("music_garden", 30f);

        // The new scene builds no manager of its own, so the controller's clips and music can only
        // be heard through the kept one.
        rig.Game.Scenes.LoadFromCode("next", g => AudioRig.Controller(g, clips, music));
        rig.Host.Step(2);

        Assert.True(manager.Node.Exists());
        Assert.Same(manager, AudioManager.Instance(rig.Game));
        Assert.Same(clips, manager.audioClips);
        var source = manager.audioSource!;
        Assert.Same(music, source.Clip);
        Assert.Equal(1f, source.Volume);
        Assert.True(source.IsPlaying);
        Assert.Contains("Play", rig.Host.Log.Messages);
        // Music plays as an ordinary voice, while PlayByIndex goes through PlayOneShot; the
        // OneShot flag tells the two apart.
        Assert.Contains(rig.Device.PlayingVoices, v => v.Clip == music && !v.OneShot);
    }

    [Fact]
    public void ManagerWithoutDontDestroyGoesWithItsScene()
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game);
        rig.Host.Step();

        rig.Game.Scenes.LoadFromCode("next", g => AudioRig.Controller(g, AudioRig.Clips(3), AudioRig.Clip("music")));
        rig.Host.Step(2);

        Assert.False(manager.Node.Exists());
        Assert.Null(AudioManager.Instance(rig.Game));
        // The scene's controller found no manager: nothing plays and nothing fails.
        Assert.DoesNotContain(rig.Device.Calls, c => c.Operation is "Play" or "PlayOneShot");
        Assert.DoesNotContain("Play", rig.Host.Log.Messages);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void SceneWithItsOwnManagerLeavesExactlyOneTheNewOne()
    {
        var rig = new AudioRig();
        var kept = AudioRig.Manager(rig.Game, "Kept", dontDestroy: true, music: AudioRig.Clip("title"));
        rig.Host.Step();
        using (rig.Host.Enter()) kept.Play();

        AudioManager? loaded = null;
        rig.Game.Scenes.LoadFromCode("menu", g => loaded = AudioRig.Manager(g, "Loaded", dontDestroy: true));
        rig.Host.Step(3);

        Assert.Equal(1, rig.Managers);
        Assert.Same(loaded, AudioManager.Instance(rig.Game));
        Assert.False(kept.Node.Exists());
        Assert.True(rig.Game.IsKeptAcrossScenes(loaded!.Node));
        // The old manager's music went with its source.
        Assert.DoesNotContain(rig.Device.PlayingVoices, v => v.Clip.Name == "title");
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 1f)]
    public void PlayByIndexPlaysThatClipOnceAtTheVolumeScale(int index, float vol)
    {
        var rig = new AudioRig();
        var clips = AudioRig.Clips(5);
        var manager = AudioRig.Manager(rig.Game, clips: clips);
        rig.Host.Step();

        using (rig.Host.Enter()) manager.PlayByIndex(index, vol);

        var shot = Assert.Single(rig.Device.CallsOf("PlayOneShot"));
        Assert.Equal(clips[index].Name, shot.Clip);
        Assert.Equal(vol, shot.Volume, 5);
    }

    /// <summary>
    /// 5 is the first index past a five-clip list and -1 the first below it. Both must be passed
    /// over quietly, with no exception turning up in Host.Errors.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(-1)]
    public void PlayByIndexOutsideTheListPlaysNothing(int index)
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game, clips: AudioRig.Clips(5));
        rig.Host.Step();

        using (rig.Host.Enter()) manager.PlayByIndex(index, 1f);
        rig.Host.Step();

        Assert.Empty(rig.Device.CallsOf("PlayOneShot"));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void PlayByIndexWithMissingContentEndsWithoutSound()
    {
        var rig = new AudioRig();
        var noList = AudioRig.Manager(rig.Game, "NoList");
        rig.Host.Step();
        // Index 1 lies inside the list but holds null, so a range check alone would not stop it.
        var holey = AudioRig.Manager(rig.Game, "Holey", clips: [AudioRig.Clip("a"), null!, AudioRig.Clip("c")]);
        rig.Host.Step();

        using (rig.Host.Enter())
        {
            noList.PlayByIndex(0);
            holey.PlayByIndex(1);
        }

        Assert.Empty(rig.Device.CallsOf("PlayOneShot"));
    }

    /// <summary>
    /// SetMainMusic puts the new clip on the source at once, and the fade then runs over many
    /// frames: the volume falls, Play comes on the frame that reaches 0, and the volume climbs
    /// back. With a starting volume of 0.5 the first frame still ends at 0.9167, because the fall
    /// begins at 1 and not at the source's own volume.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void SmoothSwitchFromPlayingMusicFadesOutSetsTheClipFadesInAndPlays(float volume)
    {
        var rig = new AudioRig();
        var manager = rig.PlayingManager(AudioRig.Clip("title", 30f));
        var source = manager.audioSource!;
        // The fall always starts from full volume, whatever the volume is.
        source.Volume = volume;
        var music = AudioRig.Clip("garden", 30f);
        // PlayingManager has already caused a Play for the title; clearing the record leaves only
        // what the switch causes.
        rig.Device.Calls.Clear();

        using (rig.Host.Enter()) manager.SetMainMusic(music, true);
        Assert.Same(music, source.Clip);

        var down = AudioRig.FrameEndSeries(1f, 0f);
        var up = AudioRig.FrameEndSeries(0f, 1f);
        var seen = new List<float>();
        var playedAt = -1;
        // 53 frames down, 53 up and 10 more to show that the volume then holds at 1: 116 in all.
        for (var frame = 0; frame < down.Count + up.Count + 10; frame++)
        {
            rig.Host.Step();
            seen.Add(source.Volume);
            if (playedAt < 0 && rig.Device.CallsOf("Play").Any()) playedAt = frame;
        }

        // Falls frame by frame to exactly 0; in that same frame the new clip starts and the
        // rise begins, handing its first value over one frame later.
        Assert.Equal(down, seen.Take(down.Count));
        Assert.Equal(down.Count - 1, playedAt);
        Assert.Equal(up, seen.Skip(down.Count).Take(up.Count));
        Assert.All(seen.Skip(down.Count + up.Count), v => Assert.Equal(1f, v));
        Assert.InRange(down.Count, 40, 60);

        var play = Assert.Single(rig.Device.CallsOf("Play"));
        Assert.Equal("garden", play.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, rig.Device.Voice(play.Voice).Volume);
    }

    /// <summary>
    /// The source is at 0 and not playing, so there is nothing to fade out. Play belongs to the end
    /// of the fall; with no fall it isn't called, and the clip rises to full volume without being
    /// heard.
    /// </summary>
    [Fact]
    public void SmoothSwitchFromSilenceOnlyFadesInAndDoesNotStartPlayback()
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game);
        rig.Host.Step();
        var source = manager.audioSource!;
        source.Volume = 0f;
        var music = AudioRig.Clip("garden", 30f);

        using (rig.Host.Enter()) manager.SetMainMusic(music, true);

        var up = AudioRig.FrameEndSeries(0f, 1f);
        var seen = new List<float>();
        for (var frame = 0; frame < up.Count + 5; frame++)
        {
            rig.Host.Step();
            seen.Add(source.Volume);
        }
        Assert.Equal(up, seen.Take(up.Count));
        Assert.Equal(1f, seen[^1]);
        Assert.Same(music, source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Empty(rig.Device.CallsOf("Play"));
    }

    /// <summary>
    /// Without the second argument the switch is immediate: the clip and volume 1 are set inside
    /// the call, and starting playback is left to the caller.
    /// </summary>
    [Fact]
    public void PlainSwitchSetsFullVolumeAtOnceWithoutPlaying()
    {
        var rig = new AudioRig();
        var manager = AudioRig.Manager(rig.Game);
        rig.Host.Step();
        var source = manager.audioSource!;
        source.Volume = 0.3f;
        var music = AudioRig.Clip("menu");

        using (rig.Host.Enter()) manager.SetMainMusic(music);

        Assert.Same(music, source.Clip);
        Assert.Equal(1f, source.Volume);
        rig.Host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Empty(rig.Device.CallsOf("Play"));
    }

    /// <summary>
    /// SetSounds with a list alone brings no music, so the source's clip becomes null and the title
    /// stops. The manager holds the very array it was given, and the volume goes from 0.4 to 1
    /// before a frame has passed.
    /// </summary>
    [Fact]
    public void SetSoundsReplacesTheListAndSwitchesWithoutFading()
    {
        var rig = new AudioRig();
        var manager = rig.PlayingManager(AudioRig.Clip("title", 30f), AudioRig.Clips(2, "old"));
        var source = manager.audioSource!;
        source.Volume = 0.4f;
        var clips = AudioRig.Clips(4, "new");

        using (rig.Host.Enter()) manager.SetSounds(clips);

        Assert.Same(clips, manager.audioClips);
        Assert.Null(source.Clip);
        Assert.Equal(1f, source.Volume);
        rig.Host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SwitchWithoutASourceDoesNothing()
    {
        var rig = new AudioRig();
        var node = new Node(rig.Game, "Bare");
        var manager = node.AddComponent<AudioManager>();
        rig.Host.Step();
        Assert.Null(manager.audioSource);

        using (rig.Host.Enter())
        {
            manager.SetMainMusic(AudioRig.Clip("x"), true);
            manager.PlayByIndex(0);
            manager.Play();
        }
        // 80 frames outlast a whole fade of 53, so a fade begun without a source would have had
        // time to fail or reach the device.
        rig.Host.Step(80);

        Assert.Empty(rig.Device.Calls);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void PlayLogsAndStartsTheCurrentClip()
    {
        var rig = new AudioRig();
        var music = AudioRig.Clip("menu", 30f);
        var manager = AudioRig.Manager(rig.Game, music: music);
        rig.Host.Step();

        using (rig.Host.Enter()) manager.Play();

        Assert.Equal("Play", rig.Host.Log.Entries.Last(e => e.Level == LogLevel.Info).Message);
        var play = Assert.Single(rig.Device.CallsOf("Play"));
        Assert.Equal("menu", play.Clip);
    }
}
