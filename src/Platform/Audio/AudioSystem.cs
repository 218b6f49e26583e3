namespace Platform;

public interface IAudioDevice { }

public sealed class SilentAudioDevice : IAudioDevice { }

/// <summary>Sound of one game. (Placeholder until the audio layer lands.)</summary>
public sealed class AudioSystem
{
    internal AudioSystem(Game game, IAudioDevice device)
    {
        Game = game;
        Device = device;
    }

    public Game Game { get; }
    public IAudioDevice Device { get; }

    internal void Update() { }
}
