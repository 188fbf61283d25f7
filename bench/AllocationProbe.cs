/*
 * Listens to the runtime's event stream and sums the sampled allocation amounts by type name
 * between Start and Stop. The source is enabled as soon as it is announced, but samples are
 * dropped until Start sets _on. The dictionary doubles as the lock, since events can arrive on
 * whichever thread allocates.
 */
using System.Diagnostics.Tracing;

namespace Quillon.Orvane.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type: where per-frame garbage comes from.</summary>
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    public void Start() { lock (_bytes) { _bytes.Clear(); _on = true; } }

    public IEnumerable<(string Type, long Bytes)> Stop()
    {
        lock (_bytes)
        {
            _on = false;
            // ToArray runs the query while the lock is held; a lazy result would read the
            // dictionary after its release.
            return _bytes.OrderByDescending(kv => kv.Value).Take(12).Select(kv => (kv.Key, kv.Value)).ToArray();
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // Fields are found by name, not position; a sample lacking either is dropped.
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount");
        if (ti < 0 || ai < 0) return;
        var type = e.Payload[ti]?.ToString() ?? "?";
        long amount = Convert.ToInt64(e.Payload[ai]);
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }
}
