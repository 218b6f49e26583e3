using System.Numerics;
using System.Reflection;

namespace Platform.Tests.Reliability;

public enum ProbeResult { Ran, Refused, Crashed, Hung, RanAway }

public sealed record ProbeOutcome(ProbeResult Result, string Detail, long AllocatedBytes = 0, double Seconds = 0)
{
    public bool Survived => Result is ProbeResult.Ran or ProbeResult.Refused;
}

/// <summary>
/// Loads one scene of a content folder the way the game does and, if it loads, runs it for a few
/// frames with a tap, on a worker with a time limit. Anything but a content error or a clean run is
/// a failure: another exception, a content error that only wraps a bare one, a hang or a memory blow-up.
/// </summary>
internal static class ContentProbe
{
    // Loads take milliseconds; the margin is for a machine busy with other tests.
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    public const long MaxAllocatedBytes = 1L << 30;
    public const int Frames = 6;

    public static Assembly GameAssembly => typeof(Birthday.Shell.AudioManager).Assembly;

    // The loader's own safety nets: a message with these means a bare exception was caught on the way.
    private static readonly string[] SafetyNets = ["reading failed: ", "building content failed: ", "internal: ", "reading scene "];

    public static ProbeOutcome Run(string root, int scene, string? template)
    {
        var work = Task.Factory.StartNew(() => Probe(root, scene, template), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!work.Wait(Limit)) return new ProbeOutcome(ProbeResult.Hung, $"no answer within {Limit.TotalSeconds} s", Seconds: Limit.TotalSeconds);
        return work.Result with { Seconds = clock.Elapsed.TotalSeconds };
    }

    private static ProbeOutcome Probe(string root, int scene, string? template)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        ProbeOutcome Done(ProbeResult r, string detail)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return allocated > MaxAllocatedBytes
                ? new ProbeOutcome(ProbeResult.RanAway, $"{allocated >> 20} MiB allocated; {detail}", allocated)
                : new ProbeOutcome(r, detail, allocated);
        }
        HeadlessHost? host = null;
        try
        {
            host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 3 });
            var library = host.Game.Scenes.UseContent(root);
            library.RegisterAssembly(GameAssembly);
            if (template is not null) library.CheckTemplate(template);
            var load = host.Game.Scenes.Load(scene);
            host.Step();
            if (load.Error is { } buildError) return Done(Judge(buildError), buildError.Message);
            host.Tap(new Vector2(host.Game.Screen.Width / 2f, host.Game.Screen.Height / 3f));
            host.Step(Frames - 3);
            var errors = host.Errors.Select(e => e.Message).ToArray();
            return Done(ProbeResult.Ran, $"{host.Game.NodeCount} nodes, {errors.Length} error lines{(errors.Length > 0 ? ", first: " + errors[0] : "")}");
        }
        catch (ContentException ex)
        {
            return Done(Judge(ex), ex.Message);
        }
        catch (Exception ex)
        {
            return Done(ProbeResult.Crashed, ex.ToString());
        }
    }

    private static ProbeResult Judge(ContentException ex)
    {
        if (ex.Errors.Any(e => string.IsNullOrEmpty(e.File))) return ProbeResult.Crashed;
        return ex.Errors.Any(e => SafetyNets.Any(net => e.Message.StartsWith(net, StringComparison.Ordinal)))
            ? ProbeResult.Crashed
            : ProbeResult.Refused;
    }
}
