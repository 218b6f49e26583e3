/*
 * Checks how a Node combines its local placement with its parents', and how nodes are found in the
 * tree. Most tests build a small chain of nodes in a fresh Game, write one side (local or world)
 * and read back the other. Expected angles come from the drawn matrix rather than from the node's
 * own angle properties: Axis takes a row of LocalToWorld, DrawnAngle turns it into degrees and
 * WrapExpected folds it into [0, 360). Later tests cover activity, broken rotations and lookup by
 * name, path and tag.
 */
using System.Numerics;
using static Platform.Tests.Core.Bench;

namespace Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The last two rows scale x and y unevenly, so they skip the local angle check in the test and
    /// rely on the world angle alone.
    /// </summary>
    public static TheoryData<float, float, float, float> Parents => new()
    {
        // parent z angle, scale x, scale y, child x
        { 0f, 1f, 1f, 1f },
        { 30f, 1f, 1f, 2f },
        { 90f, 2f, 2f, -1f },
        { 135f, 2f, 0.5f, 3f },
        { -60f, 0.25f, 4f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_and_local_placement_round_trip_under_rotated_and_scaled_parents(float angle, float sx, float sy, float childX)
    {
        var game = new Game();
        var grand = new Node(game, "grand") { LocalPosition = new Vector3(-3, 1, 0), LocalRotation = MathUtil.EulerZ(15) };
        var parent = new Node(game, "parent", grand)
        {
            LocalPosition = new Vector3(2, -1, 0),
            LocalRotation = MathUtil.EulerZ(angle),
            LocalScale = new Vector3(sx, sy, 1),
        };
        var child = new Node(game, "child", parent) { LocalPosition = new Vector3(childX, 1, 0) };

        // Works the position out by hand: scale, then turn, then shift by the parent, then hand
        // over to the grandparent. For the row with angle 90, scale 2 and child x -1, the child's
        // (-1, 1) scales to (-2, 2), turns to (-2, -2) and shifts to (0, -3). Another order of
        // scale and turn would give other results under uneven scale.
        var expected = grand.TransformPoint(new Vector3(2, -1, 0)
            + Vector3.Transform(new Vector3(childX * sx, sy, 0), MathUtil.EulerZ(angle)));
        AssertNear(expected, child.Position);
        AssertNear(child.Position, parent.TransformPoint(child.LocalPosition));
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        var target = new Vector3(7, -2, 0);
        // Writing the world position has to solve for the local one through the inverse of both
        // ancestors, so both sides are checked.
        child.Position = target;
        AssertNear(target, child.Position);
        AssertNear(parent.InverseTransformPoint(target), child.LocalPosition);

        // The ancestors contribute 15 + angle degrees, so under an even scale the local angle is
        // what is left: for the 30 degree row, 200 - 15 - 30 = 155.
        child.Rotation = MathUtil.EulerZ(200);
        Assert.Equal(200f, child.EulerAngles.Z, 2);
        // An unevenly scaled parent shears the turn it draws; the world angle is the one drawn.
        if (sx == sy) Assert.Equal(WrapExpected(200 - 15 - angle), child.LocalEulerAngles.Z, 2);
        // Reads the angle from the matrix, independently of EulerAngles. Scale x is positive in
        // each row, so the axis needs no flip here, unlike in DrawnAngle.
        var drawn = Axis(child.LocalToWorld, 0);
        Assert.Equal(200f, WrapExpected(MathF.Atan2(drawn.Y, drawn.X) * 180f / MathF.PI), 2);
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so 360 is added and the remainder taken
    /// again: -30 gives 330, 725 gives 5 and 360 gives 0.
    /// </summary>
    private static float WrapExpected(float a) => ((a % 360) + 360) % 360;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(45f, 2f)]
    [InlineData(-120f, 0.5f)]
    public void SetParent_keeps_the_world_placement_unless_told_to_keep_the_local_one(float parentAngle, float parentScale)
    {
        var game = new Game();
        var parent = new Node(game, "parent")
        {
            LocalPosition = new Vector3(3, -2, 0),
            LocalRotation = MathUtil.EulerZ(parentAngle),
            LocalScale = new Vector3(parentScale, parentScale, 1),
        };
        var node = new Node(game, "node")
        {
            LocalPosition = new Vector3(1, 4, 0),
            LocalRotation = MathUtil.EulerZ(25),
            LocalScale = new Vector3(2, 3, 1),
        };

        // By default the local values are recomputed so that the world ones stay. With the parent
        // at 45 degrees and scale 2, the node's local angle becomes 25 - 45 = -20 and its local
        // scale (1, 1.5, 1). The parent's scale is even in each row, so nothing is lost.
        node.SetParent(parent);
        Assert.Same(parent, node.Parent);
        Assert.Contains(node, parent.Children);
        Assert.DoesNotContain(node, game.Roots);
        AssertNear(new Vector3(1, 4, 0), node.Position);
        Assert.Equal(25f, node.EulerAngles.Z, 2);
        AssertNear(new Vector3(2, 3, 1), node.LossyScale);

        // At the root, local and world placement are the same, so the values written at the start
        // must come back.
        node.SetParent(null);
        AssertNear(new Vector3(1, 4, 0), node.LocalPosition);
        AssertNear(new Vector3(2, 3, 1), node.LocalScale);
        Assert.Contains(node, game.Roots);

        // Here the local values stay untouched and the world placement moves with the parent
        // instead.
        node.SetParent(parent, keepWorld: false);
        AssertNear(new Vector3(1, 4, 0), node.LocalPosition);
        Assert.Equal(25f, node.LocalEulerAngles.Z, 2);
        AssertNear(new Vector3(2, 3, 1), node.LocalScale);
        AssertNear(parent.TransformPoint(new Vector3(1, 4, 0)), node.Position);
    }

    /// <summary>
    /// The drawing can be kept when the parent's x and y scales have the same size, or when the
    /// node's angle differs from the parent's by a multiple of 90. In the first row the difference
    /// is -90, so the axes still line up. With the parent at 45 degrees, scale 2 by 1 and the node
    /// at 0, keeping it would need a shear, which a rotation and a scale per axis cannot hold.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, bool> ReParenting => new()
    {
        // parent angle, parent scale x, y; node world angle, scale x, y; whether the drawing can stay exactly the same
        { 90f, 2f, 1f, 0f, 1.5f, 0.5f, true },
        { -90f, 3f, 0.5f, 30f, 1f, 1f, false },
        { 180f, 2f, 0.5f, 0f, 1f, 2f, true },
        { 270f, 0.5f, 4f, 180f, -1f, 1f, true },
        { 0f, -1f, 1f, 30f, 1f, 1f, true },
        { 0f, 1f, -1f, -40f, 2f, 0.5f, true },
        { 90f, -2f, 1f, 0f, 1f, 3f, true },
        { 45f, -1.5f, -1.5f, 10f, 1f, 2f, true },
        { 30f, 2f, 2f, 70f, 1.5f, 0.5f, true },
        { 45f, 2f, 1f, 0f, 1f, 1f, false },
        { 30f, -2f, 0.5f, 10f, 1.5f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(ReParenting))]
    public void SetParent_keeps_the_drawing_under_turned_uneven_and_mirrored_parents(
        float parentAngle, float psx, float psy, float angle, float sx, float sy, bool exact)
    {
        var game = new Game();
        var parent = new Node(game, "parent")
        {
            LocalPosition = new Vector3(2, -1, 0),
            LocalRotation = MathUtil.EulerZ(parentAngle),
            LocalScale = new Vector3(psx, psy, 1),
        };
        var node = new Node(game, "node")
        {
            LocalPosition = new Vector3(-3, 4, 0),
            LocalRotation = MathUtil.EulerZ(angle),
            LocalScale = new Vector3(sx, sy, 1),
        };
        // The reference has to be taken before SetParent, because LocalToWorld afterwards already
        // reflects the new parent.
        var before = node.LocalToWorld;

        node.SetParent(parent);

        var after = node.LocalToWorld;
        AssertNear(new Vector3(-3, 4, 0), node.Position);
        // The reported angle must match the drawn one in both cases; only the exact rows also
        // demand that it is still the angle written at the start.
        Assert.Equal(DrawnAngle(node), node.EulerAngles.Z, 2);
        if (exact)
        {
            AssertNear(Axis(before, 0), Axis(after, 0));
            AssertNear(Axis(before, 1), Axis(after, 1));
            Assert.Equal(WrapExpected(angle), node.EulerAngles.Z, 2);
        }
        else
        {
            // Not expressible: the drawn x axis keeps its direction, both axes keep their drawn lengths.
            Assert.Equal(Axis(before, 0).Length(), Axis(after, 0).Length(), 3);
            Assert.Equal(Axis(before, 1).Length(), Axis(after, 1).Length(), 3);
            AssertNear(Vector3.Normalize(Axis(before, 0)), Vector3.Normalize(Axis(after, 0)));
        }

        // Back at the root the node is what it was wherever its drawing could be kept exactly.
        node.SetParent(null);
        if (exact)
        {
            AssertNear(Axis(before, 0), Axis(node.LocalToWorld, 0));
            AssertNear(Axis(before, 1), Axis(node.LocalToWorld, 1));
        }
    }

    /// <summary>
    /// The last column is the angle before the parent's own 20 degrees are added. Under scale (2,
    /// 1) a local 30 draws its x axis along (2 cos 30, sin 30) = (1.73, 0.5), which is 16.1
    /// degrees. Under (-1, 1) the axis is (-0.87, 0.5); flipped back for the mirrored x it becomes
    /// (0.87, -0.5), or 330. Mirroring both axes cancels out and leaves 30.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 30f, 330f)]
    [InlineData(1f, -1f, 30f, 330f)]
    [InlineData(-1f, -1f, 30f, 30f)]
    [InlineData(2f, 2f, 30f, 30f)]
    [InlineData(2f, 1f, 30f, 16.1f)]
    public void The_world_angle_of_a_child_of_a_mirrored_or_uneven_parent_is_the_one_drawn(float psx, float psy, float local, float world)
    {
        var game = new Game();
        var parent = new Node(game, "parent") { LocalScale = new Vector3(psx, psy, 1), LocalRotation = MathUtil.EulerZ(20) };
        var child = new Node(game, "child", parent) { LocalRotation = MathUtil.EulerZ(local) };
        Assert.Equal(WrapExpected(world + 20), child.EulerAngles.Z, 1);
        Assert.Equal(DrawnAngle(child), child.EulerAngles.Z, 2);

        // Writing has to undo the parent's distortion as well as its turn. Under scale (2, 1) the
        // child must show 100 - 20 = 80 degrees inside the parent, which takes a local angle of
        // about 85.
        child.EulerAngles = new Vector3(0, 0, 100);
        Assert.Equal(100f, child.EulerAngles.Z, 2);
        Assert.Equal(100f, DrawnAngle(child), 2);
    }

    /// <summary>The image of the node's x (0) or y (1) axis in the world.</summary>
    private static Vector3 Axis(Matrix4x4 m, int row) => row == 0 ? new Vector3(m.M11, m.M12, 0) : new Vector3(m.M21, m.M22, 0);

    /// <summary>The turn the drawing shows, in [0, 360): the x axis, flipped back where the world scale mirrors x.</summary>
    private static float DrawnAngle(Node node)
    {
        // Without the sign a mirrored node would read half a turn off. A root node with scale x -1
        // at 180 degrees draws its x axis along (1, 0); the sign turns that into (-1, 0), which
        // gives 180 again.
        var x = Axis(node.LocalToWorld, 0) * MathF.Sign(node.LossyScale.X);
        return WrapExpected(MathF.Atan2(x.Y, x.X) * 180f / MathF.PI);
    }

    [Fact]
    public void SetParent_refuses_a_loop_and_leaving_an_inactive_parent_revives_the_node()
    {
        var game = new Game();
        var a = new Node(game, "a");
        var b = new Node(game, "b", a);
        // b already hangs below a, so this would close a loop. The refusal must also leave the
        // existing link in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);

        var off = new Node(game, "off");
        off.SetActive(false);
        // The new node is not switched off itself; it is inactive only through its parent, which
        // is why moving it to the root is enough to bring it back.
        var c = new Node(game, "c", off);
        Assert.False(c.ActiveInScene);
        c.SetParent(null);
        Assert.True(c.ActiveInScene);
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-720f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float written, float read)
    {
        var node = new Node(new Game(), "n") { EulerAngles = new Vector3(0, 0, written) };
        var e = node.EulerAngles;
        Assert.Equal(read, e.Z, 2);
        Assert.Equal(0f, e.X);
        Assert.Equal(0f, e.Y);
        // The upper end is open. For -0.00001, adding 360 in float rounds to exactly 360, so that
        // result has to be folded to 0 once more.
        Assert.InRange(e.Z, 0f, 359.9999f);
        Assert.Equal(read, MathUtil.WrapDegrees(written), 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, 0f, 0f)]
    [InlineData(45f, -60f, 170f)]
    [InlineData(0f, 250f, 5f)]
    public void Euler_angles_on_all_axes_round_trip_wrapped(float x, float y, float z)
    {
        var node = new Node(new Game(), "n") { EulerAngles = new Vector3(x, y, z) };
        var e = node.EulerAngles;
        Assert.Equal(WrapExpected(x), e.X, 2);
        Assert.Equal(WrapExpected(y), e.Y, 2);
        Assert.Equal(WrapExpected(z), e.Z, 2);
        // Compares the rotation itself too, so angles that read back correctly cannot hide a
        // rotation that differs from the one MathUtil.Euler builds.
        Assert.True(MathUtil.Angle(MathUtil.Euler(new Vector3(x, y, z)), node.Rotation) < 0.01f);
    }

    [Fact]
    public void Up_and_right_turn_with_the_world_rotation()
    {
        var game = new Game();
        // The angles add up to 60 + 30 = 90, which carries up (0, 1) to (-1, 0) and right (1, 0)
        // to (0, 1).
        var parent = new Node(game, "p") { EulerAngles = new Vector3(0, 0, 60) };
        var node = new Node(game, "n", parent) { LocalEulerAngles = new Vector3(0, 0, 30) };
        AssertNear(new Vector3(-1, 0, 0), node.Up);
        AssertNear(new Vector3(0, 1, 0), node.Right);
        Assert.Equal(90f, node.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_zero_or_broken_rotation_is_taken_as_no_rotation()
    {
        // A default Quaternion is all zeros and has no length to normalize, so it must read back
        // as the identity; a NaN component is treated alike.
        var node = new Node(new Game(), "n") { LocalRotation = default };
        Assert.Equal(Quaternion.Identity, node.LocalRotation);
        node.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(Quaternion.Identity, node.LocalRotation);
        Assert.Equal(Vector3.Zero, node.EulerAngles);
    }

    [Fact]
    public void Find_looks_down_by_name_or_path_and_FindDeep_searches_the_whole_subtree()
    {
        var game = new Game();
        var root = new Node(game, "root");
        var a = new Node(game, "a", root);
        var b = new Node(game, "b", a);
        var c = new Node(game, "c", b);
        // Shares its name with the first child but sits at index 1, so looking up "a" must settle
        // on the earlier sibling.
        var a2 = new Node(game, "a", root);

        Assert.Same(a, root.Find("a"));
        Assert.Same(c, root.Find("a/b/c"));
        // A plain name reaches direct children only, and a path may neither skip a level nor run
        // past the last node.
        Assert.Null(root.Find("b"));
        Assert.Null(root.Find("a/c"));
        Assert.Null(root.Find("a/b/c/d"));
        Assert.Same(c, root.FindDeep("c"));
        Assert.Same(b, root.FindDeep("b"));
        Assert.Same(a, root.Find("a"));
        Assert.Equal(1, a2.SiblingIndex);
        Assert.Same(c, game.FindNode("c"));
    }

    [Fact]
    public void Tags_are_found_in_scene_order_skipping_inactive_nodes()
    {
        var game = new Game();
        var first = new Node(game, "first");
        var hiddenParent = new Node(game, "hiddenParent", first);
        var hidden = new Node(game, "hidden", hiddenParent) { Tag = "Friend" };
        var inner = new Node(game, "inner", first) { Tag = "Friend" };
        var second = new Node(game, "second") { Tag = "Friend" };
        var off = new Node(game, "off") { Tag = "Friend" };
        var kept = new Node(game, "kept") { Tag = "Friend" };
        // Although created last, the kept node comes ahead of the scene's own roots in the search
        // order, as the asserts below rely on.
        game.KeepAcrossScenes(kept);
        hiddenParent.SetActive(false);
        off.SetActive(false);

        Assert.Same(kept, game.FindWithTag("Friend"));
        // Nodes come depth first, so inner, below the first root, precedes second. The node called
        // hidden is left out because of its parent, and off because of itself.
        Assert.Equal(new[] { kept, inner, second }, game.FindAllWithTag("Friend"));

        // With kept switched off the search moves on to the first root, where hidden lies in an
        // earlier branch than inner.
        hiddenParent.SetActive(true);
        kept.SetActive(false);
        Assert.Same(hidden, game.FindWithTag("Friend"));
        Assert.Null(game.FindWithTag("Nobody"));
    }
}
