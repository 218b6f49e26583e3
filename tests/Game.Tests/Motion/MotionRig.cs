using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Tests.Motion;

/// <summary>A component that only hosts tweens.</summary>
public sealed class TweenHost : Component { }

/// <summary>
/// A headless game at 1/60 s per frame with one host component, one frame already run (so frame
/// time is set), and the game made ambient for the test's lifetime.
/// </summary>
internal sealed class MotionRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Game.Scope scope;

    public MotionRig()
    {
        Host = new HeadlessHost();
        scope = Host.Enter();
        Mono = new Node("host").AddComponent<TweenHost>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public TweenHost Mono { get; }
    public AnimationController Anim { get; } = new();
    public long FrameCount => Host.Game.Time.FrameCount;

    public Node NewNode(string name = "n", Vector3 position = default, float zDegrees = 0f)
    {
        var node = new Node(name) { Position = position };
        if (zDegrees != 0f) node.EulerAngles = new Vector3(0f, 0f, zDegrees);
        return node;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds; fails the test if it does not within the frames given.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
        => Assert.True(Host.StepUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");

    public void Dispose() => scope.Dispose();
}

/// <summary>Counts callbacks and notes the frame of the last one.</summary>
internal sealed class CallbackProbe(MotionRig rig)
{
    public int Count { get; private set; }
    public long Frame { get; private set; } = -1;

    public Action Action => Hit;

    private void Hit()
    {
        Count++;
        Frame = rig.FrameCount;
    }
}
