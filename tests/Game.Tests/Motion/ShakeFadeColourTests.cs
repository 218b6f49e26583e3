/*
 * Runs the swing, wobble, alpha fade, colour cross-over and position shake tweens frame by frame
 * in a headless game and checks the path they take, where they come to rest and when they call
 * back. The tests build their own MotionRig first, because its constructor enters the game in
 * which the nodes then live, and start the tween on the rig's host component. A CallbackProbe
 * counts the callbacks and notes the frame of the last one, so end times can be compared with the
 * frame count taken at the start.
 */
using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Tests.Motion;

public sealed class ShakeFadeColourTests
{
    /// <summary>
    /// The tilt is relative to the start angle: from 20 with an amplitude of 10 the node swings out
    /// to 30, then settles at 0 when zero is true and back at 20 when it is false.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, false, true, 0f)]
    [InlineData(0f, -30f, false, false, 330f)]  // the tilt is -30, which the reported angle never reads
    [InlineData(20f, 10f, true, true, 0f)]
    [InlineData(20f, 10f, false, true, 20f)]
    public void Swing_tilts_out_comes_back_and_settles_or_holds_a_negative_tilt(float startZ, float amp, bool zero, bool callsBack, float restZ)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode("n", Vector3.Zero, startZ);
        var done = new CallbackProbe(rig);

        var handle = rig.Anim.Shake(node, amp, rig.Mono, 10f, 1, done.Action, zero);
        var angles = new List<float>();
        // The bound of 600 frames is ten seconds. A swing that calls back leaves early, while the
        // negative tilt uses all 600 and must still be holding at 330.
        for (var i = 0; i < 600 && done.Count == 0; i++)
        {
            rig.Step();
            angles.Add(node.EulerAngles.Z);
        }

        Assert.Equal(callsBack ? 1 : 0, done.Count);
        Assert.True(MathF.Abs(node.EulerAngles.Z - restZ) <= 0.1f, $"rests at {node.EulerAngles.Z}°, expected {restZ}°");
        if (callsBack)
        {
            Assert.Contains(angles, z => MathF.Abs(z - (startZ + amp)) <= 0.1f);
            Assert.False(handle.IsRunning);
        }
        else
        {
            Assert.True(handle.IsRunning, "a swing that cannot reach its tilt keeps holding it");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Wobble_runs_a_single_cycle_of_its_period_whatever_times_says(int times)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        rig.Mono.StartRoutine(rig.Anim.IEshakeRot(node, 10f, done.Action, 0.5f, times));
        var tilts = new List<float>();
        rig.StepUntil(() =>
        {
            var z = node.EulerAngles.Z;
            // Reported angles run from 0 to 360, so a tilt of -10 reads as 350. Folding the upper
            // half back to negative values lets Min find the other side of the wobble.
            tilts.Add(z > 180f ? z - 360f : z);
            return done.Count > 0;
        }, 200, "the wobble's end");

        // One cycle of 0.5 s, then a frame or two before the callback: far short of two cycles.
        Assert.InRange((done.Frame - started) * MotionRig.Frame, 0.5f, 0.6f);
        Assert.InRange(tilts.Max(), 9.9f, 10.01f);
        Assert.InRange(tilts.Min(), -10.01f, -9.9f);
        // It stops a little past the end of the cycle and stays there.
        Assert.InRange(tilts[^1], 0f, 2.5f);
    }

    [Fact]
    public void Wobble_without_zero_returns_to_its_starting_angles_within_a_degree_before_calling_back()
    {
        using var rig = new MotionRig();
        var node = rig.NewNode("n", Vector3.Zero, 20f);
        var start = node.Rotation;
        // An angle between two rotations is not negative, so -1 stands for a callback that has not
        // come yet, and the callback itself takes the measurement.
        var angleAtCallback = -1f;

        rig.Mono.StartRoutine(rig.Anim.IEshakeRot(node, 10f, () => angleAtCallback = MathUtil.Angle(node.Rotation, start), 0.5f, 2, false));
        rig.StepUntil(() => angleAtCallback >= 0f, 600, "the settle");

        Assert.InRange(angleAtCallback, 0f, 1f);
    }

    /// <summary>
    /// The written alpha is start + (end - start) × running value, and the running value begins at
    /// start. From 0.2 to 1 the first write is 0.36 and the stop at 0.5 gives 0.2 + 0.8 × 0.5 =
    /// 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 0f, 0.28f, 0.31f)]  // stops after half a second at about 0.3
    [InlineData(0.2f, 1f, 0.36f, 0.55f, 0.62f)]  // the running value is also the fraction: 0.2 + 0.8 × 0.2
    [InlineData(0.5f, 1f, 0.9f, 0.9f, 0.9f)]   // starts at the stop: writes nothing
    [InlineData(0.7f, 0f, 0.9f, 0.9f, 0.9f)]
    public void Fade_stops_when_its_running_value_reaches_a_half(float start, float end, float alphaAfterCall, float lo, float hi)
    {
        using var rig = new MotionRig();
        var sprite = rig.NewNode().AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.9f);

        rig.Anim.SpriteAlpha(rig.Mono, sprite, start, end);
        // No frame has run yet, so this sees the write made inside the call itself, or the
        // untouched 0.9 when the fade starts at or past its stop.
        Assert.Equal(alphaAfterCall, sprite.Color.a);
        rig.Step(40);

        Assert.InRange(sprite.Color.a, lo, hi);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, sprite.Color.a), sprite.Color);
        // Done: nothing writes the alpha any more.
        sprite.Color = sprite.Color with { a = 0.77f };
        rig.Step(30);
        Assert.Equal(0.77f, sprite.Color.a);
    }

    [Fact]
    public void Colour_cross_over_sets_a_colour_each_frame_for_its_time_and_ends_on_exactly_the_target()
    {
        using var rig = new MotionRig();
        var from = new Color(0.1f, 0.2f, 0.9f, 1f);
        var to = new Color(0.7f, 0.3f, 0.1f, 0.5f);
        var calls = new List<(long frame, Color color)>();
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        rig.Mono.StartRoutine(rig.Anim.IEColorSwitch(1f, from, to, c => calls.Add((rig.FrameCount, c)), done.Action));
        Assert.Empty(calls);
        rig.Step(80);

        // One second is 60 frames; the margin of one allows for rounding in the summed frame
        // times. The 80 frames stepped leave room for a call too many to show up.
        Assert.InRange(calls.Count, 59, 61);
        Assert.Equal(started + 1, calls[0].frame);
        Assert.Equal(Enumerable.Range(0, calls.Count).Select(i => started + 1 + i), calls.Select(c => c.frame));
        Assert.True(calls.Zip(calls.Skip(1)).All(p => p.Second.color.r > p.First.color.r), "red should rise every frame");
        Assert.Equal(to, calls[^1].color);
        Assert.Equal(1, done.Count);
        Assert.Equal(calls[^1].frame, done.Frame);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Colour_cross_over_of_no_time_calls_back_inside_the_start_without_a_colour(float time)
    {
        using var rig = new MotionRig();
        var calls = 0;
        var done = new CallbackProbe(rig);

        // No frame is stepped after this, so the callback counted below can only have come from
        // inside StartRoutine.
        rig.Mono.StartRoutine(rig.Anim.IEColorSwitch(time, Color.White, Color.Black, _ => calls++, done.Action));

        Assert.Equal(1, done.Count);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Colour_cross_over_without_a_setter_ends_at_its_first_step_without_calling_back()
    {
        using var rig = new MotionRig();
        var done = new CallbackProbe(rig);

        var handle = rig.Mono.StartRoutine(rig.Anim.IEColorSwitch(1f, Color.White, Color.Black, null, done.Action));
        // Still running here means the missing setter does not matter until the first frame is
        // stepped.
        Assert.True(handle.IsRunning);
        rig.Step();

        Assert.False(handle.IsRunning);
        rig.Step(80);
        Assert.Equal(0, done.Count);
        Assert.Empty(rig.Host.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Position_shake_visits_both_sides_times_times_and_stops_near_home(int times)
    {
        using var rig = new MotionRig();
        var home = new Vector3(2f, 1f, 0f);
        var node = rig.NewNode("n", home);
        var done = new CallbackProbe(rig);

        rig.Anim.ShakePosition(node, new Vector3(1f, 0f, 0f), rig.Mono, 10f, times, done.Action);
        var xs = new List<float> { node.Position.X };
        rig.StepUntil(() => { xs.Add(node.Position.X); return done.Count > 0; }, 600, "home");

        Assert.Equal(1, done.Count);
        Assert.True(Vector3.Distance(home, node.Position) <= 0.1f);
        // A visit is a crossing into the last 0.1 before the far point at 3, so several frames
        // spent there count once. The left side does the same around 1, and with times 0 neither
        // side may be reached although the callback still comes.
        var rightVisits = xs.Zip(xs.Skip(1)).Count(p => p.First < 2.9f && p.Second >= 2.9f);
        var leftVisits = xs.Zip(xs.Skip(1)).Count(p => p.First > 1.1f && p.Second <= 1.1f);
        Assert.Equal(times, rightVisits);
        Assert.Equal(times, leftVisits);
    }
}
