using System.Collections;
using System.Numerics;
using Animation;
using Platform;

namespace Motion.Bench;

/// <summary>The three motion laws of the library, one operation each.</summary>
public enum MotionLaw
{
    /// <summary>Eased scale over a fixed duration (<c>ScaleMove</c>).</summary>
    EasedScale,
    /// <summary>Constant-speed approach with a distance threshold (<c>MoveTo</c> a point).</summary>
    ConstantSpeed,
    /// <summary>Exponential approach by a per-frame fraction (<c>PropertyAnimation</c>).</summary>
    Exponential,
}

public sealed class BenchHost : Component { }

/// <summary>
/// A headless game with one host and <see cref="Count"/> nodes in the scene, and the tweens of a
/// law tuned to run for millions of frames so that none ends while it is measured.
/// </summary>
internal sealed class TweenScene
{
    public const int Count = 10_000;

    public readonly HeadlessHost Host = new();
    public readonly BenchHost Mono;
    public readonly Node[] Nodes = new Node[Count];
    public readonly float[] Values = new float[Count];
    public readonly AnimationController Anim = new();
    private readonly AnimationController.PropertyAssinFunction[] setters = new AnimationController.PropertyAssinFunction[Count];

    /// <summary>The setters the value tweens are given, one per node.</summary>
    public IReadOnlyList<AnimationController.PropertyAssinFunction> Setters => setters;

    public TweenScene()
    {
        var game = Host.Game;
        Mono = new Node(game, "host").AddComponent<BenchHost>();
        for (var i = 0; i < Count; i++)
        {
            Nodes[i] = new Node(game, "n" + i) { Position = new Vector3(i * 0.001f, 0f, 0f) };
            var index = i;
            setters[i] = f => Values[index] = f;
        }
        Host.Step();
    }

    public RoutineHandle Start(MotionLaw law, int i)
    {
        switch (law)
        {
            case MotionLaw.EasedScale:
                return Anim.ScaleMove(Mono, Nodes[i], new Vector3(2f), 1e6f);
            case MotionLaw.ConstantSpeed:
                return Anim.MoveTo(Mono, Nodes[i], new Vector3(1e6f, i, 0f), 1f);
            default:
                Anim.PropertyAnimation(Mono, null, setters[i], 1f, 0f, 1e-4f);
                return RoutineHandle.None;
        }
    }

    /// <summary>The same routine as <see cref="Start"/>, built and not started.</summary>
    public IEnumerator Build(MotionLaw law, int i) => law switch
    {
        MotionLaw.EasedScale => Anim.ScaleMove(Mono, Nodes[i], new Vector3(2f), 1e6f, null, 0f, -1, 0),
        MotionLaw.ConstantSpeed => Anim.MoveTo(Nodes[i], new Vector3(1e6f, i, 0f), 1f, null, false, 0f, false),
        _ => Anim.IEPropertyAnimator(null, setters[i], 1f, 0f, 1e-4f),
    };

    public void StartAll(MotionLaw law)
    {
        using var scope = Host.Enter();
        for (var i = 0; i < Count; i++) Start(law, i);
    }
}
