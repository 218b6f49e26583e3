using Animation;
using Platform;

namespace Birthday.Shell;

/// <summary>
/// The game's one sound player: the current scene's music on its source's clip, and effects
/// picked by index from the current scene's clip list, played as one-shots on the same source.
/// The registered manager belongs to its game (see <see cref="Instance"/>); the newest one to
/// start takes over and the older one's node goes.
/// </summary>
public sealed class AudioManager : Component
{
    private const float FadeSpeed = 5f;
    private const float FadeEpsilon = 0.01f;

    /// <summary>Plays both the music (its clip) and the effects; taken from this node at start-up.</summary>
    public AudioSource? audioSource;
    /// <summary>The effects list that <see cref="PlayByIndex"/> indexes.</summary>
    public AudioClip[]? audioClips;
    /// <summary>Keeps this manager's node through scene loads.</summary>
    public bool DontDestroy;

    /// <summary>The manager registered in <paramref name="game"/>; null when none is, or it has been destroyed.</summary>
    public static AudioManager? Instance(Game game)
    {
        var registered = game.Services.Get<AudioManager>();
        return registered.Exists() ? registered : null;
    }

    /// <summary>The manager registered in this manager's game (the same one for every manager of it).</summary>
    public AudioManager? instance => Instance(Game);

    protected override void Start()
    {
        var registered = Instance(Game);
        if (registered is not null && !ReferenceEquals(registered, this)) registered.Node.Destroy();
        Game.Services.Set(this);
        audioSource = Node.GetComponent<AudioSource>();
        // Its clip is the scene's music and its one-shots are the effects: the parents' switches tell them apart.
        if (audioSource is not null) audioSource.Category = AudioCategory.Music;
        AudioSettings.Apply(Game);
        if (DontDestroy) Game.KeepAcrossScenes(Node);
    }

    protected override void OnDestroy()
    {
        // A manager that goes leaves no stale registration behind.
        if (ReferenceEquals(Game.Services.Get<AudioManager>(), this)) Game.Services.Set<AudioManager>(null);
    }

    /// <summary>Plays clip <paramref name="i"/> of the list once, on top of whatever plays; an index past the list plays nothing.</summary>
    public void PlayByIndex(int i, float vol = 1f)
    {
        var clips = audioClips;
        if (clips is null || i < 0 || i >= clips.Length) return;
        var clip = clips[i];
        if (clip is null || !audioSource.Exists()) return;
        audioSource.PlayOneShot(clip, vol);
    }

    /// <summary>Takes a scene's effects list and switches to its music without fading.</summary>
    public void SetSounds(AudioClip[]? audioClips, AudioClip? mainMusic = null)
    {
        this.audioClips = audioClips;
        SetMainMusic(mainMusic, false);
    }

    /// <summary>
    /// Switches the music clip at once; with <paramref name="smooth"/> the volume then fades out
    /// and back in (or only in, from silence) through the value animator.
    /// </summary>
    public void SetMainMusic(AudioClip? mainMusic, bool smooth = false)
    {
        var source = audioSource;
        if (!source.Exists()) return;
        source.Clip = mainMusic;
        if (!smooth)
        {
            source.Volume = 1f;
            return;
        }

        void SetVolume(float f)
        {
            if (source.Exists()) source.Volume = f;
        }

        var animator = new AnimationController();
        if (source.Volume == 0f)
        {
            source.Clip = mainMusic;
            animator.PropertyAnimation(this, null, SetVolume, 1f, 0f, FadeSpeed, null, FadeEpsilon);
            return;
        }
        // The fade out always starts from full volume, whatever the volume is now.
        animator.PropertyAnimation(this, null, SetVolume, 0f, 1f, FadeSpeed, () =>
        {
            if (!source.Exists()) return;
            source.Clip = mainMusic;
            animator.PropertyAnimation(this, null, SetVolume, 1f, 0f, FadeSpeed, null, FadeEpsilon);
            source.Play();
        }, FadeEpsilon);
    }

    /// <summary>Starts the source playing its current clip.</summary>
    public void Play()
    {
        Log.Info("Play");
        if (audioSource.Exists()) audioSource.Play();
    }
}
