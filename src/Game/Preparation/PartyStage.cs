
namespace Game.Preparation;

// The party stage: for now it only brings the party's root on screen; laying the table with the
// cake, the friends and the presents comes with the celebration.
public sealed partial class ScreenController
{
    /// <summary>Stage set-up of the party.</summary>
    public void BrthDayScene()
    {
        patyScene.SetActive(true);
    }

    /// <summary>Bound by party content; does nothing.</summary>
    public void MenuScene()
    {
    }

    /// <summary>Bound by party content; does nothing.</summary>
    public void PatyType(int i)
    {
    }

    private void Blooms()
    {
    }
}
