using Animation;
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Motion.Bench;

/// <summary>
/// One frame of 10,000 running tweens of a law, beside the floor: a plain loop over arrays doing
/// the same arithmetic. IdleFrame is the same game with the same nodes and no tweens, so
/// Tweens − IdleFrame is what the tweens themselves cost; BareRoutines runs 10,000 routines that
/// only wait for the next frame, so Tweens − BareRoutines is what the motion arithmetic and the
/// node writes cost on top of the engine's scheduling.
/// </summary>
[MemoryDiagnoser]
public class MotionFrameBench
{
    private const int Count = TweenScene.Count;
    private const float Dt = 1f / 60f;

    [Params(MotionLaw.EasedScale, MotionLaw.ConstantSpeed, MotionLaw.Exponential)]
    public MotionLaw Law { get; set; }

    private TweenScene scene = null!;
    private Vector3[] from = null!, to = null!, current = null!;
    private float[] t = null!, value = null!, goal = null!, written = null!;

    [GlobalSetup(Target = nameof(Tweens))]
    public void SetUpTweens()
    {
        scene = new TweenScene();
        scene.StartAll(Law);
        // Past the start-up waits, into the stepping every tween does from then on.
        scene.Host.Step(3);
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetUpIdle()
    {
        scene = new TweenScene();
        scene.Host.Step(3);
    }

    [GlobalSetup(Target = nameof(BareRoutines))]
    public void SetUpBare()
    {
        scene = new TweenScene();
        using (scene.Host.Enter())
            for (var i = 0; i < Count; i++) scene.Mono.StartRoutine(NextFrameForever());
        scene.Host.Step(3);
    }

    private static IEnumerator NextFrameForever()
    {
        while (true) yield return null;
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetUpFloor()
    {
        from = new Vector3[Count];
        to = new Vector3[Count];
        current = new Vector3[Count];
        t = new float[Count];
        value = new float[Count];
        goal = new float[Count];
        written = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            from[i] = Law == MotionLaw.EasedScale ? Vector3.One : new Vector3(i * 0.001f, 0f, 0f);
            current[i] = from[i];
            to[i] = Law == MotionLaw.EasedScale ? new Vector3(2f) : new Vector3(1e6f, i, 0f);
            goal[i] = 1f;
        }
    }

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        switch (Law)
        {
            case MotionLaw.EasedScale:
                const float duration = 1e6f * 0.125f;
                for (var i = 0; i < Count; i++)
                {
                    if (!(t[i] <= duration)) continue;
                    current[i] = from[i] + (to[i] - from[i]) * MathF.Abs(MathF.Sin(t[i] / duration * (MathF.PI / 2f)));
                    t[i] += Dt;
                }
                break;
            case MotionLaw.ConstantSpeed:
                for (var i = 0; i < Count; i++)
                    if (Vector3.Distance(to[i], current[i]) > 0.05f)
                        current[i] = MathUtil.MoveTowards(current[i], to[i], Dt * 1f);
                break;
            default:
                for (var i = 0; i < Count; i++)
                {
                    if (!(MathF.Abs(value[i] - goal[i]) > 0.01f)) continue;
                    value[i] = MathUtil.Lerp(value[i], goal[i], Dt * 1e-4f);
                    written[i] = value[i];
                }
                break;
        }
    }

    /// <summary>The value law's floor with each value handed to the tween's own setter instead of an array.</summary>
    [GlobalSetup(Target = nameof(FloorWithSetters))]
    public void SetUpFloorWithSetters()
    {
        SetUpFloor();
        scene = new TweenScene();
        setters = [.. scene.Setters];
    }

    private AnimationController.PropertyAssinFunction[] setters = [];

    [Benchmark]
    public void FloorWithSetters()
    {
        for (var i = 0; i < Count; i++)
        {
            if (!(MathF.Abs(value[i] - goal[i]) > 0.01f)) continue;
            value[i] = MathUtil.Lerp(value[i], goal[i], Dt * 1e-4f);
            setters[i](value[i]);
        }
    }

    [Benchmark]
    public void Tweens() => scene.Host.Step();

    [Benchmark]
    public void IdleFrame() => scene.Host.Step();

    [Benchmark]
    public void BareRoutines() => scene.Host.Step();
}

/// <summary>
/// Bytes and time per tween start. BuildOnly makes the routine object and nothing else, so a start
/// that allocates the same is a start that allocates the routine object alone. Each invocation
/// starts 10,000 tweens, stops them and runs one frame, which hands the engine's routine records
/// back to its pool as a running game would.
/// </summary>
[MemoryDiagnoser]
public class MotionStartBench
{
    private const int Count = TweenScene.Count;

    [Params(MotionLaw.EasedScale, MotionLaw.ConstantSpeed, MotionLaw.Exponential)]
    public MotionLaw Law { get; set; }

    private TweenScene scene = null!;
    private IEnumerator? last;

    [GlobalSetup]
    public void SetUp()
    {
        scene = new TweenScene();
        // Grow the engine's lists and pool once, as a game that has run a while has.
        StartTween();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public IEnumerator? BuildOnly()
    {
        using var scope = scene.Host.Enter();
        for (var i = 0; i < Count; i++) last = scene.Build(Law, i);
        return last;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void StartTween()
    {
        using (scene.Host.Enter())
        {
            for (var i = 0; i < Count; i++) scene.Start(Law, i);
        }
        scene.Mono.StopAllRoutines();
        scene.Host.Step();
    }
}
