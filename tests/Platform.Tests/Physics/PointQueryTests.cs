/*
 * Checks which colliders a point query returns, and that the answer keeps up with changes to nodes
 * and colliders. Each test enters a fresh HeadlessHost, places boxes through the PhysicsScene
 * helpers, changes them and queries again, often without a step in between, because most changes
 * must show at once. Destruction is the exception and shows only after a step. The last test
 * drives the physics world directly and measures allocation.
 */
using System.Numerics;
using static Platform.Tests.Physics.PhysicsScene;

namespace Platform.Tests.Physics;

public sealed class PointQueryTests
{
    /// <summary>
    /// Selects the one change made to the box before it is queried; Plain has no case in the switch
    /// and leaves the box as built.
    /// </summary>
    public enum Setup { Plain, RotatedQuarterTurn, Rotated45, ScaledWide, ParentScaled, Offset }

    /// <summary>A 2 × 1 box at (3, 2), changed by the setup; points relative to (3, 2).</summary>
    [Theory]
    [InlineData(Setup.Plain, 0.9f, 0.4f, true)]
    [InlineData(Setup.Plain, 1.1f, 0f, false)]
    [InlineData(Setup.Plain, 0f, 0.6f, false)]
    [InlineData(Setup.RotatedQuarterTurn, 0f, 0.9f, true)]
    [InlineData(Setup.RotatedQuarterTurn, 0.9f, 0f, false)]
    [InlineData(Setup.Rotated45, 0.6f, 0.6f, true)]   // along the long diagonal
    [InlineData(Setup.Rotated45, 0.6f, -0.6f, false)] // across it: outside, though inside the unrotated box
    [InlineData(Setup.ScaledWide, 2.9f, 0f, true)]
    [InlineData(Setup.ScaledWide, 3.1f, 0f, false)]
    [InlineData(Setup.ParentScaled, 1.9f, 0.9f, true)]
    [InlineData(Setup.ParentScaled, 0f, 1.1f, false)]
    [InlineData(Setup.Offset, 2.9f, 0f, true)]
    [InlineData(Setup.Offset, -0.1f, 0f, false)]
    public void A_point_hits_inside_and_misses_outside(Setup setup, float dx, float dy, bool hit)
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var parent = new Node("parent");
        var box = PlainBox("box", new Vector2(3, 2), new Vector2(2, 1), parent);
        switch (setup)
        {
            // The half extents of 1 and 0.5 swap axes, so 0.9 hits upwards and misses sideways.
            case Setup.RotatedQuarterTurn: box.Node.EulerAngles = new Vector3(0, 0, 90); break;
            // Both test points are 0.85 from the centre. That is within the half length of 1 along
            // the turned long axis, but beyond the half height of 0.5 across it.
            case Setup.Rotated45: box.Node.EulerAngles = new Vector3(0, 0, 45); break;
            case Setup.ScaledWide: box.Node.LocalScale = new Vector3(3, 1, 1); break;
            case Setup.ParentScaled:
                // The parent's scale doubles the half extents to 2 and 1, but also carries the
                // child from (3, 2) to (6, 4). Its world position is therefore set again, or the
                // points relative to (3, 2) would miss.
                parent.LocalScale = new Vector3(2, 2, 1);
                box.Node.Position = new Vector3(3, 2, 0);
                break;
            // The box now covers 1 to 3 on x relative to the node, so a point near the node's own
            // origin misses.
            case Setup.Offset: box.Offset = new Vector2(2, 0); break;
        }

        var found = host.Game.Physics.OverlapPoint(new Vector2(3 + dx, 2 + dy));
        Assert.Equal(hit, ReferenceEquals(found, box));
        // The world's query and the collider's own test must agree on the same point.
        Assert.Equal(hit, box.OverlapPoint(new Vector2(3 + dx, 2 + dy)));
    }

    [Fact]
    public void Inactive_nodes_disabled_colliders_and_zero_scale_are_not_found()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var parent = new Node("tray");
        var inTray = PlainBox("toy", Vector2.Zero, Vector2.One, parent);
        var hidden = PlainBox("hidden", new Vector2(5, 0), Vector2.One);
        var off = PlainBox("off", new Vector2(10, 0), Vector2.One);
        var shrunk = PlainBox("shrunk", new Vector2(15, 0), Vector2.One);
        var physics = host.Game.Physics;
        // A hit before the change shows that the later miss comes from deactivating the parent and
        // not from a misplaced box.
        Assert.Same(inTray, physics.OverlapPoint(Vector2.Zero));

        parent.SetActive(false);
        hidden.Node.SetActive(false);
        off.Enabled = false;
        shrunk.Node.LocalScale = Vector3.Zero;
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.Null(physics.OverlapPoint(new Vector2(5, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(10, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(15, 0)));

        // Undoing each change must bring back the same collider instances, at their old places and
        // without a step.
        parent.SetActive(true);
        hidden.Node.SetActive(true);
        off.Enabled = true;
        shrunk.Node.LocalScale = Vector3.One;
        Assert.Same(inTray, physics.OverlapPoint(Vector2.Zero));
        Assert.Same(hidden, physics.OverlapPoint(new Vector2(5, 0)));
        Assert.Same(off, physics.OverlapPoint(new Vector2(10, 0)));
        Assert.Same(shrunk, physics.OverlapPoint(new Vector2(15, 0)));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Of_overlapping_colliders_the_highest_sorting_order_then_the_newest_wins()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var physics = host.Game.Physics;
        var invisible = PlainBox("area", Vector2.Zero, new Vector2(4, 4));
        var top = SpriteBox("top", Vector2.Zero, 100, 100, sortingOrder: 5);
        var olderLow = SpriteBox("older", Vector2.Zero, 100, 100, sortingOrder: 1);
        var newerLow = SpriteBox("newer", Vector2.Zero, 100, 100, sortingOrder: 1);

        Assert.Same(top, physics.OverlapPoint(Vector2.Zero));
        // Now the two sprites of order 1 lead and tie, and the newer one wins. The changed order
        // counts in the very next query.
        top.Node.SpriteRenderer!.SortingOrder = 0;
        Assert.Same(newerLow, physics.OverlapPoint(Vector2.Zero));
        // Only the 4 × 4 area reaches this far; the sprites end at 0.5.
        Assert.Same(invisible, physics.OverlapPoint(new Vector2(1.5f, 1.5f)));

        var all = new List<Collider2D> { invisible }; // cleared before filling
        Assert.Equal(4, physics.OverlapPointAll(Vector2.Zero, all));
        // Order 1 comes first with the newer before the older, then the former top, now at order
        // 0. The area comes last: it has no sprite and is also the oldest.
        Assert.Equal(new Collider2D[] { newerLow, olderLow, top, invisible }, all);
        Assert.Equal(all, physics.OverlapPointAll(Vector2.Zero));
        Assert.Single(physics.OverlapPointAll(new Vector2(1.5f, 1.5f)));
        Assert.Empty(physics.OverlapPointAll(new Vector2(9, 9)));
    }

    [Fact]
    public void Moving_a_node_by_code_moves_its_collider_also_through_a_parent()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var physics = host.Game.Physics;
        var tray = new Node("tray");
        var item = PlainBox("item", Vector2.Zero, Vector2.One, tray);
        Assert.Same(item, physics.OverlapPoint(Vector2.Zero));

        item.Node.Position = new Vector3(5, 0, 0);
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.Same(item, physics.OverlapPoint(new Vector2(5, 0)));

        // The item keeps its local position (5, 0) under the tray, so it lands at (5 - 5, 0 + 3) =
        // (0, 3).
        tray.Position = new Vector3(-5, 3, 0);
        Assert.Same(item, physics.OverlapPoint(new Vector2(0, 3)));

        // Between frames as well as inside them.
        tray.Position = new Vector3(0, 0, 0);
        host.Step();
        Assert.Same(item, physics.OverlapPoint(new Vector2(5, 0)));

        // Re-parenting without keeping the world placement moves it too.
        var other = new Node("other") { Position = new Vector3(0, -10, 0) };
        // The local position (5, 0) is kept and read against the new parent at (0, -10), which
        // gives (5, -10).
        item.Node.SetParent(other, keepWorld: false);
        Assert.Same(item, physics.OverlapPoint(new Vector2(5, -10)));
    }

    [Fact]
    public void Destroyed_colliders_and_nodes_are_no_longer_found()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var physics = host.Game.Physics;
        var alone = PlainBox("alone", Vector2.Zero, Vector2.One);
        var withNode = PlainBox("node", new Vector2(5, 0), Vector2.One);
        var child = PlainBox("child", new Vector2(10, 0), Vector2.One, withNode.Node);
        Assert.Same(child, physics.OverlapPoint(new Vector2(10, 0)));
        // Taken before the destruction so that the later check counts only the bodies that went
        // away: one each for the two boxes and the child.
        var bodies = physics.EngineBodyCount;

        alone.Destroy();
        withNode.Node.Destroy();
        Assert.Same(alone, physics.OverlapPoint(Vector2.Zero)); // gone at the end of the frame
        host.Step();

        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.Null(physics.OverlapPoint(new Vector2(5, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(10, 0)));
        Assert.True(child.IsDestroyed);
        Assert.Equal(bodies - 3, physics.EngineBodyCount);
        Assert.Equal(0, physics.ColliderCount);
        // A destroyed collider can still be asked and answers false.
        Assert.False(alone.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Queries_and_steps_allocate_nothing_once_settled()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var physics = host.Game.Physics;
        PlainBox("floor", new Vector2(0, -1), new Vector2(20, 1));
        for (var i = 0; i < 5; i++) FallingBox("box" + i, new Vector2(i * 1.5f - 3, 2), Vector2.One);
        var tray = new Node("tray");
        for (var i = 0; i < 5; i++) SpriteBox("toy" + i, new Vector2(i * 2, 4), 100, 100, parent: tray);
        // The scene holds 11 colliders, so this capacity is enough and the list never has to grow
        // while allocation is measured.
        var results = new List<Collider2D>(16);
        for (var i = 0; i < 300; i++) Frame(i); // boxes land, contacts and pools are made

        // A steady allocation shows in every window; the first may still see one-off runtime work.
        var perWindow = new long[3];
        for (var w = 0; w < perWindow.Length; w++)
        {
            // The counter covers the current thread only, so work on other threads would not show
            // here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++) Frame(i);
            perWindow[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Only the last window has to be zero, which leaves the earlier ones room for one-off
        // work.
        Assert.Equal(0, perWindow[^1]);

        // Calls the physics world directly instead of host.Step, so that only physics work is
        // measured. The index restarts with each window, which makes the tray jump back to 0
        // before it slides on by 0.01 a frame. Once the boxes have landed, the second query finds
        // the middle one at (0, 0), so the list is really filled.
        void Frame(int i)
        {
            tray.Position = new Vector3(i * 0.01f, 0, 0); // a tween slides the tray
            physics.Simulate(1f / 60f);
            physics.OverlapPoint(new Vector2(0, 4));
            physics.OverlapPointAll(new Vector2(0, 0), results);
        }
    }
}
