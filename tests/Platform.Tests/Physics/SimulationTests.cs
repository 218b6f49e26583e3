/*
 * Checks the motion of rigid bodies over time: falling, resting, sleeping, stacking, and the
 * exchange of poses between bodies and nodes. Each test enters a fresh HeadlessHost, builds a
 * floor and boxes with the PhysicsScene helpers, advances time, and reads positions and velocities
 * back from nodes and bodies. Expected heights follow from geometry: a resting box has its centre
 * half its height above the surface below it. Tolerances leave room for stepwise integration and
 * contact, while exact comparisons mark values the simulation must not touch.
 */
using System.Numerics;
using static Platform.Tests.Physics.PhysicsScene;

namespace Platform.Tests.Physics;

public sealed class SimulationTests
{
    [Fact]
    public void A_dynamic_box_falls_lands_on_a_static_floor_and_rests()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.25f), new Vector2(20, 0.5f)); // top at y = 0
        var box = FallingBox("box", new Vector2(0, 5), new Vector2(1, 1));
        Assert.Equal(-9.81f, host.Game.Physics.Gravity.Y);

        host.StepSeconds(0.5f);
        var y = box.Node.Position.Y;
        // Half a second of fall covers about 1.23 units, so y should be near 3.77, with a speed of
        // about 4.9.
        Assert.InRange(y, 5 - 0.5f * 9.81f * 0.25f - 0.1f, 5 - 0.5f * 9.81f * 0.25f + 0.1f); // free fall, s = g t² / 2
        Assert.True(box.Velocity.Y < -4f);

        host.StepSeconds(4);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);
        Assert.Equal(0f, box.Node.Position.X, 0.01f);
        Assert.Equal(0f, box.Velocity.Length(), 0.01f);
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void Body_pose_is_written_to_the_node_also_under_a_parent_and_keeps_z()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var slot = new Node("slot") { Position = new Vector3(2, 3, 0), LocalScale = new Vector3(2, 2, 1) };
        // This position is in world space, so the slot's place and scale don't shift it. The z of
        // -1 is there to show that writing the flat pose back leaves depth alone.
        var node = new Node("prize", slot) { Position = new Vector3(2, 4, -1) };
        node.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f); // 1 × 1 in the world
        var body = node.AddComponent<Rigidbody2D>();
        body.Rotation = 30f;

        host.StepSeconds(5);
        Assert.InRange(node.Position.X, 1f, 3f); // tipped over a corner, it may roll a little
        Assert.Equal(-1f, node.Position.Z);
        // A box tipped onto a flat floor settles on a side.
        var angle = MathUtil.WrapDegrees(body.Rotation);
        // The remainder can fall on either side of a multiple of 90, hence two conditions: 90.3
        // leaves 0.3 and passes the first, 89.6 leaves 89.6 and passes the second.
        Assert.True(MathF.Abs(angle % 90f) < 1f || MathF.Abs(MathF.Abs(angle % 90f) - 90f) < 1f, $"angle {angle}");
        Assert.Equal(0.5f, node.Position.Y, 0.05f);
        // The node's world rotation must match the body's angle in degrees about z, whatever the
        // parent's transform.
        Assert.Equal(node.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation * MathF.PI / 180f), QuaternionNear);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(1f / 3f)]
    public void A_long_frame_does_not_let_a_box_fall_through_a_thin_floor(float frame)
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.025f), new Vector2(20, 0.05f));
        var box = FallingBox("box", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        // At 60 units a second the box covers a whole unit in a step of 1/60 s, twenty times the
        // floor's thickness, so checking only the end position of each step could miss the floor.
        box.Velocity = new Vector2(0, -60);

        for (var i = 0; i < 10; i++) host.StepOnce(frame);
        host.StepSeconds(2);
        // The floor's top is at 0 and the box is 0.5 high, so its centre rests at 0.25.
        Assert.Equal(0.25f, box.Node.Position.Y, 0.05f);
    }

    [Fact]
    public void At_most_five_fixed_steps_run_in_one_frame()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var body = FallingBox("box", Vector2.Zero, Vector2.One);
        // Without gravity the x position alone tells how many steps ran: 6 units a second make 0.1
        // a step.
        host.Game.Physics.Gravity = Vector2.Zero;
        body.Velocity = new Vector2(6, 0);

        host.StepOnce(60f); // a third of a second counts, of which five steps run
        // Five steps give 0.5, whereas the full third of a second would be 20 steps and give 2.
        Assert.Equal(6f * PhysicsWorld.MaxSubSteps / 60f, body.Node.Position.X, 0.001f);
        host.StepOnce(1f / 60f); // the dropped time does not come back
        // One more step gives 0.6. If the dropped time were carried over, this frame would run
        // further steps and overshoot.
        Assert.Equal(6f * (PhysicsWorld.MaxSubSteps + 1) / 60f, body.Node.Position.X, 0.001f);
    }

    [Fact]
    public void A_node_moved_by_code_teleports_its_body_keeping_velocity_and_waking_it()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        var box = FallingBox("box", new Vector2(0, 0.5f), Vector2.One);
        host.StepSeconds(2);
        // The box has to be asleep first, or the test would not show that the move wakes it.
        Assert.True(box.IsSleeping);

        box.Node.Position = new Vector3(10, 4, 0);
        box.Velocity = new Vector2(1, 0);
        host.Step();
        Assert.False(box.IsSleeping);
        // One step at 1 unit a second adds about 0.017 to x, and gravity takes about 0.003 off y.
        Assert.InRange(box.Node.Position.X, 10f, 10.05f);
        Assert.InRange(box.Node.Position.Y, 3.9f, 4f);
        Assert.Same(box.Node.GetComponent<Collider2D>(), host.Game.Physics.OverlapPoint(new Vector2(box.Node.Position.X, box.Node.Position.Y)));

        host.StepSeconds(3);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);
        // The fall of 3.5 units takes about 0.84 s, time enough to drift well past 0.2 at the
        // given speed.
        Assert.True(box.Node.Position.X > 10.2f);

        // Mid-fall, a jump back up keeps the speed of the fall.
        box.Node.Position = new Vector3(0, 20, 0);
        host.StepSeconds(0.5f);
        // Read before the jump; afterwards one step may add only its share of gravity, about 0.16,
        // to this speed. A teleport that reset the velocity would leave just that share.
        var speed = box.Velocity.Y;
        box.Node.Position = new Vector3(0, 20, 0);
        host.Step();
        Assert.Equal(speed - 9.81f / 60f, box.Velocity.Y, 0.01f);
        Assert.InRange(box.Node.Position.Y, 20f + speed / 60f - 0.02f, 20f + speed / 60f);
    }

    [Fact]
    public void Colliders_below_a_body_are_part_of_it()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = FallingBox("box", new Vector2(0, 3), Vector2.One);
        // Keeps the box upright, so that the lid stays straight above it and the heights below
        // hold.
        box.FreezeRotation = true;
        var lid = PlainBox("lid", new Vector2(0, 3.75f), new Vector2(1, 0.5f), box.Node);

        host.StepSeconds(3);
        Assert.Same(box, lid.AttachedRigidbody);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);
        // The lid keeps its distance of 0.75 above the box's centre: 0.5 + 0.75 = 1.25.
        Assert.Equal(1.25f, lid.Node.Position.Y, 0.05f);
        Assert.Same(lid, host.Game.Physics.OverlapPoint(new Vector2(0, 1.4f)));

        // A lid that lifts moves its part of the body; a dropped lid falls on its own.
        lid.Node.LocalPosition = new Vector3(0, 2, 0);
        // The box's centre is at 0.5, so a local height of 2 puts the lid at 2.5, found there
        // without a step.
        Assert.Same(lid, host.Game.Physics.OverlapPoint(new Vector2(0, 2.5f)));
        lid.Node.SetParent(null);
        lid.Node.AddComponent<Rigidbody2D>();
        host.StepSeconds(3);
        // The height is the same as before for another reason: the lid now rests by contact on the
        // box's top at 1, with its own half height of 0.25 above that.
        Assert.Equal(1.25f, lid.Node.Position.Y, 0.05f);
    }

    [Fact]
    public void Boxes_dropped_one_after_another_pile_up()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        PlainBox("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var boxes = new List<Rigidbody2D>();
        for (var i = 0; i < 3; i++)
        {
            var box = FallingBox("prize" + i, new Vector2(0.1f * i, 4), Vector2.One);
            // Tilts of -1, 0 and 1 degrees, together with the sideways shift of 0.1 a box, keep
            // the pile from being perfectly aligned.
            box.Rotation = i - 1;
            boxes.Add(box);
            // Each box gets time to land before the next appears at the same height; the first
            // needs about 0.84 s for its 3.5 units.
            host.StepSeconds(1.5f);
        }
        host.StepSeconds(2);
        for (var i = 0; i < 3; i++) Assert.Equal(0.5f + i, boxes[i].Node.Position.Y, 0.1f);
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_joins_the_body()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var floor = PlainBox("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = SpriteBox("prize", new Vector2(0, 3), 100, 100);
        host.Step(); // the collider lives as a static body for a frame
        var body = box.Node.AddComponent<Rigidbody2D>();
        body.Rotation = -4f;
        // Node and body are both changed before the next step, and the new body must take up this
        // place.
        box.Node.Position = new Vector3(0.3f, 3, 0);

        host.StepSeconds(3);
        Assert.Same(body, box.AttachedRigidbody);
        // One body for the floor and one for the box; a leftover static body would make it three.
        Assert.Equal(2, host.Game.Physics.EngineBodyCount); // its static body is gone
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);
        // The x is read back from the node, as the tilted landing may shift the box a little.
        Assert.Same(box, host.Game.Physics.OverlapPoint(new Vector2(box.Node.Position.X, 0.5f)));
        Assert.Same(floor, host.Game.Physics.OverlapPoint(new Vector2(5, -0.5f)));
    }

    [Fact]
    public void Inactive_or_removed_colliders_stop_holding_bodies_up()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var lower = PlainBox("lower", new Vector2(0, -5.5f), new Vector2(20, 1));
        var upper = PlainBox("upper", new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = FallingBox("box", new Vector2(0, 0.5f), Vector2.One);
        host.StepSeconds(2);
        Assert.True(box.IsSleeping);

        upper.Node.SetActive(false); // the sleeping box must notice
        host.StepSeconds(3);
        // The lower floor's top is at -5, so the box comes to rest half a unit above it.
        Assert.Equal(-4.5f, box.Node.Position.Y, 0.05f);

        box.Node.Position = new Vector3(0, 0.5f, 0);
        upper.Node.SetActive(true);
        host.StepSeconds(2);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);

        // The same loss of support as before, this time by destroying the collider instead of
        // deactivating its node.
        upper.Destroy();
        host.StepSeconds(3);
        Assert.Equal(-4.5f, box.Node.Position.Y, 0.05f);

        // An inactive falling box neither moves nor collides.
        var restY = box.Node.Position.Y;
        box.Node.SetActive(false);
        var falling = FallingBox("second", new Vector2(0, -3), Vector2.One);
        host.StepSeconds(3);
        // Compared without a tolerance, because the pose of an inactive body must not be written
        // at all.
        Assert.Equal(restY, box.Node.Position.Y);
        // The second box ends where the inactive one lies. If that one still collided, the second
        // would stop on top of it at about -3.5.
        Assert.Equal(-4.5f, falling.Node.Position.Y, 0.05f);
        Assert.Same(lower, host.Game.Physics.OverlapPoint(new Vector2(0, -5.5f)));
    }

    [Fact]
    public void Body_settings_shape_the_motion()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var weightless = FallingBox("weightless", new Vector2(0, 0), Vector2.One);
        weightless.GravityScale = 0f;
        var heavy = FallingBox("heavy", new Vector2(5, 0), Vector2.One);
        heavy.GravityScale = 2f;
        var normal = FallingBox("normal", new Vector2(10, 0), Vector2.One);
        var still = FallingBox("still", new Vector2(15, 0), Vector2.One);
        // A static body ignores gravity, and its height is checked exactly below.
        still.BodyType = RigidbodyType2D.Static;
        var sliding = FallingBox("sliding", new Vector2(20, 0), Vector2.One);
        sliding.BodyType = RigidbodyType2D.Kinematic;
        // A kinematic body moves by its velocity alone: one second at 2 units takes it from 20 to
        // 22 with no fall.
        sliding.Velocity = new Vector2(2, 0);
        var paused = FallingBox("paused", new Vector2(25, 0), Vector2.One);
        paused.Simulated = false;

        host.StepSeconds(1);
        Assert.Equal(0f, weightless.Node.Position.Y, 0.001f);
        Assert.Equal(2f * normal.Node.Position.Y, heavy.Node.Position.Y, 0.1f);
        // The exact fall is 4.905. Summing in steps of 1/60 s can differ slightly, for instance
        // 4.99 when velocity is updated before position, which the tolerance admits.
        Assert.Equal(-9.81f / 2f, normal.Node.Position.Y, 0.15f);
        Assert.Equal(0f, still.Node.Position.Y);
        Assert.Equal(new Vector2(22, 0), sliding.Node.XY(), VectorNear);
        Assert.Equal(0f, paused.Node.Position.Y);
        Assert.NotNull(host.Game.Physics.OverlapPoint(new Vector2(25, 0))); // still visible to queries

        paused.Simulated = true;
        host.StepSeconds(0.5f);
        // Half a second of fall is about 1.2 units, so the limit of 0.5 is passed clearly once the
        // body is simulated again.
        Assert.True(paused.Node.Position.Y < -0.5f);
    }

    [Fact]
    public void Rotation_follows_the_body_unless_frozen()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        host.Game.Physics.Gravity = Vector2.Zero;
        var spinning = FallingBox("spinning", Vector2.Zero, Vector2.One);
        spinning.AngularVelocity = 90f;
        var frozen = FallingBox("frozen", new Vector2(5, 0), Vector2.One);
        frozen.FreezeRotation = true;
        // The spin is set after freezing, so the freeze must hold against a velocity assigned
        // later.
        frozen.AngularVelocity = 90f;

        host.StepSeconds(0.5f);
        // Angular velocity is in degrees: 90 a second for half a second turns the node by 45.
        Assert.Equal(45f, spinning.Node.EulerAngles.Z, 0.5f);
        Assert.Equal(90f, spinning.AngularVelocity, 0.01f);
        Assert.Equal(0f, frozen.Node.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Destroying_the_body_leaves_its_collider_as_a_static_one()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var box = FallingBox("box", new Vector2(0, 0), Vector2.One);
        host.StepSeconds(0.5f);
        box.Destroy();
        host.Step(); // the body still steps in this frame, then is gone
        // Read only after the frame in which the body still moves, so that the later comparison
        // covers just the time without it.
        var y = box.Node.Position.Y;
        host.StepSeconds(1);

        var collider = box.Node.GetComponent<Collider2D>()!;
        Assert.Equal(y, box.Node.Position.Y, 0.05f);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Same(collider, host.Game.Physics.OverlapPoint(new Vector2(0, box.Node.Position.Y)));
        // The collider's static body has taken the place of the dynamic one, so the count is one
        // and not two.
        Assert.Equal(1, host.Game.Physics.EngineBodyCount);
    }

    [Fact]
    public void Bad_transforms_are_absorbed_with_a_warning()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var floor = PlainBox("floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = FallingBox("box", new Vector2(0, 0.5f), Vector2.One);
        host.Step();
        box.Node.Position = new Vector3(float.NaN, 0, 0);
        floor.Size = new Vector2(float.PositiveInfinity, 1);
        host.Step(3);
        // A floor of infinite width is left out of queries instead of being hit everywhere.
        Assert.Null(host.Game.Physics.OverlapPoint(new Vector2(0, -0.5f)));

        // Finite values alone must be enough to recover: the same box and floor work again without
        // being rebuilt.
        box.Node.Position = new Vector3(0, 0.5f, 0);
        floor.Size = new Vector2(20, 1);
        host.StepSeconds(1);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.05f);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("'box'"));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("'floor'"));
        // The bad values show up as log entries that quote the node's name, not as errors of the
        // host.
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Equality within a tolerance can't be matched by a real hash, so the hash is a constant; two
    /// values that count as equal then never differ in hash.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> VectorNear =
        EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 0.01f, _ => 0);

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. The limit of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static readonly IEqualityComparer<Quaternion> QuaternionNear =
        EqualityComparer<Quaternion>.Create((a, b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, _ => 0);
}
