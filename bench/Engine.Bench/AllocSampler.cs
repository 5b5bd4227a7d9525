using System.Diagnostics.Tracing;

namespace EngineBench;

/// <summary>
/// The runtime's allocation ticks (one about every 100 KB allocated), counted by type: a cheap
/// pointer to what a steady frame still allocates, without an external profiler.
/// </summary>
public sealed class AllocSampler : EventListener
{
    private readonly Dictionary<string, int> _ticks = new();
    private bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_ticks) _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (_ticks)
            foreach (var (type, n) in _ticks.OrderByDescending(p => p.Value).Take(15))
                Console.WriteLine($"  {n,5} ticks  {type}");
    }
}
