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

    public static ProbeOutcome Run(string root, int scene, string? template) => Within(() => Probe(root, scene, template));

    /// <summary>Reads the sprite, sound or font at <paramref name="relative"/> with the loader the game uses for it.</summary>
    public static ProbeOutcome RunAsset(string root, string relative) => Within(() => ProbeAsset(root, relative));

    private static ProbeOutcome Within(Func<ProbeOutcome> probe)
    {
        var work = Task.Factory.StartNew(probe, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!work.Wait(Limit)) return new ProbeOutcome(ProbeResult.Hung, $"no answer within {Limit.TotalSeconds} s", Seconds: Limit.TotalSeconds);
        return work.Result with { Seconds = clock.Elapsed.TotalSeconds };
    }

    /// <summary>The outcome, unless the probe's thread allocated more than it may since <paramref name="before"/>.</summary>
    private static ProbeOutcome Done(long before, ProbeResult result, string detail)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return allocated > MaxAllocatedBytes
            ? new ProbeOutcome(ProbeResult.RanAway, $"{allocated >> 20} MiB allocated; {detail}", allocated)
            : new ProbeOutcome(result, detail, allocated);
    }

    /// <summary>The characters the window asks a font for: Latin letters with accents and the usual punctuation.</summary>
    private static readonly int[] FontCodepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
    ];

    private static ProbeOutcome ProbeAsset(string root, string relative)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var path = Path.Combine(root, relative);
        try
        {
            switch (Path.GetExtension(relative).ToLowerInvariant())
            {
                case ".svg":
                    var (w, h) = SvgSize.Read(path, relative);
                    return Done(before, w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h) ? ProbeResult.Ran : ProbeResult.Crashed, $"sprite of {w}x{h}");
                case ".wav":
                    var clip = AudioClip.FromWav(path);
                    // Even at one byte a sample, the clip's samples must fit in the file.
                    var sane = float.IsFinite(clip.Length) && clip.Length >= 0 && clip.Channels is >= 1 and <= AudioClip.MaxChannels
                        && clip.SampleRate is >= AudioClip.MinSampleRate and <= AudioClip.MaxSampleRate
                        && (double)clip.Length * clip.SampleRate * clip.Channels <= new FileInfo(path).Length;
                    return Done(before, sane ? ProbeResult.Ran : ProbeResult.Crashed, $"clip of {clip.Length} s, {clip.Channels} channels at {clip.SampleRate} Hz");
                default:
                    var problem = FontCheck.Problem(File.ReadAllBytes(path), FontCodepoints);
                    return Done(before, problem is null ? ProbeResult.Ran : ProbeResult.Refused, problem ?? "font accepted");
            }
        }
        catch (ContentException ex)
        {
            return Done(before, Judge(ex), ex.Message);
        }
        catch (InvalidDataException ex) when (ex.Message.StartsWith(path, StringComparison.Ordinal))
        {
            // The sound loader's content error, which names the file.
            return Done(before, ProbeResult.Refused, ex.Message);
        }
        catch (Exception ex)
        {
            return Done(before, ProbeResult.Crashed, ex.ToString());
        }
    }

    private static ProbeOutcome Probe(string root, int scene, string? template)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        ProbeOutcome Done(ProbeResult r, string detail) => ContentProbe.Done(before, r, detail);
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
