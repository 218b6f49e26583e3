using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Which types the garbage is made of: the runtime reports the type of the object that crosses
/// each 100 KB of allocation, so over a long run the counts rank the allocating types.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> samples = new();
    private volatile bool on;

    public void Begin() => on = true;

    public void End() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 && e.Payload?[i] is string s ? s : "?";
        samples.AddOrUpdate(name, 1, (_, n) => n + 1);
    }

    /// <summary>The most sampled types with their share of the samples.</summary>
    public IReadOnlyList<(string type, double share)> Top(int n)
    {
        var total = (double)Math.Max(1, samples.Values.Sum());
        return samples.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value / total)).ToList();
    }

    public long SampleCount => samples.Values.Sum();
}
