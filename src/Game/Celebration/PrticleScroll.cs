using System.Numerics;
using Animation;
using Platform;

namespace Game.Celebration;

/// <summary>
/// A one-off effect made of its own children: they scatter outwards along their offsets, or
/// (with <see cref="alpha"/>) a group of sprites rises, straightens up and fades. Gone after 2 s.
/// </summary>
public sealed class PrticleScroll : Component
{
    private const float Speed = 8f;
    private const float LifeSeconds = 2f;
    private const float FadeDelay = 0.5f;

    /// <summary>Velocity directions; start-up appends the measured offsets after any authored ones.</summary>
    public List<Vector3> vectors = new();
    /// <summary>False: scatter the children; true: the first child's group rises and fades.</summary>
    public bool alpha;
    private bool startAlpha;
    private readonly List<SpriteRenderer?> sr = new();
    private float t = 1f;

    /// <summary>The alpha the group's sprites were last given (rise mode); may be below 0.</summary>
    public float Alpha => t;
    public bool Fading => startAlpha;

    protected override void Start()
    {
        var anim = new AnimationController();
        var centre = Node.Position;
        if (alpha)
        {
            if (Node.ChildCount > 0)
            {
                var group = Node.GetChild(0);
                vectors.Add(group.Position - centre);
                foreach (var child in group.Children) sr.Add(child.SpriteRenderer);
            }
            anim.WaitFor(this, () => startAlpha = true, FadeDelay);
        }
        else
        {
            foreach (var child in Node.Children)
            {
                vectors.Add(child.Position - centre);
                sr.Add(child.SpriteRenderer);
            }
        }
        anim.WaitFor(this, () => Node.Destroy(), LifeSeconds);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (!alpha)
        {
            var n = Math.Min(Node.ChildCount, vectors.Count);
            for (var k = 0; k < n; k++)
            {
                var child = Node.GetChild(k);
                child.Position += Vector3.Transform(vectors[k] * Speed * dt, child.Rotation);
            }
            return;
        }
        if (Node.ChildCount == 0 || vectors.Count == 0) return;
        var group = Node.GetChild(0);
        for (var k = 0; k < group.ChildCount; k++)
        {
            var child = group.GetChild(k);
            child.Rotation = MathUtil.Nlerp(child.Rotation, Quaternion.Identity, dt * 5f);
            // Once per child, as the effect was tuned: n children rise n times as fast.
            group.Position += Vector3.Transform(new Vector3(0f, vectors[0].Y * Speed * dt, 0f), group.Rotation);
            if (startAlpha)
            {
                var sprite = k < sr.Count ? sr[k] : null;
                if (sprite.Exists()) sprite.Color = Color.White.WithAlpha(Math.Clamp(t, 0f, 1f));
                t -= dt / 3f;
            }
        }
    }
}
