using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Platform;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity and collisions.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}

/// <summary>
/// Puts its node under the physics: the colliders on the node and below it form one body.
/// After each fixed step the node's world position and z rotation come from the body; a node
/// moved by code takes its body along (velocity kept). The public fields are the authored
/// settings; changes made by code apply at the next physics step or query.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType = RigidbodyType2D.Dynamic;
    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float GravityScale = 1f;
    /// <summary>Mass in kilograms, spread evenly over the body's colliders.</summary>
    public float Mass = 1f;
    public bool FreezeRotation;
    /// <summary>False takes the body out of the simulation (its colliders stay visible to point queries).</summary>
    public bool Simulated = true;

    internal Body? body;
    internal bool live;
    internal bool needsSync = true;
    internal bool massDirty = true;
    internal Vector2 syncedPosition;
    internal float syncedAngle;
    internal AVector2 writtenPosition;
    internal float writtenAngle;
    internal bool warnedBadTransform;

    private RigidbodyType2D appliedType;
    private float appliedMass = float.NaN;
    private float appliedGravityScale = 1f;
    private bool appliedFreeze;
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => body is null ? pendingVelocity : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            if (body is null) pendingVelocity = value;
            else body.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => body is null ? pendingAngularVelocity : body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (!float.IsFinite(value)) return;
            if (body is null) pendingAngularVelocity = value;
            else if (!body.FixedRotation) body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>World position of the node in the plane; setting it teleports the body.</summary>
    public Vector2 Position
    {
        get { var p = Node.Position; return new Vector2(p.X, p.Y); }
        set { var p = Node.Position; Node.Position = new Vector3(value, p.Z); }
    }

    /// <summary>World z rotation in degrees, counter-clockwise; setting it turns the node and the body.</summary>
    public float Rotation
    {
        get => PhysicsWorld.ZAngle(Node) * (180f / MathF.PI);
        set
        {
            if (!float.IsFinite(value)) return;
            Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
        }
    }

    /// <summary>True while the solver has put the body to rest.</summary>
    public bool IsSleeping => body is not null && !body.Awake;

    public void WakeUp()
    {
        if (body is not null && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) body.Awake = true;
    }

    protected internal override void OnAttached() => Game.Physics.Add(this);

    protected internal override void OnFieldsApplied() => needsSync = true;

    protected internal override void OnDestroy() => Game.Physics.Remove(this);

    internal void OnBodyCreated(Body created)
    {
        body = created;
        appliedMass = float.NaN;
        created.LinearVelocity = new AVector2(pendingVelocity.X, pendingVelocity.Y);
        created.AngularVelocity = pendingAngularVelocity * (MathF.PI / 180f);
        ApplySettings(force: true);
        pendingVelocity = default;
        pendingAngularVelocity = 0f;
    }

    internal void OnBodyRemoved()
    {
        if (body is null) return;
        pendingVelocity = Velocity;
        pendingAngularVelocity = AngularVelocity;
        body = null;
    }

    /// <summary>Carries changed authored settings over to the body.</summary>
    internal void ApplySettings(bool force)
    {
        if (body is null) return;
        if (force || BodyType != appliedType)
        {
            appliedType = BodyType;
            body.BodyType = BodyType switch
            {
                RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
                RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
                _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
            };
            massDirty = true;
        }
        if (force || FreezeRotation != appliedFreeze)
        {
            appliedFreeze = FreezeRotation;
            body.FixedRotation = FreezeRotation;
            if (FreezeRotation) body.AngularVelocity = 0f;
            massDirty = true;
        }
        var gravityScale = EffectiveGravityScale;
        if (force || gravityScale != appliedGravityScale)
        {
            appliedGravityScale = gravityScale;
            body.IgnoreGravity = gravityScale == 0f;
            if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) body.Awake = true;
        }
        if (massDirty || EffectiveMass != appliedMass) ApplyMass();
    }

    internal float EffectiveGravityScale => float.IsFinite(GravityScale) ? GravityScale : 1f;

    private float EffectiveMass => float.IsFinite(Mass) && Mass > 0f ? Mass : 1f;

    /// <summary>Spreads the mass over the fixtures by area, so that inertia stays in proportion.</summary>
    private void ApplyMass()
    {
        if (body is null) return;
        massDirty = false;
        appliedMass = EffectiveMass;
        var area = 0f;
        foreach (var f in body.FixtureList) area += f.Shape.MassData.Area;
        if (area <= 0f) return;
        var density = appliedMass / area;
        foreach (var f in body.FixtureList) f.Shape.Density = density;
        body.ResetMassData();
    }
}
