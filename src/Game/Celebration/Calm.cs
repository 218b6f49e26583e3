using Platform;

namespace Birthday.Celebration;

/// <summary>
/// Calm mode for the effects: fewer and slower particles, fireworks that bloom gently. Every
/// stage and show still runs its course; only the pace of the effects changes.
/// </summary>
public static class Calm
{
    /// <summary>How much of the usual pace effects keep in calm mode.</summary>
    public const float CalmPace = 0.5f;

    /// <summary>1 normally, <see cref="CalmPace"/> in calm mode: spawn periods divide by it, speeds and counts multiply.</summary>
    public static float Pace(Game game) => Shell.PlaySettings.Current(game).Calm ? CalmPace : 1f;

    /// <summary>A count of particles at the game's pace, never below one when there were any.</summary>
    public static int Count(Game game, int count) => count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * Pace(game)));
}
