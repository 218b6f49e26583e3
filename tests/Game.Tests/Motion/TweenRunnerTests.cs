/*
 * Checks the tweens of AnimationController for the frame in which they start and land, the exact
 * value they end on and how often they call back. The first tests follow single tweens, recording
 * a value per frame and comparing it with numbers worked out from speed and frame time. The later
 * ones put many kinds of tween through the same trouble: a destroyed node, a host that stops
 * running them, a speed that is no speed. For these, StartCase and StartAtSpeed turn a name from
 * the test data into a call and throw on a name they do not know, so names must match in both
 * places.
 */
using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Tests.Motion;

public sealed class TweenRunnerTests
{
    [Fact]
    public void Eased_scale_at_speed_4_lands_exactly_after_about_half_a_second_and_lerp_changes_nothing()
    {
        using var rig = new MotionRig();
        var plain = rig.NewNode("plain");
        var lerped = rig.NewNode("lerped");
        var done = new CallbackProbe(rig);
        var doneLerped = new CallbackProbe(rig);
        var target = new Vector3(3f, 2f, 1f);
        var started = rig.FrameCount;

        rig.Anim.ScaleMove(rig.Mono, plain, target, 4f, done.Action);
        // The twin differs only in its last argument, lerp. Both nodes get the same start scale
        // below and are compared after each frame, which shows that the flag has no effect on this
        // tween.
        rig.Anim.ScaleMove(rig.Mono, lerped, target, 4f, doneLerped.Action, 0f, -1, true);
        Assert.Equal(Vector3.One, plain.LocalScale);

        // The start scale is taken after the delay, so a change made now is where the tween starts.
        var from = new Vector3(2f);
        plain.LocalScale = from;
        lerped.LocalScale = from;

        var trace = new List<Vector3>();
        while (done.Count == 0 && trace.Count < 100)
        {
            rig.Step();
            Assert.Equal(plain.LocalScale, lerped.LocalScale);
            trace.Add(plain.LocalScale);
        }

        // trace[i] is the scale after i + 1 frames. The first frame writes the start value, so the
        // easing clock reads zero there and trace[15] is 15 frames, a quarter second, into the
        // ease.
        Assert.Equal(from, trace[0]);
        // Half of the half second is through, so the sine ease stands at sin(π/4) ≈ 0.707. X goes
        // from 2 to about 2.707, Y stays at 2 and Z falls from 2 to about 1.293.
        var quarter = from + (target - from) * MathF.Sin(MathF.PI / 4f);
        Assert.True(Vector3.Distance(quarter, trace[15]) < 1e-3f, $"a quarter second in: {trace[15]}, expected {quarter}");
        Assert.Equal(target, plain.LocalScale);
        Assert.InRange((done.Frame - started) * MotionRig.Frame, 0.5f, 0.55f);
        Assert.Equal(done.Frame, doneLerped.Frame);
        // Another second of frames would expose a second callback from either tween.
        rig.Step(60);
        Assert.Equal(1, done.Count);
        Assert.Equal(1, doneLerped.Count);
    }

    [Theory]
    [InlineData(false, 4.2f, 14)]   // 0.07 a frame: 1.91 is the first value within 0.1, then the snap
    [InlineData(true, 1f, 2)]       // the first step lands, the callback comes one frame later
    [InlineData(true, 0.5f, 5)]     // 1.5, 1.75, 1.875, 1.9375, then the snap
    public void Rate_scale_stops_stepping_within_a_tenth_of_the_target_and_then_snaps(bool lerp, float speed, int callbackFrames)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);
        var target = new Vector3(2f, 1f, 1f);
        var started = rig.FrameCount;

        // Without lerp the speed is in units per second: 4.2 / 60 = 0.07 a frame, and 13 steps
        // from 1 give 1.91. With lerp it is the share of the remaining distance covered in a
        // frame, whatever the frame time.
        rig.Anim.ScaleMoveIE(rig.Mono, node, target, speed, done.Action, 0f, -1, lerp);
        var trace = new List<float>();
        while (done.Count == 0 && trace.Count < 100)
        {
            rig.Step();
            trace.Add(node.LocalScale.X);
        }

        Assert.Equal(callbackFrames, done.Frame - started);
        Assert.Equal(2f, trace[^1]);
        Assert.Equal(target, node.LocalScale);
        // Exactly one written value lies within 0.1 before the snap: no step beyond it.
        var near = trace.SkipLast(1).Count(x => 2f - x <= 0.1f);
        // The last entry is the snap and is left out of the count. At lerp 0.5, 1.875 is still
        // 0.125 away and 1.9375 is the one value inside the tenth; at lerp 1 it is the 2 written
        // by the first step.
        Assert.Equal(1, near);
    }

    /// <summary>
    /// At 6 units per second a step is 0.1, so one unit takes ten steps. Without a wait they fall
    /// in frames 2 to 11; a wait of 0.5 s ends in frame 30 and they fall in frames 31 to 40. The
    /// callback comes in the frame of the last step.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 11)]
    [InlineData(0.5f, 31, 40)]
    public void Point_move_first_steps_one_frame_after_its_wait_and_lands_exactly(float wait, int firstMoveFrame, int callbackFrame)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);
        var target = new Vector3(1f, 0f, 0f);
        var started = rig.FrameCount;

        rig.Anim.MoveTo(rig.Mono, node, target, 6f, done.Action, false, wait);
        var firstMove = -1L;
        var xs = new List<float>();
        rig.StepUntil(() =>
        {
            // The negative start value makes this record the first frame with movement only; later
            // frames leave it alone.
            if (firstMove < 0 && node.Position != Vector3.Zero) firstMove = rig.FrameCount - started;
            if (node.Position != Vector3.Zero) xs.Add(node.Position.X);
            return done.Count > 0;
        }, 200, "arrival");

        Assert.Equal(firstMoveFrame, firstMove);
        Assert.Equal(callbackFrame, done.Frame - started);
        Assert.True(MathF.Abs(xs[0] - 0.1f) < 1e-4f, $"first step went to {xs[0]}, expected 0.1 (6 units/s)");
        Assert.Equal(target, node.Position);
    }

    [Fact]
    public void Eased_move_takes_speed_seconds_along_a_sine_ease_and_lands_exactly()
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);
        var target = new Vector3(0f, 4f, 0f);
        var started = rig.FrameCount;

        // The third argument is a duration here, not a rate: the move takes 0.5 seconds however
        // far the target is.
        rig.Mono.StartRoutine(rig.Anim.IEMoveTo(node, target, 0.5f, done.Action));
        var ys = new List<float>();
        rig.StepUntil(() => { ys.Add(node.Position.Y); return done.Count > 0; }, 200, "arrival");

        Assert.Equal(target, node.Position);
        Assert.InRange((done.Frame - started) * MotionRig.Frame, 0.5f, 0.6f);
        // ys[0] is before the first frame; the wait ends in frame 1 and the write with t = 0 comes in frame 2.
        Assert.Equal(0f, ys[2]);
        // ys[17] is 15 frames after the write with t = 0, half way through the ease in time: 4 ×
        // sin(π/4) ≈ 2.83.
        Assert.True(MathF.Abs(ys[17] - 4f * MathF.Sin(MathF.PI / 4f)) < 1e-3f, $"a quarter second in: {ys[17]}");
        Assert.True(ys.Zip(ys.Skip(1)).All(p => p.Second >= p.First), "the eased move went backwards");
    }

    /// <summary>
    /// Distance and turn must both be small for the follow to end at once. The first two rows keep
    /// within both limits; the last two each break just one of them, so neither check can be
    /// dropped unnoticed.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> FollowCases => new()
    {
        { "on the target", Vector3.Zero, 0f, true },
        { "within 0.05 and 5°", new Vector3(0.04f, 0f, 0f), 4f, true },
        { "0.06 away", new Vector3(0.06f, 0f, 0f), 0f, false },
        { "turned 6°", Vector3.Zero, 6f, false },
    };

    [Theory]
    [MemberData(nameof(FollowCases))]
    public void Following_a_node_that_already_coincides_snaps_and_calls_back_inside_the_call(string name, Vector3 offset, float degrees, bool atOnce)
    {
        using var rig = new MotionRig();
        var goal = rig.NewNode("goal", new Vector3(2f, 1f, 0f), 30f);
        var node = rig.NewNode("node", goal.Position + offset, 30f + degrees);
        var done = new CallbackProbe(rig);

        rig.Anim.MoveTo(rig.Mono, node, goal, 3f, done.Action);

        // No frame has been stepped, so a count of one can only come from inside MoveTo. The other
        // rows must show zero here and arrive later through StepUntil.
        Assert.True((done.Count == 1) == atOnce, $"{name}: called back inside the call = {done.Count == 1}");
        if (!atOnce) rig.StepUntil(() => done.Count > 0, 300, $"{name}: arrival");
        Assert.Equal(goal.Position, node.Position);
        Assert.True(MathUtil.Angle(goal.Rotation, node.Rotation) < 1e-3f);
        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void Rot_to_zero_from_350_degrees_turns_back_through_decreasing_angles_before_calling_back()
    {
        using var rig = new MotionRig();
        var node = rig.NewNode("n", new Vector3(1f, 0f, 0f), 350f);
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        // The node is sent to where it already is, which leaves only the turn to upright. The
        // short way from 350 would be up through 360, but the turn goes down through the whole
        // circle.
        rig.Anim.MoveTo(rig.Mono, node, node.Position, 5f, done.Action, false, 0f, true);
        var angles = new List<float>();
        rig.StepUntil(() => { angles.Add(node.EulerAngles.Z); return done.Count > 0; }, 600, "upright");

        // angles[i] is the angle after i frames.
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First), "the angle rose somewhere: " + string.Join(", ", angles));
        // Each frame closes speed × frame time of what is left: 350 × (1 − 5/60).
        Assert.True(MathF.Abs(angles[1] - 350f * (1f - 5f / 60f)) < 0.01f, $"first turn went to {angles[1]}°");
        // This index is also a frame number, the first frame in which the angle is within 0.1 of
        // zero. The callback is expected exactly one frame after it.
        var upright = angles.FindIndex(z => z <= 0.1f);
        Assert.Equal(upright + 1, done.Frame - started);
        Assert.Equal(1, done.Count);
    }

    /// <summary>
    /// Even a wait of zero takes one frame. Half a second is 30 frames of 1/60 s, while with frames
    /// of a full second a wait of 1 needs one frame and a wait of 2 needs two.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f, 1)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f, 1)]  // one second of real time, though game time counts only a third of it
    [InlineData(2f, 1f, 2)]
    public void WaitFor_counts_real_time_and_never_calls_back_inside_the_call(float time, float frameSeconds, int frames)
    {
        using var rig = new MotionRig();
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        rig.Anim.WaitFor(rig.Mono, done.Action, time);
        Assert.Equal(0, done.Count);
        // The three frames beyond the expected one let a late or repeated callback show up in the
        // checks below.
        for (var i = 0; i < frames + 3; i++) rig.Host.StepOnce(frameSeconds);

        Assert.Equal(1, done.Count);
        Assert.Equal(frames, done.Frame - started);
    }

    [Fact]
    public void Position_swap_exchanges_world_positions_and_a_node_with_itself_stays_put()
    {
        using var rig = new MotionRig();
        var parent = rig.NewNode("parent", new Vector3(5f, 0f, 0f));
        // The parent at x = 5 puts the child at (6, 0.3, 0) in the world. Local and world
        // positions therefore differ, and a swap of local positions would fail the test.
        var child = new Node("child", parent) { LocalPosition = new Vector3(1f, 0.3f, 0f) };
        var other = rig.NewNode("other", new Vector3(-2f, 3f, 0f));
        var childWorld = child.Position;

        rig.Anim.MoveTransfromInsted(child, other);
        Assert.True(Vector3.Distance(new Vector3(-2f, 3f, 0f), child.Position) < 1e-5f);
        Assert.Equal(childWorld, other.Position);

        var before = child.LocalPosition;
        // A swap that wrote one position before reading the other could still pass between two
        // nodes; with the same node on both sides the local position must come out unchanged.
        rig.Anim.MoveTransfromInsted(child, child);
        Assert.Equal(before, child.LocalPosition);
    }

    /// <summary>A tween started as the case says; the node is the one it animates, the goal a second node it may use.</summary>
    private static void StartCase(string name, MotionRig rig, Node node, Node goal, Action done)
    {
        var a = rig.Anim;
        var m = rig.Mono;
        // Ten units at a speed of 1 keep the moves far from done when the caller destroys a node
        // after ten frames.
        var far = new Vector3(10f, 0f, 0f);
        switch (name)
        {
            case "eased scale": a.ScaleMove(m, node, new Vector3(3f), 4f, done); break;
            case "rate scale": a.ScaleMoveIE(m, node, new Vector3(10f), 2f, done); break;
            // The speed is a share per frame here, so it must be tiny: at 0.01 ten frames take the
            // scale from 1 to less than 2 of the 10 it aims for.
            case "lerp scale": a.ScaleMoveIE(m, node, new Vector3(10f), 0.01f, done, 0f, -1, true); break;
            case "point move": a.MoveTo(m, node, far, 1f, done); break;
            case "point move, in its wait": a.MoveTo(m, node, far, 1f, done, false, 1f); break;
            case "point move with rotToZero": a.MoveTo(m, node, far, 1f, done, false, 0f, true); break;
            case "point move, rotation phase":
                // Turned by 90 degrees and sent to its own position, the node has no way to go and
                // is caught in the turning phase.
                node.EulerAngles = new Vector3(0f, 0f, 90f);
                a.MoveTo(m, node, node.Position, 1f, done, false, 0f, true);
                break;
            case "eased move": m.StartRoutine(a.IEMoveTo(node, far, 1f, done)); break;
            case "follow": a.MoveTo(m, node, goal, 1f, done); break;
            case "follow with rotToZero": a.MoveTo(m, node, goal, 1f, done, false, true); break;
            // This starts the same tween as the plain follow. What differs is the caller, which
            // destroys the goal instead of the animated node.
            case "follow, goal destroyed": a.MoveTo(m, node, goal, 1f, done); break;
            case "bubble": a.MoveToBubble(m, node, new Vector3(0f, 10f, 0f), 1f, done); break;
            case "swing": a.Shake(node, 30f, m, 1f, 1, done); break;
            case "position shake": a.ShakePosition(node, new Vector3(1f, 0f, 0f), m, 1f, 2, done); break;
            case "wobble": m.StartRoutine(a.IEshakeRot(node, 10f, done, 0.5f)); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The last number is the count of callbacks due after the destruction. Plain scales, moves and
    /// the follow still report their end once; a tween in its wait, with rotToZero, or of the
    /// bubble, swing, shake and wobble kinds falls silent.
    /// </summary>
    [Theory]
    [InlineData("eased scale", false, 1)]
    [InlineData("rate scale", false, 1)]
    [InlineData("lerp scale", false, 1)]
    [InlineData("point move", false, 1)]
    [InlineData("eased move", false, 1)]
    [InlineData("follow", false, 1)]
    [InlineData("point move, in its wait", false, 0)]
    [InlineData("point move with rotToZero", false, 0)]
    [InlineData("point move, rotation phase", false, 0)]
    [InlineData("follow with rotToZero", false, 0)]
    [InlineData("follow, goal destroyed", true, 0)]
    [InlineData("bubble", false, 0)]
    [InlineData("swing", false, 0)]
    [InlineData("position shake", false, 0)]
    [InlineData("wobble", false, 0)]
    public void A_node_destroyed_mid_tween_is_never_written_again_and_gets_at_most_the_callbacks_its_tween_promises(string name, bool destroyGoal, int callbacks)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode("node");
        var goal = rig.NewNode("goal", new Vector3(10f, 0f, 0f), 45f);
        var done = new CallbackProbe(rig);

        StartCase(name, rig, node, goal, done.Action);
        rig.Step(10);
        // The case is only meaningful while the tween is under way, so a callback before the
        // destruction fails the test.
        Assert.Equal(0, done.Count);
        (destroyGoal ? goal : node).Destroy();
        rig.Step();
        Assert.True((destroyGoal ? goal : node).IsDestroyed);

        // Whatever the tween would write next, these would show it.
        node.LocalScale = new Vector3(7f, 8f, 9f);
        node.Position = new Vector3(-7f, -8f, 0f);
        node.Rotation = MathUtil.EulerZ(123f);
        // The values are read back from the node, so the later comparison is with what it really
        // stores and not with the numbers passed in.
        var (scale, position, rotation) = (node.LocalScale, node.Position, node.Rotation);
        rig.Step(600);

        Assert.Equal(callbacks, done.Count);
        Assert.Equal(scale, node.LocalScale);
        Assert.Equal(position, node.Position);
        Assert.Equal(rotation, node.Rotation);
    }

    [Fact]
    public void Eased_scale_of_a_node_absent_from_the_start_still_calls_back_after_its_wait()
    {
        using var rig = new MotionRig();
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        rig.Anim.ScaleMove(rig.Mono, null!, Vector3.One, 4f, done.Action, 0.5f);
        // 40 frames cover the wait of 30 but not a further half second of easing. The callback in
        // frame 30 shows that nothing is eased when there is no node.
        rig.Step(40);

        Assert.Equal(1, done.Count);
        Assert.Equal(30, done.Frame - started);
    }

    [Theory]
    [InlineData("host destroyed")]
    [InlineData("host node destroyed")]
    [InlineData("host node deactivated")]
    [InlineData("parent of host deactivated")]
    [InlineData("stopped through its handle")]
    public void A_tween_whose_host_stopped_running_it_never_calls_back(string how)
    {
        using var rig = new MotionRig();
        var parent = new Node("parent");
        // The tweens get a host of their own below a parent, so that host, node and parent can
        // each be taken away while the rig's own host stays untouched.
        var mono = new Node("host", parent).AddComponent<TweenHost>();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);

        var scale = rig.Anim.ScaleMove(mono, node, new Vector3(2f), 4f, done.Action);
        rig.Anim.WaitFor(mono, done.Action, 0.2f);
        rig.Anim.PropertyAnimation(mono, null, _ => { }, 1f, 0f, 5f, done.Action);
        // Five frames are about 0.08 s, before the 0.2 s wait or the half-second scale can end, so
        // no callback is due when the host is stopped.
        rig.Step(5);
        switch (how)
        {
            case "host destroyed": mono.Destroy(); break;
            case "host node destroyed": mono.Node.Destroy(); break;
            case "host node deactivated": mono.Node.SetActive(false); break;
            case "parent of host deactivated": parent.SetActive(false); break;
            case "stopped through its handle": mono.StopRoutine(scale); break;
        }
        rig.Step(300);

        // Stopping one routine through its handle ends only the scale. The wait and the value
        // animation on the same host go on and call back, which makes two; in the other cases all
        // three die with the host.
        Assert.Equal(how == "stopped through its handle" ? 2 : 0, done.Count);
        Assert.NotEqual(new Vector3(2f), node.LocalScale);
    }

    [Fact]
    public void A_tween_started_on_a_host_that_cannot_run_routines_runs_nothing()
    {
        using var rig = new MotionRig();
        var mono = rig.NewNode("host").AddComponent<TweenHost>();
        mono.Node.SetActive(false);
        var goal = rig.NewNode("goal", new Vector3(3f, 0f, 0f));
        var node = rig.NewNode("node", goal.Position);
        var done = new CallbackProbe(rig);

        // Following a node it already sits on would call back inside the call on a live host.
        var handle = rig.Anim.MoveTo(mono, node, goal, 1f, done.Action);
        rig.Anim.ScaleMove(mono, node, new Vector3(2f), 1f, done.Action);
        rig.Step(60);

        Assert.False(handle.IsRunning);
        Assert.Equal(0, done.Count);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    /// <summary>Starts a tween of the named kind with the given speed towards a known target.</summary>
    private static void StartAtSpeed(string kind, MotionRig rig, Node node, float speed, Action done, float[] value)
    {
        var a = rig.Anim;
        var m = rig.Mono;
        switch (kind)
        {
            case "eased scale": a.ScaleMove(m, node, new Vector3(2f), speed, done); break;
            case "rate scale": a.ScaleMoveIE(m, node, new Vector3(2f), speed, done); break;
            case "lerp scale": a.ScaleMoveIE(m, node, new Vector3(2f), speed, done, 0f, -1, true); break;
            case "point move with rotToZero":
                // The starting tilt gives rotToZero something to undo, so the caller can check
                // that the turn was finished as well as the move.
                node.EulerAngles = new Vector3(0f, 0f, 90f);
                a.MoveTo(m, node, new Vector3(3f, 0f, 0f), speed, done, false, 0f, true);
                break;
            case "follow": a.MoveTo(m, node, rig.NewNode("goal", new Vector3(3f, 0f, 0f)), speed, done); break;
            case "eased move with rotToZero":
                node.EulerAngles = new Vector3(0f, 0f, 90f);
                m.StartRoutine(a.IEMoveTo(node, new Vector3(3f, 0f, 0f), speed, done, false, 0f, true));
                break;
            case "bubble": a.MoveToBubble(m, node, new Vector3(3f, 0f, 0f) + new Vector3(0f, 2f, 0f), speed, done); break;
            // The setter writes into the caller's one-element array, which is how the test reads
            // the last value although this method has already returned.
            case "value": a.PropertyAnimation(m, null, f => value[0] = f, 1f, 0f, speed, done); break;
            case "swing": a.Shake(node, 30f, m, speed, 1, done); break;
            case "position shake": a.ShakePosition(node, new Vector3(1f, 0f, 0f), m, speed, 1, done); break;
            // For the wobble the number passed as speed is the period of its cycle.
            case "wobble": m.StartRoutine(a.IEshakeRot(node, 10f, done, speed)); break;
            default: throw new ArgumentException(kind);
        }
    }

    public static IEnumerable<object[]> NoSpeedRows()
    {
        string[] kinds =
        [
            "eased scale", "rate scale", "lerp scale", "point move with rotToZero", "follow",
            "eased move with rotToZero", "bubble", "value", "swing", "position shake", "wobble",
        ];
        // Each kind is paired with three speeds, 11 × 3 = 33 rows. NaN has its own row because
        // comparisons such as NaN <= 0 are false, so a guard written that way would let it
        // through.
        foreach (var kind in kinds)
            foreach (var speed in new[] { 0f, -1f, float.NaN })
                yield return [kind, speed];
    }

    [Theory]
    [MemberData(nameof(NoSpeedRows))]
    public void A_speed_of_zero_or_less_ends_within_a_few_frames_on_the_target(string kind, float speed)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var done = new CallbackProbe(rig);
        var value = new float[1];

        StartAtSpeed(kind, rig, node, speed, done.Action, value);
        rig.Step(6);

        Assert.Equal(1, done.Count);
        Assert.Empty(rig.Host.Errors);
        // NaN is not equal to itself, so it has to be looked for with IsNaN. One component of
        // position, scale and rotation is sampled.
        Assert.False(float.IsNaN(node.Position.X) || float.IsNaN(node.LocalScale.X) || float.IsNaN(node.Rotation.W), $"{kind}: NaN written");
        // Only tweens with a known end value are compared here. Swing, position shake and wobble
        // rest on the checks above: one callback, no errors and no NaN.
        switch (kind)
        {
            case "eased scale" or "rate scale" or "lerp scale": Assert.Equal(new Vector3(2f), node.LocalScale); break;
            case "point move with rotToZero" or "follow" or "eased move with rotToZero": Assert.Equal(new Vector3(3f, 0f, 0f), node.Position); break;
            case "bubble": Assert.Equal(new Vector3(3f, 2f, 0f), node.Position); break;
            case "value": Assert.Equal(1f, value[0]); break;
        }
        // Both kinds with this ending started at 90 degrees, so an angle near zero shows that the
        // turn was completed too.
        if (kind.EndsWith("rotToZero")) Assert.True(node.EulerAngles.Z <= 0.1f);
    }
}
