using Platform;

namespace Birthday.Shell;

/// <summary>
/// A scene's sounds: at start-up it hands the scene's effects list and music to the registered
/// <see cref="AudioManager"/> and starts the music. Without a manager the scene stays silent.
/// </summary>
public sealed class AudioController : Component
{
    public AudioClip[]? audioClips;
    public AudioClip? mainMusic;

    protected override void Start()
    {
        var manager = AudioManager.Instance(Game);
        if (manager is null) return;
        manager.SetSounds(audioClips, mainMusic);
        manager.Play();
    }
}
