using Platform;
using Birthday.Shell;

namespace Birthday.Celebration;

/// <summary>Effects of the celebration, played only when the game has an audio manager.</summary>
internal static class PartySounds
{
    public const int CandleOut = 1;
    public const int Pop = 5;

    public static void Play(Game game, int clip, float vol = 1f)
    {
        var manager = AudioManager.Instance(game);
        if (manager is not null) manager.PlayByIndex(clip, vol);
    }
}
