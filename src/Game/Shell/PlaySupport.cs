using Platform;

namespace Birthday.Shell;

/// <summary>
/// What the grown-ups' settings need from the first frame of a start: the sound levels applied,
/// the play settings read, and one node kept across scenes that carries the play-time reminder
/// and the keyboard and switch play.
/// </summary>
public static class PlaySupport
{
    public const string NodeName = "Play Support";

    /// <summary>Sets the game up; a second call finds the node made by the first and does nothing more.</summary>
    public static void Attach(Game game)
    {
        PlaySettings.Current(game);
        AudioSettings.Apply(game);
        if (PlayTimeReminder.Instance(game) is not null) return;
        using var scope = game.MakeCurrent();
        var node = new Node(game, NodeName);
        game.KeepAcrossScenes(node);
        var reminder = node.AddComponent<PlayTimeReminder>();
        node.AddComponent<KeyboardPlay>();
        // Registered at once, so a second call before the first frame adds no second node.
        game.Services.Set(reminder);
    }
}
