/*
 * Holds calls that behaviours ask for by method name and makes them once the world's game clock
 * reaches their due time. Add checks the name and queues an entry; RunDue picks the due entries,
 * calls them and sweeps out the cancelled ones. Cancel only marks entries, so a called method may
 * cancel or add calls while RunDue is walking.
 */
using System.Reflection;

namespace Platform;

/// <summary>Calls by method name after a delay, once or repeating, in scaled time; cancelled with their component.</summary>
internal sealed class DelayedCallQueue
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call is made once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> scratch = new();

    public DelayedCallQueue(World world) => this.world = world;

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        if (world.Messages.Methods.Find(target.GetType(), method) is null)
        {
            world.Log.Error($"delayed call: {target.GetType().Name} has no method \"{method}\"");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Due = world.Time.GameClock + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method)) return true;
        return false;
    }

    public void RunDue()
    {
        if (entries.Count == 0) return;
        // The small margin lets a call whose due time differs from the clock only by rounding run
        // now.
        double now = world.Time.GameClock + 1e-9;
        scratch.Clear();
        // Calls run from this copy, so one added by a called method waits for the next RunDue,
        // even with zero delay.
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now) scratch.Add(e);
        foreach (var e in scratch)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so the method can cancel its own repeat or queue itself
            // anew. Stepping from Due avoids drift, and late repeats catch up one per run: due
            // 1.0, repeat 0.5, clock 3.0 calls once and leaves Due at 1.5.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            var m = world.Messages.Methods.Find(e.Target.GetType(), e.Method)!;
            try { MethodCache.Call(m, e.Target, null); }
            catch (TargetInvocationException ex) { world.Log.HookFailed(e.Target, $"delayed call \"{e.Method}\"", ex.InnerException ?? ex); }
            catch (Exception ex) { world.Log.HookFailed(e.Target, $"delayed call \"{e.Method}\"", ex); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
