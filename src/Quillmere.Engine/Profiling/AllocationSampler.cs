using System.Diagnostics.Tracing;

namespace Quillmere.Engine;

/// <summary>
/// A diagnostic for finding what the managed heap fills with: counts the runtime's allocation samples (one about every
/// 100 KB allocated) by type. Only made when the memory log is asked for; it allocates itself.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null || e.PayloadNames == null) return;
        var type = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")]);
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types sampled most, by bytes, since the last call.</summary>
    public string TakeTop(int count)
    {
        lock (_bytes)
        {
            var top = string.Join(", ", _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value >> 10} KB"));
            _bytes.Clear();
            return top;
        }
    }
}
