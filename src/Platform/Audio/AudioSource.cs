namespace Platform;

/// <summary>What a sound is, for the game's switches (<see cref="AudioSystem.MusicEnabled"/>, <see cref="AudioSystem.SoundsEnabled"/>).</summary>
public enum AudioCategory
{
    Effect = 0,
    Music = 1,
}

/// <summary>
/// Plays a clip and one-shots at its node. Volume, pitch, mute and loop apply to everything the
/// source plays, also to sounds already playing; changes made during a frame reach the device at
/// the frame's end at the latest, or at once when the source is next used.
/// </summary>
/// <remarks>
/// Setting <see cref="Clip"/> to a different clip stops the clip that was playing (one-shots go
/// on). <see cref="Stop"/>, deactivating the node, disabling the source or destroying it stops
/// everything it plays. <see cref="IsPlaying"/> is about the clip started by <see cref="Play"/>,
/// not about one-shots.
/// A switched-off category silences without stopping: the clip goes on at volume 0, so music
/// switched back on carries on where it is; one-shots are effects, and none starts while
/// effects are off.
/// </remarks>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>0..1.</summary>
    public float Volume = 1f;
    /// <summary>Speed multiplier: 2 plays twice as fast and an octave higher.</summary>
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>Plays <see cref="Clip"/> at start-up.</summary>
    public bool PlayOnAwake = true;
    /// <summary>What the clip started by <see cref="Play"/> counts as; one-shots are always effects.</summary>
    public AudioCategory Category = AudioCategory.Effect;

    private readonly List<(int voice, float scale)> oneShots = new();
    private int voice;
    private AudioClip? boundClip;
    private bool playing;
    private double startedAt;
    private float sentVolume = float.NaN;
    private float sentOneShotVolume = float.NaN;
    private float sentPitch = float.NaN;
    private bool? sentLoop;

    private AudioSystem Audio => Game.Audio;

    /// <summary>True while the clip started by <see cref="Play"/> is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            Sync();
            if (!playing) return false;
            if (voice != 0 && Audio.IsReady) return Audio.IsPlaying(voice);
            // No voice (no device): the clip counts as playing for its length in game time.
            if (Loop) return true;
            var clip = boundClip;
            if (clip is null || clip.Length <= 0f) return false;
            return Time.TimeAsDouble - startedAt < clip.Length / EffectivePitch;
        }
    }

    /// <summary>Volume of the clip as the device gets it: own volume, mute, its category's switch and level and the game's master volume.</summary>
    public float EffectiveVolume => OwnVolume * Audio.CategoryVolume(Category);

    /// <summary>Volume of the one-shots before their scale: like <see cref="EffectiveVolume"/>, under the effects switch.</summary>
    private float OneShotVolume => OwnVolume * Audio.CategoryVolume(AudioCategory.Effect);

    private float OwnVolume => Mute ? 0f : Clamp01(Volume) * Audio.MasterVolume;

    /// <summary>Pitch as the device gets it; odd values are absorbed (not a number: 1, others kept in 0.01..10).</summary>
    public float EffectivePitch => float.IsNaN(Pitch) ? 1f : Math.Clamp(Pitch, 0.01f, 10f);

    /// <summary>Plays <see cref="Clip"/> from its start, restarting it when it plays already.</summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        Sync();
        var clip = Clip;
        if (clip is null) return;
        if (voice == 0 || !ReferenceEquals(boundClip, clip))
        {
            ReleaseVoice();
            voice = Audio.CreateVoice(clip);
            sentVolume = sentPitch = float.NaN;
            sentLoop = null;
        }
        boundClip = clip;
        PushSettings();
        Audio.Play(voice);
        playing = true;
        startedAt = Time.TimeAsDouble;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (voice != 0) Audio.Stop(voice);
        foreach (var (v, _) in oneShots) Audio.Stop(v);
        oneShots.Clear();
        playing = false;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever plays, at the source's volume times
    /// <paramref name="volumeScale"/>; nothing plays while effects are switched off.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay("play a one-shot")) return;
        if (!Audio.SoundsEnabled) return;
        Sync();
        var scale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale);
        var v = Audio.PlayOneShot(clip, Clamp01(OneShotVolume * scale), EffectivePitch);
        if (v != 0) oneShots.Add((v, scale));
    }

    protected internal override void OnAttached() => Game.Audio.Register(this);

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
        Audio.Unregister(this);
    }

    /// <summary>End of frame: brings the device in line with the fields.</summary>
    internal void Sync()
    {
        if (boundClip is not null && !ReferenceEquals(Clip, boundClip))
        {
            if (voice != 0) Audio.Stop(voice);
            ReleaseVoice();
            playing = false;
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (!Audio.IsPlaying(oneShots[i].voice)) oneShots.RemoveAt(i);
        if ((playing || oneShots.Count > 0) && !IsActiveAndEnabled)
        {
            Stop();
            return;
        }
        PushSettings();
    }

    private void PushSettings()
    {
        var volume = EffectiveVolume;
        if (volume != sentVolume)
        {
            sentVolume = volume;
            if (voice != 0) Audio.SetVolume(voice, volume);
        }
        var oneShotVolume = OneShotVolume;
        if (oneShotVolume != sentOneShotVolume)
        {
            sentOneShotVolume = oneShotVolume;
            foreach (var (v, scale) in oneShots) Audio.SetVolume(v, Clamp01(oneShotVolume * scale));
        }
        var pitch = EffectivePitch;
        if (pitch != sentPitch)
        {
            sentPitch = pitch;
            if (voice != 0) Audio.SetPitch(voice, pitch);
            foreach (var (v, _) in oneShots) Audio.SetPitch(v, pitch);
        }
        if (voice != 0 && sentLoop != Loop)
        {
            sentLoop = Loop;
            Audio.SetLoop(voice, Loop);
        }
    }

    private void ReleaseVoice()
    {
        if (voice != 0) Audio.ReleaseVoice(voice);
        voice = 0;
        boundClip = null;
        sentLoop = null;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && !IsDestroyPending) return true;
        if (!IsDestroyed && !IsDestroyPending) Log.Warning($"audio source on '{Node.Name}' cannot {what} while it is disabled or its node is inactive");
        return false;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
