namespace Platform;

/// <summary>
/// Scene loading by number through the build list of the content in use.
/// </summary>
/// <remarks>
/// A load never replaces the scene in the middle of a frame: the new scene comes in at frame
/// step 7 (after the deferred destruction), in the frame the load was asked for, or in the next
/// frame when asked between frames; with a renderer that is still making the scene's pictures
/// (<see cref="IRenderer.PrepareScene"/>), at the first step 7 after they are done. At that
/// point every scene node is destroyed at once (their routines stop) except the trees kept across scenes, the new scene's roots are added, and
/// <see cref="ActiveSceneChanged"/> is raised. The new components start in scene order in the
/// following frame. A scene that fails to read or build is not added at all; the previous one stays.
/// </remarks>
public sealed class SceneManager
{
    private readonly List<SceneLoadOperation> queue = new();
    private readonly SortedDictionary<int, (string name, Action<Game> build)> codeScenes = new();
    private readonly Dictionary<string, Node> templateCache = new(StringComparer.Ordinal);
    private bool rendererFailed;

    internal SceneManager(Game game) => Game = game;

    public Game Game { get; }

    /// <summary>The content the scenes come from; null until <see cref="UseContent(ContentLibrary)"/>.</summary>
    public ContentLibrary? Content { get; private set; }

    public void UseContent(ContentLibrary library)
    {
        Content = library;
        templateCache.Clear();
    }

    /// <summary>Uses the content folder at <paramref name="root"/>; returns its library for registering game assemblies.</summary>
    public ContentLibrary UseContent(string root)
    {
        var library = new ContentLibrary(root);
        UseContent(library);
        return library;
    }

    /// <summary>The scene that is running: its number (-1 before the first load or for an unnumbered scene) and name.</summary>
    public SceneInfo ActiveScene { get; private set; } = SceneInfo.None;

    public int ActiveSceneNumber => ActiveScene.Number;

    /// <summary>Raised on the game thread after a new scene came in: (previous, new).</summary>
    public event Action<SceneInfo, SceneInfo>? ActiveSceneChanged;

    /// <summary>
    /// When true (the default), an allowed load whose reading is still running on the worker is
    /// waited for at step 7, so the scene comes in at a known frame (tests and title timings rely
    /// on that). False lets the frame go on and activates at the first step 7 after reading ends.
    /// </summary>
    public bool WaitForPreparation { get; set; } = true;

    /// <summary>Loads not yet done (reading, held back, or waiting for step 7).</summary>
    public int PendingLoads => queue.Count;

    /// <summary>True while a load that is let in waits only for the renderer to make its pictures.</summary>
    public bool IsWaitingForRenderer
    {
        get
        {
            foreach (var op in queue)
                if (op is { WaitingForRenderer: true, AllowSceneActivation: true }) return true;
            return false;
        }
    }

    /// <summary>Scene number to scene file; scenes registered in code show as "(code) name".</summary>
    public IReadOnlyDictionary<int, string> BuildList
    {
        get
        {
            var list = new SortedDictionary<int, string>();
            if (Content is not null)
                foreach (var (n, file) in Content.BuildList) list[n] = file;
            foreach (var (n, scene) in codeScenes) list[n] = $"(code) {scene.name}";
            return list;
        }
    }

    public bool HasScene(int number)
    {
        if (codeScenes.ContainsKey(number)) return true;
        try { return Content is not null && Content.BuildList.ContainsKey(number); }
        catch (ContentException) { return false; }
    }

    /// <summary>Puts a scene built by code under a number (it takes the place of a content scene of that number).</summary>
    public void Register(int number, string name, Action<Game> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        codeScenes[number] = (name, build);
    }

    // ---------------------------------------------------------------- loading

    /// <summary>
    /// Loads a scene by number: reads and checks it now (a <see cref="ContentException"/> leaves the
    /// running scene untouched) and swaps it in at frame step 7.
    /// </summary>
    public SceneLoadOperation Load(int number)
    {
        if (codeScenes.TryGetValue(number, out var code)) return LoadFromCode(code.name, code.build, number);
        if (Waiting(number) is { } same) return same;
        var library = RequireContent(number);
        var prepared = library.PrepareScene(number);
        var op = new SceneLoadOperation(number, prepared.Name) { Preparation = Task.FromResult(prepared) };
        op.SetProgress(0.9f);
        queue.Add(op);
        return op;
    }

    /// <summary>
    /// Loads a scene by number in the background: it is read on a worker thread and swapped in at
    /// the first frame step 7 after that, once <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.
    /// A failure is logged and reported by the operation; the running scene stays.
    /// </summary>
    public SceneLoadOperation LoadAsync(int number)
    {
        if (codeScenes.TryGetValue(number, out var code)) return LoadFromCode(code.name, code.build, number);
        var op = new SceneLoadOperation(number, "");
        var library = Content;
        if (library is null)
        {
            Fail(op, NoContent(number));
            return op;
        }
        op.Preparation = Task.Run(() =>
        {
            var prepared = library.PrepareScene(number, p => op.SetProgress(p * 0.9f));
            op.SetProgress(0.9f);
            return prepared;
        });
        queue.Add(op);
        return op;
    }

    /// <summary>
    /// Drops a load whose activation is still held back (a scene prepared in case it is chosen):
    /// it ends as dropped, never comes in, and the renderer may let go of its pictures. A load
    /// already let in, or done, is left as it is; returns whether it was dropped.
    /// </summary>
    public bool Drop(SceneLoadOperation load)
    {
        if (load.AllowSceneActivation || !queue.Remove(load)) return false;
        if (load.Prepared is { } prepared && Game.Renderer is { } renderer && !rendererFailed)
        {
            try { renderer.ForgetScene(prepared); }
            catch (Exception ex) { Game.Log.Error($"the renderer failed to forget {load.Scene} ({ex.GetType().Name}: {ex.Message})"); }
        }
        load.Finish(new ContentException(load.Scene.Name, "", "dropped before it was let in"), Game.Log);
        return true;
    }

    /// <summary>Replaces the scene at frame step 7 with the nodes that <paramref name="build"/> makes.</summary>
    public SceneLoadOperation LoadFromCode(string name, Action<Game> build, int number = -1)
    {
        var op = new SceneLoadOperation(number, name) { CodeBuild = build };
        op.SetProgress(0.9f);
        queue.Add(op);
        return op;
    }

    /// <summary>A shared template of the content (templates/name.json) as a node tree of this game, made once.</summary>
    public Node Template(string name)
    {
        if (templateCache.TryGetValue(name, out var cached) && cached.Exists()) return cached;
        var library = Content ?? throw new ContentException(ContentLibrary.BuildListFile, "", $"no content in use: cannot make template '{name}'");
        var template = new BuildContext(Game).BuildTemplate(library.SharedTemplate(name));
        templateCache[name] = template;
        return template;
    }

    /// <summary>
    /// The last queued load when it is of this scene, let in and only waiting for the renderer:
    /// a tile tapped again while its scene's pictures are made must not read the scene again.
    /// </summary>
    private SceneLoadOperation? Waiting(int number)
        => queue.Count > 0 && queue[^1] is { WaitingForRenderer: true, AllowSceneActivation: true } last && last.SceneNumber == number ? last : null;

    private ContentLibrary RequireContent(int number) => Content ?? throw NoContent(number);

    private static ContentException NoContent(int number)
        => new(ContentLibrary.BuildListFile, "$.scenes", $"unknown scene number {number}: no content in use and no scene registered in code under it");

    // ---------------------------------------------------------------- frame step 7

    internal void ProcessActivation()
    {
        if (queue.Count == 0) return;
        // Loads come in in the order they were asked for: one that is let in but not ready
        // (still being read, or its pictures still being made) holds back the ones after it.
        var blocked = false;
        foreach (var op in queue.ToArray())
        {
            if (op.Preparation is { IsCompleted: false } running)
            {
                if (!op.AllowSceneActivation || blocked) continue;
                if (!WaitForPreparation)
                {
                    blocked = true;
                    continue;
                }
                try { running.Wait(); }
                catch (AggregateException) { /* looked at below */ }
            }
            if (op.Preparation is { IsFaulted: true } or { IsCanceled: true })
            {
                queue.Remove(op);
                Fail(op, AsContentError(op));
                continue;
            }
            var ready = RendererReady(op);
            if (!op.AllowSceneActivation) continue;
            if (blocked || !ready)
            {
                op.WaitingForRenderer |= !ready;
                blocked = true;
                continue;
            }
            queue.Remove(op);
            if (op.CodeBuild is not null) ActivateCode(op);
            else ActivateContent(op);
        }
    }

    /// <summary>True when the renderer can draw the read scene; a renderer that throws never keeps a scene out.</summary>
    private bool RendererReady(SceneLoadOperation op)
    {
        if (op.Prepared is not { } prepared || Game.Renderer is not { } renderer || rendererFailed) return true;
        try
        {
            return renderer.PrepareScene(prepared);
        }
        catch (Exception ex)
        {
            rendererFailed = true;
            Game.Log.Error($"the renderer failed to prepare {op.Scene} ({ex.GetType().Name}: {ex.Message}); scenes now come in without waiting for their pictures");
            return true;
        }
    }

    private void ActivateContent(SceneLoadOperation op)
    {
        var prepared = op.Preparation!.Result;
        op.Scene = new SceneInfo(prepared.Number, prepared.Name);
        List<Node> roots;
        try
        {
            roots = new BuildContext(Game).BuildScene(prepared.Scope);
        }
        catch (ContentException ex)
        {
            Fail(op, ex);
            return;
        }
        var previous = ActiveScene;
        DestroyScene(null);
        foreach (var root in roots) Game.Graph.BringIn(root);
        Complete(op, previous);
    }

    private void ActivateCode(SceneLoadOperation op)
    {
        var before = Game.Roots.ToArray();
        try
        {
            using var current = Game.MakeCurrent();
            op.CodeBuild!(Game);
        }
        catch (Exception ex)
        {
            foreach (var root in Game.Roots.Except(before).ToArray()) Game.Destroys.DestroyNow(root);
            Fail(op, new ContentException(op.Scene.Name, "", $"building scene in code failed: {ex.GetType().Name}: {ex.Message}", ex));
            return;
        }
        var previous = ActiveScene;
        DestroyScene(before);
        Complete(op, previous);
    }

    /// <summary>Destroys the scene's roots now (only those in <paramref name="only"/> when given); kept trees stay.</summary>
    private void DestroyScene(Node[]? only)
    {
        foreach (var root in (only ?? Game.Roots.ToArray()))
            if (Game.Roots.Contains(root)) Game.Destroys.DestroyNow(root);
    }

    private void Complete(SceneLoadOperation op, SceneInfo previous)
    {
        ActiveScene = op.Scene;
        // Templates of the scene that just left stay only where a survivor still refers to them.
        Game.Ui.DropTemplates();
        Game.Physics.DropTemplates();
        // A load held back by the scene that just left (a preload it never let in) dies with it.
        foreach (var held in queue.ToArray())
            if (!ReferenceEquals(held, op) && !held.AllowSceneActivation)
            {
                queue.Remove(held);
                held.Finish(new ContentException(held.Scene.Name, "", "dropped: the scene that held this load back has left"), Game.Log);
            }
        if (ActiveSceneChanged is { } handlers)
        {
            foreach (var handler in handlers.GetInvocationList().Cast<Action<SceneInfo, SceneInfo>>())
            {
                try { handler(previous, op.Scene); }
                catch (Exception ex) { Game.Log.Error($"scene change handler failed: {ex}"); }
            }
        }
        op.Finish(null, Game.Log);
    }

    private void Fail(SceneLoadOperation op, ContentException error)
    {
        Game.Log.Error($"loading {op.Scene} failed: {error.Message}");
        op.Finish(error, Game.Log);
    }

    private static ContentException AsContentError(SceneLoadOperation op)
    {
        var ex = op.Preparation?.Exception?.InnerException;
        return ex as ContentException
               ?? new ContentException(ContentLibrary.BuildListFile, "", $"reading scene {op.SceneNumber} failed: {ex?.GetType().Name}: {ex?.Message}", ex);
    }
}
