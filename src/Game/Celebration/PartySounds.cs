using Game.Shell;
using PlatformGame = Platform.Game;

namespace Game.Celebration;

/// <summary>Effects of the celebration, played only when the game has an audio manager.</summary>
internal static class PartySounds
{
    public const int CandleOut = 1;
    public const int Pop = 5;

    public static void Play(PlatformGame game, int clip, float vol = 1f)
    {
        var manager = AudioManager.Instance(game);
        if (manager is not null) manager.PlayByIndex(clip, vol);
    }
}
