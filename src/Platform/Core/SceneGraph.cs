using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Which list a root node belongs to.</summary>
internal enum RootKind
{
    /// <summary>Belongs to the running scene and leaves with it.</summary>
    Scene,
    /// <summary>Kept through scene loads; comes before the scene's roots in scene order.</summary>
    KeptAcrossScenes,
}

/// <summary>
/// The node tree of one game: its roots (kept-across-scenes ones first, then the scene's), the
/// order the update pass visits, the cameras and the queries. Nodes and components report what
/// happened to them (a root came or went, a tree moved, was reordered, switched on or off, a
/// per-frame hook came or went); what that invalidates is decided here and nowhere else.
/// </summary>
internal sealed class SceneGraph
{
    private readonly Game game;
    private readonly List<Node> keptRoots = new();
    private readonly List<Node> sceneRoots = new();
    // The nodes the update pass visits, in scene order; walked again only after the tree changed
    // in a way that moves or adds one, so a frame over a large still scene costs nothing per node.
    private readonly List<Node> updateOrder = new();
    private bool updateOrderStale = true;
    private int deadInUpdateOrder;
    private readonly List<Camera> cameras = new();
    private readonly Dictionary<Type, bool> updateHooks = new();

    public SceneGraph(Game game) => this.game = game;

    public IReadOnlyList<Node> Roots => sceneRoots;
    public IReadOnlyList<Node> KeptRoots => keptRoots;

    /// <summary>
    /// Counts the changes that can let a waiting component start (a node switched on or moved, a
    /// root added, a component enabled) or leave the waiting list (a tree made a template).
    /// </summary>
    public long ActivityVersion { get; private set; }

    /// <summary>Nodes made so far, for benchmarks that tell creation from garbage.</summary>
    public long NodesMade { get; private set; }

    // ---------------------------------------------------------------- what the tree reports

    /// <summary>A node was made; one without a parent is a root of the running scene.</summary>
    public void NodeMade(Node node)
    {
        NodesMade++;
        // A node just made holds nothing that was waiting to start.
        if (node.Parent is null) AddRoot(node, fresh: true);
    }

    /// <summary>A root is about to get a parent.</summary>
    public void LeavingRoots(Node node) => RemoveRoot(node);

    /// <summary>A node lost its parent and is a root now.</summary>
    public void BecameRoot(Node node) => AddRoot(node, fresh: false);

    /// <summary>A node got a new parent (or none); <paramref name="wasActive"/> is how it was before.</summary>
    public void Moved(Node node, bool wasActive)
    {
        ActivityVersion++;
        if (node.HasUpdatableInSubtree) updateOrderStale = true;
        if (wasActive && !node.ActiveInScene) game.Routines.StopOrphans();
    }

    /// <summary>A node took another place among its parent's children.</summary>
    public void Reordered(Node node)
    {
        if (node.HasUpdatableInSubtree) updateOrderStale = true;
    }

    /// <summary>A node's own active flag flipped; <paramref name="wasActive"/> is how it was in the scene before.</summary>
    public void ActiveSelfChanged(Node node, bool wasActive)
    {
        if (node.ActiveSelf) ActivityVersion++;
        else if (wasActive) game.Routines.StopOrphans();
    }

    /// <summary>A component was switched on: it may be able to start now.</summary>
    public void ComponentEnabled() => ActivityVersion++;

    public void ComponentAdded(Node node, Component component)
    {
        component.HasUpdateHook = OverridesUpdate(component.GetType());
        game.Starts.Add(component);
        if (component is Camera cam) cameras.Add(cam);
        if (!component.HasUpdateHook) return;
        var first = node.OwnHooks == 0;
        // A node getting its first hook with nothing after it that has one goes at the end, as a
        // rebuild would put it. A clone made at the scene's end is the common case.
        var atEnd = first && !updateOrderStale && NothingWithHookAfter(node);
        node.CountHooks(1);
        if (atEnd) updateOrder.Add(node);
        else if (first) updateOrderStale = true;
    }

    public void ComponentRemoved(Node node, Component component)
    {
        if (!component.HasUpdateHook) return;
        node.CountHooks(-1);
        // Left in the order, a node that gets a hook again would be visited twice.
        if (node.OwnHooks == 0) updateOrderStale = true;
    }

    /// <summary>A tree is being destroyed: it leaves the roots if it is one.</summary>
    public void TreeDestroyed(Node node)
    {
        // Destroyed nodes may stay in the update order (their hooks are skipped) until they are many.
        if (node.HasUpdatableInSubtree)
        {
            deadInUpdateOrder += node.SubtreeHooks;
            if (deadInUpdateOrder > 16 + updateOrder.Count / 2) updateOrderStale = true;
        }
        if (node.Parent is null) RemoveRoot(node);
    }

    // ---------------------------------------------------------------- roots

    private void AddRoot(Node node, bool fresh)
    {
        node.IsSceneRoot = !node.IsTemplate;
        if (!fresh) ActivityVersion++;
        if (node.IsTemplate) return;
        if (node.HasUpdatableInSubtree) updateOrderStale = true;
        (node.RootKind == RootKind.KeptAcrossScenes ? keptRoots : sceneRoots).Add(node);
    }

    // Whoever removes a root here also says what that does to the update order.
    private void RemoveRoot(Node node)
    {
        if (!keptRoots.Remove(node)) sceneRoots.Remove(node);
        node.IsSceneRoot = false;
    }

    /// <summary>The loader's roots, built as templates, join the running scene.</summary>
    public void BringIn(Node root)
    {
        root.IsTemplate = false;
        AddRoot(root, fresh: false);
    }

    /// <summary>Takes a root node out of the scene and keeps it as a template that is never run.</summary>
    public void MakeTemplate(Node root)
    {
        if (root.Parent is not null) root.SetParent(null, false);
        var wasActive = root.ActiveInScene;
        RemoveRoot(root);
        if (root.HasUpdatableInSubtree) updateOrderStale = true;
        root.IsTemplate = true;
        // Its waiting components are dropped at the next check rather than kept waiting for ever.
        ActivityVersion++;
        if (wasActive) game.Routines.StopOrphans();
    }

    /// <summary>Keeps a root node (and its tree) through scene loads.</summary>
    public void KeepAcrossScenes(Node node)
    {
        var root = node.Root;
        if (root.RootKind == RootKind.KeptAcrossScenes || root.IsTemplate) return;
        sceneRoots.Remove(root);
        root.RootKind = RootKind.KeptAcrossScenes;
        keptRoots.Add(root);
        if (root.HasUpdatableInSubtree) updateOrderStale = true;
    }

    public bool IsKeptAcrossScenes(Node node) => node.Root.RootKind == RootKind.KeptAcrossScenes;

    /// <summary>Place of a root in scene order: kept-across-scenes roots first; -1 when it is not a root.</summary>
    public int RootRank(Node node)
    {
        var i = keptRoots.IndexOf(node);
        if (i >= 0) return i;
        i = sceneRoots.IndexOf(node);
        return i >= 0 ? keptRoots.Count + i : -1;
    }

    public int RootIndex(Node node)
    {
        var i = sceneRoots.IndexOf(node);
        return i >= 0 ? i : keptRoots.IndexOf(node);
    }

    public void SetRootIndex(Node node, int index)
    {
        var list = sceneRoots.Contains(node) ? sceneRoots : keptRoots;
        list.Remove(node);
        list.Insert(Math.Clamp(index, 0, list.Count), node);
        if (node.HasUpdatableInSubtree) updateOrderStale = true;
    }

    // ---------------------------------------------------------------- the update pass

    /// <summary>Frame step 5: the per-frame hooks, in scene order.</summary>
    public void RunUpdates()
    {
        // Only nodes with a component that has a per-frame hook of their own are visited: calling
        // the empty base hook of every sprite would cost the frame and change nothing.
        if (updateOrderStale)
        {
            updateOrderStale = false;
            deadInUpdateOrder = 0;
            updateOrder.Clear();
            for (var i = 0; i < keptRoots.Count; i++) keptRoots[i].CollectUpdatable(updateOrder);
            for (var i = 0; i < sceneRoots.Count; i++) sceneRoots[i].CollectUpdatable(updateOrder);
        }
        // Changes made by the hooks below take effect next frame: this pass keeps the order it began with.
        var order = CollectionsMarshal.AsSpan(updateOrder);
        for (var k = 0; k < order.Length; k++)
        {
            var node = order[k];
            var comps = node.ComponentList;
            var n = comps.Count;
            for (var i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.HasUpdateHook || !c.Started || !c.Enabled || c.IsDestroyed || !node.ActiveInScene) continue;
                try { c.Update(); }
                catch (Exception ex) { game.Log.Error($"per-frame hook of {c.GetType().Name} on '{node.Name}' failed: {ex}"); }
            }
        }
    }

    /// <summary>No node after this one in scene order, its own subtree included, has a per-frame hook.</summary>
    private bool NothingWithHookAfter(Node node)
    {
        if (node.SubtreeHooks != node.OwnHooks) return false;
        var n = node;
        while (true)
        {
            var p = n.Parent;
            if (p is null) return sceneRoots.Count > 0 && ReferenceEquals(sceneRoots[^1], n);
            var siblings = p.ChildList;
            for (var i = siblings.Count - 1; i >= 0; i--)
            {
                var s = siblings[i];
                if (ReferenceEquals(s, n)) break;
                if (s.HasUpdatableInSubtree) return false;
            }
            n = p;
        }
    }

    /// <summary>Whether the type overrides the per-frame hook (cached per game: no shared state).</summary>
    private bool OverridesUpdate(Type type)
    {
        if (updateHooks.TryGetValue(type, out var has)) return has;
        var hook = typeof(Component).GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.NonPublic)!;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && !has; t = t.BaseType)
            foreach (var m in t.GetMethods(declared))
                if (m.Name == hook.Name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component)) { has = true; break; }
        updateHooks[type] = has;
        return has;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every node of the running scene in scene order: survivors first, then the scene.</summary>
    public void CollectSceneOrder(List<Node> into)
    {
        into.Clear();
        for (var i = 0; i < keptRoots.Count; i++) keptRoots[i].CollectPreOrder(into);
        for (var i = 0; i < sceneRoots.Count; i++) sceneRoots[i].CollectPreOrder(into);
    }

    public List<Node> SceneNodes()
    {
        var list = new List<Node>();
        CollectSceneOrder(list);
        return list;
    }

    public int NodeCount
    {
        get
        {
            // Counted without the update pass's scratch list: a hook may ask while that pass runs.
            var n = 0;
            for (var i = 0; i < keptRoots.Count; i++) n += keptRoots[i].CountSubtree();
            for (var i = 0; i < sceneRoots.Count; i++) n += sceneRoots[i].CountSubtree();
            return n;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var stale = false;
            foreach (var c in cameras)
            {
                if (c.IsDestroyed) { stale = true; continue; }
                if (!c.IsActiveAndEnabled) continue;
                if (c.Node.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            // Scene loads destroy whole trees at once, so destroyed cameras are dropped here too.
            if (stale) DropDestroyedCameras();
            return first;
        }
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var n in SceneNodes())
            if (n.Tag == tag && n.ActiveInScene) return n;
        return null;
    }

    public List<Node> FindAllWithTag(string tag) => SceneNodes().Where(n => n.Tag == tag && n.ActiveInScene).ToList();

    public Node? FindNode(string name)
    {
        foreach (var n in SceneNodes())
            if (n.Name == name && n.ActiveInScene) return n;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var n in SceneNodes())
        {
            if (!includeInactive && !n.ActiveInScene) continue;
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var n in SceneNodes())
        {
            if (!includeInactive && !n.ActiveInScene) continue;
            list.AddRange(n.GetComponents<T>());
        }
        return list;
    }

    public void DropDestroyedCameras() => cameras.RemoveAll(static c => c.IsDestroyed);
}
