using System.Diagnostics;

namespace Bench;

/// <summary>
/// 2: garbage per frame of the busiest scene once it runs, and gen-2 collections over a long run.
/// 4: the frame work of the same scene on the headless host, median and 99th percentile.
/// </summary>
internal static class PartyBench
{
    /// <summary>Frames run before measuring: balloons, confetti and fireworks reach their steady numbers.</summary>
    private const int WarmFrames = 900;

    public static IEnumerable<Row> Run(string content, bool quick)
    {
        var party = GardenParty.Start(content);
        Measure.WarmUp(party.Frame, WarmFrames);

        // 2: bytes per frame over 600 frames, told apart by whether the frame made anything: a
        // frame that clones a node or starts a routine must allocate those objects.
        const int garbageFrames = 600;
        var game = party.Host.Game;
        long quietBytes = 0, makingBytes = 0, nodes = 0, routines = 0;
        var quietFrames = 0;
        var dirtyQuiet = 0;
        long largestQuiet = 0;
        for (var i = 0; i < garbageFrames; i++)
        {
            party.KeepOn();
            var n0 = game.NodesMade;
            var r0 = game.Routines.Started;
            var before = GC.GetAllocatedBytesForCurrentThread();
            party.Host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var made = game.NodesMade - n0;
            var started = game.Routines.Started - r0;
            nodes += made;
            routines += started;
            if (made == 0 && started == 0)
            {
                quietFrames++;
                quietBytes += bytes;
                if (bytes > 0) dirtyQuiet++;
                largestQuiet = Math.Max(largestQuiet, bytes);
            }
            else makingBytes += bytes;
        }
        var total = quietBytes + makingBytes;
        yield return new Row("2", $"garbage per frame, garden party, {garbageFrames} frames: frames that clone nothing and start no routine ({quietFrames} frames, {dirtyQuiet} allocating{(dirtyQuiet > 0 ? $", at most {largestQuiet} B" : "")})",
            Fmt.Bytes(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames), "0 B", "", "0 B", quietBytes == 0 ? Verdict.Met : Verdict.Missed);
        yield return new Row("2", $"  all {garbageFrames} frames, new clones and tweens included ({nodes} nodes cloned or made, {routines} routines started: {Fmt.Bytes(makingBytes / (double)Math.Max(1, nodes + routines))} each)",
            Fmt.Bytes(total / (double)garbageFrames), "", "", "", Verdict.Info);

        // 4 and the gen-2 count of 2: frame times over 10,000 frames. The headless party is
        // deterministic, so copies started alike do the same work in every frame; stepped side by
        // side, the fastest copy of each frame shows the frame's work without the other programs
        // on the machine (a copy preempted in that frame is slower, not the frame).
        var frames = quick ? 3000 : 10_000;
        var copies = new List<GardenParty> { party };
        for (var c = 1; c < (quick ? 2 : 3); c++)
        {
            // The same number of frames as the first copy has run, so that they stay alike.
            var copy = GardenParty.Start(content);
            var target = party.Host.Game.Time.FrameCount;
            while (copy.Host.Game.Time.FrameCount < target) copy.Frame();
            copies.Add(copy);
        }
        var times = new double[copies.Count][];
        for (var c = 0; c < copies.Count; c++) times[c] = new double[frames];
        var making = new bool[frames];
        var diverged = false;
        Measure.Settle();
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var clock = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < copies.Count; c++)
            {
                var p = copies[c];
                var g = p.Host.Game;
                p.KeepOn();
                var n0 = g.NodesMade;
                var r0 = g.Routines.Started;
                clock.Restart();
                p.Host.Step();
                times[c][i] = clock.Elapsed.TotalMilliseconds;
                if (c == 0) making[i] = g.NodesMade != n0 || g.Routines.Started != r0;
            }
            if (copies.Count > 1 && copies[1].Host.Game.NodeCount != game.NodeCount) diverged = true;
        }
        var g0 = GC.CollectionCount(0) - gen0;
        var g1 = GC.CollectionCount(1) - gen1;
        var g2 = GC.CollectionCount(2) - gen2;
        yield return new Row("2", $"gen-2 collections over {frames:N0} frames of {copies.Count} copies of the party (gen 0: {g0}, gen 1: {g1})",
            g2.ToString(), "0", "", "0", g2 == 0 ? Verdict.Met : Verdict.Missed);

        var raw = times[0];
        var work = Enumerable.Range(0, frames).Select(i => times.Min(t => t[i])).ToArray();
        var median = Measure.Median(work);
        var p99 = Measure.Percentile(work, 0.99);
        var max = work.Max();
        yield return new Row("4", $"frame work, garden party, {frames:N0} frames: median / p99 (fastest of {copies.Count} copies per frame{(diverged ? "; the copies diverged" : "")})",
            $"{Fmt.Us(median)} / {Fmt.Us(p99)}", "median", Fmt.Ratio(p99 / median), "p99 ≤ 1.5x median", Fmt.AtMost(p99 / median, 1.5));
        var makingTimes = work.Where((_, i) => making[i]).ToList();
        var quietTimes = work.Where((_, i) => !making[i]).ToList();
        yield return new Row("4", $"  median / p99 of the {makingTimes.Count} frames that clone or start routines; of the other {quietTimes.Count}",
            $"{Fmt.Us(Measure.Median(makingTimes))} / {Fmt.Us(Measure.Percentile(makingTimes, 0.99))}",
            $"{Fmt.Us(Measure.Median(quietTimes))} / {Fmt.Us(Measure.Percentile(quietTimes, 0.99))}", "", "", Verdict.Info);
        yield return new Row("4", $"  one copy as measured, the machine's noise included: median / p99 / slowest",
            $"{Fmt.Us(Measure.Median(raw))} / {Fmt.Us(Measure.Percentile(raw, 0.99))} / {Fmt.Us(raw.Max())}", "", Fmt.Ratio(Measure.Percentile(raw, 0.99) / Measure.Median(raw)), "", Verdict.Info);
        yield return new Row("4", $"  slowest frame's work ({game.NodeCount} nodes at the end)",
            Fmt.Us(max), "16 ms", Fmt.Ratio(max / 16.0), "< 16 ms", max < 16 ? Verdict.Met : Verdict.Missed);
    }

    /// <summary>The types the party's garbage is made of (a diagnostic, not a table row).</summary>
    public static void Why(string content, int frames)
    {
        var party = GardenParty.Start(content);
        Measure.WarmUp(party.Frame, WarmFrames);
        using var sampler = new AllocationSampler();
        Thread.Sleep(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sampler.Begin();
        for (var i = 0; i < frames; i++) party.Frame();
        sampler.End();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Thread.Sleep(500);
        Console.WriteLine($"{frames} frames, {bytes / (double)frames:0} B/frame, {sampler.SampleCount} samples; top types:");
        foreach (var (type, share) in sampler.Top(40)) Console.WriteLine($"  {share,6:P1}  {type}");
    }
}
