namespace AccountService;

/// <summary>Counts failures per key within a sliding window (wrong passwords per name, per address).</summary>
internal sealed class TryLimiter
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> tries = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly TimeSpan window;
    private readonly int limit;

    public TryLimiter(TimeProvider time, TimeSpan window, int limit) { this.time = time; this.window = window; this.limit = limit; }

    /// <summary>True when the key has used up its tries in the window.</summary>
    public bool IsBlocked(string key)
    {
        lock (gate) return tries.TryGetValue(key, out var q) && Trim(q) >= limit;
    }

    public void Fail(string key)
    {
        lock (gate)
        {
            if (!tries.TryGetValue(key, out var q)) tries[key] = q = new Queue<DateTimeOffset>();
            Trim(q);
            q.Enqueue(time.GetUtcNow());
            if (tries.Count > 100_000) Sweep();
        }
    }

    public void Clear(string key) { lock (gate) tries.Remove(key); }

    private int Trim(Queue<DateTimeOffset> q)
    {
        var cutoff = time.GetUtcNow() - window;
        while (q.Count > 0 && q.Peek() <= cutoff) q.Dequeue();
        return q.Count;
    }

    // Keeps the table bounded when many keys come and go.
    private void Sweep()
    {
        foreach (var key in tries.Where(kv => Trim(kv.Value) == 0).Select(kv => kv.Key).ToList()) tries.Remove(key);
    }
}
