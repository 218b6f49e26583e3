namespace Platform;

/// <summary>One call the game made on a <see cref="RecordingAudioDevice"/>, with the voice's state after it.</summary>
public sealed record AudioDeviceCall(string Operation, int Voice, string? Clip, float Volume, float Pitch, bool Loop);

/// <summary>The state of one voice of a <see cref="RecordingAudioDevice"/>.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int id, AudioClip clip, bool oneShot)
    {
        Id = id;
        Clip = clip;
        OneShot = oneShot;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float Volume { get; internal set; } = 1f;
    public float Pitch { get; internal set; } = 1f;
    public bool Loop { get; internal set; }
    public bool Playing { get; internal set; }
    public bool Released { get; internal set; }
    /// <summary>Seconds played since the last start, advanced by each update.</summary>
    public double Played { get; internal set; }
}

/// <summary>
/// A device for tests: it records every call and keeps each voice's state. Time passes by
/// <see cref="SecondsPerUpdate"/> per update (the headless host's frame by default): a voice
/// that does not loop ends once its clip's length over its pitch has passed; a clip of unknown
/// length plays for one update.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, RecordedVoice> voices = new();
    private int nextId = 1;

    public bool IsReady { get; set; } = true;
    public float SecondsPerUpdate { get; set; } = 1f / 60f;
    public List<AudioDeviceCall> Calls { get; } = new();

    public IReadOnlyCollection<RecordedVoice> Voices => voices.Values;
    public RecordedVoice Voice(int id) => voices[id];
    public IEnumerable<RecordedVoice> PlayingVoices => voices.Values.Where(v => v.Playing && !v.Released);
    public IEnumerable<AudioDeviceCall> CallsOf(string operation) => Calls.Where(c => c.Operation == operation);

    public int CreateVoice(AudioClip clip)
    {
        var v = new RecordedVoice(nextId++, clip, oneShot: false);
        voices[v.Id] = v;
        Record(nameof(CreateVoice), v);
        return v.Id;
    }

    public void ReleaseVoice(int voice) => With(voice, nameof(ReleaseVoice), v => { v.Playing = false; v.Released = true; });

    public void Play(int voice) => With(voice, nameof(Play), v => { v.Playing = true; v.Played = 0; });

    public void Stop(int voice) => With(voice, nameof(Stop), v => v.Playing = false);

    public void SetVolume(int voice, float volume) => With(voice, nameof(SetVolume), v => v.Volume = volume);

    public void SetPitch(int voice, float pitch) => With(voice, nameof(SetPitch), v => v.Pitch = pitch);

    public void SetLoop(int voice, bool loop) => With(voice, nameof(SetLoop), v => v.Loop = loop);

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.Playing && !v.Released;

    public int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var v = new RecordedVoice(nextId++, clip, oneShot: true) { Volume = volume, Pitch = pitch, Playing = true };
        voices[v.Id] = v;
        Record(nameof(PlayOneShot), v);
        return v.Id;
    }

    public void Update()
    {
        foreach (var v in voices.Values)
        {
            if (!v.Playing || v.Released) continue;
            v.Played += SecondsPerUpdate;
            if (v.Loop) continue;
            var duration = v.Clip.Length > 0f ? v.Clip.Length / Math.Max(v.Pitch, 1e-3f) : 0.0;
            if (v.Played >= duration - 1e-9)
            {
                v.Playing = false;
                if (v.OneShot) v.Released = true;
            }
        }
    }

    private void With(int voice, string operation, Action<RecordedVoice> change)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Released)
        {
            Calls.Add(new AudioDeviceCall(operation, voice, null, 0f, 0f, false));
            return;
        }
        change(v);
        Record(operation, v);
    }

    private void Record(string operation, RecordedVoice v) => Calls.Add(new AudioDeviceCall(operation, v.Id, v.Clip.Name, v.Volume, v.Pitch, v.Loop));
}
