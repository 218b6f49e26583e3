namespace Platform;

/// <summary>
/// What an audio backend provides. Voices are addressed by handles the device hands out; a handle
/// is never reused, and calls with a handle the device no longer knows (released, finished
/// one-shots, or 0) do nothing. The engine checks <see cref="IsReady"/> before every call and
/// goes silent if a call throws.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when no sound output exists; then the engine makes no other calls.</summary>
    bool IsReady { get; }

    /// <summary>A stopped voice for the clip; 0 when the clip cannot be played.</summary>
    int CreateVoice(AudioClip clip);

    /// <summary>Stops the voice and frees what it holds.</summary>
    void ReleaseVoice(int voice);

    /// <summary>Plays from the start (restarts a voice that is playing).</summary>
    void Play(int voice);

    void Stop(int voice);

    /// <summary>0..1, already combined with the master volume.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Speed multiplier, always positive.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    bool IsPlaying(int voice);

    /// <summary>
    /// Plays the clip once on a voice of its own, on top of anything else; returns its handle
    /// (0 when nothing plays) so its volume and pitch can follow its source, and it can be
    /// stopped. The device frees the voice itself once the sound has ended or been stopped.
    /// </summary>
    int PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Once per frame, at its end: feeds streamed music and frees finished one-shots.</summary>
    void Update();
}

/// <summary>No sound output: nothing plays and nothing fails.</summary>
/// <remarks>
/// Audio sources on a silent device still report <see cref="AudioSource.IsPlaying"/> as a real
/// device would: from Play until the clip's length (over its pitch) has passed in game time,
/// always while looping, so game logic that waits for a sound to end behaves the same.
/// </remarks>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;
    public int CreateVoice(AudioClip clip) => 0;
    public void ReleaseVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public bool IsPlaying(int voice) => false;
    public int PlayOneShot(AudioClip clip, float volume, float pitch) => 0;
    public void Update() { }
}
