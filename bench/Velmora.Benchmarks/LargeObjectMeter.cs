using System.Diagnostics.Tracing;

namespace Velmora.Benchmarks;

/// <summary>
/// Counts bytes allocated on the large object heap from the runtime's allocation ticks (one event each time about 100 KB
/// of one kind was allocated, carrying the amount since the last tick). The count is in whole ticks, so it is exact to
/// about 100 KB over the whole measurement, which over many rounds gives a fair per-round figure.
/// </summary>
public sealed class LargeObjectMeter : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickEvent = 10;
    private long large;
    private bool stopped;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (stopped || e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null) return;
        int kind = e.PayloadNames.IndexOf("AllocationKind");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (kind < 0 || amount < 0) return;
        if (Convert.ToInt32(e.Payload[kind]) == 1) Interlocked.Add(ref large, Convert.ToInt64(e.Payload[amount]));
    }

    /// <summary>Stops counting (after letting the event thread catch up) and gives the large-object bytes seen.</summary>
    public long Stop()
    {
        Thread.Sleep(200);
        stopped = true;
        return Interlocked.Read(ref large);
    }
}
