using Birthday.Celebration;
using Platform;

namespace Birthday.Preparation;

// The party stage: lays the birthday table with the decorated cake, the invited friends and the
// toys taken as presents, then hands the scene to the party controller.
public sealed partial class ScreenController
{
    /// <summary>Stage set-up of the party.</summary>
    public void BrthDayScene()
    {
        patyScene.SetActive(true);
        SceneMainActive(patyScene);

        howToPlayController.target1 = null;
        howToPlayController.target2 = null;
        howToPlayController.Node.SetActive(false);

        var party = patyScene.GetComponent<PartyController>();
        if (party is not null) party.cake = cake;
        var cakeSprite = cake.Exists() ? cake.GetComponent<SpriteRenderer>() : null;
        if (cakeSprite is not null) cakeSprite.Enabled = true;

        foreach (var child in patyScene.Children.ToArray())
        {
            if (!child.Exists()) continue;
            switch (child.Name)
            {
                case "Char":
                    // A friend sits at the table only if invited: matched by the sprite's name.
                    var friendSprite = child.GetComponent<SpriteRenderer>();
                    if (friendSprite is not null && !IsInvited(friendSprite.Sprite)) friendSprite.Sprite = null;
                    else Liven(child);
                    break;
                case "cake":
                    if (!cake.Exists()) break;
                    cake.Position = child.Position;
                    cake.LocalScale = child.LocalScale;
                    cake.SetActive(true);
                    break;
                case "Present":
                    for (var k = 0; k < child.ChildCount; k++)
                    {
                        var present = child.GetChild(k).GetComponent<SpriteRenderer>();
                        if (present is not null) present.Sprite = k < toys.Count ? toys[k] : null;
                    }
                    break;
            }
        }

        partyButtons.SetActive(true);
        okButton.Node.SetActive(false);
    }

    private bool IsInvited(Sprite? sprite)
    {
        if (sprite is null) return false;
        foreach (var friend in friends)
            if (friend is not null && friend.Name == sprite.Name) return true;
        return false;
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
