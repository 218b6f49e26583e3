namespace Platform;

/// <summary>Game time, smoothed frame time and real time of one game.</summary>
public sealed class Time
{
    /// <summary>A longer frame (a minimised window, a debugger) counts as this much game time.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private const float SmoothingFactor = 0.2f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double RealTimeAsDouble { get; private set; }
    public float TimeSinceStart => (float)TimeAsDouble;
    public float RealTime => (float)RealTimeAsDouble;

    /// <summary>Number of the frame being run (or last run between frames); 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    internal void Advance(float rawDelta, double realTime)
    {
        if (float.IsNaN(rawDelta) || rawDelta < 0f) rawDelta = 0f;
        UnscaledDeltaTime = rawDelta;
        DeltaTime = MathF.Min(rawDelta, MaxDeltaTime);
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
        TimeAsDouble += DeltaTime;
        RealTimeAsDouble = realTime;
        FrameCount++;
    }
}
