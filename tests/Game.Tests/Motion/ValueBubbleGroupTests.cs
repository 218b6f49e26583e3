/*
 * Steps a MotionRig frame by frame and pins down the timing and end states of the animator's
 * calls: value series, node sorting, staggered group scaling and bubble movement. Each test starts
 * one animation on rig.Anim, advances the rig, then checks what the setters, the nodes and a
 * CallbackProbe recorded. The probe keeps both the number of completions and the frame of
 * completion, so tests can tell a callback inside the call from one that comes frames later. Frame
 * counts are taken relative to a count read before the animation starts.
 */
using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Tests.Motion;

public sealed class ValueBubbleGroupTests
{
    /// <summary>
    /// The call windows fit a series that closes speed/60 of the remaining gap each frame until
    /// 0.01 is left. At speed 5 that is 0.9167^n &lt;= 0.01, so about 53 calls, and at speed 14 it
    /// is 0.7667^n &lt;= 0.01, so about 18.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f, 50, 56)]
    [InlineData(1f, 0f, 5f, 50, 56)]   // the music fade: under a second at 60 frames per second
    [InlineData(0f, 1f, 14f, 15, 22)]
    public void Value_animator_hands_over_a_series_one_frame_late_that_ends_on_exactly_the_target(float start, float target, float speed, int minCalls, int maxCalls)
    {
        using var rig = new MotionRig();
        var calls = new List<(long frame, float value)>();
        var asked = 0;
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        // The target comes before the start in the argument list. The getter only counts how often
        // it is asked, and the last assertion expects zero: the series runs from the start passed
        // in, not from a value read back.
        rig.Anim.PropertyAnimation(rig.Mono, () => { asked++; return true; }, f => calls.Add((rig.FrameCount, f)), target, start, speed, done.Action, 0.01f);
        Assert.Empty(calls);
        rig.Step(120);

        Assert.InRange(calls.Count, minCalls, maxCalls);
        Assert.Equal(started + 1, calls[0].frame);
        Assert.DoesNotContain(calls, c => c.value == start);
        var values = calls.Select(c => c.value).ToList();
        // The sign lets one check serve rising and falling series. Two equal neighbours give sign
        // 0 and fail too, so each value must be strictly nearer the target than the one before.
        var sign = MathF.Sign(target - start);
        Assert.True(values.Zip(values.Skip(1)).All(p => MathF.Sign(p.Second - p.First) == sign), "the series is not monotonic towards the target");
        Assert.Equal(target, values[^1]);
        Assert.Equal(1, done.Count);
        // Completion comes in the same frame as the last value, not one frame later.
        Assert.Equal(calls[^1].frame, done.Frame);
        Assert.Equal(0, asked);
    }

    [Fact]
    public void Value_animator_already_on_its_target_sets_it_and_calls_back_inside_the_call()
    {
        using var rig = new MotionRig();
        var calls = new List<float>();
        var done = new CallbackProbe(rig);

        // Start and target are only 0.005 apart. The setter must receive the target 0.5, not the
        // start 0.505, and since no frame is stepped before the assertions, both callbacks have to
        // run inside the call.
        rig.Anim.PropertyAnimation(rig.Mono, null, calls.Add, 0.5f, 0.505f, 7f, done.Action);

        Assert.Equal([0.5f], calls);
        Assert.Equal(1, done.Count);
    }

    /// <summary>
    /// The first case starts on the target, the second has a real distance to cover. With no
    /// setter, both end without a completion callback and without a logged error.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Value_animator_without_a_setter_ends_without_calling_back(float start)
    {
        using var rig = new MotionRig();
        var done = new CallbackProbe(rig);

        rig.Anim.PropertyAnimation(rig.Mono, null, null, 0.5f, start, 5f, done.Action);
        rig.Step(120);

        Assert.Equal(0, done.Count);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Value_animator_with_an_epsilon_of_zero_still_arrives()
    {
        using var rig = new MotionRig();
        var last = float.NaN;
        var done = new CallbackProbe(rig);

        // An epsilon of zero leaves no tolerance for arriving, so the run gets 3000 frames, and
        // the last value must equal 1 exactly.
        rig.Anim.PropertyAnimation(rig.Mono, null, f => last = f, 1f, 0f, 5f, done.Action, 0f);
        rig.Step(3000);

        Assert.Equal(1, done.Count);
        Assert.Equal(1f, last);
    }

    /// <summary>
    /// A null in the input stands for an absent node. A null expected array asks only that the
    /// remaining nodes come out in ascending x, wherever the gap ends up.
    /// </summary>
    public static TheoryData<string, SortingType, float?[], float?[]> SortCases => new()
    {
        { "byX", SortingType.byX, [3f, 1f, 2f], [1f, 2f, 3f] },
        { "byX, already sorted", SortingType.byX, [1f, 2f, 3f], [1f, 2f, 3f] },
        { "byX, equal x", SortingType.byX, [2f, 1f, 2f, 0f], [0f, 1f, 2f, 2f] },
        { "byY keeps the order", SortingType.byY, [3f, 1f, 2f], [3f, 1f, 2f] },
        { "none keeps the order", SortingType.none, [3f, 1f, 2f], [3f, 1f, 2f] },
        { "byX around an absent entry", SortingType.byX, [3f, null, 1f, 2f], null! },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void SortBy_orders_existing_nodes_by_world_x_in_place(string name, SortingType type, float?[] xs, float?[]? expected)
    {
        using var rig = new MotionRig();
        // Height is the negated x, so a sort on y would show: for 3, 1, 2 it would give 3, 2, 1,
        // while the byY case expects the order untouched.
        var nodes = xs.Select(x => x is null ? null! : rig.NewNode($"x{x}", new Vector3(x.Value, -x.Value, 0f))).ToArray();

        var result = rig.Anim.sortBy(nodes, type);

        // The caller's own array is reordered and handed back, so code that still holds it sees
        // the new order.
        Assert.Same(nodes, result);
        var sortedXs = nodes.Where(n => n is not null).Select(n => n.Position.X).ToList();
        if (expected is not null) Assert.Equal(expected.Select(e => e!.Value), sortedXs);
        else Assert.Equal(sortedXs.Order(), sortedXs);
        Assert.True(nodes.Count(n => n is null) == xs.Count(x => x is null), name);
    }

    [Fact]
    public void SortingType_values_are_stored_as_declared()
    {
        // Pins the numbers behind the names: reordering the members would still compile but would
        // change what a stored number means.
        Assert.Equal([0, 1, 2], new[] { SortingType.none, SortingType.byX, SortingType.byY }.Select(t => (int)t));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(SortingType)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Group_scale_runs_one_eased_tween_per_node_left_to_right_each_interval_later(bool delete)
    {
        using var rig = new MotionRig();
        var nodes = new[] { 3f, 1f, 2f }.Select(x => rig.NewNode($"x{x}", new Vector3(x, 0f, 0f))).ToArray();
        var finalScale = new Vector3(2f);
        var started = rig.FrameCount;

        rig.Anim.ArrayScaleAnimation(nodes, SortingType.byX, rig.Mono, finalScale, 4f, delete, 0.2f);
        // The array is sorted before the call returns, with no frame stepped yet.
        Assert.Equal([1f, 2f, 3f], nodes.Select(n => n.Position.X));

        // Zero marks a tween that has not ended, so only the first frame that meets the condition
        // is kept.
        var finished = new long[3];
        rig.StepUntil(() =>
        {
            for (var i = 0; i < 3; i++)
                if (finished[i] == 0 && (delete ? nodes[i].IsDestroyed : nodes[i].LocalScale == finalScale))
                    finished[i] = rig.FrameCount - started;
            return finished.All(f => f > 0);
        }, 200, "every tween's end");

        // Each lasts 0.5 s; the first's zero delay still costs one frame.
        Assert.InRange(finished[0] * MotionRig.Frame, 0.5f, 0.56f);
        // Later nodes trail the first by 0.2 s and 0.4 s. The gap may be one frame short, because
        // the first node's zero delay already used a frame; 1e-4 covers rounding.
        for (var i = 1; i < 3; i++)
            Assert.InRange((finished[i] - finished[0]) * MotionRig.Frame, i * 0.2f - MotionRig.Frame - 1e-4f, i * 0.2f + 1e-4f);
        if (!delete) Assert.All(nodes, n => Assert.True(n.Exists()));
    }

    [Fact]
    public void Group_scale_with_delete_destroys_whatever_sits_at_the_index_when_the_tween_ends()
    {
        using var rig = new MotionRig();
        var nodes = new[] { rig.NewNode("a", new Vector3(1f, 0f, 0f)), rig.NewNode("b", new Vector3(2f, 0f, 0f)) };
        var swapped = rig.NewNode("swapped");

        rig.Anim.ArrayScaleAnimation(nodes, SortingType.none, rig.Mono, new Vector3(2f), 1f, true);
        var first = nodes[0];
        // Swapped after the call but before the tween ends. The array is read again by index at
        // the end, so the newcomer is destroyed and the node that was scaled survives.
        nodes[0] = swapped;
        rig.Step(30);

        Assert.True(swapped.IsDestroyed);
        Assert.True(first.Exists());
        Assert.True(nodes[1].IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void Bubble_at_the_targets_height_jumps_onto_it_once_its_wait_is_over(float wait, int frames)
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        // The height differs from the node's by 0.04, inside the 0.05 that counts as arrival, so
        // the 5 units of x do not have to be travelled.
        var target = new Vector3(5f, 0.04f, 0f);
        var done = new CallbackProbe(rig);
        var started = rig.FrameCount;

        rig.Anim.MoveToBubble(rig.Mono, node, target, 2f, done.Action, false, wait);
        // Stops one frame short to prove nothing moves early. With no wait this steps zero frames,
        // which shows that the jump does not happen inside the call itself.
        rig.Step(frames - 1);
        Assert.Equal(Vector3.Zero, node.Position);
        rig.Step();

        Assert.Equal(target, node.Position);
        Assert.Equal(1, done.Count);
        Assert.Equal(frames, done.Frame - started);
    }

    [Fact]
    public void Bubble_wobbles_from_the_left_while_it_climbs_and_arrives_by_height_alone()
    {
        using var rig = new MotionRig();
        var node = rig.NewNode();
        var target = new Vector3(0f, 3f, 0f);
        var done = new CallbackProbe(rig);
        var path = new List<Vector3>();

        rig.Anim.MoveToBubble(rig.Mono, node, target, 3f, done.Action);
        rig.StepUntil(() => { path.Add(node.Position); return done.Count > 0; }, 300, "arrival");

        Assert.Equal(target, node.Position);
        // Drops the frames spent at the origin and the final snap onto the target, leaving only
        // positions reached by moving.
        var moving = path.Where(p => p != Vector3.Zero && p != target).ToList();
        Assert.True(moving[0].X < 0f, $"the first step went to {moving[0]}, not left of the target");
        Assert.Contains(moving, p => p.X > 0.1f);
        Assert.Contains(moving, p => p.X < -0.1f);
        // It arrives when its height is within 0.05, wherever its x is.
        Assert.All(moving.SkipLast(1), p => Assert.True(MathF.Abs(p.Y - 3f) > 0.05f));
        // The last moving position is within reach by height yet still off by x, so the snap to
        // the target corrects the remaining sideways error.
        Assert.True(MathF.Abs(moving[^1].Y - 3f) <= 0.05f);
        Assert.True(MathF.Abs(moving[^1].X) > 0.05f, $"arrived at {moving[^1]}: x played no part");
        Assert.InRange(path.Count * MotionRig.Frame, 1f, 1.5f);
        Assert.Equal(1, done.Count);
    }
}
