namespace Birthday.Celebration;

/// <summary>The celebration's sounds in the short clip list every game scene has, for scenes without its own.</summary>
internal static class PartySounds
{
    public const int CandleOut = 1;
    public const int Pop = 5;
    // Fireworks come five a second and their sounds overlap.
    public const float FireworkVolume = 0.5f;
}
