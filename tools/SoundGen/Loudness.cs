namespace SoundGen;

/// <summary>
/// Loudness of a clip as a listener hears it: the RMS level over its sounding part, that is the
/// 20 ms blocks within 30 dB of its loudest block. Silence before, after and between the notes
/// of a clip does not pull its figure down, so short and long effects compare fairly.
/// </summary>
public static class Loudness
{
    public const double BlockSeconds = 0.02;
    public const double GateDb = 30;

    /// <summary>Linear RMS of <paramref name="samples"/> (any channel layout) at <paramref name="rate"/> values per second.</summary>
    public static double ActiveRms(IReadOnlyList<double> samples, int rate)
    {
        int block = Math.Max(1, (int)(BlockSeconds * rate));
        int blocks = Math.Max(1, samples.Count / block);
        var power = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            double sum = 0;
            int end = Math.Min(samples.Count, (b + 1) * block);
            for (int i = b * block; i < end; i++) sum += samples[i] * samples[i];
            power[b] = sum / Math.Max(1, end - b * block);
        }
        double gate = power.Max() * Math.Pow(10, -GateDb / 10);
        var active = power.Where(p => p >= gate).ToArray();
        return Math.Sqrt(active.Average());
    }
}
