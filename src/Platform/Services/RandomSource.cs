using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// The game's one random generator. Integer ranges exclude their upper end, float
/// ranges include both ends. A seed gives the same sequence on every machine and
/// runtime version, since the algorithm (SplitMix64) is our own.
/// </summary>
public sealed class RandomSource
{
    // 2^24 + 1 steps, so both 0 and 1 can come out of Value.
    private const ulong ValueSteps = (1UL << 24) + 1;

    private ulong state;

    /// <param name="seed">A fixed seed for a reproducible sequence; null draws one from the system.</param>
    public RandomSource(int? seed = null)
    {
        if (seed is int s) Reseed(s);
        else state = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
    }

    public void Reseed(int seed) => state = (ulong)(long)seed;

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)Scale(span));
    }

    /// <summary>A float in [min, max], both ends included; min when they are equal.</summary>
    public float Range(float min, float max)
    {
        if (min == max || float.IsNaN(min) || float.IsNaN(max)) return min;
        var result = (float)(min + ((double)max - min) * Value);
        if (float.IsNaN(result)) return min;
        // Rounding to float must not step outside the range.
        return Math.Clamp(result, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Scale(ValueSteps) / (float)(ValueSteps - 1);

    // Maps a 64-bit draw onto [0, span) by its high bits; the bias is below 2^-32.
    private ulong Scale(ulong span) => Math.BigMul(Next(), span, out _);

    private ulong Next()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
