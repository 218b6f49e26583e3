using Platform;
using Birthday.Shell;

namespace Birthday.Celebration;

/// <summary>Effects of the celebration, played only when the game has an audio manager.</summary>
internal static class PartySounds
{
    public const int CandleOut = 1;
    public const int Pop = 5;
    // Fireworks come five a second and their sounds overlap.
    public const float FireworkVolume = 0.5f;

    public static void Play(Game game, int clip, float vol = 1f)
    {
        var manager = AudioManager.Instance(game);
        if (manager is not null) manager.PlayByIndex(clip, vol);
    }

    /// <summary>An action's own sound, or <paramref name="fallback"/> in a scene with the short clip list.</summary>
    public static void Play(Game game, int clip, int fallback, float vol = 1f) => GameClips.Play(game, clip, fallback, vol);
}
