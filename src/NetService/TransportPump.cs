using System.Diagnostics;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace NetService;

/// <summary>
/// The one thread of a transport started in the transport's manual mode: it sleeps in one poll over the
/// transport's socket and a wake-up descriptor until a datagram arrives, the host hands it relays or asks for a
/// flush, or the periodic pass is due; then it receives, hands the relays to their peers and runs the pass, which
/// sends them. With the transport's own two threads (one receiving, one sending), the rooms' threads handed their
/// relays to the peers themselves and a third thread sent them: every peer's state went back and forth between
/// three cores, and a full service spent about a tenth more CPU per room than with this one thread per transport.
/// (Waking less often is not what it saves: making a busy pump sleep between polls cut its wake-ups fifteenfold and
/// its CPU not at all.) Relays also leave as soon as the relay pass has handed them over, instead of at the sending
/// thread's next pass. Linux only (ppoll and eventfd).
/// </summary>
internal sealed class TransportPump : IDisposable
{
    private const short PollIn = 0x1, PollErr = 0x8, PollNval = 0x20;
    private const int EfdCloexec = 0x80000, EfdNonblock = 0x800;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, void* signalMask);

    [DllImport("libc", SetLastError = true)]
    private static extern int eventfd(uint initial, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint read(int fd, void* buffer, nuint count);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint write(int fd, void* buffer, nuint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private readonly NetManager _manager;
    private readonly PollFd[] _fds;
    private readonly int _wake;
    private readonly int _updateMilliseconds;
    private readonly Action<Exception> _failed;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _woken, _flushAsked, _disposed;
    private long _lastUpdate;
    private long _wakes;

    private readonly PackedQueue<NetPeer> _relays = new();
    private readonly List<(NetPeer Peer, ReadOnlyMemory<byte> Bytes)> _takenRelays = [];

    public TransportPump(NetManager manager, int[] sockets, int updateMilliseconds, Action<Exception> failed)
    {
        _manager = manager;
        _updateMilliseconds = updateMilliseconds;
        _failed = failed;
        _wake = eventfd(0, EfdCloexec | EfdNonblock);
        if (_wake < 0) throw new InvalidOperationException($"eventfd failed ({Marshal.GetLastPInvokeError()})");
        _fds = new PollFd[sockets.Length + 1];
        for (int i = 0; i < sockets.Length; i++) _fds[i] = new PollFd { Fd = sockets[i], Events = PollIn };
        _fds[^1] = new PollFd { Fd = _wake, Events = PollIn };
        _thread = new Thread(Run) { IsBackground = true, Name = "TransportPump" };
    }

    /// <summary>How many times the pump's wait has returned so far.</summary>
    internal long Wakes => Interlocked.Read(ref _wakes);

    public void Start()
    {
        _lastUpdate = Stopwatch.GetTimestamp();
        _thread.Start();
    }

    /// <summary>
    /// A sequenced relay for one of this transport's peers, copied: it is handed to the peer on the pump's own
    /// thread at the next <see cref="Flush"/> (any thread may call this).
    /// </summary>
    public void Relay(NetPeer peer, ReadOnlySpan<byte> payload) => _relays.Add(peer, payload);

    /// <summary>Asks for the relays handed over and whatever the transport queued to leave now rather than at its next periodic pass (any thread).</summary>
    public unsafe void Flush()
    {
        Volatile.Write(ref _flushAsked, 1);
        if (Interlocked.Exchange(ref _woken, 1) == 0)
        {
            ulong one = 1;
            write(_wake, &one, sizeof(ulong));
        }
    }

    private unsafe void Run()
    {
        long updateTicks = Stopwatch.Frequency * _updateMilliseconds / 1000;
        while (!_stopping)
        {
            // To the nanosecond: a wait in whole milliseconds would come out as none for the last millisecond
            // before each periodic pass, and the pump would spin through it: idle, some sixty thousand waits a second.
            long now = Stopwatch.GetTimestamp();
            long waitNs = (long)(Math.Clamp(_lastUpdate + updateTicks - now, 0, updateTicks) * (1e9 / Stopwatch.Frequency));
            var timeout = new TimeSpec { Seconds = (nint)(waitNs / 1_000_000_000), Nanoseconds = (nint)(waitNs % 1_000_000_000) };
            fixed (PollFd* p = _fds) ppoll(p, (nuint)_fds.Length, &timeout, null);
            Interlocked.Increment(ref _wakes);
            if ((_fds[^1].Revents & PollIn) != 0)
            {
                ulong value;
                read(_wake, &value, sizeof(ulong));
                Volatile.Write(ref _woken, 0);
            }
            try
            {
                bool readable = false;
                for (int i = 0; i < _fds.Length - 1; i++)
                {
                    // A socket closed under the pump (the transport stopped) would wake every poll at once.
                    if ((_fds[i].Revents & PollNval) != 0) { _failed(new InvalidOperationException("the transport's socket was closed under its pump")); return; }
                    // A pending error also wakes every poll until something reads it; the transport's receive does.
                    readable |= (_fds[i].Revents & (PollIn | PollErr)) != 0;
                }
                if (readable) _manager.PollEvents();
                bool flush = Interlocked.Exchange(ref _flushAsked, 0) == 1;
                if (flush) SendRelays();
                now = Stopwatch.GetTimestamp();
                if (flush || now - _lastUpdate >= updateTicks)
                {
                    _manager.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency));
                    _lastUpdate = now;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad pass ends only that pass; the transport goes on serving.
                _failed(e);
            }
        }
    }

    private void SendRelays()
    {
        _relays.TakeInto(_takenRelays);
        try
        {
            foreach (var (peer, bytes) in _takenRelays)
                if (peer.ConnectionState == ConnectionState.Connected)
                    NetProtocol.UdpDelivery.Send(peer, bytes.Span, NetProtocol.Delivery.Sequenced);
        }
        finally
        {
            _takenRelays.Clear();
            _relays.Release();
        }
    }

    /// <summary>Stops the thread and closes the wake-up descriptor, once: its number may belong to another file by a second call.</summary>
    public unsafe void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stopping = true;
        ulong one = 1;
        write(_wake, &one, sizeof(ulong));
        if (_thread.IsAlive) _thread.Join();
        close(_wake);
    }
}
