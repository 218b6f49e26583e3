using Platform;

namespace Birthday.Shell;

/// <summary>
/// The parents' sound levels, music and sounds each off, low, medium or full (full when never
/// set), kept in the preferences store and handed to the engine's audio switches and levels.
/// Every change is saved at once, so it holds at the next start even if the game is then killed.
/// </summary>
/// <remarks>
/// Older files know only the on/off keys (1 on, 0 off). They are still read when no level is
/// stored, and every change writes them too, so an older build reading a newer file agrees.
/// </remarks>
public static class AudioSettings
{
    public const string MusicKey = "Settings_Music";
    public const string SoundsKey = "Settings_Sounds";
    public const string MusicLevelKey = "Settings_MusicLevel";
    public const string SoundsLevelKey = "Settings_SoundsLevel";

    /// <summary>Music plays this much softer in calm mode.</summary>
    public const float CalmMusicScale = 0.6f;

    public enum Setting
    {
        Music = 0,
        Sounds = 1,
    }

    public enum Level
    {
        Off = 0,
        Low = 1,
        Medium = 2,
        Full = 3,
    }

    /// <summary>The volume each level plays at.</summary>
    public static float Volume(Level level) => level switch
    {
        Level.Off => 0f,
        Level.Low => 0.3f,
        Level.Medium => 0.6f,
        _ => 1f,
    };

    public static string Key(Setting setting) => setting == Setting.Music ? MusicKey : SoundsKey;

    public static string LevelKey(Setting setting) => setting == Setting.Music ? MusicLevelKey : SoundsLevelKey;

    /// <summary>
    /// The stored level; without one (or with a damaged one) the old switch decides: anything
    /// but a stored 0 counts as full, so a damaged entry never silences the game.
    /// </summary>
    public static Level GetLevel(Game game, Setting setting)
    {
        var stored = game.Prefs.GetInt(LevelKey(setting), -1);
        if (stored is >= (int)Level.Off and <= (int)Level.Full) return (Level)stored;
        return game.Prefs.GetInt(Key(setting), 1) != 0 ? Level.Full : Level.Off;
    }

    public static bool IsOn(Game game, Setting setting) => GetLevel(game, setting) != Level.Off;

    /// <summary>Stores and saves the switch as full or off, then applies both settings to the game's sound.</summary>
    public static void Set(Game game, Setting setting, bool on) => Set(game, setting, on ? Level.Full : Level.Off);

    /// <summary>Stores and saves the level (and the old switch beside it), then applies both settings.</summary>
    public static void Set(Game game, Setting setting, Level level)
    {
        if (!Enum.IsDefined(level)) level = Level.Full;
        game.Prefs.SetInt(LevelKey(setting), (int)level);
        game.Prefs.SetInt(Key(setting), level == Level.Off ? 0 : 1);
        game.Prefs.Save();
        Apply(game);
    }

    /// <summary>Makes the game's sound follow the stored settings; sounds already playing follow at the frame's end.</summary>
    public static void Apply(Game game)
    {
        var music = GetLevel(game, Setting.Music);
        var sounds = GetLevel(game, Setting.Sounds);
        game.Audio.MusicEnabled = music != Level.Off;
        game.Audio.SoundsEnabled = sounds != Level.Off;
        game.Audio.MusicVolume = Volume(music) * (PlaySettings.Current(game).Calm ? CalmMusicScale : 1f);
        game.Audio.SoundsVolume = Volume(sounds);
    }
}
