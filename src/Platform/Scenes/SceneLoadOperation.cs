namespace Platform;

/// <summary>A scene: its number in the build list (-1 for none) and its name.</summary>
public readonly record struct SceneInfo(int Number, string Name)
{
    public static SceneInfo None => new(-1, "");
    public bool IsValid => Number >= 0 || Name.Length > 0;
    public override string ToString() => Number >= 0 ? $"scene {Number} '{Name}'" : $"scene '{Name}'";
}

/// <summary>
/// A scene load in progress. Reading and checking the scene runs on a worker thread
/// (progress 0 to 0.9); the new scene replaces the old one at frame step 7 once that is done,
/// <see cref="AllowSceneActivation"/> is true and the renderer has what the scene's first frame
/// needs (progress 1, <see cref="IsDone"/>).
/// </summary>
public sealed class SceneLoadOperation
{
    private float progress;
    private volatile bool allow = true;

    internal SceneLoadOperation(int number, string name)
    {
        SceneNumber = number;
        Scene = new SceneInfo(number, name);
    }

    public int SceneNumber { get; }

    /// <summary>The scene being loaded; its name is known once it has been read.</summary>
    public SceneInfo Scene { get; internal set; }

    /// <summary>0 to 0.9 while the scene is read, 0.9 when it waits for activation, 1 when it is active.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>False holds the prepared scene back; setting it true lets it in at the next frame step 7.</summary>
    public bool AllowSceneActivation
    {
        get => allow;
        set => allow = value;
    }

    /// <summary>The scene is active, or the load failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; private set; }

    public ContentException? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Raised on the game thread when the load ends, either way.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Task<PreparedScene>? Preparation { get; set; }
    internal Action<Game>? CodeBuild { get; init; }
    /// <summary>Let in, read, and held back at least once because the renderer was not ready.</summary>
    internal bool WaitingForRenderer { get; set; }

    /// <summary>Reading has ended, either way (a scene built in code has nothing to read).</summary>
    public bool IsPrepared => CodeBuild is not null || Preparation is { IsCompleted: true };

    /// <summary>The scene as read, once reading has succeeded; null before, on failure and for scenes built in code.</summary>
    public PreparedScene? Prepared => Preparation is { IsCompletedSuccessfully: true } done ? done.Result : null;

    internal void SetProgress(float value) => Volatile.Write(ref progress, Math.Clamp(value, 0f, 1f));

    internal void Finish(ContentException? error, Log log)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        if (error is null) SetProgress(1f);
        try { Completed?.Invoke(this); }
        catch (Exception ex) { log.Error($"scene load completion handler failed: {ex}"); }
    }

    public override string ToString() => $"load of {Scene} ({Progress:0.00}{(IsDone ? ", done" : "")})";
}
