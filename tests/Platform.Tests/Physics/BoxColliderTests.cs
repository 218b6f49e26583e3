/*
 * Checks how a box collider gets its size and offset, from a sprite, from code or from the
 * one-by-one default, and what follows for bounds, clones and triggers. Each test creates its own
 * HeadlessHost, stays inside its Enter scope, builds nodes with the PhysicsScene helpers or by
 * hand, and then compares the box's properties with point queries. Query points lie just inside or
 * just outside an expected edge, so a wrong size or offset turns a hit into a miss.
 */
using System.Numerics;
using static Platform.Tests.Physics.PhysicsScene;

namespace Platform.Tests.Physics;

public sealed class BoxColliderTests
{
    [Fact]
    public void A_box_added_to_a_sprite_takes_the_sprites_local_bounds()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var centred = SpriteBox("cake", Vector2.Zero, 250, 120);
        // At 100 pixels per unit, 250 × 120 pixels become 2.5 × 1.2 units.
        Assert.Equal(new Vector2(2.5f, 1.2f), centred.Size);
        Assert.Equal(Vector2.Zero, centred.Offset);

        // A pivot at the bottom-left corner puts the box's centre up and to the right.
        var node = new Node("flag");
        // The sprite is 1 × 2 units and extends from the node's origin to (1, 2), so its centre is
        // (0.5, 1). The query at (0.9, 1.9) would miss a box centred on the node.
        node.AddComponent<SpriteRenderer>().Sprite = new Sprite("flag", 100, 200, pivot: Vector2.Zero);
        var offCentre = node.AddComponent<BoxCollider2D>();
        Assert.Equal(new Vector2(1f, 2f), offCentre.Size);
        Assert.Equal(new Vector2(0.5f, 1f), offCentre.Offset);
        Assert.Same(offCentre, host.Game.Physics.OverlapPoint(new Vector2(0.9f, 1.9f)));
        Assert.Null(host.Game.Physics.OverlapPoint(new Vector2(-0.1f, 1f)));
    }

    [Fact]
    public void Code_may_resize_the_box_after_adding_it()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var box = SpriteBox("friend", Vector2.Zero, 100, 300);
        // Only the width changes. The half extents become 2 and 1.5, which puts (1.9, 1.4) inside
        // and (2.1, 0) outside.
        box.Size = new Vector2(4, box.Size.Y);
        box.Offset = new Vector2(0, box.Offset.Y);

        Assert.NotNull(host.Game.Physics.OverlapPoint(new Vector2(1.9f, 1.4f)));
        Assert.Null(host.Game.Physics.OverlapPoint(new Vector2(2.1f, 0f)));
    }

    [Fact]
    public void An_authored_size_wins_over_the_sprite_whatever_order_the_loader_uses()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();

        // Fields of the sprite applied before the collider is added.
        var early = new Node("early");
        early.AddComponent<SpriteRenderer>().Sprite = new Sprite("a", 300, 300);
        var a = early.AddComponent<BoxCollider2D>();
        // The box has a sprite of 3 × 3 units to take its size from at this point. The assigned
        // size must survive OnFieldsApplied and not return to 3 × 3.
        a.Size = new Vector2(0.5f, 0.5f);
        a.Offset = Vector2.Zero;
        a.OnFieldsApplied();
        Assert.Equal(new Vector2(0.5f, 0.5f), a.Size);

        // Every component added first, fields applied afterwards.
        var late = new Node("late");
        var sr = late.AddComponent<SpriteRenderer>();
        var b = late.AddComponent<BoxCollider2D>();
        sr.Sprite = new Sprite("b", 300, 300);
        sr.OnFieldsApplied();
        // The sprite arrived after the collider was added, so the box could be sized from it late.
        // The explicit size has to win in this order as well.
        b.Size = new Vector2(0.5f, 0.5f);
        b.OnFieldsApplied();
        Assert.Equal(new Vector2(0.5f, 0.5f), b.Size);

        // Not authored: the sprite set later still sizes the box.
        var unsized = new Node("unsized");
        var sr2 = unsized.AddComponent<SpriteRenderer>();
        var c = unsized.AddComponent<BoxCollider2D>();
        sr2.Sprite = new Sprite("c", 300, 200);
        sr2.OnFieldsApplied();
        c.OnFieldsApplied();
        Assert.Equal(new Vector2(3f, 2f), c.Size);
    }

    [Fact]
    public void A_box_without_sprite_or_size_is_one_by_one()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var node = new Node("bare");
        var box = node.AddComponent<BoxCollider2D>();

        // Half of one unit is 0.5 on each side, so 0.49 hits and 0.51 misses.
        Assert.Same(box, host.Game.Physics.OverlapPoint(new Vector2(0.49f, -0.49f)));
        Assert.Null(host.Game.Physics.OverlapPoint(new Vector2(0.51f, 0f)));
        Assert.Equal(Vector2.One, box.Size);
    }

    [Fact]
    public void Bounds_follow_rotation_and_scale()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var box = SpriteBox("bar", new Vector2(1, 2), 200, 100);
        box.Node.EulerAngles = new Vector3(0, 0, 90);
        // The 2 × 1 box becomes 4 × 1 by the scale along its own x axis, and the quarter turn then
        // stands it upright: 1 wide and 4 high, still centred on (1, 2).
        box.Node.LocalScale = new Vector3(2, 1, 1);

        var bounds = box.Bounds;
        Assert.Equal(1f, bounds.Center.X, 0.001f);
        Assert.Equal(2f, bounds.Center.Y, 0.001f);
        Assert.Equal(1f, bounds.Size.X, 0.001f);
        Assert.Equal(4f, bounds.Size.Y, 0.001f);
    }

    [Fact]
    public void A_clone_gets_its_own_body_at_the_clones_place()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var template = SpriteBox("piece", Vector2.Zero, 100, 100);
        // This differs from the 1 × 1 of the sprite on purpose: the query at (10.9, 0.9) hits only
        // if the clone carried the changed size over, since half of 1 would reach no further than
        // 10.5.
        template.Size = new Vector2(2, 2);
        host.Game.MakeTemplate(template.Node);

        var copy = host.Game.Instantiate(template.Node, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyBox = copy.GetComponent<BoxCollider2D>()!;
        Assert.NotSame(template, copyBox);
        Assert.Equal(new Vector2(2, 2), copyBox.Size);

        Assert.Same(copyBox, host.Game.Physics.OverlapPoint(new Vector2(10.9f, 0.9f)));
        Assert.Null(host.Game.Physics.OverlapPoint(Vector2.Zero)); // templates are never in the scene

        // A live falling box cloned mid-air falls on its own from the clone's place.
        var original = FallingBox("box", new Vector2(0, 20), Vector2.One);
        host.Step(10);
        var twin = host.Game.Instantiate(original.Node, new Vector3(5, 20, 0), Quaternion.Identity);
        // By now the original has fallen for 20 steps and the twin for 10, both from a height of
        // 20, so the twin must be the higher one.
        host.Step(10);
        Assert.Equal(5f, twin.Position.X, 3);
        Assert.True(twin.Position.Y < 20f);
        Assert.True(twin.Position.Y > original.Node.Position.Y); // started later
        Assert.Equal(0f, original.Node.Position.X, 3);
    }

    [Fact]
    public void A_trigger_is_found_by_queries_but_stops_nothing()
    {
        var host = new HeadlessHost();
        using var s = host.Enter();
        var floor = PlainBox("mist", new Vector2(0, -1), new Vector2(10, 0.5f));
        floor.IsTrigger = true;
        var body = FallingBox("box", new Vector2(0, 1), Vector2.One);

        host.StepSeconds(2);
        // A solid floor would stop the box at -0.25, its half height above the top edge at -0.75.
        // Two seconds of free fall cover almost 20 units, so passing -3 shows that nothing held
        // it.
        Assert.True(body.Node.Position.Y < -3f);
        Assert.Same(floor, host.Game.Physics.OverlapPoint(new Vector2(0, -1)));
    }
}
