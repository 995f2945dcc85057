using System.Runtime.ExceptionServices;

namespace NetService;

/// <summary>
/// Threads that take a share of one pass over the rooms while the calling thread takes its own, and sleep between
/// passes without spinning. The thread pool's workers, after every pass (fifty a second), spun and yielded for a
/// while in case more work came, thousands of times a second on every core: more than a hundred rooms' serving cost.
/// Items are handed out one at a time, so a slow room holds up only the thread that took it. A failure stops the
/// pass and is thrown to the caller once every thread is done.
/// </summary>
internal sealed class RoomWorkers : IDisposable
{
    private readonly List<AutoResetEvent> _wakes = [];
    private readonly List<Thread> _threads = [];
    private readonly AutoResetEvent _done = new(false);
    private Action<int>? _work;
    private int _count, _next, _running;
    private Exception? _failure;
    private volatile bool _stopping;

    /// <summary>Runs <paramref name="work"/> for 0 to count - 1 on this thread and <paramref name="threads"/> - 1 others.</summary>
    public void Run(int count, int threads, Action<int> work)
    {
        int helpers = Math.Max(0, threads - 1);
        while (_threads.Count < helpers)
        {
            var wake = new AutoResetEvent(false);
            var thread = new Thread(() => Serve(wake)) { IsBackground = true, Name = "RoomWorker" };
            _wakes.Add(wake);
            _threads.Add(thread);
            thread.Start();
        }
        _work = work;
        _count = count;
        _next = 0;
        _failure = null;
        _running = helpers;
        for (int i = 0; i < helpers; i++) _wakes[i].Set();
        Take();
        if (helpers > 0) _done.WaitOne();
        _work = null;
        if (_failure is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    private void Take()
    {
        try
        {
            for (int i; (i = Interlocked.Increment(ref _next) - 1) < _count;) _work!(i);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, e, null);
            // the rest of the pass is given up
            Volatile.Write(ref _next, int.MaxValue / 2);
        }
    }

    private void Serve(AutoResetEvent wake)
    {
        while (true)
        {
            wake.WaitOne();
            if (_stopping) return;
            Take();
            if (Interlocked.Decrement(ref _running) == 0) _done.Set();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var wake in _wakes) wake.Set();
        foreach (var thread in _threads) thread.Join();
        foreach (var wake in _wakes) wake.Dispose();
        _done.Dispose();
    }
}
