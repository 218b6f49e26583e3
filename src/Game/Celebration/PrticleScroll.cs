using System.Numerics;
using Animation;
using Platform;

namespace Birthday.Celebration;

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

    // The scatter moves each child through its world position, which takes the parent's matrix,
    // its inverse and each child's world turn. None of them changes while the
    // effect runs, so they are kept and worked out again only when their inputs differ: the
    // same numbers for a fraction of the cost (it was a third of a busy party's frame).
    private Vector3 posedAt, posedScale;
    private Quaternion posedTurn;
    private bool posed;
    private Matrix4x4 toWorld, toLocal;
    private (Quaternion local, Quaternion world)[] turns = [];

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
            Pose(Node);
            vectors.EnsureCapacity(vectors.Count + Node.ChildCount);
            sr.EnsureCapacity(sr.Count + Node.ChildCount);
            for (var k = 0; k < Node.ChildCount; k++)
            {
                var child = Node.GetChild(k);
                vectors.Add(Vector3.Transform(child.LocalPosition, toWorld) - centre);
                sr.Add(child.SpriteRenderer);
            }
        }
        anim.WaitFor(this, () => Node.Destroy(), LifeSeconds);
    }

    /// <summary>The parent's matrices, worked out again when its placement changed.</summary>
    private void Pose(Node node)
    {
        // A node with a parent may move with it: only a root's own values tell that it stayed.
        if (posed && node.Parent is null && Same(node.LocalPosition, posedAt) && Same(node.LocalRotation, posedTurn) && Same(node.LocalScale, posedScale)) return;
        toWorld = node.LocalToWorld;
        toLocal = Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        posedAt = node.LocalPosition;
        posedTurn = node.LocalRotation;
        posedScale = node.LocalScale;
        posed = true;
        turns.AsSpan().Clear();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Pose(Node);
        if (!alpha)
        {
            var n = Math.Min(Node.ChildCount, vectors.Count);
            if (turns.Length < n) Array.Resize(ref turns, n);
            for (var k = 0; k < n; k++)
            {
                var child = Node.GetChild(k);
                var local = child.LocalRotation;
                ref var seen = ref turns[k];
                // A cleared entry (all zero) never matches: a node's rotation is never zero.
                // The engine's own world turn: under an unevenly scaled or mirrored parent it is
                // the drawn one, not the product of the turns.
                if (!Same(local, seen.local)) seen = (local, child.Rotation);
                var world = Vector3.Transform(child.LocalPosition, toWorld);
                child.LocalPosition = Vector3.Transform(world + Vector3.Transform(vectors[k] * Speed * dt, seen.world), toLocal);
            }
            return;
        }
        if (Node.ChildCount == 0 || vectors.Count == 0) return;
        var group = Node.GetChild(0);
        var groupTurn = group.Rotation;
        for (var k = 0; k < group.ChildCount; k++)
        {
            var child = group.GetChild(k);
            child.Rotation = MathUtil.Nlerp(child.Rotation, Quaternion.Identity, dt * 5f);
            // Once per child, as the effect was tuned: n children rise n times as fast.
            var world = Vector3.Transform(group.LocalPosition, toWorld);
            group.LocalPosition = Vector3.Transform(world + Vector3.Transform(new Vector3(0f, vectors[0].Y * Speed * dt, 0f), groupTurn), toLocal);
            if (startAlpha)
            {
                var sprite = k < sr.Count ? sr[k] : null;
                if (sprite.Exists()) sprite.Color = Color.White.WithAlpha(Math.Clamp(t, 0f, 1f));
                t -= dt / 3f;
            }
        }
    }

    // Bit for bit, so that a kept value is only ever the one the same inputs give.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
