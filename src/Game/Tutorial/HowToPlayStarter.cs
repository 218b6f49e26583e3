using Platform;

namespace Birthday.Tutorial;

/// <summary>
/// Starts a tutorial hand's inactivity watch on itself at start-up, for scenes that have no
/// stage controller to do it (the demo scenes).
/// </summary>
public sealed class HowToPlayStarter : Component
{
    public HowToPlayController? howToPlay;

    protected override void Start()
    {
        if (howToPlay.Exists()) howToPlay.HowToPlayInit(this);
        else Log.Warning($"HowToPlayStarter on '{Node.Name}' has no hand to start");
    }
}
