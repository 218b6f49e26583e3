using Platform;

namespace Birthday.Shell;

/// <summary>What the grown-ups chose for how the game is played, as read once at the start.</summary>
public sealed record PlayOptions(bool TapToMove, bool SwitchScanning, float ScanSeconds, bool Calm, int ReminderMinutes)
{
    /// <summary>Today's behaviour: dragging, no scanning, every effect, no reminder.</summary>
    public static readonly PlayOptions Default = new(false, false, PlaySettings.DefaultScanSeconds, false, 0);
}

/// <summary>
/// The grown-ups' play settings (tap to move, switch scanning and its pace, calm mode, the
/// play-time reminder), kept in the preferences store. They are read once, on the first frame
/// of a start, and hold for that whole run: a change made on the grown-ups' page is saved at
/// once and takes effect at the next start, so switching scanning on never turns the mouse of
/// the grown-up who is still on the page into a switch.
/// </summary>
public static class PlaySettings
{
    public const string TapToMoveKey = "Settings_TapToMove";
    public const string SwitchScanKey = "Settings_SwitchScan";
    public const string ScanSecondsKey = "Settings_ScanSeconds";
    public const string CalmKey = "Settings_Calm";
    public const string ReminderKey = "Settings_PlayMinutes";

    public const float DefaultScanSeconds = 1.5f;
    public static readonly float[] ScanChoices = [1f, 1.5f, 2f, 3f, 4f];
    public static readonly int[] ReminderChoices = [0, 10, 20, 30];

    /// <summary>The options this run plays with, read from the store the first time they are asked for.</summary>
    public static PlayOptions Current(Game game)
    {
        var options = game.Services.Get<PlayOptions>();
        if (options is null)
        {
            options = Read(game.Prefs);
            game.Services.Set(options);
        }
        return options;
    }

    /// <summary>Reads the store; anything missing, damaged or out of range reads as today's behaviour.</summary>
    public static PlayOptions Read(Preferences prefs)
    {
        var scan = prefs.GetFloat(ScanSecondsKey, DefaultScanSeconds);
        if (!float.IsFinite(scan) || scan < ScanChoices[0] || scan > ScanChoices[^1]) scan = DefaultScanSeconds;
        var minutes = prefs.GetInt(ReminderKey, 0);
        if (Array.IndexOf(ReminderChoices, minutes) < 0) minutes = 0;
        return new PlayOptions(Flag(prefs, TapToMoveKey), Flag(prefs, SwitchScanKey), scan, Flag(prefs, CalmKey), minutes);
    }

    /// <summary>Only a stored 1 switches a play setting on.</summary>
    private static bool Flag(Preferences prefs, string key) => prefs.GetInt(key, 0) == 1;

    /// <summary>What the store says now, for the grown-ups' page (the running game keeps <see cref="Current"/>).</summary>
    public static PlayOptions Stored(Game game) => Read(game.Prefs);

    public static void SetFlag(Game game, string key, bool on) => Save(game, () => game.Prefs.SetInt(key, on ? 1 : 0));

    public static void SetScanSeconds(Game game, float seconds) => Save(game, () => game.Prefs.SetFloat(ScanSecondsKey, seconds));

    public static void SetReminder(Game game, int minutes) => Save(game, () => game.Prefs.SetInt(ReminderKey, minutes));

    private static void Save(Game game, Action write)
    {
        write();
        game.Prefs.Save();
    }
}
