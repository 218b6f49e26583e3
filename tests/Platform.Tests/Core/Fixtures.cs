using System.Collections;
using System.Numerics;

namespace Platform.Tests.Core;

/// <summary>A component that does nothing but host routines.</summary>
public sealed class RoutineHost : Component { }

/// <summary>Writes its hooks, with the frame number, into a journal its creator hands it.</summary>
public sealed class Probe : Component
{
    public string Label = "";
    public Journal? Journal;
    public Action<Probe>? OnUpdate;
    // Properties, not fields, so a clone counts afresh.
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int Destroys { get; private set; }

    protected internal override void Start()
    {
        Starts++;
        Journal?.Add($"{Label}.start@{Time.FrameCount}");
    }

    protected internal override void Update()
    {
        Updates++;
        Journal?.Add($"{Label}.update@{Time.FrameCount}");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        Journal?.Add($"{Label}.destroy@{Time.FrameCount}");
    }
}

/// <summary>Shared record of what happened in which order. A class, so clones share it rather than copy it.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    public void Clear() => Entries.Clear();
}

/// <summary>Renderer that only notes when drawing happened and lets a test look at the scene then.</summary>
public sealed class RecordingRenderer(Journal journal) : IRenderer
{
    public Action<Game>? OnRender;

    public void Render(Game game)
    {
        journal.Add($"render@{game.Time.FrameCount}");
        OnRender?.Invoke(game);
    }
}

internal static class Bench
{
    public static (HeadlessHost host, RoutineHost comp) WithHost(string name = "host")
    {
        var host = new HeadlessHost();
        var comp = new Node(host.Game, name).AddComponent<RoutineHost>();
        return (host, comp);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Counts its steps, one per wait, forever.</summary>
    public static IEnumerator Counter(int[] steps, object? wait = null)
    {
        while (true)
        {
            steps[0]++;
            yield return wait;
        }
    }
}
