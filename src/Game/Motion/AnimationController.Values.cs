using System.Collections;
using System.Numerics;
using Platform;

namespace Animation;

// The value animator, the bubble move and the staggered group scale.
public sealed partial class AnimationController
{
    private const float BubbleArrival = 0.05f;

    /// <summary>Drives a float towards <paramref name="targetValue"/> through <paramref name="propertyAssinFunction"/>, closing the gap by <paramref name="speed"/> × frame time each frame.</summary>
    public void PropertyAnimation(Component mono, ConditionFunction? conditionFunction, PropertyAssinFunction? propertyAssinFunction, float targetValue, float startValue, float speed = 1f, Action? action = null, float epsilon = 0.01f)
        => StartTween(mono, new ValueTween(propertyAssinFunction, targetValue, startValue, speed, action, epsilon), stepNow: true);

    /// <summary>
    /// Builds the value animator, unstarted. Each value reaches the setter one frame after it is
    /// computed, so the start value itself is never handed over; the last value is exactly
    /// <paramref name="targetValue"/>. <paramref name="conditionFunction"/> is accepted and never asked.
    /// </summary>
    public IEnumerator IEPropertyAnimator(ConditionFunction? conditionFunction, PropertyAssinFunction? propertyAssinFunction, float targetValue, float startValue, float speed = 1f, Action? action = null, float epsilon = 0.01f)
        => ValueApproach(propertyAssinFunction, targetValue, startValue, speed, action, epsilon);

    /// <summary>Moves a node to a world point while its goal swings left and right; only the height decides arrival. <paramref name="local"/> has no effect.</summary>
    public RoutineHandle MoveToBubble(Component mono, Node targetTransform, Vector3 position, float speed, Action? action = null, bool local = false, float wait = 0f)
        => Start(mono, IEMoveToBubble(targetTransform, position, speed, action, wait, 1f, 10f));

    /// <summary>Builds the bubble move, unstarted.</summary>
    public IEnumerator IEMoveToBubble(Node targetTransform, Vector3 position, float speed, Action? action = null, float wait = 0f, float amp = 1f, float ampSpeed = 10f)
        => BubbleMove(ClockOf(targetTransform), targetTransform, position, speed, action, wait, amp, ampSpeed);

    /// <summary>
    /// Scales a group one node after another in the order of <paramref name="sortingType"/>: each with the
    /// eased scale of <see cref="ScaleMove(Component, Node, Vector3, float, Action?, float, int, bool)"/>,
    /// started <paramref name="interval"/> seconds after the one before. With <paramref name="delete"/>
    /// each node is destroyed as its tween ends.
    /// </summary>
    public void ArrayScaleAnimation(Node[] transforms, SortingType sortingType, Component mono, Vector3 finalScale, float speed, bool delete = false, float interval = 0f, float wait = 0f, int audio = -1)
    {
        if (transforms is null) return;
        sortBy(transforms, sortingType);
        for (var i = 0; i < transforms.Length; i++)
        {
            // The completion reads the array when it runs, so it destroys whatever sits at i then.
            var index = i;
            Action? done = delete ? () => DestroyAt(transforms, index) : null;
            ScaleMove(mono, transforms[i], finalScale, speed, done, i * interval + wait, audio);
        }
    }

    /// <summary>
    /// Reorders the array in place and returns it. <see cref="SortingType.byX"/> leaves the existing
    /// nodes in ascending world x; <see cref="SortingType.none"/> and <see cref="SortingType.byY"/> keep
    /// the order. Quadratic, and it reads positions on every comparison: for small groups.
    /// </summary>
    public Node[] sortBy(Node[] transforms, SortingType sortingType)
    {
        if (transforms is null || sortingType != SortingType.byX) return transforms!;
        var n = transforms.Length;
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                var a = transforms[i];
                var b = transforms[j];
                if (a.Exists() && b.Exists() && a.Position.X <= b.Position.X)
                {
                    transforms[i] = b;
                    transforms[j] = a;
                }
            }
        }
        return transforms;
    }

    private static void DestroyAt(Node[] transforms, int index)
    {
        var node = transforms[index];
        if (node.Exists()) node.Destroy();
    }

    private static IEnumerator ValueApproach(PropertyAssinFunction? setter, float targetValue, float startValue, float speed, Action? action, float epsilon)
    {
        var clock = CurrentClock();
        var s = startValue;
        while (MathF.Abs(s - targetValue) > epsilon)
        {
            var fraction = Fraction(speed, clock.DeltaTime);
            var next = MathUtil.Lerp(s, targetValue, fraction);
            // Rounding can stall the approach a hair away from a tiny epsilon: then it arrives.
            if (next == s && fraction > 0f) next = targetValue;
            s = next;
            yield return null;
            if (setter is null) yield break;
            setter(s);
        }
        if (setter is null) yield break;
        setter(targetValue);
        action?.Invoke();
    }

    private static IEnumerator BubbleMove(Platform.Time? clockOrNone, Node? node, Vector3 position, float speed, Action? action, float wait, float amp, float ampSpeed)
    {
        var clock = clockOrNone ?? CurrentClock();
        var until = clock.TimeAsDouble + wait;
        do yield return null; while (clock.TimeAsDouble < until - WaitSlack);

        var t = 0f;
        while (node.Exists() && MathF.Abs(position.Y - node.Position.Y) > BubbleArrival)
        {
            // The wobble starts from its left extreme.
            var goal = position + new Vector3(-amp * MathF.Cos(t * ampSpeed), 0f, 0f);
            node.Position = MathUtil.MoveTowards(node.Position, goal, Reach(speed, clock.DeltaTime));
            yield return null;
            t += clock.DeltaTime;
        }
        if (!node.Exists()) yield break;
        node.Position = position;
        action?.Invoke();
    }
}
