using System.Numerics;
using Motion.Bench;
using Platform;

namespace Bench;

/// <summary>
/// 1: one frame of 10,000 running tweens of each motion law beside a plain array loop doing the
/// same arithmetic (the motion suite's own scenes and floor). 3: bytes and time per tween start
/// beside building the routine object alone and beside filling a struct array with the same state.
/// </summary>
internal static class TweenBench
{
    private static readonly MotionLaw[] Laws = [MotionLaw.EasedScale, MotionLaw.ConstantSpeed, MotionLaw.Exponential];

    public static IEnumerable<Row> Stepping(bool quick)
    {
        var rounds = quick ? 7 : 25;
        const int frames = 10;
        foreach (var law in Laws)
        {
            var tweens = new MotionFrameBench { Law = law };
            tweens.SetUpTweens();
            var idle = new MotionFrameBench { Law = law };
            idle.SetUpIdle();
            var floor = new MotionFrameBench { Law = law };
            floor.SetUpFloor();
            Measure.Settle();

            var bytes = Measure.Allocated(() => { for (var i = 0; i < frames; i++) tweens.Tweens(); }) / (double)frames;
            var m = Measure.Interleaved(rounds,
                () => Measure.PerOp(frames, tweens.Tweens),
                () => Measure.PerOp(frames, idle.IdleFrame),
                () => Measure.PerOp(frames, floor.Floor));
            var (frame, idleFrame, floorFrame) = (m[0], m[1], m[2]);
            var ratio = frame / floorFrame;
            yield return new Row("1", $"tween stepping, 10,000 {law}, whole frame",
                Fmt.Ms(frame), Fmt.Ms(floorFrame) + " array loop", Fmt.Ratio(ratio), "≤ 3x", Fmt.AtMost(ratio, 3));
            yield return new Row("1", $"  the same less the idle frame of 10,000 nodes ({Fmt.Ms(idleFrame)}); {Fmt.Bytes(bytes)}/frame",
                Fmt.Ms(frame - idleFrame), Fmt.Ms(floorFrame), Fmt.Ratio((frame - idleFrame) / floorFrame), "", Verdict.Info);
            if (law == MotionLaw.Exponential)
            {
                // The value law hands every new value to a caller's setter: one delegate call per tween
                // and frame that no array loop makes. This loop makes the same calls.
                var calling = new MotionFrameBench { Law = law };
                calling.SetUpFloorWithSetters();
                var c = Measure.Interleaved(rounds, () => Measure.PerOp(frames, tweens.Tweens), () => Measure.PerOp(frames, calling.FloorWithSetters));
                yield return new Row("1", "  beside the same array loop calling each tween's own setter",
                    Fmt.Ms(c[0]), Fmt.Ms(c[1]) + " loop with setters", Fmt.Ratio(c[0] / c[1]), "", Verdict.Info);
            }
        }
        {
            // What the engine's scheduling costs on its own: routines that only wait for the next frame.
            var bare = new MotionFrameBench();
            bare.SetUpBare();
            var idle = new MotionFrameBench();
            idle.SetUpIdle();
            var m = Measure.Interleaved(rounds, () => Measure.PerOp(frames, bare.BareRoutines), () => Measure.PerOp(frames, idle.IdleFrame));
            yield return new Row("1", $"  scheduling alone: 10,000 routines that only wait a frame, less the idle frame",
                Fmt.Ms(m[0] - m[1]), "", "", "", Verdict.Info);
        }
    }

    public static IEnumerable<Row> Starts(bool quick)
    {
        var rounds = quick ? 7 : 25;
        const int count = TweenScene.Count;
        foreach (var law in Laws)
        {
            var scene = new TweenScene();
            var slots = new TweenSlot[count];
            var clock = scene.Host.Game.Time;
            object? sink = null;

            void StartAll()
            {
                using var s = scene.Host.Enter();
                for (var i = 0; i < count; i++) scene.Start(law, i);
            }
            void Clear()
            {
                scene.Mono.StopAllRoutines();
                scene.Host.Step();
            }
            void BuildAll()
            {
                using var s = scene.Host.Enter();
                for (var i = 0; i < count; i++) sink = scene.Build(law, i);
            }
            // The floor: the state a tween carries, written into a struct array.
            void Fill()
            {
                var target = new Vector3(2f);
                for (var i = 0; i < count; i++)
                    slots[i] = new TweenSlot(scene.Nodes[i], target, 1e6f * 0.125f, clock.TimeAsDouble, null, clock);
            }

            // Grow the engine's lists and routine pool first, as a game that has run a while has.
            StartAll();
            Clear();
            Measure.Settle();
            var startBytes = Measure.Allocated(StartAll) / (double)count;
            Clear();
            var buildBytes = Measure.Allocated(BuildAll) / (double)count;

            var m = Measure.Interleaved(rounds,
                () => { var t = Measure.PerOp(1, StartAll); Clear(); return t; },
                () => Measure.PerOp(1, Fill),
                () => Measure.PerOp(1, BuildAll));
            GC.KeepAlive(sink);
            var (start, fill, build) = (m[0] / count, m[1] / count, m[2] / count);
            yield return new Row("3", $"tween start bytes, {law}",
                Fmt.Bytes(startBytes), Fmt.Bytes(buildBytes) + " routine object", Fmt.Ratio(startBytes / buildBytes), "≤ 1x", Fmt.AtMost(startBytes, buildBytes));
            yield return new Row("3", $"tween start time, {law} (building the routine object alone: {Fmt.F(build * 1e6, "0.0")} ns)",
                Fmt.F(start * 1e6, "0.0") + " ns", Fmt.F(fill * 1e6, "0.0") + " ns struct fill", Fmt.Ratio(start / fill), "≤ 5x", Fmt.AtMost(start / fill, 5));
        }
    }

    private readonly record struct TweenSlot(Node Node, Vector3 Target, float Duration, double Until, Action? Done, Platform.Time Clock);
}
