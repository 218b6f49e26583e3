/*
 * Tests that the preferences store survives its writer process being killed. Each lane keeps one
 * folder for all its kills. In a loop it reads the generation in the store, lets a new writer
 * process save for a few milliseconds, kills it and reads the store again. The generation found
 * afterwards is compared with the last one the writer printed on its standard output. Lanes share
 * no mutable state, so their counts are added up only once they have all finished.
 */
using System.Diagnostics;
using System.Globalization;
using PrefsWriter;
using Platform.Tests.Services;
using Xunit.Abstractions;

namespace Platform.Tests.Reliability;

/// <summary>
/// A writer process saving the store in a loop is killed (SIGKILL) at seeded random moments;
/// after every kill the file must read back cleanly as exactly one whole save.
/// </summary>
public sealed class PreferencesKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Four lanes of 55 kills make 220, which has to stay at or above the floor of 200 asserted at
    /// the end of the test.
    /// </summary>
    public const int Lanes = 4;
    public const int KillsPerLane = 55;
    private const int Seed = 1206;

    private static string WriterDll => Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");

    [Fact]
    public async Task Killing_the_writer_mid_save_leaves_the_old_or_the_new_values()
    {
        var seed = ReliabilitySettings.Seed("ZENNU_KILL_SEED", Seed);
        output.WriteLine($"seed {seed} (set ZENNU_KILL_SEED to replay another)");
        var started = Stopwatch.StartNew();
        // Threads of their own: the lanes block, and the pool is busy with the other tests.
        var lanes = Enumerable.Range(0, Lanes)
            .Select(lane => Task.Factory.StartNew(() => RunLane(seed, lane), TaskCreationOptions.LongRunning))
            .ToArray();
        // A failed assertion inside a lane surfaces here, when its task is awaited. Aggregate is
        // called without a start value, so it needs at least one lane.
        var total = (await Task.WhenAll(lanes)).Aggregate(LaneResult.Sum);
        output.WriteLine($"{total.Kills} kills in {started.Elapsed.TotalSeconds:0.0} s: {total.Saves} saves completed, "
            + $"{total.KilledWithTempFile} kills left a half-written temporary file beside the store, "
            + $"{total.KilledInFlight} kills came after a save reached the disk but before the writer could say so, "
            + $"{total.KillsAfterASave} kills came after at least one save of that run");
        Assert.True(total.Kills >= 200, $"only {total.Kills} kills");
        // The kills must land inside saves: a temporary file left behind shows one was cut short.
        Assert.True(total.KilledWithTempFile >= total.Kills / 4, $"only {total.KilledWithTempFile} of {total.Kills} kills cut a save short");
    }

    private LaneResult RunLane(int seed, int lane)
    {
        // Each lane gets its own sequence of delays, which depends only on the seed and the lane
        // number: seed 1206 gives 37386 for lane 0 and 37389 for lane 3.
        var random = new Random(seed * 31 + lane);
        using var folder = new TempFolder();
        var result = new LaneResult();
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            var before = ReadBack(folder, seed, lane, kill, out _);
            // The upper bound is exclusive, so the delay is 0 to 39 ms.
            var (lastReported, sawSave) = RunAndKill(folder.Path, random.Next(0, 40), $"seed {seed}, lane {lane}, kill {kill}");
            // Looked up before the store is reopened, so the answer shows what the kill left
            // behind and not what reopening may do to the folder.
            var tempLeft = File.Exists(Path.Combine(folder.Path, Preferences.FileName + ".tmp"));
            var after = ReadBack(folder, seed, lane, kill, out var entries);

            var context = $"seed {seed}, lane {lane}, kill {kill}: the store held generation {before}, the writer reported "
                + $"{(lastReported is null ? "no save" : $"generation {lastReported}")}, the file now holds {after}";
            // With no save reported, the generation read before the run is the newest one known.
            // Example: before is 12 and the writer reported 15, so 15 or 16 passes, while 14 is a
            // lost save and 17 a skipped one.
            var newest = lastReported ?? before;
            // Either the last save the writer reported, or the one it was in when it died.
            Assert.True(after == newest || after == newest + 1, context);
            Assert.True(entries == 0, context + $"; opening it logged {entries} lines");

            result.Kills++;
            if (sawSave) result.KillsAfterASave++;
            if (tempLeft) result.KilledWithTempFile++;
            if (after == newest + 1) result.KilledInFlight++;
            // Counts generations gained, including a save that landed unreported: going from 12 to
            // 16 adds 4.
            result.Saves += after - before;
        }
        return result;
    }

    /// <summary>Reopens the store as the game would and returns the one generation it holds.</summary>
    private static int ReadBack(TempFolder folder, int seed, int lane, int kill, out int logLines)
    {
        var (log, sink) = TestLogs.Capturing();
        var prefs = new Preferences(folder.Path, log);
        var (generation, problem) = Generations.Check(prefs);
        logLines = sink.Entries.Count;
        Assert.True(problem is null, $"seed {seed}, lane {lane}, kill {kill}: {problem}; log: {string.Join(" | ", sink.Messages)}");
        var damaged = folder.FileNames().Where(n => n.Contains(".damaged-", StringComparison.Ordinal)).ToArray();
        Assert.True(damaged.Length == 0, $"seed {seed}, lane {lane}, kill {kill}: the store was put aside as damaged: {string.Join(", ", damaged)}");
        return generation;
    }

    /// <summary>Starts the writer, lets it save for <paramref name="delayMs"/> after it is ready, kills it.</summary>
    private static (int? LastReported, bool SawSave) RunAndKill(string folder, int delayMs, string context)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        // Read on threads of their own, so a busy thread pool cannot hold the lines back.
        var reader = new Thread(() =>
        {
            // ReadLine returns null once the writer's end of the pipe is closed, which ends this
            // thread after the kill.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (lines) lines.Add(line);
                // Any line other than a save releases the wait, even an unexpected one, which is
                // then reported by the check on odd lines below.
                if (!line.StartsWith("saved ", StringComparison.Ordinal)) ready.Set();
            }
            // Without this, a writer that dies before printing anything would hold the test for
            // the full 60 seconds.
            ready.Set();
        }) { IsBackground = true };
        // Standard error is drained too, since a writer blocked on a full pipe would stop saving.
        var errorReader = new Thread(() => errors.Append(process.StandardError.ReadToEnd())) { IsBackground = true };
        reader.Start();
        errorReader.Start();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), $"{context}: the writer did not start");
            if (delayMs > 0) Thread.Sleep(delayMs);
        }
        finally
        {
            try { process.Kill(); } catch (InvalidOperationException) { /* already gone */ }
            // The caller inspects the folder next, so the process must be gone by then.
            process.WaitForExit();
        }
        // Lines printed just before the kill may still be in the pipe. Reading them to the end
        // keeps the last reported generation from being too old.
        reader.Join(TimeSpan.FromSeconds(10));
        errorReader.Join(TimeSpan.FromSeconds(10));
        string[] seen;
        lock (lines) seen = lines.ToArray();
        var odd = seen.Where(l => !l.StartsWith("ready ", StringComparison.Ordinal) && !l.StartsWith("saved ", StringComparison.Ordinal)).ToArray();
        Assert.True(odd.Length == 0, $"{context}: the writer said {string.Join(" | ", odd)} {errors}");
        var saves = seen.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).ToArray();
        if (saves.Length == 0) return (null, false);
        return (int.Parse(saves[^1]["saved ".Length..], CultureInfo.InvariantCulture), true);
    }

    private sealed class LaneResult
    {
        public int Kills, KillsAfterASave, KilledWithTempFile, KilledInFlight, Saves;

        public static LaneResult Sum(LaneResult a, LaneResult b) => new()
        {
            Kills = a.Kills + b.Kills,
            KillsAfterASave = a.KillsAfterASave + b.KillsAfterASave,
            KilledWithTempFile = a.KilledWithTempFile + b.KilledWithTempFile,
            KilledInFlight = a.KilledInFlight + b.KilledInFlight,
            Saves = a.Saves + b.Saves,
        };
    }
}
