using Platform;

namespace Birthday.Shell;

/// <summary>
/// The parents' sound switches, kept in the preferences store as 1 (on, also when never set)
/// or 0 (off), and handed to the engine's audio switches. Every change is saved at once, so it
/// holds at the next start even if the game is then killed.
/// </summary>
public static class AudioSettings
{
    public const string MusicKey = "Settings_Music";
    public const string SoundsKey = "Settings_Sounds";

    public enum Setting
    {
        Music = 0,
        Sounds = 1,
    }

    public static string Key(Setting setting) => setting == Setting.Music ? MusicKey : SoundsKey;

    /// <summary>Anything but a stored 0 counts as on, so a damaged entry never silences the game.</summary>
    public static bool IsOn(Game game, Setting setting) => game.Prefs.GetInt(Key(setting), 1) != 0;

    /// <summary>Stores and saves the switch, then applies both switches to the game's sound.</summary>
    public static void Set(Game game, Setting setting, bool on)
    {
        game.Prefs.SetInt(Key(setting), on ? 1 : 0);
        game.Prefs.Save();
        Apply(game);
    }

    /// <summary>Makes the game's sound follow the stored switches; sounds already playing follow at the frame's end.</summary>
    public static void Apply(Game game)
    {
        game.Audio.MusicEnabled = IsOn(game, Setting.Music);
        game.Audio.SoundsEnabled = IsOn(game, Setting.Sounds);
    }
}
