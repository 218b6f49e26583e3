using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;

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

    /// <summary>
    /// A scene asked for in <see cref="PrepareScene"/> will not come in after all (its held load
    /// was dropped): what was made for it alone may go.
    /// </summary>
    void ForgetScene(PreparedScene scene) { }
}

/// <summary>
/// One running game: every service it uses and its frame. The node tree is the
/// <see cref="SceneGraph"/>'s, start-ups wait in a <see cref="StartQueue"/> and destruction in a
/// <see cref="DestroyQueue"/>. Nothing is shared between games, so several can run side by side
/// in one process.
/// </summary>
public sealed class Game
{
    [ThreadStatic] private static Game? current;

    private readonly ConcurrentQueue<Action> posted = new();
    // The thread that runs the frames; the one that made the game until a frame runs.
    private int ownerThread = Environment.CurrentManagedThreadId;

    public Game(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Log = new Log();
        Time = new Time();
        Input = new Input();
        Screen = new Screen();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Random = new RandomSource(options.Seed);
        Graph = new SceneGraph(this);
        Starts = new StartQueue(this);
        Destroys = new DestroyQueue(this);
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

    internal SceneGraph Graph { get; }
    internal StartQueue Starts { get; }
    internal DestroyQueue Destroys { get; }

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
        ClaimThread();
        // Each phase is fenced on its own, without closures, so one failing subsystem neither
        // ends the frame nor makes the frame loop allocate.
        Time.Advance(rawDelta, realTime);                                           // 1
        if (!posted.IsEmpty) RunPosted();
        try { Input.Update(); } catch (Exception ex) { PhaseFailed("input", ex); }  // 2
        try { Ui.ProcessInput(); } catch (Exception ex) { PhaseFailed("ui input", ex); }
        try { Physics.Simulate(Time.DeltaTime); } catch (Exception ex) { PhaseFailed("physics", ex); } // 3
        Starts.Run();                                                               // 4
        Graph.RunUpdates();                                                         // 5
        Routines.ResumeUpdate();                                                    // 6
        Destroys.Process();                                                         // 7
        try { Scenes.ProcessActivation(); } catch (Exception ex) { PhaseFailed("scene activation", ex); }
        Destroys.Process();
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

    // ---------------------------------------------------------------- the game thread

    /// <summary>
    /// Queues work from any thread for the game's thread: it runs at the start of the next frame,
    /// right after time advances, in the order posted. A task's continuation hands its result
    /// to the game this way instead of touching nodes or components from a worker.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    private void RunPosted()
    {
        // Only what was there when the frame began: work that posts more runs next frame.
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { Log.Error($"work posted to the game thread failed: {ex}"); }
        }
    }

    /// <summary>
    /// Makes the calling thread the game's thread. Every frame does this for the thread running
    /// it; a host that made the game on a worker calls it when the worker hands the game over.
    /// </summary>
    public void ClaimThread() => ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>True where the engine checks that it is called on the game's thread (debug builds).</summary>
    internal static bool ChecksThread
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    /// <summary>
    /// Debug builds: fails when the engine's tree is changed from a thread other than the game's.
    /// A worker's result goes through <see cref="Post"/>.
    /// </summary>
    [Conditional("DEBUG")]
    internal void CheckThread(string what)
    {
        var thread = Environment.CurrentManagedThreadId;
        if (thread != ownerThread)
            throw new InvalidOperationException($"{what} on thread {thread}, but the game runs on thread {ownerThread}: hand the work to the game with Game.Post");
    }

    // ---------------------------------------------------------------- the scene graph

    /// <summary>Nodes of the running scene in scene order (a fresh list).</summary>
    public List<Node> SceneNodes() => Graph.SceneNodes();

    /// <summary>Every node of the running scene in scene order, into a list the caller reuses.</summary>
    internal void CollectSceneOrder(List<Node> into) => Graph.CollectSceneOrder(into);

    public IReadOnlyList<Node> Roots => Graph.Roots;
    public IReadOnlyList<Node> PersistentRoots => Graph.KeptRoots;

    /// <summary>Takes a root node out of the scene and keeps it as a template that is never run.</summary>
    public void MakeTemplate(Node root) => Graph.MakeTemplate(root);

    /// <summary>Keeps a root node (and its tree) through scene loads.</summary>
    public void KeepAcrossScenes(Node node) => Graph.KeepAcrossScenes(node);

    public bool IsKeptAcrossScenes(Node node) => Graph.IsKeptAcrossScenes(node);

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

    public Camera? MainCamera => Graph.MainCamera;

    /// <summary>First active node with the tag, in scene order.</summary>
    public Node? FindWithTag(string tag) => Graph.FindWithTag(tag);

    public List<Node> FindAllWithTag(string tag) => Graph.FindAllWithTag(tag);

    /// <summary>First active root-level or nested node with the name, in scene order.</summary>
    public Node? FindNode(string name) => Graph.FindNode(name);

    public T? FindComponent<T>(bool includeInactive = false) where T : class => Graph.FindComponent<T>(includeInactive);

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class => Graph.FindComponents<T>(includeInactive);

    /// <summary>Count of live nodes in the running scene, for leak checks.</summary>
    public int NodeCount => Graph.NodeCount;

    /// <summary>Nodes made so far, for benchmarks that tell creation from garbage.</summary>
    internal long NodesMade => Graph.NodesMade;

    // ---------------------------------------------------------------- cloning

    /// <summary>What cloning knows per type: fields, plain-data answers, generated copiers.</summary>
    internal Cloner.Copiers CloneCopiers { get; } = new();

    /// <summary>Scratch state of clones, reused so that cloning makes only the copy.</summary>
    internal Stack<Cloner.Scratch> CloneScratch { get; } = new();
}
