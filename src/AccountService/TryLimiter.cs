namespace AccountService;

/// <summary>
/// Counts tries per key within a sliding window (wrong passwords per name and address, registrations
/// per address, ...). Only the latest tries that matter are kept, so a key hammered for hours stays small.
/// </summary>
internal sealed class TryLimiter
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> tries = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly TimeSpan window;
    private readonly int limit, kept;

    /// <param name="kept">How many tries a key remembers (at least the limit); more lets <see cref="Count"/> go past it.</param>
    public TryLimiter(TimeProvider time, TimeSpan window, int limit, int kept = 0)
    {
        this.time = time;
        this.window = window;
        this.limit = limit;
        this.kept = Math.Max(Math.Max(limit, kept), 1);
    }

    /// <summary>True when the key has used up its tries in the window.</summary>
    public bool IsBlocked(string key) => Count(key) >= limit;

    /// <summary>Tries of the key within the window (at most the number it remembers).</summary>
    public int Count(string key)
    {
        lock (gate) return tries.TryGetValue(key, out var q) ? Trim(q) : 0;
    }

    public void Fail(string key)
    {
        lock (gate)
        {
            if (!tries.TryGetValue(key, out var q)) tries[key] = q = new Queue<DateTimeOffset>();
            Trim(q);
            if (q.Count >= kept) q.Dequeue();
            q.Enqueue(time.GetUtcNow());
            if (tries.Count > 100_000) Sweep();
        }
    }

    /// <summary>Counts the try and tells whether the key was already over its limit before it.</summary>
    public bool FailIfBlocked(string key)
    {
        lock (gate)
        {
            bool blocked = tries.TryGetValue(key, out var q) && Trim(q) >= limit;
            Fail(key);
            return blocked;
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
