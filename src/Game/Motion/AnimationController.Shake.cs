using System.Collections;
using System.Numerics;
using Platform;

namespace Animation;

// Swings, shakes, the refusal wobble, the partial fade and the colour cross-over. These routines
// end quietly, without calling back, once their node or sprite is gone.
public sealed partial class AnimationController
{
    private const float WobbleSettleAngle = 1f;
    private const float WobbleSettleRate = 5f;
    private const float ShakeArrival = 0.1f;

    /// <summary>Swings a node's z angle out by <paramref name="amp"/> degrees and back, <paramref name="times"/> times; <paramref name="time"/> is the interpolation rate.</summary>
    public RoutineHandle Shake(Node transform, float amp, Component mono, float time, int times, Action? action, bool zero = false)
        => Start(mono, IEshake(transform, amp, time, times, action, zero));

    /// <summary>Builds the swing of <see cref="Shake"/>, unstarted.</summary>
    public IEnumerator IEshake(Node transform, float amp, float speed, int times, Action? action, bool zero)
        => Swing(ClockOf(transform), transform, amp, speed, times, action, zero);

    /// <summary>Shakes a node's world position by ±<paramref name="amp"/>, <paramref name="times"/> times, then back.</summary>
    public RoutineHandle ShakePosition(Node transform, Vector3 amp, Component mono, float speed, int times, Action? action)
        => Start(mono, IEShakePosition(transform, amp, speed, times, action));

    /// <summary>Builds the position shake of <see cref="ShakePosition"/>, unstarted.</summary>
    public IEnumerator IEShakePosition(Node transform, Vector3 amp, float speed, int times, Action? action)
        => PositionShake(ClockOf(transform), transform, amp, speed, times, action);

    /// <summary>
    /// Builds one sine wobble of <paramref name="amp"/> degrees over <paramref name="speed"/> seconds,
    /// unstarted. It runs a single cycle whatever <paramref name="times"/> says.
    /// </summary>
    public IEnumerator IEshakeRot(Node transform, float amp, Action? action, float speed = 3f, int times = 2, bool zero = true)
        => Wobble(ClockOf(transform), transform, amp, action, speed, zero);

    /// <summary>Starts the partial fade of <see cref="IEAlphaAnimate"/> on <paramref name="mono"/>.</summary>
    public void SpriteAlpha(Component mono, SpriteRenderer spriteComponent, float start = 0f, float end = 1f)
        => Start(mono, IEAlphaAnimate(spriteComponent, start, end));

    /// <summary>
    /// Builds the fade, unstarted. One value is both the clock and the fraction, and it stops at 0.5:
    /// the sprite ends about half-way from <paramref name="start"/> to <paramref name="end"/>.
    /// </summary>
    public IEnumerator IEAlphaAnimate(SpriteRenderer spriteComponent, float start = 0f, float end = 1f)
        => Fade(ClockOf(spriteComponent), spriteComponent, start, end);

    /// <summary>Builds a colour cross-over of <paramref name="time"/> seconds handed to <paramref name="setColor"/>, unstarted.</summary>
    public IEnumerator IEColorSwitch(float time, Color startColor, Color color, SetColor? setColor, Action? action = null)
        => ColorCrossOver(time, startColor, color, setColor, action);

    private static IEnumerator Swing(Platform.Time? clockOrNone, Node? node, float amp, float speed, int times, Action? action, bool zero)
    {
        if (!node.Exists()) yield break;
        var clock = clockOrNone ?? CurrentClock();
        var z0 = node.EulerAngles.Z;
        // Compared with the reported angle as a plain number: a negative target is never met,
        // so a swing with a negative amp holds its tilt until it is stopped.
        var outAngle = z0 + amp;
        var outRotation = MathUtil.EulerZ(outAngle);
        var back = new Vector3(0f, 0f, z0);

        for (var i = 0; i < times; i++)
        {
            while (MathF.Abs(node.EulerAngles.Z - outAngle) > UprightTolerance)
            {
                node.Rotation = MathUtil.Nlerp(node.Rotation, outRotation, Fraction(speed, clock.DeltaTime));
                yield return null;
                if (!node.Exists()) yield break;
            }
            while (MathF.Abs(node.EulerAngles.Z - z0) > UprightTolerance)
            {
                node.EulerAngles = MathUtil.Lerp(node.EulerAngles, back, Fraction(speed, clock.DeltaTime));
                yield return null;
                if (!node.Exists()) yield break;
            }
        }

        var settle = zero ? 0f : z0;
        var rest = new Vector3(0f, 0f, settle);
        while (MathF.Abs(node.EulerAngles.Z - settle) > UprightTolerance)
        {
            node.EulerAngles = MathUtil.Lerp(node.EulerAngles, rest, Fraction(speed, clock.DeltaTime));
            yield return null;
            if (!node.Exists()) yield break;
        }
        action?.Invoke();
    }

    private static IEnumerator PositionShake(Platform.Time? clockOrNone, Node? node, Vector3 amp, float speed, int times, Action? action)
    {
        if (!node.Exists()) yield break;
        var clock = clockOrNone ?? CurrentClock();
        var home = node.Position;
        var plus = home + amp;
        var minus = home - amp;

        // Out and back per shake, then home; no snap at the end.
        var legs = 2 * Math.Max(times, 0) + 1;
        for (var leg = 0; leg < legs; leg++)
        {
            var goal = leg == legs - 1 ? home : leg % 2 == 0 ? plus : minus;
            while (Vector3.Distance(node.Position, goal) > ShakeArrival)
            {
                node.Position = MathUtil.Lerp(node.Position, goal, Fraction(speed, clock.DeltaTime));
                yield return null;
                if (!node.Exists()) yield break;
            }
        }
        action?.Invoke();
    }

    private static IEnumerator Wobble(Platform.Time? clockOrNone, Node? node, float amp, Action? action, float period, bool zero)
    {
        if (!node.Exists()) yield break;
        var clock = clockOrNone ?? CurrentClock();
        var startRotation = MathUtil.Euler(node.EulerAngles);
        var t = 0f;

        // A period of zero or less has no cycle to run: the node keeps its rotation.
        if (period > 0f)
        {
            do
            {
                yield return Wait.EndOfFrame;
                if (!node.Exists()) yield break;
                t += clock.DeltaTime;
                node.Rotation = MathUtil.EulerZ(amp * MathF.Sin(2f * MathF.PI * t / period));
            }
            while (t <= period);
        }
        yield return null;
        if (!node.Exists()) yield break;

        if (!zero)
        {
            while (MathUtil.Angle(node.Rotation, startRotation) > WobbleSettleAngle)
            {
                node.Rotation = MathUtil.Nlerp(node.Rotation, startRotation, clock.DeltaTime * WobbleSettleRate);
                yield return null;
                if (!node.Exists()) yield break;
            }
        }
        yield return null;
        if (!node.Exists()) yield break;
        action?.Invoke();
    }

    private static IEnumerator Fade(Platform.Time? clockOrNone, SpriteRenderer? sprite, float start, float end)
    {
        if (!sprite.Exists()) yield break;
        var clock = clockOrNone ?? CurrentClock();
        var t = start;
        while (t < 0.5f)
        {
            sprite.Color = sprite.Color with { a = start + (end - start) * Math.Clamp(t, 0f, 1f) };
            t += clock.DeltaTime;
            yield return null;
            if (!sprite.Exists()) yield break;
        }
    }

    private static IEnumerator ColorCrossOver(float time, Color startColor, Color color, SetColor? setColor, Action? action)
    {
        var t = 0f;
        if (t < time)
        {
            yield return null;
            var clock = CurrentClock();
            while (true)
            {
                t += clock.DeltaTime;
                if (setColor is null) yield break;
                // The last colour is exactly the target, not the target give or take a rounding.
                setColor(t >= time ? color : Color.Lerp(startColor, color, t / time));
                if (!(t < time)) break;
                yield return null;
            }
        }
        action?.Invoke();
    }
}
