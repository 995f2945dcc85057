using System.Diagnostics;

namespace AccountService;

/// <summary>
/// The limit on guessing one name from anywhere: it slows the logins of a name that keeps failing and
/// never refuses them, so nobody can keep a player out by failing on the player's name. Past the free
/// wrong tries each login of the name waits, twice as long per further wrong try up to a ceiling.
/// Logins from where the name has been failing (or from where clients cannot be told apart) also take
/// turns: one such check of the name at a time per wait, so guesses sent in parallel are no faster than
/// in a row; a login from an address that has not failed on the name only waits, it never queues.
/// </summary>
internal sealed class NameDelay
{
    private readonly TryLimiter failures;
    private readonly int freeTries;
    private readonly TimeSpan step, ceiling, longestQueue;
    private readonly Dictionary<string, long> nextTurn = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public NameDelay(TimeProvider time, TimeSpan window, int freeTries, TimeSpan step, TimeSpan ceiling, TimeSpan longestQueue)
    {
        this.freeTries = freeTries;
        this.step = step;
        this.ceiling = ceiling;
        this.longestQueue = longestQueue;
        // Enough remembered tries to reach the ceiling (doubling from one step).
        int doublings = step > TimeSpan.Zero ? (int)Math.Ceiling(Math.Log2(Math.Max(1, ceiling / step))) + 1 : 1;
        failures = new TryLimiter(time, window, freeTries + doublings, freeTries + doublings);
    }

    public void Fail(string name) => failures.Fail(name);

    /// <summary>The wait of the next login of the name.</summary>
    public TimeSpan DelayOf(string name)
    {
        int over = failures.Count(name) - freeTries;
        if (over < 0 || step <= TimeSpan.Zero) return TimeSpan.Zero;
        var delay = step * Math.Pow(2, Math.Min(over, 30));
        return delay < ceiling ? delay : ceiling;
    }

    /// <summary>Waits the login's turn; false when the queue of the name is already longer than the service lets anyone wait.</summary>
    public async Task<bool> WaitTurn(string name, bool queued, CancellationToken cancel)
    {
        var delay = DelayOf(name);
        if (delay <= TimeSpan.Zero) return true;
        var wait = delay;
        if (queued)
        {
            lock (gate)
            {
                long now = Stopwatch.GetTimestamp();
                long start = nextTurn.TryGetValue(name, out var t) && t > now ? t : now;
                var queue = Stopwatch.GetElapsedTime(now, start);
                if (queue > longestQueue) return false;
                long end = start + (long)(delay.TotalSeconds * Stopwatch.Frequency);
                if (nextTurn.Count > 10_000)
                    foreach (var old in nextTurn.Where(kv => kv.Value <= now).Select(kv => kv.Key).ToList()) nextTurn.Remove(old);
                nextTurn[name] = end;
                wait = queue + delay;
            }
        }
        await Task.Delay(wait, cancel).ConfigureAwait(false);
        return true;
    }
}
