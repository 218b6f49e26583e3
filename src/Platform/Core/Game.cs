using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Settings a host gives a new game.</summary>
public sealed class GameOptions
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatforms.Current();
    public int? Seed { get; set; }
    /// <summary>Folder of the preferences file; null keeps preferences in memory only.</summary>
    public string? PreferencesFolder { get; set; }
    /// <summary>Folder of the installation's device id; null makes a fresh id each run.</summary>
    public string? DataFolder { get; set; }
    public IUrlLauncher? UrlLauncher { get; set; }
    public IAudioDevice? AudioDevice { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

public interface IRenderer
{
    void Render(Game game);

    /// <summary>
    /// Asked at frame step 7 for a scene that has been read and waits to come in, every frame
    /// until it does (also while its activation is held back): start making what drawing it
    /// needs, off the game thread, and answer true once its first frame can be drawn whole.
    /// The scene comes in only then, so the running scene goes on meanwhile.
    /// </summary>
    bool PrepareScene(PreparedScene scene) => true;
}

/// <summary>
/// One running game: its scene graph and every service it uses. Nothing is shared between
/// games, so several can run side by side in one process.
/// </summary>
public sealed class Game
{
    [ThreadStatic] private static Game? current;

    private readonly List<Node> persistentRoots = new();
    private readonly List<Node> sceneRoots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    // The nodes the update pass visits, in scene order; walked again only after the tree changed
    // in a way that moves or adds one, so a frame over a large still scene costs nothing per node.
    private readonly List<Node> updateOrder = new();
    private bool updateOrderStale = true;
    private int deadInUpdateOrder;
    private readonly List<Camera> cameras = new();
    private readonly Dictionary<Type, bool> updateHooks = new();
    private readonly List<Node> destroyNodes = new();
    private readonly List<Component> destroyComponents = new();
    private int destroyDepth;
    private bool inDestroyBatch;
    private long creationCounter;

    public Game(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Log = new Log();
        Time = new Time();
        Input = new Input();
        Screen = new Screen();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem(this, options.AudioDevice ?? new SilentAudioDevice());
        Ui = new UiSystem(this);
        Platform = options.Platform;
        Prefs = new Preferences(options.PreferencesFolder, Log);
        Url = new UrlOpener(options.UrlLauncher ?? new NullUrlLauncher(), Log);
        Analytics = new Analytics();
        DeviceId = new DeviceIdentifier(options.DataFolder, Log).Id;
        // The menu's place and the settings must survive a crash, not only a clean quit.
        Scenes.ActiveSceneChanged += (_, _) => Prefs.SaveIfDirty();
    }

    /// <summary>The game whose frame is running on this thread, set by its host.</summary>
    public static Game? Current => current;

    public Log Log { get; }
    public Time Time { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Preferences Prefs { get; }
    public UrlOpener Url { get; }
    public Analytics Analytics { get; }
    public string DeviceId { get; }
    public RuntimePlatform Platform { get; set; }
    public IRenderer? Renderer { get; set; }
    /// <summary>Game-side singletons, one per type.</summary>
    public GameServices Services { get; } = new();

    /// <summary>True while end-of-frame routines run.</summary>
    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Makes this game the ambient one of the calling thread until the scope is disposed.</summary>
    public Scope MakeCurrent() => new(this);

    public readonly struct Scope : IDisposable
    {
        private readonly Game? previous;
        internal Scope(Game game)
        {
            previous = current;
            current = game;
        }
        public void Dispose() => current = previous;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one whole frame: <paramref name="rawDelta"/> seconds passed since the last.</summary>
    public void RunFrame(float rawDelta, double realTime)
    {
        using var scope = MakeCurrent();
        // Each phase is fenced on its own, without closures, so one failing subsystem neither
        // ends the frame nor makes the frame loop allocate.
        Time.Advance(rawDelta, realTime);                                           // 1
        try { Input.Update(); } catch (Exception ex) { PhaseFailed("input", ex); }  // 2
        try { Ui.ProcessInput(); } catch (Exception ex) { PhaseFailed("ui input", ex); }
        try { Physics.Simulate(Time.DeltaTime); } catch (Exception ex) { PhaseFailed("physics", ex); } // 3
        RunPendingStarts();                                                         // 4
        RunUpdates();                                                               // 5
        Routines.ResumeUpdate();                                                    // 6
        ProcessDestroyQueue();                                                      // 7
        try { Scenes.ProcessActivation(); } catch (Exception ex) { PhaseFailed("scene activation", ex); }
        ProcessDestroyQueue();
        var renderer = Renderer;                                                    // 8
        if (renderer is not null)
        {
            try { renderer.Render(this); } catch (Exception ex) { PhaseFailed("drawing", ex); }
        }
        InEndOfFramePhase = true;                                                   // 9
        try { Routines.ResumeEndOfFrame(); }
        finally { InEndOfFramePhase = false; }
        try { Audio.Update(); } catch (Exception ex) { PhaseFailed("audio", ex); }
    }

    private void PhaseFailed(string what, Exception ex) => Log.Error($"{what} failed: {ex}");

    private void RunPendingStarts()
    {
        var frame = Time.FrameCount;
        var count = pendingStart.Count;
        var w = 0;
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || c.IsDestroyed) continue;
            // Found inactive and nothing has switched, moved or removed anything since: still inactive.
            // Hidden stages keep many such components waiting, and this spares them a tree walk each frame.
            if (c.InactiveAt == ActivityVersion) { pendingStart[w++] = c; continue; }
            if (i < count && !c.IsDestroyPending && c.CreatedFrame < frame)
            {
                if (c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    try { c.Start(); }
                    catch (Exception ex) { Log.Error($"start-up of {c.GetType().Name} on '{c.NodeOrNull?.Name}' failed: {ex}"); }
                }
                else c.InactiveAt = ActivityVersion;
            }
            if (!c.Started && !c.IsDestroyed && !(c.NodeOrNull?.Root.IsTemplate ?? true))
                pendingStart[w++] = c;
        }
        pendingStart.RemoveRange(w, pendingStart.Count - w);
    }

    /// <summary>
    /// Counts the changes that can let a waiting component start (a node switched on or moved, a
    /// root added, a component enabled) or leave the waiting list (a tree made a template).
    /// </summary>
    internal long ActivityVersion { get; private set; }

    internal void ActivityChanged() => ActivityVersion++;

    private void RunUpdates()
    {
        // Only nodes with a component that has a per-frame hook of their own are visited: calling
        // the empty base hook of every sprite would cost the frame and change nothing.
        if (updateOrderStale)
        {
            updateOrderStale = false;
            deadInUpdateOrder = 0;
            updateOrder.Clear();
            for (var i = 0; i < persistentRoots.Count; i++) persistentRoots[i].CollectUpdatable(updateOrder);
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
                catch (Exception ex) { Log.Error($"per-frame hook of {c.GetType().Name} on '{node.Name}' failed: {ex}"); }
            }
        }
    }

    /// <summary>Something moved, added or removed a node the update pass visits.</summary>
    internal void UpdateOrderChanged() => updateOrderStale = true;

    /// <summary>
    /// A node got its first per-frame hook and nothing after it in scene order has one: it goes at
    /// the end, as a rebuild would put it. A clone made at the scene's end is the common case.
    /// </summary>
    internal void AppendToUpdateOrder(Node node)
    {
        if (!updateOrderStale) updateOrder.Add(node);
    }

    internal bool UpdateOrderIsFresh => !updateOrderStale;

    /// <summary>
    /// Destroyed nodes may stay in the update order (their hooks are skipped) until they are many.
    /// </summary>
    internal void UpdateOrderLost(int hooks)
    {
        deadInUpdateOrder += hooks;
        if (deadInUpdateOrder > 16 + updateOrder.Count / 2) updateOrderStale = true;
    }

    /// <summary>Every node of the running scene in scene order: survivors first, then the scene.</summary>
    internal void CollectSceneOrder(List<Node> into)
    {
        into.Clear();
        for (var i = 0; i < persistentRoots.Count; i++) persistentRoots[i].CollectPreOrder(into);
        for (var i = 0; i < sceneRoots.Count; i++) sceneRoots[i].CollectPreOrder(into);
    }

    /// <summary>Nodes of the running scene in scene order (a fresh list).</summary>
    public List<Node> SceneNodes()
    {
        var list = new List<Node>();
        CollectSceneOrder(list);
        return list;
    }

    public IReadOnlyList<Node> Roots => sceneRoots;
    public IReadOnlyList<Node> PersistentRoots => persistentRoots;

    // ---------------------------------------------------------------- creation and destruction

    internal void AddRoot(Node node, bool fresh = false)
    {
        node.IsSceneRoot = !node.IsTemplate;
        // A node just made holds nothing that was waiting to start.
        if (!fresh) ActivityChanged();
        if (node.IsTemplate) return;
        if (node.HasUpdatableInSubtree) UpdateOrderChanged();
        if (node.SceneRootKind == 1) persistentRoots.Add(node); else sceneRoots.Add(node);
    }

    // Whoever removes a root with per-frame hooks tells the update order how (moved, made a template, destroyed).
    internal void RemoveRoot(Node node)
    {
        if (!persistentRoots.Remove(node)) sceneRoots.Remove(node);
        node.IsSceneRoot = false;
    }

    internal bool IsLastSceneRoot(Node node) => sceneRoots.Count > 0 && ReferenceEquals(sceneRoots[^1], node);

    /// <summary>Place of a root in scene order: kept-across-scenes roots first; -1 when it is not a root.</summary>
    internal int RootRank(Node node)
    {
        var i = persistentRoots.IndexOf(node);
        if (i >= 0) return i;
        i = sceneRoots.IndexOf(node);
        return i >= 0 ? persistentRoots.Count + i : -1;
    }

    internal int RootIndex(Node node)
    {
        var i = sceneRoots.IndexOf(node);
        return i >= 0 ? i : persistentRoots.IndexOf(node);
    }

    internal void SetRootIndex(Node node, int index)
    {
        var list = sceneRoots.Contains(node) ? sceneRoots : persistentRoots;
        list.Remove(node);
        list.Insert(Math.Clamp(index, 0, list.Count), node);
        if (node.HasUpdatableInSubtree) UpdateOrderChanged();
    }

    /// <summary>Takes a root node out of the scene and keeps it as a template that is never run.</summary>
    public void MakeTemplate(Node root)
    {
        if (root.Parent is not null) root.SetParent(null, false);
        var wasActive = root.ActiveInScene;
        RemoveRoot(root);
        if (root.HasUpdatableInSubtree) UpdateOrderChanged();
        root.IsTemplate = true;
        // Its waiting components are dropped at the next check rather than kept waiting for ever.
        ActivityChanged();
        if (wasActive) OnSubtreeDeactivated(root);
    }

    /// <summary>Keeps a root node (and its tree) through scene loads.</summary>
    public void KeepAcrossScenes(Node node)
    {
        var root = node.Root;
        if (root.SceneRootKind == 1 || root.IsTemplate) return;
        sceneRoots.Remove(root);
        root.SceneRootKind = 1;
        persistentRoots.Add(root);
        if (root.HasUpdatableInSubtree) UpdateOrderChanged();
    }

    public bool IsKeptAcrossScenes(Node node) => node.Root.SceneRootKind == 1;

    internal void RegisterComponent(Component component)
    {
        component.HasUpdateHook = OverridesUpdate(component.GetType());
        component.CreatedFrame = Time.FrameCount;
        component.CreationIndex = creationCounter++;
        pendingStart.Add(component);
        if (component is Camera cam) cameras.Add(cam);
    }

    /// <summary>Whether the type overrides the per-frame hook (cached per game: no shared state).</summary>
    private bool OverridesUpdate(Type type)
    {
        if (updateHooks.TryGetValue(type, out var has)) return has;
        var hook = typeof(Component).GetMethod(nameof(Component.Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && !has; t = t.BaseType)
            foreach (var m in t.GetMethods(declared))
                if (m.Name == hook.Name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component)) { has = true; break; }
        updateHooks[type] = has;
        return has;
    }

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    /// <summary>Carries out pending destruction now (frame step 7; also used by scene loads).</summary>
    internal void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        // The tweens of the destroyed are all dropped by the orphan sweep below, in one pass over
        // the tweens, instead of one pass per destroyed component.
        inDestroyBatch = true;
        try
        {
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                switch (destroyQueue[i])
                {
                    case Node n: DestroyNodeNow(n); break;
                    case Component c: DestroyComponentNow(c); break;
                }
            }
        }
        finally
        {
            inDestroyBatch = false;
        }
        destroyQueue.Clear();
        cameras.RemoveAll(c => c.IsDestroyed);
        Routines.StopOrphans();
    }

    /// <summary>Destroys a node tree at once; scene loads use it for the outgoing scene.</summary>
    internal void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        // The scratch lists are reused, so removing things makes no garbage; a clean-up hook
        // that leads back here gets lists of its own.
        var nodes = destroyDepth == 0 ? destroyNodes : new List<Node>();
        var comps = destroyDepth == 0 ? destroyComponents : new List<Component>();
        destroyDepth++;
        try
        {
            node.CollectPreOrder(nodes);
            for (var k = 0; k < nodes.Count; k++)
            {
                comps.Clear();
                comps.AddRange(nodes[k].ComponentList);
                for (var i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i], detach: false);
            }
            node.DetachFromParentForDestroy();
            for (var k = 0; k < nodes.Count; k++)
            {
                nodes[k].IsDestroyed = true;
                nodes[k].IsDestroyPending = false;
            }
        }
        finally
        {
            destroyDepth--;
            nodes.Clear();
            comps.Clear();
        }
    }

    private void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        try { c.OnDestroy(); }
        catch (Exception ex) { Log.Error($"clean-up of {c.GetType().Name} failed: {ex}"); }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        Routines.StopAll(c, tweensLater: inDestroyBatch);
        if (detach) c.Node.RemoveComponentEntry(c);
    }

    internal void OnSubtreeDeactivated(Node node) => Routines.StopOrphans();

    // ---------------------------------------------------------------- cloning

    /// <summary>Copies a template or live node tree under <paramref name="parent"/> (null: scene root), keeping its local placement.</summary>
    public Node Instantiate(Node original, Node? parent = null)
    {
        using var scope = MakeCurrent();
        return Cloner.Clone(this, original, parent, null, null);
    }

    /// <summary>Copies a template or live node tree at a world position and rotation.</summary>
    public Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        using var scope = MakeCurrent();
        return Cloner.Clone(this, original, parent, position, rotation);
    }

    // ---------------------------------------------------------------- queries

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
            if (stale) cameras.RemoveAll(static c => c.IsDestroyed);
            return first;
        }
    }

    /// <summary>First active node with the tag, in scene order.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var n in SceneNodes())
            if (n.Tag == tag && n.ActiveInScene) return n;
        return null;
    }

    public List<Node> FindAllWithTag(string tag) => SceneNodes().Where(n => n.Tag == tag && n.ActiveInScene).ToList();

    /// <summary>First active root-level or nested node with the name, in scene order.</summary>
    public Node? FindNode(string name)
    {
        foreach (var n in SceneNodes())
            if (n.Name == name && n.ActiveInScene) return n;
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SceneNodes())
        {
            if (!includeInactive && !n.ActiveInScene) continue;
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SceneNodes())
        {
            if (!includeInactive && !n.ActiveInScene) continue;
            list.AddRange(n.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Count of live nodes in the running scene, for leak checks.</summary>
    public int NodeCount
    {
        get
        {
            // Counted without the update pass's scratch list: a hook may ask while that pass runs.
            var n = 0;
            for (var i = 0; i < persistentRoots.Count; i++) n += persistentRoots[i].CountSubtree();
            for (var i = 0; i < sceneRoots.Count; i++) n += sceneRoots[i].CountSubtree();
            return n;
        }
    }

    /// <summary>What cloning knows per type: fields, plain-data answers, generated copiers.</summary>
    internal Cloner.Copiers CloneCopiers { get; } = new();

    /// <summary>Scratch state of clones, reused so that cloning makes only the copy.</summary>
    internal Stack<Cloner.Scratch> CloneScratch { get; } = new();

    /// <summary>Nodes made so far, for benchmarks that tell creation from garbage.</summary>
    internal long NodesMade { get; set; }
}
