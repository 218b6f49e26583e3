using System.Numerics;
using Platform;

namespace Animation;

// The tweens the library starts itself, kept as plain data: the engine steps all tweens of a type
// in one loop, so the game's many small moves cost neither an object nor a call through an
// interface each. Each one does, frame for frame, what the routine of the same law does; the
// routines stay for callers who nest them in routines of their own.
public sealed partial class AnimationController
{
    private static RoutineHandle StartTween<T>(Component? mono, in T tween, bool stepNow = false) where T : struct, ITween
        => mono is null ? RoutineHandle.None : mono.Game.Routines.StartTween(mono, tween, stepNow);

    private struct EasedScaleTween(Node? node, Vector3 target, float duration, Action? action, double until) : ITween
    {
        private Vector3 start;
        private float t;
        private bool moving;

        public bool Step(Platform.Time time)
        {
            if (!moving)
            {
                if (time.TimeAsDouble < until - WaitSlack) return true;
                if (!node.Exists())
                {
                    action?.Invoke();
                    return false;
                }
                start = node.LocalScale;
                moving = true;
            }
            else t += time.DeltaTime;

            if (duration > 0f && t <= duration && node.Exists())
            {
                node.LocalScale = start + (target - start) * MathF.Abs(MathF.Sin(t / duration * (MathF.PI / 2f)));
                return true;
            }
            if (node.Exists()) node.LocalScale = target;
            action?.Invoke();
            return false;
        }
    }

    private struct RateScaleTween(Node? node, Vector3 target, float speed, Action? action, double until, bool lerp) : ITween
    {
        private bool moving;

        public bool Step(Platform.Time time)
        {
            if (!moving)
            {
                if (time.TimeAsDouble < until - WaitSlack) return true;
                moving = true;
            }
            if (node.Exists() && Vector3.Distance(target, node.LocalScale) > ScaleArrival)
            {
                var current = node.LocalScale;
                node.LocalScale = lerp
                    ? MathUtil.Lerp(current, target, Fraction(speed, 1f))
                    : MathUtil.MoveTowards(current, target, Reach(speed, time.DeltaTime));
                return true;
            }
            if (node.Exists()) node.LocalScale = target;
            action?.Invoke();
            return false;
        }
    }

    private struct PointMoveTween(Node? node, Vector3 position, float speed, Action? action, bool local, double until, bool rotToZero) : ITween
    {
        private const byte Waiting = 0, Moving = 1, Turning = 2;
        private byte phase;

        public bool Step(Platform.Time time)
        {
            switch (phase)
            {
                case Waiting:
                    if (time.TimeAsDouble < until - WaitSlack) return true;
                    if (!node.Exists()) return false;
                    phase = Moving;
                    if (Vector3.Distance(position, node.Position) > MoveArrival) return true;
                    break;
                case Moving:
                    if (!node.Exists()) break;
                    var reach = Reach(speed, time.DeltaTime);
                    if (!local && node.Parent is null)
                    {
                        // A root's world position is its local one: no need to read back what was just set.
                        var moved = MathUtil.MoveTowards(node.LocalPosition, position, reach);
                        node.LocalPosition = moved;
                        if (Vector3.Distance(position, moved) > MoveArrival) return true;
                        break;
                    }
                    // Arrival and the snap below look at the world position even for a local move.
                    if (local) node.LocalPosition = MathUtil.MoveTowards(node.LocalPosition, position, reach);
                    else node.Position = MathUtil.MoveTowards(node.Position, position, reach);
                    if (Vector3.Distance(position, node.Position) > MoveArrival) return true;
                    break;
                default:
                    if (!node.Exists()) return false;
                    return Turn(time);
            }
            if (node.Exists()) node.Position = position;
            if (rotToZero)
            {
                if (!node.Exists()) return false;
                phase = Turning;
                return Turn(time);
            }
            action?.Invoke();
            return false;
        }

        // Reported angles lie in [0, 360), so a node at 350° turns back through 180°.
        private readonly bool Turn(Platform.Time time)
        {
            if (MathF.Abs(node!.EulerAngles.Z) > UprightTolerance)
            {
                node.EulerAngles = MathUtil.Lerp(node.EulerAngles, Vector3.Zero, Fraction(speed, time.DeltaTime));
                return true;
            }
            action?.Invoke();
            return false;
        }
    }

    /// <summary>The value animator; its first step runs when it is started, as the routine's does.</summary>
    private struct ValueTween(PropertyAssinFunction? setter, float targetValue, float value, float speed, Action? action, float epsilon) : ITween
    {
        private bool started;

        public bool Step(Platform.Time time)
        {
            if (started)
            {
                if (setter is null) return false;
                setter(value);
            }
            started = true;
            if (MathF.Abs(value - targetValue) > epsilon)
            {
                var fraction = Fraction(speed, time.DeltaTime);
                var next = MathUtil.Lerp(value, targetValue, fraction);
                // Rounding can stall the approach a hair away from a tiny epsilon: then it arrives.
                if (next == value && fraction > 0f) next = targetValue;
                value = next;
                return true;
            }
            if (setter is null) return false;
            setter(targetValue);
            action?.Invoke();
            return false;
        }
    }

    private readonly struct RealDelayTween(Action? action, double until) : ITween
    {
        public bool Step(Platform.Time time)
        {
            if (time.RealTimeAsDouble < until - WaitSlack) return true;
            action?.Invoke();
            return false;
        }
    }
}
