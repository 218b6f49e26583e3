using Platform;
using Birthday.Celebration;

namespace Birthday.Shell;

/// <summary>
/// The title's calm "see you later" screen: once today's play time is up, it comes up over the
/// title, the flying items stop and the title no longer hands over to the menu. Only its
/// grown-ups' button (to the grown-ups' page, where the reminder can be changed) leads on.
/// </summary>
public sealed class RestScreen : Component
{
    /// <summary>The screen, authored inactive.</summary>
    public Node? screen;
    /// <summary>The title's flying items, whose hand-over to the menu is held back.</summary>
    public PartyPostAction? partyPostAction;

    public bool IsResting { get; private set; }

    protected override void Update()
    {
        if (!IsResting)
        {
            var reminder = PlayTimeReminder.Instance(Game);
            if (reminder is null || !reminder.TimeIsUp) return;
            Rest();
        }
        // Held every frame: the title's entrance switches the flying items on when it ends.
        if (partyPostAction.Exists())
        {
            partyPostAction.simulate = false;
            partyPostAction.loadMenu = false;
        }
    }

    private void Rest()
    {
        IsResting = true;
        if (screen.Exists()) screen.SetActive(true);
        else Log.Warning($"rest screen on '{Node.Name}': screen is not set, so the title rests without it");
        // The back button would lead on to the menu.
        var back = BackButtonController.Instance(Game);
        if (back is not null && back.backButton.Exists()) back.backButton.SetActive(false);
    }
}
