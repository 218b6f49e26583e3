using System.Diagnostics;
using Birthday.Celebration;
using Platform;

namespace Bench;

/// <summary>
/// 8: the title's hand-over to the scene it preloaded, counted in frames from the frame that lets
/// it in to the first frame that runs the new scene's start-ups; and a direct load of the garden
/// scene, timed from the load call to the end of that same first frame.
/// </summary>
internal static class SceneSwitchBench
{
    public static IEnumerable<Row> Run(string content, bool quick)
    {
        // The hand-over: the title's spawner reads the next scene in the background from its
        // start-up and allows it in after eight seconds of balloons.
        var host = NewHost(content);
        host.Game.Scenes.Load(0);
        host.Step(2);
        var spawner = host.Game.FindComponent<PartyPostAction>()
                      ?? throw new InvalidOperationException("the title has no PartyPostAction");
        var pending = spawner.PendingLoad ?? throw new InvalidOperationException("the title preloads no scene");
        var next = pending.SceneNumber;
        var clock = new Stopwatch();
        if (!host.StepUntil(() => pending.AllowSceneActivation, 60 * 30))
            throw new InvalidOperationException("the title never let its next scene in");
        var allowedAt = host.Game.Time.FrameCount;
        var frameTimes = new List<double>();
        // The frame that allowed it may already have activated it (frame step 7 comes after the hooks).
        while (host.Game.Scenes.ActiveSceneNumber != next && frameTimes.Count < 600)
        {
            clock.Restart();
            host.Step();
            frameTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        var activatedAt = host.Game.Time.FrameCount;
        clock.Restart();
        host.Step(); // the new scene's start-ups
        var startFrame = clock.Elapsed.TotalMilliseconds;
        var frames = activatedAt - allowedAt + 1;
        var activation = frameTimes.Count > 0 ? frameTimes[^1] : double.NaN;
        yield return new Row("8", $"title hand-over to scene {next} (preloaded): frames from allowed to its first started frame",
            $"{frames} frames", "", "", "≤ 2 frames", frames <= 2 ? Verdict.Met : Verdict.Missed);
        yield return new Row("8", $"  the activation frame{(frameTimes.Count == 0 ? " (in the allowing frame)" : "")} / the start-up frame",
            $"{(frameTimes.Count == 0 ? "in frame" : Fmt.Ms(activation))} / {Fmt.Ms(startFrame)}", "", "", "", Verdict.Info);

        // A direct load: read and check now, swap in at frame step 7, start in the next frame.
        var runs = quick ? 3 : 8;
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var h = NewHost(content);
            h.Game.Scenes.Load(1);
            h.Step(3);
            clock.Restart();
            var load = h.Game.Scenes.Load(GardenParty.Scene);
            h.Step(2);
            var ms = clock.Elapsed.TotalMilliseconds;
            if (!load.Succeeded) throw new InvalidOperationException($"scene {GardenParty.Scene}: {load.Error?.Message}");
            times.Add(ms);
        }
        yield return new Row("8", $"direct load of scene {GardenParty.Scene} from the menu to its first started frame, headless (median / slowest of {runs})",
            $"{Fmt.Ms(Measure.Median(times))} / {Fmt.Ms(times.Max())}", "", "", "measured", Verdict.Info);
    }

    private static HeadlessHost NewHost(string content)
    {
        var host = new HeadlessHost(new GameOptions { Platform = RuntimePlatform.LinuxPlayer, Seed = 3 });
        host.Game.Scenes.UseContent(content).RegisterAssembly(typeof(PartyController).Assembly);
        return host;
    }
}
