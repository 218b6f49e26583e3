using Platform;

namespace Birthday.Shell;

/// <summary>
/// Clip indexes of a game scene's list beyond the six the stages share (0 greeting, 1 stage
/// change, 2 music, 3 landing, 4 sparkle, 5 pop): each action gets a sound of its own. A list
/// that stops before an action's index plays the shared sound the action had before, so
/// scenes with the short list sound as they always did.
/// </summary>
public static class GameClips
{
    public const int CakeChosen = 6;
    public const int DecorationPlaced = 7;
    public const int ToyInBox = 8;
    public const int CandleOut = 9;
    public const int BalloonPop = 10;
    public const int Firework = 11;
    /// <summary>Taps at the party table: the cake, a friend, a present.</summary>
    public const int TapCake = 12;
    public const int TapFriend = 13;
    public const int TapPresent = 14;
    /// <summary>The voice of the friend in seat 0 of the friends stage; the next seats follow.</summary>
    public const int FirstFriendVoice = 15;
    public const int FriendVoices = 5;

    /// <summary>
    /// Plays <paramref name="clip"/>, or <paramref name="fallback"/> (none when negative) when
    /// the scene's list is too short for it; nothing without an audio manager.
    /// </summary>
    public static void Play(Game game, int clip, int fallback, float vol = 1f)
    {
        var manager = AudioManager.Instance(game);
        if (manager is null) return;
        var i = manager.audioClips is { } list && clip < list.Length ? clip : fallback;
        if (i >= 0) manager.PlayByIndex(i, vol);
    }

    /// <summary>Plays <paramref name="clip"/> when the scene's list has it.</summary>
    public static void Play(Game game, int clip, float vol = 1f) => Play(game, clip, -1, vol);
}
