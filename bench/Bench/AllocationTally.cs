using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type while it lives: where a run's
/// garbage comes from, without a profiler. Turned on by the quick runs when ALLOCATIONS is set.
/// </summary>
internal sealed class AllocationTally : EventListener
{
    private readonly Dictionary<string, long> bytes = [];
    private bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the collector's events
    }

    public void Start() { lock (bytes) { bytes.Clear(); on = true; } }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int name = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (name < 0) return;
        string type = e.Payload[name] as string ?? "?";
        long size = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + size;
    }

    public void Print(int top)
    {
        lock (bytes)
        {
            on = false;
            long all = bytes.Values.Sum();
            foreach (var (type, size) in bytes.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  allocated {100.0 * size / Math.Max(1, all),5:0.0} %  {type}");
        }
    }

    /// <summary>
    /// Runs <paramref name="run"/> once and returns its time and what this thread allocated meanwhile; with
    /// ALLOCATIONS set it also prints the types allocated most.
    /// </summary>
    public static (TimeSpan Elapsed, long Allocated) Measure(Action run)
    {
        using var tally = Environment.GetEnvironmentVariable("ALLOCATIONS") is not null ? new AllocationTally() : null;
        tally?.Start();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        run();
        clock.Stop();
        tally?.Print(25);
        return (clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
