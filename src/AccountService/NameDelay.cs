using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace AccountService;

/// <summary>
/// The limit on guessing one name from anywhere: it slows the logins of a name that keeps failing
/// rather than refusing them, so nobody can keep a player out by failing on the player's name from
/// addresses of its own. Past the free tries each login of the name waits, twice as long per further
/// try up to a ceiling. A try counts as it arrives, before its password is checked (the right password
/// gives it back), so tries sent at once wait as tries in a row would. Logins from where the name has
/// been failing (or from where clients cannot be told apart) also take turns: one such check of the
/// name per wait, so guesses sent in parallel are no faster than in a row, and once the turns reach
/// further ahead than the longest queue a login is refused; a login from an address that has not failed
/// on the name only waits, it never queues.
/// </summary>
internal sealed class NameDelay
{
    private readonly TryLimiter tries;
    private readonly int freeTries;
    private readonly TimeSpan step, ceiling, longestQueue;
    // When the next queued check of a name may start (Stopwatch ticks).
    private readonly KeyTable<StrongBox<long>> nextTurn;
    private readonly object gate = new();
    private int waiting;

    /// <summary>Whether a login may have its password checked, its try's stamp, and for a refused one when to try again.</summary>
    public readonly record struct Turn(bool Admitted, long Try, TimeSpan RetryAfter);

    public NameDelay(TimeProvider time, TimeSpan window, int freeTries, TimeSpan step, TimeSpan ceiling, TimeSpan longestQueue, int keys = TryLimiter.DefaultKeys)
    {
        this.freeTries = freeTries;
        this.step = step;
        this.ceiling = ceiling;
        this.longestQueue = longestQueue;
        // Enough remembered tries to reach the ceiling (doubling from one step).
        int doublings = step > TimeSpan.Zero ? (int)Math.Ceiling(Math.Log2(Math.Max(1, ceiling / step))) + 1 : 1;
        tries = new TryLimiter(time, window, freeTries + doublings, freeTries + doublings, keys);
        nextTurn = new KeyTable<StrongBox<long>>(keys);
    }

    /// <summary>Logins waiting their turn now.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Names remembered now.</summary>
    public int Keys { get { lock (gate) return tries.Keys + nextTurn.Count; } }

    /// <summary>The right password's try does not count against its name.</summary>
    public void GiveBack(string name, long stamp) => tries.GiveBack(name, stamp);

    /// <summary>The wait of a login after so many tries of its name.</summary>
    private TimeSpan DelayAfter(int tried)
    {
        int over = tried - freeTries;
        if (over < 0 || step <= TimeSpan.Zero) return TimeSpan.Zero;
        var delay = step * Math.Pow(2, Math.Min(over, 30));
        return delay < ceiling ? delay : ceiling;
    }

    /// <summary>
    /// Counts the login's try and waits its turn; not admitted (and not counted) when the name's turns
    /// already reach further ahead than the service lets anyone wait. Cancelled, the try is given back.
    /// </summary>
    public async Task<Turn> WaitTurn(string name, bool queued, CancellationToken cancel)
    {
        TimeSpan wait;
        long stamp;
        lock (gate)
        {
            var delay = DelayAfter(tries.Count(name));
            wait = delay;
            if (queued && delay > TimeSpan.Zero)
            {
                long now = Stopwatch.GetTimestamp();
                nextTurn.DropExpired(t => t.Value <= now);
                var turn = nextTurn.Touch(name, () => new StrongBox<long>(now));
                long start = Math.Max(turn.Value, now);
                var queue = Stopwatch.GetElapsedTime(now, start);
                if (queue > longestQueue) return new Turn(false, 0, queue - longestQueue);
                turn.Value = start + (long)(delay.TotalSeconds * Stopwatch.Frequency);
                wait = queue + delay;
            }
            stamp = tries.Fail(name);
        }
        if (wait <= TimeSpan.Zero) return new Turn(true, stamp, TimeSpan.Zero);
        Interlocked.Increment(ref waiting);
        try { await Task.Delay(wait, cancel).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            tries.GiveBack(name, stamp);
            throw;
        }
        finally { Interlocked.Decrement(ref waiting); }
        return new Turn(true, stamp, TimeSpan.Zero);
    }
}
