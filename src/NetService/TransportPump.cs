using System.Diagnostics;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace NetService;

/// <summary>
/// One thread that runs transports started in manual mode (Linux only): it sleeps in poll(2) on their sockets and
/// on a wake-up descriptor, lets each transport whose socket has data take in all that waits there, and runs each
/// transport's update (resends, pings, time-outs and the queued sends) every update interval, or at once when asked
/// (<see cref="SendSoon"/>: a call's answer; one made by the pump's own handlers goes out right after them). With a
/// receiving and a sending thread of the transport's own, each idle most of the time, the served port woke a thread
/// for every few datagrams and a wake-up cost more than serving them; one thread that does both sleeps less often
/// and finds more waiting when it wakes. A failure inside a transport's step is logged and ends only that step.
/// </summary>
internal sealed class TransportPump : IDisposable
{
    private readonly NetManager[] _managers;
    private readonly Action[] _beforeUpdate;
    private readonly PollFd[] _fds;
    /// <summary>The transport each of <see cref="_fds"/> belongs to (the last, the wake-up, to none).</summary>
    private readonly int[] _owner;
    private readonly int[] _sendNow;
    private readonly bool[] _ready;
    private readonly double[] _lastUpdate;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int _wake;
    private readonly int _updateMilliseconds;
    private readonly Action<string>? _log;
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <param name="transports">
    /// Each transport's manager, started in manual mode, its sockets' descriptors, and what to do on the pump's thread
    /// right before each of its updates.
    /// </param>
    public TransportPump(IReadOnlyList<(NetManager Manager, int[] Sockets, Action BeforeUpdate)> transports, int updateMilliseconds, Action<string>? log)
    {
        _lastUpdate = new double[transports.Count];
        _managers = transports.Select(t => t.Manager).ToArray();
        _beforeUpdate = transports.Select(t => t.BeforeUpdate).ToArray();
        _wake = Native.eventfd(0, Native.EfdNonBlock | Native.EfdCloExec);
        if (_wake < 0) throw new InvalidOperationException($"eventfd failed ({Marshal.GetLastPInvokeError()})");
        var sockets = transports.SelectMany((t, i) => t.Sockets.Select(fd => (Fd: fd, Owner: i))).ToList();
        _fds = [.. sockets.Select(s => new PollFd { Fd = s.Fd, Events = Native.PollIn }), new PollFd { Fd = _wake, Events = Native.PollIn }];
        _owner = [.. sockets.Select(s => s.Owner), -1];
        _ready = new bool[_managers.Length];
        _sendNow = new int[_managers.Length];
        _updateMilliseconds = updateMilliseconds;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "TransportPump" };
        _thread.Start();
    }

    /// <summary>Whether the machine has what a pump needs.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>Asks for the transport's sends now instead of at its next update; safe from any thread.</summary>
    public void SendSoon(int transport)
    {
        Volatile.Write(ref _sendNow[transport], 1);
        // The pump looks at the flags after every pass, so its own handlers need not wake it.
        if (Thread.CurrentThread != _thread) Wake();
    }

    private void Wake()
    {
        ulong one = 1;
        Native.write(_wake, ref one, sizeof(ulong));
    }

    private void Run()
    {
        while (!_stopping)
        {
            int timeout = UpdateTimeout();
            if (Native.poll(_fds, (nuint)_fds.Length, timeout) < 0)
            {
                // interrupted: look again
                foreach (ref var fd in _fds.AsSpan()) fd.Revents = 0;
            }
            if ((_fds[^1].Revents & Native.PollIn) != 0)
            {
                ulong count = 0;
                Native.read(_wake, ref count, sizeof(ulong));
            }
            if (_stopping) break;
            for (int f = 0; f < _fds.Length - 1; f++)
                if (_fds[f].Revents != 0) _ready[_owner[f]] = true;
            for (int i = 0; i < _managers.Length; i++)
            {
                if (!_ready[i]) continue;
                _ready[i] = false;
                try { _managers[i].PollEvents(); }
                catch (Exception e) { _log?.Invoke($"transport receive failed: {e}"); }
            }
            UpdateDue();
        }
    }

    /// <summary>Milliseconds until the next transport's update is due; 0 when one was asked for.</summary>
    private int UpdateTimeout()
    {
        double now = _clock.Elapsed.TotalMilliseconds, due = double.MaxValue;
        for (int i = 0; i < _managers.Length; i++)
        {
            if (Volatile.Read(ref _sendNow[i]) != 0) return 0;
            due = Math.Min(due, _lastUpdate[i] + _updateMilliseconds);
        }
        return (int)Math.Clamp(Math.Ceiling(due - now), 0, _updateMilliseconds);
    }

    private void UpdateDue()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < _managers.Length; i++)
        {
            if (Interlocked.Exchange(ref _sendNow[i], 0) == 0 && now - _lastUpdate[i] < _updateMilliseconds) continue;
            float elapsed = (float)(now - _lastUpdate[i]);
            _lastUpdate[i] = now;
            try
            {
                _beforeUpdate[i]();
                _managers[i].ManualUpdate(elapsed);
            }
            catch (Exception e) { _log?.Invoke($"transport update failed: {e}"); }
        }
    }

    /// <summary>Stops the thread (before the transports are stopped, which it must no longer touch).</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        Wake();
        _thread.Join();
        Native.close(_wake);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    private static class Native
    {
        public const short PollIn = 1;
        public const int EfdNonBlock = 0x800, EfdCloExec = 0x80000;

        [DllImport("libc", SetLastError = true)]
        public static extern int poll([In, Out] PollFd[] fds, nuint count, int timeout);

        [DllImport("libc", SetLastError = true)]
        public static extern int eventfd(uint initial, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern nint read(int fd, ref ulong value, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref ulong value, nint count);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
