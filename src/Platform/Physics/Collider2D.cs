using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Platform;

/// <summary>
/// A 2D shape for collisions and point queries. Without a <see cref="Rigidbody2D"/> on its node
/// or an ancestor the collider is static: it stays where its node is, and follows the node when
/// code moves it. With one, it becomes part of that body.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the node's local space (before scale).</summary>
    public Vector2 Offset;

    /// <summary>A trigger collides with nothing but is still found by point queries.</summary>
    public bool IsTrigger;

    // Live state kept by the physics world between syncs.
    internal Fixture? fixture;
    internal Body? ownBody;
    internal Rigidbody2D? host;
    internal bool live;
    internal bool needsSync = true;
    internal Vector2 syncedPosition;
    internal float syncedAngle;
    internal bool warnedBadTransform;
    private bool warnedBadShape;

    private readonly Vector2[] outline = new Vector2[4];
    private readonly Vector2[] builtOutline = new Vector2[4];
    private Body? builtOn;

    /// <summary>The rigid body this collider belongs to, if any (after the next physics sync).</summary>
    public Rigidbody2D? AttachedRigidbody => host.Exists() ? host : null;

    /// <summary>Whether the point (world x, y) lies inside this collider, whatever else overlaps it.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (IsDestroyed || NodeOrNull is null) return false;
        Game.Physics.SyncForQuery();
        return Contains(point);
    }

    /// <summary>World-space box around the shape as the physics sees it; zero size when it has none.</summary>
    public Bounds Bounds
    {
        get
        {
            if (IsDestroyed || NodeOrNull is null) return default;
            Game.Physics.SyncForQuery();
            if (fixture is null) return new Bounds(new Vector3(Node.Position.X, Node.Position.Y, 0), Vector3.Zero);
            var body = fixture.Body;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in ((PolygonShape)fixture.Shape).Vertices)
            {
                var w = body.GetWorldPoint(v);
                var p = new Vector2(w.X, w.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    internal bool Contains(Vector2 point)
    {
        if (!live || fixture is null) return false;
        var p = new AVector2(point.X, point.Y);
        return fixture.TestPoint(ref p);
    }

    protected internal override void OnAttached() => Game.Physics.Add(this);

    protected internal override void OnDestroy() => Game.Physics.Remove(this);

    /// <summary>The shape's corners in the node's local space, counter-clockwise before scale.</summary>
    private protected abstract void LocalOutline(Span<Vector2> corners);

    /// <summary>Settles authored or automatic settings before the shape is first built.</summary>
    internal virtual void ResolveSettings() { }

    /// <summary>True when the authored settings differ from those of the built shape.</summary>
    internal abstract bool SettingsChanged { get; }

    internal abstract void MarkSettingsBuilt();

    /// <summary>
    /// Works out the shape's corners in the frame of <paramref name="bodyNode"/> (position and
    /// rotation only) and rebuilds the fixture on <paramref name="body"/> when they changed.
    /// Returns true when the fixture was replaced.
    /// </summary>
    internal bool UpdateShape(Body body, Node bodyNode, bool force)
    {
        ResolveSettings();
        LocalOutline(outline);

        var node = Node;
        if (ReferenceEquals(node, bodyNode))
        {
            var s = node.LossyScale;
            for (var i = 0; i < 4; i++) outline[i] *= new Vector2(s.X, s.Y);
        }
        else
        {
            // A collider below its body's node: map through the node tree into the body's
            // local space, then undo the body node's scale (the body carries no scale).
            var rel = node.LocalToWorld * bodyNode.WorldToLocal;
            var s = bodyNode.LossyScale;
            for (var i = 0; i < 4; i++)
            {
                var p = Vector3.Transform(new Vector3(outline[i], 0), rel);
                outline[i] = new Vector2(p.X * s.X, p.Y * s.Y);
            }
        }

        if (!force && !SettingsChanged && ReferenceEquals(builtOn, body) && SameOutline()) return false;

        RemoveFixture();
        Array.Copy(outline, builtOutline, 4);
        builtOn = body;
        MarkSettingsBuilt();
        if (!IsUsable(outline))
        {
            if (!warnedBadShape && !AllFinite(outline))
            {
                warnedBadShape = true;
                Log.Warning($"collider on '{node.Name}': its shape is not finite (size or offset); it is ignored until set right");
            }
            return true;
        }
        warnedBadShape = false;

        var vertices = new Vertices(4);
        var ccw = SignedArea(outline) > 0f;
        for (var i = 0; i < 4; i++)
        {
            var v = outline[ccw ? i : 3 - i];
            vertices.Add(new AVector2(v.X, v.Y));
        }
        fixture = body.CreateFixture(new PolygonShape(vertices, 1f));
        fixture.Tag = this;
        fixture.IsSensor = IsTrigger;
        if (body.BodyType != BodyType.Static) body.Awake = true;
        return true;
    }

    internal void RemoveFixture()
    {
        if (fixture is null) return;
        var body = fixture.Body;
        if (body is not null && body.World is not null && body.FixtureList.Contains(fixture)) body.Remove(fixture);
        ForgetFixture();
    }

    /// <summary>Drops the fixture reference after its body left the world.</summary>
    internal void ForgetFixture()
    {
        fixture = null;
        builtOn = null;
    }

    private bool SameOutline()
    {
        for (var i = 0; i < 4; i++)
        {
            var a = outline[i];
            var b = builtOutline[i];
            if (MathF.Abs(a.X - b.X) > Tolerance(b.X) || MathF.Abs(a.Y - b.Y) > Tolerance(b.Y)) return false;
        }
        return true;
    }

    // Rounding through the node matrices must not rebuild the shape every frame.
    private static float Tolerance(float v) => 1e-5f * (1f + MathF.Abs(v));

    /// <summary>Shapes thinner than the solver's slop (a node scaled to zero) get no fixture.</summary>
    private static bool IsUsable(ReadOnlySpan<Vector2> c)
    {
        const float minEdge = 0.01f;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            var edge = Vector2.Distance(a, c[(i + 1) % 4]);
            if (!(edge >= minEdge)) return false;
        }
        return MathF.Abs(SignedArea(c)) >= minEdge * minEdge;
    }

    private static bool AllFinite(ReadOnlySpan<Vector2> c)
    {
        foreach (var v in c)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return false;
        return true;
    }

    private static float SignedArea(ReadOnlySpan<Vector2> c)
    {
        var area = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }
}

/// <summary>
/// An axis-aligned box in the node's local space; the node's rotation and (lossy) scale apply.
/// Added to a node whose sprite is set, it takes the sprite's local bounds. A box that has
/// neither an authored size nor a sprite when it is first used is 1 × 1.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>
    /// Width and height in the node's local space (before scale). Zero means not set yet: the box
    /// takes the sprite's size (or 1 × 1) when it is first used.
    /// </summary>
    public Vector2 Size;

    private Vector2 builtSize;
    private Vector2 builtOffset;

    protected internal override void OnAttached()
    {
        base.OnAttached();
        FitToSprite();
    }

    protected internal override void OnFieldsApplied()
    {
        // A loader or a clone may have set the sprite only now; an authored size stays.
        if (!HasSize) FitToSprite();
        needsSync = true;
    }

    private bool HasSize => Size.X != 0f || Size.Y != 0f;

    private void FitToSprite()
    {
        var renderer = Node.GetComponent<SpriteRenderer>();
        var sprite = renderer.Exists() ? renderer.Sprite : null;
        if (sprite is null) return;
        var bounds = sprite.LocalBounds;
        Size = new Vector2(bounds.Size.X, bounds.Size.Y);
        Offset = new Vector2(bounds.Center.X, bounds.Center.Y);
    }

    internal override void ResolveSettings()
    {
        if (!HasSize) FitToSprite();
        if (!HasSize) Size = Vector2.One;
    }

    internal override bool SettingsChanged => Size != builtSize || Offset != builtOffset;

    internal override void MarkSettingsBuilt()
    {
        builtSize = Size;
        builtOffset = Offset;
    }

    private protected override void LocalOutline(Span<Vector2> corners)
    {
        var h = Size * 0.5f;
        corners[0] = Offset + new Vector2(-h.X, -h.Y);
        corners[1] = Offset + new Vector2(h.X, -h.Y);
        corners[2] = Offset + new Vector2(h.X, h.Y);
        corners[3] = Offset + new Vector2(-h.X, h.Y);
    }
}
