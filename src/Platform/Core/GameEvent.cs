using System.Reflection;

namespace Platform;

/// <summary>A call wired in authored content: a public method of a component (or node) with constant arguments.</summary>
public sealed class EventBinding
{
    public EventBinding(EngineObject target, MethodInfo method, object?[] arguments)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
    }

    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    public object?[] Arguments { get; }

    public EventBinding WithTarget(EngineObject target) => new(target, Method, Arguments);

    public void Invoke()
    {
        if (!Target.Exists()) return;
        try
        {
            Method.Invoke(Target, Arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    public override string ToString() => $"{Target}.{Method.Name}({string.Join(", ", Arguments)})";
}

/// <summary>
/// An event with authored bindings and listeners added by code. Bindings survive cloning
/// (remapped to the copy); listeners added at run time do not.
/// </summary>
public sealed class GameEvent
{
    private readonly List<EventBinding> bindings = new();
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool dirty;

    public IReadOnlyList<EventBinding> Bindings => bindings;
    public int ListenerCount => listeners.Count;

    public void AddBinding(EventBinding binding) => bindings.Add(binding);

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Calls the bindings, then the listeners, as they stood when the call began.</summary>
    public void Invoke()
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        var calls = snapshot;
        for (var i = 0; i < bindings.Count; i++) bindings[i].Invoke();
        foreach (var l in calls) l();
    }
}
