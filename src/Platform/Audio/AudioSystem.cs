namespace Platform;

/// <summary>
/// Sound of one game: the device, the master volume and the sources. Every device call goes
/// through here: none is made while the device is not ready, and a device that throws is
/// reported once and then left alone, so the game goes on silent.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;
    private bool failed;

    internal AudioSystem(Game game, IAudioDevice device)
    {
        Game = game;
        Device = device;
    }

    public Game Game { get; }
    public IAudioDevice Device { get; }

    /// <summary>True when the device plays sound (and has not failed).</summary>
    public bool IsReady
    {
        get
        {
            if (failed) return false;
            try { return Device.IsReady; }
            catch (Exception ex) { Fail("report whether it is ready", ex); return false; }
        }
    }

    /// <summary>Scales every source, 0..1; the new value reaches playing sounds at the frame's end.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!float.IsNaN(value)) masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>
    /// The switch for music: off, every clip of the <see cref="AudioCategory.Music"/> category
    /// plays on at volume 0. Playing sounds follow at the frame's end.
    /// </summary>
    public bool MusicEnabled { get; set; } = true;

    /// <summary>
    /// The switch for effects: off, no one-shot starts, the ones playing and every clip of the
    /// <see cref="AudioCategory.Effect"/> category go to volume 0. Playing sounds follow at the frame's end.
    /// </summary>
    public bool SoundsEnabled { get; set; } = true;

    public bool IsEnabled(AudioCategory category) => category == AudioCategory.Music ? MusicEnabled : SoundsEnabled;

    private float musicVolume = 1f, soundsVolume = 1f;

    /// <summary>Scales every clip of the <see cref="AudioCategory.Music"/> category, 0..1, under its switch.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set { if (!float.IsNaN(value)) musicVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Scales every effect and one-shot, 0..1, under its switch.</summary>
    public float SoundsVolume
    {
        get => soundsVolume;
        set { if (!float.IsNaN(value)) soundsVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>What a category's switch and level make of a volume: 0 when switched off.</summary>
    public float CategoryVolume(AudioCategory category)
        => !IsEnabled(category) ? 0f : category == AudioCategory.Music ? musicVolume : soundsVolume;

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>Frame end: the device's own work, then every source catches up with its fields.</summary>
    internal void Update()
    {
        if (IsReady)
        {
            try { Device.Update(); }
            catch (Exception ex) { Fail("update", ex); }
        }
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsDestroyed) s.Sync();
        }
    }

    // ---------------------------------------------------------------- guarded device calls

    internal int CreateVoice(AudioClip clip)
    {
        if (!IsReady) return 0;
        try { return Device.CreateVoice(clip); }
        catch (Exception ex) { Fail($"load '{clip.Name}'", ex); return 0; }
    }

    internal void ReleaseVoice(int voice)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.ReleaseVoice(voice); }
        catch (Exception ex) { Fail("release a voice", ex); }
    }

    internal void Play(int voice)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.Play(voice); }
        catch (Exception ex) { Fail("play", ex); }
    }

    internal void Stop(int voice)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.Stop(voice); }
        catch (Exception ex) { Fail("stop", ex); }
    }

    internal void SetVolume(int voice, float volume)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.SetVolume(voice, volume); }
        catch (Exception ex) { Fail("set a volume", ex); }
    }

    internal void SetPitch(int voice, float pitch)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.SetPitch(voice, pitch); }
        catch (Exception ex) { Fail("set a pitch", ex); }
    }

    internal void SetLoop(int voice, bool loop)
    {
        if (voice == 0 || !IsReady) return;
        try { Device.SetLoop(voice, loop); }
        catch (Exception ex) { Fail("set looping", ex); }
    }

    internal bool IsPlaying(int voice)
    {
        if (voice == 0 || !IsReady) return false;
        try { return Device.IsPlaying(voice); }
        catch (Exception ex) { Fail("report a voice", ex); return false; }
    }

    internal int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!IsReady) return 0;
        try { return Device.PlayOneShot(clip, volume, pitch); }
        catch (Exception ex) { Fail($"play '{clip.Name}'", ex); return 0; }
    }

    private void Fail(string what, Exception ex)
    {
        if (failed) return;
        failed = true;
        Game.Log.Error($"the audio device failed to {what} ({ex.GetType().Name}: {ex.Message}); the game goes on without sound");
    }
}
