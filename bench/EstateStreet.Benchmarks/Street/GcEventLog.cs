using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace EstateStreet.Benchmarks.Street;

/// <summary>
/// Listens to the runtime's own GC events in this process and splits each collection's pause into the wait for
/// every thread to reach a safe point (suspension), the collection itself and the restart, beside what it
/// promoted and what the heap held after it. Events arrive on the listener's thread; their time stamps are the
/// runtime's own, so the figures do not include the dispatch.
/// </summary>
internal sealed class GcEventLog : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;


    private readonly ConcurrentQueue<(string Name, DateTime Stamp, IReadOnlyList<object?> Payload, IReadOnlyList<string> Names)> _events = new();
    private volatile bool _on;

    /// <summary>One collection as the events tell it.</summary>
    internal sealed record Collection(long Index, int Generation, int Type, int Reason, DateTime SuspendBegin, double SuspendMs, double CollectMs, double MarkMs, double OlderMs, double RestartMs, double PauseMs,
        ulong Promoted0, ulong Promoted1, ulong Promoted2, ulong Gen2Size, ulong LohSize, uint Pinned, uint Handles);

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
        {
            // Verbose adds the allocation ticks: one event per 100 KB allocated, naming the type that crossed it.
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_on && e.EventName is { } name && e.Payload is { } payload)
        {
            _events.Enqueue((name, e.TimeStamp, payload, e.PayloadNames ?? (IReadOnlyList<string>)[]));
        }
    }

    /// <summary>The collections seen while on, from suspension to restart; the events may lag their moment a little, so wait before reading.</summary>
    public List<Collection> Collections()
    {
        var list = new List<Collection>();
        DateTime? suspendBegin = null, suspendEnd = null, start = null, end = null, restartBegin = null, lastMark = null;
        var older = TimeSpan.Zero;
        long index = 0;
        int generation = 0, type = 0, reason = 0;
        (ulong, ulong, ulong, ulong, ulong, uint, uint) stats = default;
        foreach (var (name, stamp, payload, names) in _events)
        {
            ulong U(string field) => Convert.ToUInt64(payload[IndexOf(names, field)], CultureInfo.InvariantCulture);
            switch (name)
            {
                case var n when n.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal):
                    suspendBegin = stamp;
                    suspendEnd = start = end = restartBegin = lastMark = null;
                    older = TimeSpan.Zero;
                    break;
                case var n when n.StartsWith("GCSuspendEEEnd", StringComparison.Ordinal):
                    suspendEnd = stamp;
                    break;
                case var n when n.StartsWith("GCStart", StringComparison.Ordinal):
                    start ??= stamp;
                    index = (long)U("Count");
                    generation = (int)U("Depth");
                    reason = (int)U("Reason");
                    type = names.Contains("Type") ? (int)U("Type") : 0;
                    break;
                case var n when n.StartsWith("GCMarkWithType", StringComparison.Ordinal):
                    // Each mark event closes one kind of root; kind 3 is the older generations' references into the young.
                    if (U("Type") == 3)
                    {
                        older += stamp - (lastMark ?? start ?? stamp);
                    }

                    lastMark = stamp;
                    break;
                case var n when n.StartsWith("GCEnd", StringComparison.Ordinal):
                    end = stamp;
                    break;
                case var n when n.StartsWith("GCHeapStats", StringComparison.Ordinal):
                    stats = (U("TotalPromotedSize0"), U("TotalPromotedSize1"), U("TotalPromotedSize2"), U("GenerationSize2"), U("GenerationSize3"), (uint)U("PinnedObjectCount"), (uint)U("GCHandleCount"));
                    break;
                case var n when n.StartsWith("GCRestartEEBegin", StringComparison.Ordinal):
                    restartBegin = stamp;
                    break;
                case var n when n.StartsWith("GCRestartEEEnd", StringComparison.Ordinal):
                    if (suspendBegin is { } sb && suspendEnd is { } se)
                    {
                        var s = start ?? se;
                        var e = end ?? restartBegin ?? stamp;
                        list.Add(new Collection(index, generation, type, reason, sb, Ms(se - sb), Ms(e - s), Ms((lastMark ?? s) - s), Ms(older), Ms(stamp - (restartBegin ?? stamp)), Ms(stamp - sb),
                            stats.Item1, stats.Item2, stats.Item3, stats.Item4, stats.Item5, stats.Item6, stats.Item7));
                    }

                    suspendBegin = null;
                    break;
            }
        }

        return list;
    }

    /// <summary>The types most often named by the allocation ticks (one per 100 KB allocated on any thread), most first.</summary>
    public List<(string Type, int Ticks)> AllocationTicks(int top) =>
        [.. _events.Where(e => e.Name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            .GroupBy(e => e.Payload[IndexOf(e.Names, "TypeName")]?.ToString() ?? "?")
            .Select(g => (g.Key, g.Count())).OrderByDescending(g => g.Item2).Take(top)];

    /// <summary>How many objects were finalized by the runtime, never disposed, while on.</summary>
    public int Finalized() => _events.Count(e => e.Name.StartsWith("FinalizeObject", StringComparison.Ordinal));

    /// <summary>One line for each collection.</summary>
    public static string Describe(Collection c) =>
        $"gc #{c.Index} gen {c.Generation} {(c.Type switch { 1 => "background", 2 => "foreground", _ => "blocking" })} reason {c.Reason}: pause {c.PauseMs:0.00} ms = suspend {c.SuspendMs:0.00} + collect {c.CollectMs:0.00} (mark {c.MarkMs:0.00}, of which older generations {c.OlderMs:0.00}) + restart {c.RestartMs:0.00}; "
        + $"promoted gen0 {c.Promoted0 / 1024:N0} KB, gen1 {c.Promoted1 / 1024:N0} KB, gen2 {c.Promoted2 / 1024:N0} KB; gen2 {c.Gen2Size / 1024:N0} KB, LOH {c.LohSize / 1024:N0} KB; {c.Pinned} pinned, {c.Handles} handles";

    private static int IndexOf(IReadOnlyList<string> names, string field)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == field)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"no field {field} in the event ({string.Join(", ", names)})");
    }

    private static double Ms(TimeSpan span) => span.TotalMilliseconds;
}
