using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform;

/// <summary>
/// 2D physics of one game, on Aether.Physics2D. Steps at a fixed rate with a capped
/// accumulator; answers point queries. Bodies and shapes follow the scene lazily: before each
/// step and each query the world brings every collider and rigid body in line with its node
/// (created, moved by code, resized, deactivated, reparented under a body).
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Fixed steps run in one frame at most; time beyond them is dropped.</summary>
    public const int MaxSubSteps = 5;

    private const float DefaultFixedStep = 1f / 60f;

    private readonly Game game;
    private readonly World world;
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> rigidbodies = new();
    private readonly List<Collider2D> queryScratch = new();
    private float accumulator;
    private bool moved = true;
    private bool structureChanged = true;
    private Vector2 gravity = new(0f, -9.81f);

    internal PhysicsWorld(Game game)
    {
        this.game = game;
        world = new World(new AVector2(gravity.X, gravity.Y));
    }

    /// <summary>World gravity in units per second squared; (0, -9.81) by default.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            gravity = value;
            world.Gravity = new AVector2(value.X, value.Y);
            foreach (var rb in rigidbodies) rb.WakeUp();
        }
    }

    /// <summary>Number of colliders known to the world (templates and inactive ones included).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Number of bodies in the underlying world, for leak checks.</summary>
    internal int EngineBodyCount => world.BodyList.Count;

    // ---------------------------------------------------------------- engine hooks

    /// <summary>Every transform write lands here; the next sync compares poses.</summary>
    internal void NotifyMoved(Node node) => moved = true;

    /// <summary>Frame step 3: runs the fixed steps that the frame's time allows.</summary>
    internal void Simulate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        var step = game.Time.FixedDeltaTime;
        if (!float.IsFinite(step) || step <= 0f) step = DefaultFixedStep;

        accumulator += deltaTime;
        // A hair of slack so that frames of exactly one step never alternate between 0 and 2.
        var slack = step * 1e-3f;
        var steps = 0;
        while (accumulator + slack >= step && steps < MaxSubSteps)
        {
            if (steps == 0) Sync();
            ApplyGravityScale();
            world.Step(step);
            accumulator -= step;
            steps++;
        }
        if (accumulator + slack >= step) accumulator = 0f;
        if (accumulator < 0f) accumulator = 0f;
        if (steps > 0) WriteBack();
    }

    internal void Add(Collider2D collider)
    {
        colliders.Add(collider);
        structureChanged = true;
    }

    internal void Add(Rigidbody2D rigidbody)
    {
        rigidbodies.Add(rigidbody);
        structureChanged = true;
    }

    /// <summary>
    /// Forgets the colliders and bodies of template trees. Templates never take part, and every
    /// scene load builds new ones, so keeping them would grow the lists scene after scene.
    /// </summary>
    internal void DropTemplates()
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (!c.IsDestroyed && c.NodeOrNull is { } n && n.Root.IsTemplate) Remove(c);
        }
        for (var i = rigidbodies.Count - 1; i >= 0; i--)
        {
            var r = rigidbodies[i];
            if (!r.IsDestroyed && r.NodeOrNull is { } n && n.Root.IsTemplate) Remove(r);
        }
    }

    internal void Remove(Collider2D collider)
    {
        collider.RemoveFixture();
        if (collider.ownBody is not null)
        {
            WakeTouching(collider.ownBody);
            world.Remove(collider.ownBody);
            collider.ownBody = null;
        }
        else if (collider.host is not null && collider.host.body is not null)
        {
            collider.host.massDirty = true;
            collider.host.WakeUp();
        }
        collider.host = null;
        collider.live = false;
        colliders.Remove(collider);
        structureChanged = true;
    }

    internal void Remove(Rigidbody2D rigidbody)
    {
        if (rigidbody.body is not null)
        {
            WakeTouching(rigidbody.body);
            world.Remove(rigidbody.body);
            rigidbody.OnBodyRemoved();
        }
        // Its colliders fall back to static bodies of their own at the next sync.
        foreach (var c in colliders)
        {
            if (!ReferenceEquals(c.host, rigidbody)) continue;
            c.ForgetFixture();
            c.host = null;
            c.needsSync = true;
        }
        rigidbodies.Remove(rigidbody);
        structureChanged = true;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The collider at a world point, or null. When several overlap, the one whose node's sprite
    /// has the highest sorting order wins (colliders without a sprite rank below all sprites);
    /// among equals, the most recently created collider. Only enabled colliders on nodes active
    /// in the scene count; triggers count too.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        SyncForQuery();
        Collider2D? best = null;
        var bestOrder = 0;
        foreach (var c in colliders)
        {
            if (!c.Contains(point)) continue;
            var order = SortingOrderOf(c);
            if (best is null || IsAbove(c, order, best, bestOrder))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider at the point, topmost
    /// first (the order of <see cref="OverlapPoint"/>). Returns the count.
    /// </summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        SyncForQuery();
        results.Clear();
        foreach (var c in colliders)
        {
            if (!c.Contains(point)) continue;
            // Insertion keeps the list sorted without a comparer allocation; lists here are short.
            var order = SortingOrderOf(c);
            var at = results.Count;
            while (at > 0 && IsAbove(c, order, results[at - 1], SortingOrderOf(results[at - 1]))) at--;
            results.Insert(at, c);
        }
        return results.Count;
    }

    /// <summary>Every collider at the point, topmost first, in a new array.</summary>
    public Collider2D[] OverlapPointAll(Vector2 point)
    {
        OverlapPointAll(point, queryScratch);
        var array = queryScratch.ToArray();
        queryScratch.Clear();
        return array;
    }

    private static int SortingOrderOf(Collider2D c)
    {
        var sr = c.Node.GetComponent<SpriteRenderer>();
        return sr is not null && sr.Sprite is not null ? sr.SortingOrder : int.MinValue;
    }

    private static bool IsAbove(Collider2D a, int orderA, Collider2D b, int orderB)
        => orderA != orderB ? orderA > orderB : a.CreationIndex > b.CreationIndex;

    // ---------------------------------------------------------------- sync

    internal void SyncForQuery() => Sync();

    /// <summary>Brings bodies and shapes in line with their nodes and components.</summary>
    private void Sync()
    {
        if (world.IsLocked) return;
        var posesMayDiffer = moved;
        var hostsMayDiffer = moved || structureChanged;
        moved = false;
        structureChanged = false;

        foreach (var rb in rigidbodies) SyncRigidbody(rb, posesMayDiffer);
        foreach (var c in colliders) SyncCollider(c, posesMayDiffer, hostsMayDiffer);
        foreach (var rb in rigidbodies)
            if (rb.body is not null && rb.massDirty) rb.ApplySettings(force: false);
    }

    private void SyncRigidbody(Rigidbody2D rb, bool posesMayDiffer)
    {
        var node = rb.Node;
        var active = node.ActiveInScene;
        var live = active && rb.Enabled && rb.Simulated;

        if (rb.body is null)
        {
            if (!active) return;
            if (!TryReadPose(node, ref rb.warnedBadTransform, out var pos, out var angle)) return;
            var body = world.CreateBody(new AVector2(pos.X, pos.Y), angle, BodyType.Dynamic);
            body.Tag = rb;
            rb.OnBodyCreated(body);
            rb.syncedPosition = pos;
            rb.syncedAngle = angle;
            rb.writtenPosition = body.Position;
            rb.writtenAngle = body.Rotation;
            rb.needsSync = false;
            rb.live = live;
            if (!live) body.Enabled = false;
            return;
        }

        var b = rb.body;
        if (live != rb.live)
        {
            if (!live) WakeTouching(b);
            b.Enabled = live;
            rb.live = live;
            if (live) rb.needsSync = true;
        }
        if (!active) return;

        rb.ApplySettings(force: false);

        if (posesMayDiffer || rb.needsSync)
        {
            rb.needsSync = false;
            if (TryReadPose(node, ref rb.warnedBadTransform, out var pos, out var angle)
                && (pos != rb.syncedPosition || angle != rb.syncedAngle))
            {
                // Moved by code: teleport, keep the velocity, and let the solver look again.
                b.SetTransform(new AVector2(pos.X, pos.Y), angle);
                if (b.BodyType != BodyType.Static) b.Awake = true;
                else WakeTouching(b);
                rb.syncedPosition = pos;
                rb.syncedAngle = angle;
                rb.writtenPosition = b.Position;
                rb.writtenAngle = b.Rotation;
            }
        }
    }

    private void SyncCollider(Collider2D c, bool posesMayDiffer, bool hostsMayDiffer)
    {
        var node = c.Node;
        var live = c.Enabled && node.ActiveInScene;
        if (!live)
        {
            if (c.live)
            {
                // Out of the scene: nothing may collide with it until it comes back.
                if (c.ownBody is not null)
                {
                    WakeTouching(c.ownBody);
                    c.ownBody.Enabled = false;
                }
                else if (c.host is not null && c.host.body is not null)
                {
                    c.host.WakeUp();
                    c.host.massDirty = true;
                }
                c.RemoveFixture();
                c.live = false;
            }
            return;
        }
        var force = c.needsSync || !c.live;
        c.live = true;
        c.needsSync = false;

        if (hostsMayDiffer || force)
        {
            var host = FindHost(node);
            if (!ReferenceEquals(host, c.host))
            {
                if (c.host is not null && c.host.body is not null) c.host.massDirty = true;
                c.RemoveFixture();
                c.host = host;
                if (host is not null && c.ownBody is not null)
                {
                    WakeTouching(c.ownBody);
                    world.Remove(c.ownBody);
                    c.ownBody = null;
                }
                force = true;
            }
        }

        Body body;
        Node bodyNode;
        if (c.host is not null)
        {
            if (c.host.body is null) return; // its node is not in the scene (yet)
            body = c.host.body;
            bodyNode = c.host.Node;
        }
        else
        {
            bodyNode = node;
            if (c.ownBody is null)
            {
                if (!TryReadPose(node, ref c.warnedBadTransform, out var pos0, out var angle0)) return;
                c.ownBody = world.CreateBody(new AVector2(pos0.X, pos0.Y), angle0, BodyType.Static);
                c.ownBody.Tag = c;
                c.syncedPosition = pos0;
                c.syncedAngle = angle0;
                force = true;
            }
            else if (!c.ownBody.Enabled)
            {
                c.ownBody.Enabled = true;
                force = true;
            }
            body = c.ownBody;

            if ((posesMayDiffer || force)
                && TryReadPose(node, ref c.warnedBadTransform, out var pos, out var angle)
                && (pos != c.syncedPosition || angle != c.syncedAngle))
            {
                body.SetTransform(new AVector2(pos.X, pos.Y), angle);
                WakeTouching(body);
                c.syncedPosition = pos;
                c.syncedAngle = angle;
            }
        }

        if (posesMayDiffer || force || c.SettingsChanged)
        {
            if (c.UpdateShape(body, bodyNode, force) && c.host is not null) c.host.massDirty = true;
        }
        if (c.fixture is not null && c.fixture.IsSensor != c.IsTrigger) c.fixture.IsSensor = c.IsTrigger;
    }

    /// <summary>The nearest rigid body on the node or above it.</summary>
    private static Rigidbody2D? FindHost(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var rb = n.GetComponent<Rigidbody2D>();
            if (rb is not null) return rb;
        }
        return null;
    }

    private void ApplyGravityScale()
    {
        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b is null || !rb.live || !b.Awake || b.BodyType != BodyType.Dynamic) continue;
            var scale = rb.EffectiveGravityScale;
            if (scale == 1f || scale == 0f) continue; // the world's gravity, or none (IgnoreGravity)
            // The world already pulls with 1 × gravity; add the rest as a force.
            var extra = gravity * ((scale - 1f) * b.Mass);
            b.ApplyForce(new AVector2(extra.X, extra.Y));
        }
    }

    /// <summary>Copies body poses back to the nodes of bodies that moved.</summary>
    private void WriteBack()
    {
        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b is null || !rb.live || b.BodyType == BodyType.Static) continue;
            var p = b.Position;
            var a = b.Rotation;
            if (p == rb.writtenPosition && a == rb.writtenAngle) continue;
            var node = rb.Node;
            var z = node.Position.Z;
            node.Position = new Vector3(p.X, p.Y, z);
            if (a != rb.writtenAngle) node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            rb.writtenPosition = p;
            rb.writtenAngle = a;
            // Remember the pose as the node reports it, so only a later write by code teleports.
            TryReadPose(node, ref rb.warnedBadTransform, out rb.syncedPosition, out rb.syncedAngle);
        }
    }

    private static void WakeTouching(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other is not null && other.BodyType != BodyType.Static) other.Awake = true;
        }
    }

    /// <summary>World position in the plane and z rotation (radians) of a node.</summary>
    private bool TryReadPose(Node node, ref bool warned, out Vector2 position, out float angle)
    {
        var p = node.Position;
        position = new Vector2(p.X, p.Y);
        angle = ZAngle(node);
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(angle)) return true;
        if (!warned)
        {
            warned = true;
            game.Log.Warning($"physics: node '{node.Name}' has a non-finite position or rotation; its body stays where it was");
        }
        return false;
    }

    /// <summary>Angle of the node's right direction in the x-y plane, in radians.</summary>
    internal static float ZAngle(Node node)
    {
        var right = Vector3.Transform(Vector3.UnitX, node.Rotation);
        return MathF.Atan2(right.Y, right.X);
    }
}
