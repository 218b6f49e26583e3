using System.Collections;

namespace Platform;

/// <summary>
/// Behaviour attached to a node. Public fields are the authored settings; the engine calls
/// <see cref="Start"/> once before the first <see cref="Update"/>, in the frame after the component
/// was created or first became active.
/// </summary>
public abstract class Component : EngineObject
{
    private Node? node;
    private bool enabled = true;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");
    internal Node? NodeOrNull => node;

    public override Game Game => Node.Game;

    /// <summary>Disabled components get no per-frame hook; their routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) NodeOrNull?.Game.Graph.ComponentEnabled();
        }
    }

    /// <summary>Enabled, attached to a node that is active in the scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && node is not null && node.ActiveInScene;

    internal bool Started { get; set; }
    /// <summary>The type overrides <see cref="Update"/>; set when the component is registered.</summary>
    internal bool HasUpdateHook { get; set; }
    internal long CreatedFrame { get; set; }
    internal long CreationIndex { get; set; }
    /// <summary>Routines and tweens running on this host, so destroying one that runs none costs nothing.</summary>
    internal int RoutinesHosted;
    /// <summary>The scene graph's activity count when this component was last found unable to start.</summary>
    internal long InactiveAt = -1;

    internal void Attach(Node owner)
    {
        node = owner;
        Name = owner.Name;
    }

    /// <summary>Runs when the component is attached, before any authored fields are applied by a loader.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Runs after a loader or a clone has set the public fields.</summary>
    protected internal virtual void OnFieldsApplied() { }

    /// <summary>Start-up hook: once, before the first per-frame hook.</summary>
    protected internal virtual void Start() { }

    /// <summary>Per-frame hook.</summary>
    protected internal virtual void Update() { }

    /// <summary>Runs when the deferred destruction removes the component.</summary>
    protected internal virtual void OnDestroy() { }

    // ---------------------------------------------------------------- services

    public Time Time => Game.Time;
    public Input Input => Game.Input;
    public Log Log => Game.Log;
    public RandomSource Random => Game.Random;

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a frame routine on this component; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Game.Routines.Stop(this, handle);

    public void StopAllRoutines() => Game.Routines.StopAll(this);

    // ---------------------------------------------------------------- lookup helpers

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
