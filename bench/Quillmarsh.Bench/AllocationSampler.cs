using System.Diagnostics.Tracing;

namespace Quillmarsh.Bench;

/// <summary>
/// Listens to the runtime's allocation ticks (one about every 100 KB allocated) and tallies them by
/// type, so a run that allocates can say what it makes most.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int ticks, long bytes)> _byType = new();
    private bool _on;

    public bool Sampling { get => _on; set => _on = value; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName"), amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = nameAt >= 0 ? e.Payload[nameAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(type, out var t);
            _byType[type] = (t.ticks + 1, t.bytes + amount);
        }
    }

    public void Report(TextWriter to, int top = 25)
    {
        lock (_byType)
        {
            to.WriteLine($"allocation ticks by type ({_byType.Values.Sum(v => v.ticks)} ticks):");
            foreach (var (type, (ticks, bytes)) in _byType.OrderByDescending(kv => kv.Value.ticks).Take(top))
                to.WriteLine(FormattableString.Invariant($"  {ticks,5}  {bytes / 1024.0,9:0} KB  {type}"));
        }
    }
}
