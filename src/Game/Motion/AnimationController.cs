using System.Collections;
using System.Numerics;
using Platform;

namespace Animation;

/// <summary>
/// The game's motion library: tweens of scale, position, rotation, colour and plain values, each
/// run as a frame routine on a host component the caller names, calling back once at its end.
/// It keeps no state: all of a tween lives in its routine, so any instance will do.
/// </summary>
/// <remarks>
/// The routines are iterator methods, so the compiler's state machine is the only object a tween
/// start allocates, and a step allocates nothing. Waits for seconds are counted inside the
/// routine for the same reason (a wait object would be a second allocation per tween).
/// Speeds of 0 or less (and NaN) never hang a tween: a duration of zero snaps on the first step
/// after the delay, and a rate of zero is taken as "arrive at once", so that step snaps onto the
/// target instead of creeping towards it forever.
/// </remarks>
public sealed partial class AnimationController
{
    /// <summary>Colours whatever the caller wants coloured.</summary>
    public delegate void SetColor(Color color);

    /// <summary>Accepted by the value animator and never asked.</summary>
    public delegate bool ConditionFunction();

    /// <summary>Receives each new value of the value animator.</summary>
    public delegate void PropertyAssinFunction(float f);

    private const float ScaleArrival = 0.1f;
    private const float MoveArrival = 0.05f;
    private const float FollowAngleArrival = 5f;
    private const float UprightTolerance = 0.1f;
    private const float FollowTurnRate = 5f;

    /// <summary>The same slack the engine's own timed waits allow.</summary>
    private const double WaitSlack = 1e-9;

    // ---------------------------------------------------------------- scale

    /// <summary>Eased local-scale tween lasting <paramref name="speed"/> × 0.125 seconds.</summary>
    public RoutineHandle ScaleMove(Component mono, Node targetTransform, Vector3 Finalscale, float speed, Action? action = null, float Wait = 0f, int audio = -1, bool lerp = false)
    {
        if (mono is null) return RoutineHandle.None;
        var game = mono.Game;
        return game.Routines.StartTween(mono, new EasedScaleTween(targetTransform, Finalscale, speed * 0.125f, action, game.Time.TimeAsDouble + Wait));
    }

    /// <summary>Builds the eased scale routine of <see cref="ScaleMove(Component, Node, Vector3, float, Action?, float, int, bool)"/>, unstarted.</summary>
    public IEnumerator ScaleMove(Component mono, Node targetTransform, Vector3 Finalscale, float speed, Action? action, float Wait, int audio, int r)
        => EasedScale(ClockOf(mono), targetTransform, Finalscale, speed * 0.125f, action, Wait);

    /// <summary>Local-scale approach at <paramref name="speed"/> units per second, or by the per-frame fraction <paramref name="speed"/> with <paramref name="lerp"/>.</summary>
    public RoutineHandle ScaleMoveIE(Component mono, Node targetTransform, Vector3 Finalscale, float speed, Action? action = null, float Wait = 0f, int audio = -1, bool lerp = false, int r = 0)
    {
        if (mono is null) return RoutineHandle.None;
        var game = mono.Game;
        return game.Routines.StartTween(mono, new RateScaleTween(targetTransform, Finalscale, speed, action, game.Time.TimeAsDouble + Wait, lerp));
    }

    /// <summary>Builds the rate-driven scale routine of <see cref="ScaleMoveIE"/>, unstarted.</summary>
    public IEnumerator ScaleMove(Node targetTransform, Vector3 Finalscale, float speed, Action? action, float Wait, int audio, bool lerp)
        => RateScale(ClockOf(targetTransform), targetTransform, Finalscale, speed, action, Wait, lerp);

    private static IEnumerator EasedScale(Platform.Time? clockOrNone, Node? node, Vector3 target, float duration, Action? action, float delay)
    {
        var clock = clockOrNone ?? CurrentClock();
        var until = clock.TimeAsDouble + delay;
        do yield return null; while (clock.TimeAsDouble < until - WaitSlack);

        if (!node.Exists())
        {
            action?.Invoke();
            yield break;
        }
        var start = node.LocalScale;
        var t = 0f;
        while (duration > 0f && t <= duration && node.Exists())
        {
            node.LocalScale = start + (target - start) * MathF.Abs(MathF.Sin(t / duration * (MathF.PI / 2f)));
            yield return null;
            t += clock.DeltaTime;
        }
        if (node.Exists()) node.LocalScale = target;
        action?.Invoke();
    }

    private static IEnumerator RateScale(Platform.Time? clockOrNone, Node? node, Vector3 target, float speed, Action? action, float delay, bool lerp)
    {
        var clock = clockOrNone ?? CurrentClock();
        var until = clock.TimeAsDouble + delay;
        do yield return null; while (clock.TimeAsDouble < until - WaitSlack);

        while (node.Exists() && Vector3.Distance(target, node.LocalScale) > ScaleArrival)
        {
            var current = node.LocalScale;
            node.LocalScale = lerp
                ? MathUtil.Lerp(current, target, Fraction(speed, 1f))
                : MathUtil.MoveTowards(current, target, Reach(speed, clock.DeltaTime));
            yield return null;
        }
        if (node.Exists()) node.LocalScale = target;
        action?.Invoke();
    }

    // ---------------------------------------------------------------- moves

    /// <summary>Moves a node to a world point at <paramref name="speed"/> units per second.</summary>
    public RoutineHandle MoveTo(Component mono, Node targetTransform, Vector3 position, float speed, Action? action = null, bool local = false, float wait = 0f, bool rotToZero = false)
    {
        if (mono is null) return RoutineHandle.None;
        var game = mono.Game;
        return game.Routines.StartTween(mono, new PointMoveTween(targetTransform, position, speed, action, local, game.Time.TimeAsDouble + wait, rotToZero));
    }

    /// <summary>Moves a node onto another node at <paramref name="speed"/> units per second of smoothed frame time; the rotation follows.</summary>
    public RoutineHandle MoveTo(Component mono, Node targetTransform, Node toObject, float speed, Action? action = null, bool local = false, bool rotToZero = false)
        => Start(mono, MoveTo(targetTransform, toObject, speed, action, local, rotToZero));

    /// <summary>Builds the point move, unstarted.</summary>
    public IEnumerator MoveTo(Node targetTransform, Vector3 position, float speed, Action? action, bool local, float wait, bool rotToZero)
        => MoveToPoint(ClockOf(targetTransform), targetTransform, position, speed, action, local, wait, rotToZero);

    /// <summary>Builds the node-following move, unstarted.</summary>
    public IEnumerator MoveTo(Node targetTransform, Node toObject, float speed, Action? action, bool local, bool rotToZero)
        => MoveToNode(ClockOf(targetTransform), targetTransform, toObject, speed, action, local, rotToZero);

    /// <summary>Builds an eased move to a world point lasting <paramref name="speed"/> seconds, unstarted.</summary>
    public IEnumerator IEMoveTo(Node targetTransform, Vector3 position, float speed, Action? action = null, bool local = false, float wait = 0f, bool rotToZero = false)
        => EasedMove(ClockOf(targetTransform), targetTransform, position, speed, action, local, wait, rotToZero);

    private static IEnumerator MoveToPoint(Platform.Time? clockOrNone, Node? node, Vector3 position, float speed, Action? action, bool local, float wait, bool rotToZero)
    {
        var clock = clockOrNone ?? CurrentClock();
        var until = clock.TimeAsDouble + wait;
        do yield return null; while (clock.TimeAsDouble < until - WaitSlack);
        if (!node.Exists()) yield break;

        while (node.Exists() && Vector3.Distance(position, node.Position) > MoveArrival)
        {
            yield return null;
            if (!node.Exists()) break;
            var reach = Reach(speed, clock.DeltaTime);
            // Arrival and the snap below look at the world position even for a local move.
            if (local) node.LocalPosition = MathUtil.MoveTowards(node.LocalPosition, position, reach);
            else node.Position = MathUtil.MoveTowards(node.Position, position, reach);
        }
        if (node.Exists()) node.Position = position;

        if (rotToZero)
        {
            if (!node.Exists()) yield break;
            // Reported angles lie in [0, 360), so a node at 350° turns back through 180°.
            while (MathF.Abs(node.EulerAngles.Z) > UprightTolerance)
            {
                node.EulerAngles = MathUtil.Lerp(node.EulerAngles, Vector3.Zero, Fraction(speed, clock.DeltaTime));
                yield return null;
                if (!node.Exists()) yield break;
            }
        }
        action?.Invoke();
    }

    private static IEnumerator MoveToNode(Platform.Time? clockOrNone, Node? node, Node? toObject, float speed, Action? action, bool local, bool rotToZero)
    {
        var clock = clockOrNone ?? CurrentClock();
        while (true)
        {
            if (!toObject.Exists()) yield break;
            if (!node.Exists()) break;
            if (Vector3.Distance(node.Position, toObject.Position) <= MoveArrival
                && MathUtil.Angle(node.Rotation, toObject.Rotation) <= FollowAngleArrival) break;

            if (local) node.LocalPosition = MathUtil.MoveTowards(node.LocalPosition, toObject.Position, Reach(speed, clock.DeltaTime));
            else node.Position = MathUtil.MoveTowards(node.Position, toObject.Position, Reach(speed, clock.SmoothDeltaTime));
            node.Rotation = MathUtil.Nlerp(node.Rotation, toObject.Rotation, clock.SmoothDeltaTime * FollowTurnRate);
            yield return null;
        }
        if (node.Exists())
        {
            node.Position = toObject.Position;
            node.Rotation = toObject.Rotation;
        }

        if (rotToZero)
        {
            if (!node.Exists()) yield break;
            while (MathF.Abs(node.EulerAngles.Z) > UprightTolerance)
            {
                node.EulerAngles = MathUtil.Lerp(node.EulerAngles, Vector3.Zero, Fraction(speed, clock.SmoothDeltaTime));
                yield return null;
                if (!node.Exists() || !toObject.Exists()) yield break;
            }
        }
        action?.Invoke();
    }

    private static IEnumerator EasedMove(Platform.Time? clockOrNone, Node? node, Vector3 position, float duration, Action? action, bool local, float wait, bool rotToZero)
    {
        var clock = clockOrNone ?? CurrentClock();
        var until = clock.TimeAsDouble + wait;
        do yield return null; while (clock.TimeAsDouble < until - WaitSlack);
        if (!node.Exists()) yield break;

        var t = 0f;
        var start = node.Position;
        yield return null;
        while (node.Exists())
        {
            var eased = duration > 0f ? MathF.Abs(MathF.Sin(t / duration * (MathF.PI / 2f))) : 1f;
            var p = start + (position - start) * eased;
            if (local) node.LocalPosition = p;
            else node.Position = p;
            t += clock.DeltaTime;
            if (!(t <= duration)) break;
            yield return null;
        }
        if (node.Exists()) node.Position = position;

        if (rotToZero)
        {
            if (!node.Exists()) yield break;
            while (MathF.Abs(node.EulerAngles.Z) > UprightTolerance)
            {
                node.EulerAngles = MathUtil.Lerp(node.EulerAngles, Vector3.Zero, Fraction(duration, clock.DeltaTime));
                yield return null;
                if (!node.Exists()) yield break;
            }
        }
        action?.Invoke();
    }

    // ---------------------------------------------------------------- delayed call and swap

    /// <summary>Calls <paramref name="action"/> after <paramref name="time"/> seconds of real time, never inside this call.</summary>
    public RoutineHandle WaitFor(Component mono, Action? action, float time)
    {
        if (mono is null) return RoutineHandle.None;
        var game = mono.Game;
        return game.Routines.StartTween(mono, new RealDelayTween(action, game.Time.RealTimeAsDouble + time));
    }

    /// <summary>Builds the real-time delay of <see cref="WaitFor"/>, unstarted.</summary>
    public IEnumerator WaitForIe(Action? action, float time) => RealDelay(action, time);

    private static IEnumerator RealDelay(Action? action, float seconds)
    {
        var clock = CurrentClock();
        var until = clock.RealTimeAsDouble + seconds;
        do yield return null; while (clock.RealTimeAsDouble < until - WaitSlack);
        action?.Invoke();
    }

    /// <summary>Swaps the world positions of two nodes at once.</summary>
    public void MoveTransfromInsted(Node transform1, Node transform2)
    {
        if (!transform1.Exists() || !transform2.Exists() || ReferenceEquals(transform1, transform2)) return;
        var p1 = transform1.Position;
        var p2 = transform2.Position;
        transform1.Position = p2;
        transform2.Position = p1;
    }

    // ---------------------------------------------------------------- shared helpers

    private static RoutineHandle Start(Component? mono, IEnumerator routine)
        => mono is null ? RoutineHandle.None : mono.StartRoutine(routine);

    private static Platform.Time? ClockOf(Component? mono) => mono is null ? null : mono.Game.Time;

    private static Platform.Time? ClockOf(Node? node) => node is null ? null : node.Game.Time;

    /// <summary>The running game's clock, for routines that were given nothing to find it through.</summary>
    private static Platform.Time CurrentClock()
        => (Game.Current ?? throw new InvalidOperationException(
            "a motion routine was started outside a game frame: start it from game code or inside the game's MakeCurrent() scope")).Time;

    /// <summary>Distance allowed this step; a rate of 0 or less means "arrive now".</summary>
    private static float Reach(float rate, float deltaTime) => rate > 0f ? rate * deltaTime : float.PositiveInfinity;

    /// <summary>Interpolation fraction this step; a rate of 0 or less means "arrive now".</summary>
    private static float Fraction(float rate, float deltaTime) => rate > 0f ? rate * deltaTime : 1f;
}
