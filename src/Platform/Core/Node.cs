using System.Numerics;

namespace Platform;

/// <summary>
/// An element of the scene graph: a transform with a name, a tag, an active flag, ordered
/// children and attached components.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly Game game;
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private Node? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;

    /// <summary>Creates a node at the scene root (or under <paramref name="parent"/>) of the current game.</summary>
    public Node(string name = "Node", Node? parent = null)
        : this(parent?.Game ?? Game.Current ?? throw new InvalidOperationException("no current game: create nodes through a game or inside its frame"), name, parent)
    {
    }

    public Node(Game game, string name, Node? parent = null)
    {
        game.CheckThread("making a node");
        this.game = game;
        Name = name;
        Tag = "Untagged";
        if (parent is not null)
        {
            this.parent = parent;
            parent.children.Add(this);
        }
        game.Graph.NodeMade(this);
    }

    public override Game Game => game;

    public string Tag { get; set; }

    /// <summary>Which root list the node joins when it is a root; kept when it gets a parent meanwhile.</summary>
    internal RootKind RootKind { get; set; }

    /// <summary>Root of a template tree: never part of the running scene.</summary>
    public bool IsTemplate { get; internal set; }

    internal bool IsSceneRoot { get; set; }

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;
    internal List<Node> ChildList => children;

    /// <summary>Components on this node that have a per-frame hook of their own.</summary>
    private int updatable;
    /// <summary>The same count over the whole subtree, so the update pass can pass over trees of plain sprites.</summary>
    private int subtreeUpdatable;

    internal bool HasUpdatableInSubtree => subtreeUpdatable != 0;
    internal int OwnHooks => updatable;
    internal int SubtreeHooks => subtreeUpdatable;

    /// <summary>A component with a per-frame hook came (1) or went (-1); the scene graph counts them.</summary>
    internal void CountHooks(int delta)
    {
        updatable += delta;
        AddUpdatable(delta);
    }

    // A destroyed tree keeps its parent links, so the counts stop at the first destroyed node.
    private void AddUpdatable(int delta)
    {
        for (var n = this; n is not null && !n.IsDestroyed; n = n.parent) n.subtreeUpdatable += delta;
    }

    public int SiblingIndex
    {
        get => parent is null ? game.Graph.RootIndex(this) : parent.children.IndexOf(this);
        set
        {
            if (parent is null) { game.Graph.SetRootIndex(this, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            game.Graph.Reordered(this);
        }
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n.parent is not null) n = n.parent;
            return n;
        }
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => activeSelf;

    /// <summary>Own flag and every ancestor's flag set, and the tree belongs to the running scene.</summary>
    public bool ActiveInScene
    {
        get
        {
            var n = this;
            while (true)
            {
                if (!n.activeSelf || n.IsDestroyed) return false;
                if (n.parent is null) return n.IsSceneRoot;
                n = n.parent;
            }
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInScene;
        activeSelf = value;
        game.Graph.ActiveSelfChanged(this, wasActive);
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; game.Physics.NotifyMoved(this); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SafeNormalize(value); game.Physics.NotifyMoved(this); }
    }

    // A zero or broken rotation (from a bad division upstream) reads as no rotation rather than NaN everywhere.
    private static Quaternion SafeNormalize(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; game.Physics.NotifyMoved(this); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    /// <summary>
    /// World rotation, as drawn. For turns about z it is the direction of the node's drawn x axis
    /// (flipped back where the world scale mirrors x), so a mirrored or unevenly scaled parent,
    /// which makes a local turn show differently, reports what shows.
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return localRotation;
            var composed = Quaternion.Normalize(parent.Rotation * (parent.IsMirrored ? Mirror(localRotation) : localRotation));
            if (!IsFlatTurn(composed) || DrawsTurnsAsTheyAre(parent.LocalToWorld)) return composed;
            var m = LocalToWorld;
            var x = new Vector2(m.M11, m.M12) * (LossyScale.X < 0f ? -1f : 1f);
            return x.LengthSquared() < 1e-12f ? composed : MathUtil.EulerZRadians(MathF.Atan2(x.Y, x.X));
        }
        set
        {
            if (parent is null)
            {
                LocalRotation = value;
                return;
            }
            var local = Quaternion.Inverse(parent.Rotation) * value;
            if (parent.IsMirrored) local = Mirror(local);
            var p = parent.LocalToWorld;
            var det = p.M11 * p.M22 - p.M12 * p.M21;
            if (!IsFlatTurn(value) || !IsFlatTurn(local) || MathF.Abs(det) < 1e-12f || DrawsTurnsAsTheyAre(p))
            {
                LocalRotation = local;
                return;
            }
            // The local x axis, in the parent's space, that the parent draws along the wanted direction.
            var wanted = Vector3.Transform(Vector3.UnitX, value) * (LossyScale.X < 0f ? -1f : 1f);
            var ax = (wanted.X * p.M22 - wanted.Y * p.M21) / det;
            var ay = (wanted.Y * p.M11 - wanted.X * p.M12) / det;
            var own = localScale.X < 0f ? -1f : 1f;
            LocalRotation = MathUtil.EulerZRadians(MathF.Atan2(own * ay, own * ax));
        }
    }

    /// <summary>True when the node's drawing is mirrored (an odd number of flipped x and y scales down its chain).</summary>
    private bool IsMirrored
    {
        get
        {
            var s = LossyScale;
            return s.X * s.Y < 0f;
        }
    }

    /// <summary>
    /// True when a parent drawn by <paramref name="m"/> scales its x and y alike (mirrored or not), so
    /// turns of its children show unsheared and compose as quaternions.
    /// </summary>
    private static bool DrawsTurnsAsTheyAre(Matrix4x4 m)
    {
        var size = MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M21) + MathF.Abs(m.M22);
        var tolerance = 1e-6f * size;
        return MathF.Abs(m.M11 - m.M22) <= tolerance && MathF.Abs(m.M12 + m.M21) <= tolerance
            || MathF.Abs(m.M11 + m.M22) <= tolerance && MathF.Abs(m.M12 - m.M21) <= tolerance;
    }

    // A turn seen in a mirror: the same axis reflected across the y-z plane, turning the other way.
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated parents could add.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the node under <paramref name="newParent"/> (null: the scene root).</summary>
    public void SetParent(Node? newParent, bool keepWorld = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot make '{Name}' a child of its own descendant '{newParent!.Name}'");

        var wasActive = ActiveInScene;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var world = LocalToWorld;

        if (parent is null) game.Graph.LeavingRoots(this);
        else
        {
            parent.children.Remove(this);
            if (subtreeUpdatable != 0 && !IsDestroyed) parent.AddUpdatable(-subtreeUpdatable);
        }

        parent = newParent;
        if (newParent is null) game.Graph.BecameRoot(this);
        else
        {
            newParent.children.Add(this);
            if (subtreeUpdatable != 0 && !IsDestroyed) newParent.AddUpdatable(subtreeUpdatable);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            // Dividing scales axis by axis is exact unless the parent is scaled unevenly across the
            // node's turn; then the drawing would bend, so the turn and scale are solved from the matrices.
            if (!SameFlatShape(LocalToWorld, world) && IsFlatTurn(worldRot) && (newParent is null || IsFlatTurn(newParent.Rotation)))
                KeepFlatShape(world, newParent?.LocalToWorld ?? Matrix4x4.Identity);
        }
        else
        {
            game.Physics.NotifyMoved(this);
        }

        game.Graph.Moved(this, wasActive);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    private const float ShapeTolerance = 1e-4f;

    private static bool IsFlatTurn(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;

    /// <summary>The same picture in the x-y plane: the images of the x and y axes agree.</summary>
    private static bool SameFlatShape(Matrix4x4 a, Matrix4x4 b)
    {
        var size = MathF.Max(1f, MathF.Max(MathF.Max(MathF.Abs(b.M11), MathF.Abs(b.M12)), MathF.Max(MathF.Abs(b.M21), MathF.Abs(b.M22))));
        var tolerance = ShapeTolerance * size;
        return MathF.Abs(a.M11 - b.M11) <= tolerance && MathF.Abs(a.M12 - b.M12) <= tolerance
            && MathF.Abs(a.M21 - b.M21) <= tolerance && MathF.Abs(a.M22 - b.M22) <= tolerance;
    }

    /// <summary>
    /// Finds the turn about z and the scale under a parent drawn by <paramref name="parentWorld"/>
    /// that draw the node as <paramref name="world"/> did. Rows of the 2 x 2 parts are the images of
    /// the x and y axes. Where a turn and a scale can express it the drawing stays exactly the same;
    /// otherwise the node's x axis keeps its direction and both axes keep their drawn lengths.
    /// </summary>
    private void KeepFlatShape(Matrix4x4 world, Matrix4x4 parentWorld)
    {
        var w0 = new Vector2(world.M11, world.M12);
        var w1 = new Vector2(world.M21, world.M22);
        var p0 = new Vector2(parentWorld.M11, parentWorld.M12);
        var p1 = new Vector2(parentWorld.M21, parentWorld.M22);
        var det = p0.X * p1.Y - p0.Y * p1.X;
        if (MathF.Abs(det) < 1e-12f || w0.LengthSquared() < 1e-12f || w1.LengthSquared() < 1e-12f) return;

        // The node's axes in the parent's space: the world rows times the parent's inverse.
        var a0 = new Vector2(w0.X * p1.Y - w0.Y * p1.X, w0.Y * p0.X - w0.X * p0.Y) / det;
        var a1 = new Vector2(w1.X * p1.Y - w1.Y * p1.X, w1.Y * p0.X - w1.X * p0.Y) / det;
        // The x scale keeps the sign the division gave, so the mirror stays where it was.
        var xSign = localScale.X < 0f ? -1f : 1f;
        var angle = MathF.Atan2(xSign * a0.Y, xSign * a0.X);
        var u = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var v = new Vector2(-u.Y, u.X);
        var ySign = a0.X * a1.Y - a0.Y * a1.X < 0f ? -xSign : xSign;
        var ux = (u.X * p0 + u.Y * p1).Length();
        var vy = (v.X * p0 + v.Y * p1).Length();
        LocalRotation = MathUtil.EulerZRadians(angle);
        LocalScale = new Vector3(xSign * SafeDiv(w0.Length(), ux), ySign * SafeDiv(w1.Length(), vy), localScale.Z);
    }

    /// <summary>Direct child with that name, or a path "a/b/c" below this node.</summary>
    public Node? Find(string nameOrPath)
    {
        var node = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Node? next = null;
            foreach (var c in node.children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>First descendant (depth first, in child order) with that name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p is not null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>The node and its descendants in scene order (pre-order).</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal int CountSubtree()
    {
        var n = 1;
        for (var i = 0; i < children.Count; i++) n += children[i].CountSubtree();
        return n;
    }

    internal void CollectPreOrder(List<Node> into)
    {
        into.Add(this);
        for (var i = 0; i < children.Count; i++) children[i].CollectPreOrder(into);
    }

    /// <summary>The nodes of the subtree that have a component with a per-frame hook, in pre-order.</summary>
    internal void CollectUpdatable(List<Node> into)
    {
        if (subtreeUpdatable == 0) return;
        if (updatable > 0) into.Add(this);
        for (var i = 0; i < children.Count; i++) children[i].CollectUpdatable(into);
    }

    internal void DetachFromParentForDestroy()
    {
        game.Graph.TreeDestroyed(this);
        if (parent is not null)
        {
            parent.children.Remove(this);
            if (subtreeUpdatable != 0) parent.AddUpdatable(-subtreeUpdatable);
        }
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance whose fields the caller may already have set.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    /// <summary>Attaches a component instance whose fields the caller may already have set.</summary>
    public Component AddComponent(Component component)
    {
        game.CheckThread("adding a component");
        if (component.NodeOrNull is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Node.Name}'");
        component.Attach(this);
        components.Add(component);
        game.Graph.ComponentAdded(this, component);
        component.OnAttached();
        return component;
    }

    internal void RemoveComponentEntry(Component component)
    {
        if (components.Remove(component)) game.Graph.ComponentRemoved(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeSelf)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var c in children)
        {
            if (c.IsDestroyed || (!includeInactive && !c.activeSelf)) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeSelf)) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in children) child.CollectComponents(into, includeInactive);
    }

    // ---------------------------------------------------------------- convenience

    public SpriteRenderer? SpriteRenderer => GetComponent<SpriteRenderer>();
}
