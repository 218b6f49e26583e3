namespace Platform;

/// <summary>Result of the analytics service's dependency check; 0 means ready.</summary>
public enum DependencyStatus
{
    Available = 0,
    Unavailable = 1,
}

/// <summary>One recorded analytics event.</summary>
public readonly record struct AnalyticsEvent(string Name, string? UserId);

/// <summary>
/// The usage-analytics service, local only: nothing leaves the machine. Events are kept
/// in memory while collection is enabled and forgotten with the game instance.
/// It may be called from any thread (its start-up check completes on a worker), so every member is guarded.
/// </summary>
public sealed class Analytics
{
    /// <summary>Older events are dropped beyond this, so a long session cannot grow without bound.</summary>
    public const int MaxEvents = 1000;

    private readonly object gate = new();
    private readonly Queue<AnalyticsEvent> events = new();
    private readonly DependencyStatus dependencyStatus;
    private bool collectionEnabled;
    private string? userId;

    /// <param name="dependencyStatus">What the dependency check reports; tests pass a failure.</param>
    public Analytics(DependencyStatus dependencyStatus = DependencyStatus.Available)
    {
        this.dependencyStatus = dependencyStatus;
    }

    public bool CollectionEnabled { get { lock (gate) return collectionEnabled; } }

    public string? UserId { get { lock (gate) return userId; } }

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>Checks, and where possible fixes, what the service needs; completes on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => dependencyStatus);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            collectionEnabled = enabled;
            if (!enabled) events.Clear();
        }
    }

    public void SetUserId(string? id)
    {
        lock (gate) userId = id;
    }

    /// <summary>Records an event while collection is enabled; ignored otherwise.</summary>
    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!collectionEnabled) return;
            if (events.Count == MaxEvents) events.Dequeue();
            events.Enqueue(new AnalyticsEvent(name, userId));
        }
    }
}
