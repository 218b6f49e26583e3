using System.Collections;

namespace Platform;

/// <summary>
/// Behaviour attached to a node. Public fields are the authored settings; the engine calls
/// <see cref="Start"/> once before the first <see cref="Update"/>, in the frame after the component
/// was created or first became active.
/// </summary>
/// <remarks>
/// The lifecycle, by frame. A frame runs: 1 time, work posted with <see cref="Game.Post"/>;
/// 2 input; 3 physics; 4 start-ups; 5 per-frame hooks; 6 tweens and routines; 7 destruction,
/// scene activation, destruction again; 8 drawing; 9 end-of-frame routines, audio.
/// <list type="number">
/// <item><b>Creation.</b> <see cref="Node.AddComponent{T}()"/> (from code, a scene loader or a
/// clone) attaches the component, notes its creation frame, queues it for start-up and calls
/// <see cref="OnAttached"/> at once. Private state starts as the constructor leaves it: a clone
/// is made afresh, never copied.</item>
/// <item><b>Fields applied.</b> A loader sets plain fields right after attaching, references once
/// every node of the scene exists, then calls <see cref="OnFieldsApplied"/> in scene order; a
/// clone copies the original's public fields and enabled flag, then calls it. A loaded scene
/// is built at step 7 and comes in whole after that. Code that adds a component sets its fields
/// itself, before start-up, and gets no <see cref="OnFieldsApplied"/>.</item>
/// <item><b>Start-up.</b> <see cref="Start"/> runs once, at step 4 of the first frame after the
/// creation frame in which the component is enabled and its node active in the scene, in
/// creation order (scene order for a loaded scene). Made during a frame, it starts in the next
/// one at the earliest; made between frames, in the coming one. It waits while disabled or inactive, and
/// never runs in a template tree or once destruction is queued. A start-up that throws is logged
/// and counts as done.</item>
/// <item><b>Per-frame hook.</b> <see cref="Update"/> runs at step 5 of every frame after start-up,
/// including the frame of the start-up, while the component is enabled, its node active and
/// it not destroyed; only types that override it are visited. Order: trees kept across scenes,
/// then the scene's roots, each tree in pre-order, a node's components in the order they were
/// added. The pass keeps the order it began with: a node a hook adds or moves is visited in its
/// place from the next frame, while a component switched off meanwhile is passed over at once.
/// A hook that throws is logged; the others go on.</item>
/// <item><b>Routines.</b> <see cref="StartRoutine"/> runs the first step inside the call; later
/// steps run at step 6 (or 9 for an end-of-frame wait). A routine dies with its host:
/// deactivating the node (its own flag, a parent's, a move under an inactive parent, the tree
/// made a template) stops it at once, destruction stops it at step 7; on such a host a new
/// routine runs nothing. Disabling the component does not stop its routines.</item>
/// <item><b>Destroy.</b> <see cref="EngineObject.Destroy"/> only queues. At step 7 of the same
/// frame (the next one when called at step 8 or 9, or between frames) <see cref="OnDestroy"/>
/// runs, started or not, its routines stop and it leaves the node; from then on
/// <see cref="EngineObjectExtensions.Exists"/> is false. Until then it still gets its hook and its
/// routines run. Destroying a node does this for every component of its tree, in pre-order; a
/// clean-up hook that destroys more is carried out in the same step. A scene load destroys the
/// leaving scene's trees at activation, kept ones excepted.</item>
/// </list>
/// All of it happens on the game's thread, the one running the frames; debug builds fail a
/// node or component made, a destroy or a routine started from another thread. A worker hands its
/// result over with <see cref="Game.Post"/>, which runs it at step 1 of the next frame.
/// </remarks>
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
