using System.Diagnostics;

namespace Bench;

/// <summary>Timing helpers: medians of interleaved batches, so that drift hits subject and floor alike.</summary>
internal static class Measure
{
    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    /// <summary>Nearest-rank percentile (p in [0, 1]).</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        if (p <= 0) return sorted[0];
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>Milliseconds one call of <paramref name="action"/> takes, over <paramref name="ops"/> calls.</summary>
    public static double PerOp(int ops, Action action)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < ops; i++) action();
        return clock.Elapsed.TotalMilliseconds / ops;
    }

    /// <summary>
    /// Runs each sampler once per round, in turn, for <paramref name="rounds"/> rounds and returns
    /// the fastest of each one's samples: the work is the same every round, and other programs on
    /// the machine only ever add to it. Untimed rounds come first for at least half a second, so
    /// the JIT has moved the code to its final tier (it recompiles hot methods in the background).
    /// </summary>
    public static double[] Interleaved(int rounds, params Func<double>[] samplers)
        => InterleavedSamples(rounds, samplers).Select(s => s.Min()).ToArray();

    /// <summary><see cref="Interleaved"/>'s samples, every round of each sampler in order.</summary>
    public static List<double>[] InterleavedSamples(int rounds, params Func<double>[] samplers)
    {
        var warm = Stopwatch.StartNew();
        do
        {
            foreach (var s in samplers) s();
        } while (warm.ElapsedMilliseconds < 500);
        var samples = samplers.Select(_ => new List<double>(rounds)).ToArray();
        for (var r = 0; r < rounds; r++)
            for (var i = 0; i < samplers.Length; i++) samples[i].Add(samplers[i]());
        return samples;
    }

    /// <summary>
    /// Runs <paramref name="step"/> at least <paramref name="minCalls"/> times and for at least
    /// <paramref name="minMs"/> milliseconds: the JIT recompiles hot code in the background only
    /// after a delay, so a short warm-up would measure its first, slow tier.
    /// </summary>
    public static void WarmUp(Action step, int minCalls, int minMs = 1500)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < minCalls || clock.ElapsedMilliseconds < minMs; i++) step();
    }

    /// <summary>Bytes allocated on this thread by <paramref name="action"/>.</summary>
    public static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
