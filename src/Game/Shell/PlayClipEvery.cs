using Platform;

namespace Birthday.Shell;

/// <summary>
/// Plays clip <see cref="index"/> of the scene's list through the registered <see cref="AudioManager"/>
/// every <see cref="interval"/> seconds, the first one interval after start-up: a sound check
/// for demo scenes and recordings.
/// </summary>
public sealed class PlayClipEvery : Component
{
    public int index;
    public float interval = 1f;

    private float waited;

    protected override void Update()
    {
        // Zero, negative or NaN: nothing to time, so nothing plays (rather than a clip every frame).
        if (!(interval > 0f)) return;
        waited += Time.DeltaTime;
        if (waited < interval) return;
        waited = 0f;
        AudioManager.Instance(Game)?.PlayByIndex(index, 1);
    }
}
