namespace AccountService;

/// <summary>
/// Counts tries per key within a sliding window (wrong passwords per name and address, registrations
/// per address, ...). Only the latest tries that matter are kept, so a key hammered for hours stays
/// small, and the keys themselves are bounded (<see cref="KeyTable{T}"/>). A try is counted when it is
/// taken, before the work it stands for, so tries sent at once are limited as tries in a row are.
/// </summary>
internal sealed class TryLimiter
{
    public const int DefaultKeys = 100_000;

    private readonly KeyTable<Tries> tries;
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly TimeSpan window;
    private readonly int limit, kept;

    /// <param name="kept">How many tries a key remembers (at least the limit); more lets <see cref="Count"/> go past it.</param>
    /// <param name="keys">Most keys remembered at once.</param>
    public TryLimiter(TimeProvider time, TimeSpan window, int limit, int kept = 0, int keys = DefaultKeys)
    {
        this.time = time;
        this.window = window;
        this.limit = limit;
        this.kept = Math.Max(Math.Max(limit, kept), 1);
        tries = new KeyTable<Tries>(keys);
    }

    /// <summary>Keys remembered now.</summary>
    public int Keys { get { lock (gate) return tries.Count; } }

    /// <summary>Tries of the key within the window (at most the number it remembers).</summary>
    public int Count(string key)
    {
        lock (gate) return tries.Find(key) is { } t ? t.Trim(Cutoff) : 0;
    }

    /// <summary>Counts a try of the key; the stamp gives it back (<see cref="GiveBack"/>).</summary>
    public long Fail(string key)
    {
        lock (gate)
        {
            var cutoff = Cutoff;
            tries.DropExpired(t => t.Trim(cutoff) == 0);
            var t = tries.Touch(key, () => new Tries(kept));
            t.Trim(cutoff);
            return t.Add(time.GetUtcNow().UtcTicks);
        }
    }

    /// <summary>Counts a try of a key that has tries in the window, and makes no new key.</summary>
    public void FailIfKnown(string key)
    {
        lock (gate)
            if (tries.Find(key) is { } t && t.Trim(Cutoff) > 0) Fail(key);
    }

    /// <summary>
    /// Counts the try and tells whether the key still had a try left: <paramref name="before"/> is how
    /// many it had in the window. A try past the limit counts too, so a client that keeps trying stays out.
    /// </summary>
    public bool TryTake(string key, out int before, out long stamp)
    {
        lock (gate)
        {
            before = Count(key);
            stamp = Fail(key);
            return before < limit;
        }
    }

    /// <summary>Counts the try and tells whether the key was already over its limit before it.</summary>
    public bool FailIfBlocked(string key) => !TryTake(key, out _, out _);

    /// <summary>
    /// Takes back a try that turned out not to count (the right password, a try never made). A key left with no
    /// tries goes: tries given back cost their sender no check, and emptied keys kept would fill the table until a
    /// counted key (the name under attack) was forgotten with its count.
    /// </summary>
    public void GiveBack(string key, long stamp)
    {
        lock (gate)
            if (tries.Find(key) is { } t && t.Remove(stamp) == 0) tries.Remove(key);
    }

    public void Clear(string key) { lock (gate) tries.Remove(key); }

    /// <summary>How long until the key has a try left (zero when it has one now).</summary>
    public TimeSpan UntilFree(string key)
    {
        lock (gate)
        {
            if (tries.Find(key) is not { } t) return TimeSpan.Zero;
            int over = t.Trim(Cutoff) - limit;
            if (over < 0) return TimeSpan.Zero;
            // Once the try that put the key at its limit leaves the window, one is free again.
            return new DateTimeOffset(t[over], TimeSpan.Zero) + window - time.GetUtcNow();
        }
    }

    private long Cutoff => (time.GetUtcNow() - window).UtcTicks;

    /// <summary>One key's latest tries, oldest first, as UTC ticks.</summary>
    private sealed class Tries(int kept)
    {
        private readonly long[] stamps = new long[kept];
        private int count;

        public long this[int i] => stamps[i];

        public int Trim(long cutoff)
        {
            int gone = 0;
            while (gone < count && stamps[gone] <= cutoff) gone++;
            if (gone > 0) Drop(0, gone);
            return count;
        }

        public long Add(long stamp)
        {
            if (count == stamps.Length) Drop(0, 1);
            // Clocks may step back; the tries stay in order, so the oldest is always first.
            if (count > 0 && stamp < stamps[count - 1]) stamp = stamps[count - 1];
            stamps[count++] = stamp;
            return stamp;
        }

        /// <returns>The tries left.</returns>
        public int Remove(long stamp)
        {
            int i = Array.LastIndexOf(stamps, stamp, Math.Max(0, count - 1), count);
            if (i >= 0) Drop(i, 1);
            return count;
        }

        private void Drop(int from, int n)
        {
            Array.Copy(stamps, from + n, stamps, from, count - from - n);
            count -= n;
        }
    }
}
