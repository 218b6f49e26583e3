using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. Long clips (music) are streamed from disk; short ones
/// are decoded once and each voice is an alias of the shared samples, so one-shots of the same
/// clip overlap freely. Without a device (no sound card) one line is logged and nothing plays;
/// every raylib call is preceded by a check that the device is ready.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips at least this long are streamed rather than decoded whole.</summary>
    public const float StreamFromSeconds = 5f;

    private Log? log;
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Dictionary<string, Sound?> decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<int> finished = new();
    private readonly bool opened;
    private int nextHandle = 1;

    private RaylibAudioDevice(bool opened) => this.opened = opened;

    /// <summary>Opens the default output; on failure the device stays silent.</summary>
    public static RaylibAudioDevice Open()
    {
        if (!OutputMayExist(Environment.GetEnvironmentVariable, File.Exists, PlaybackDevices))
            return new RaylibAudioDevice(false);
        Raylib.InitAudioDevice();
        return new RaylibAudioDevice(Raylib.IsAudioDeviceReady());
    }

    /// <summary>
    /// Whether a sound server or a sound card is there to try. Without either, opening the device
    /// only fills the terminal with the sound library's complaints before failing anyway.
    /// </summary>
    public static bool OutputMayExist(Func<string, string?> env, Func<string, bool> fileExists, Func<IEnumerable<string>> playbackDevices)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (fileExists("/run/pulse/native") || fileExists("/var/run/pulse/native")) return true;
        return playbackDevices().Any();
    }

    private static IEnumerable<string> PlaybackDevices()
    {
        try
        {
            return Directory.Exists("/dev/snd")
                ? Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*p").ToArray()
                : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The game's log, made after the device; says once if the game is silent.</summary>
    public void UseLog(Log gameLog)
    {
        log = gameLog;
        if (!opened) log.Warning("no sound device could be opened; the game runs without sound");
    }

    public bool IsReady => opened && Raylib.IsAudioDeviceReady();

    public int CreateVoice(AudioClip clip)
    {
        var voice = NewVoice(clip);
        if (voice is null) return 0;
        var handle = nextHandle++;
        voices[handle] = voice;
        return handle;
    }

    private Voice? NewVoice(AudioClip clip)
    {
        if (!IsReady || string.IsNullOrEmpty(clip.SourcePath)) return null;
        var path = clip.SourcePath;
        if (clip.Length >= StreamFromSeconds)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                Report(path, clip.Name);
                return null;
            }
            music.Looping = false;
            return new Voice { IsMusic = true, Music = music };
        }
        if (!decoded.TryGetValue(path, out var source))
        {
            var s = Raylib.LoadSound(path);
            source = Raylib.IsSoundValid(s) ? s : null;
            decoded[path] = source;
        }
        if (source is not { } shared)
        {
            Report(path, clip.Name);
            return null;
        }
        return new Voice { Sound = Raylib.LoadSoundAlias(shared) };
    }

    private void Report(string path, string name)
    {
        if (reported.Add(path)) log?.Error($"sound '{name}' cannot be played: {path} is missing or not a readable sound file");
    }

    public void ReleaseVoice(int voice)
    {
        if (!voices.Remove(voice, out var v) || !IsReady) return;
        Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Play(int voice)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        v.Wanted = true;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        v.Wanted = false;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        if (!(pitch > 0f) || !float.IsFinite(pitch)) pitch = 1f;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, pitch);
        else Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        if (v.IsMusic)
        {
            var m = v.Music;
            m.Looping = loop;
            v.Music = m;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!IsReady || !voices.TryGetValue(voice, out var v)) return false;
        if (v.IsMusic) return Raylib.IsMusicStreamPlaying(v.Music);
        return Raylib.IsSoundPlaying(v.Sound) || (v.Loop && v.Wanted);
    }

    public int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var handle = CreateVoice(clip);
        if (handle == 0) return 0;
        voices[handle].OneShot = true;
        SetVolume(handle, volume);
        SetPitch(handle, pitch);
        Play(handle);
        return handle;
    }

    public void Update()
    {
        if (!IsReady) return;
        foreach (var (handle, v) in voices)
        {
            if (v.IsMusic)
            {
                if (Raylib.IsMusicStreamPlaying(v.Music)) Raylib.UpdateMusicStream(v.Music);
                else if (v.OneShot) finished.Add(handle);
                continue;
            }
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            // Short clips have no looping of their own in raylib: start them again when they end.
            if (v.Loop && v.Wanted && !v.OneShot) Raylib.PlaySound(v.Sound);
            else if (v.OneShot) finished.Add(handle);
        }
        foreach (var handle in finished) ReleaseVoice(handle);
        finished.Clear();
    }

    public void Dispose()
    {
        if (!opened) return;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in voices.Values) Unload(v);
            foreach (var s in decoded.Values)
                if (s is { } sound) Raylib.UnloadSound(sound);
            Raylib.CloseAudioDevice();
        }
        voices.Clear();
        decoded.Clear();
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public bool Loop;
        /// <summary>Played and not stopped since.</summary>
        public bool Wanted;
        public bool OneShot;
    }
}
