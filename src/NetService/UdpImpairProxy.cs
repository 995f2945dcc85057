/*
 * Relays UDP datagrams between clients and one target, spoiling the traffic on the way. A Pump
 * thread per socket reads datagrams and passes them to Schedule, which draws their fate and queues
 * surviving copies by due time; a single Sender thread sends them as they fall due. Each client
 * endpoint gets its own upstream socket, so a reply's arrival socket tells which client it belongs
 * to. The lock on _gate guards the queue, the socket map and the random draws, and wakes the
 * sender.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetProtocol;

namespace NetService;

/// <summary>
/// A loopback UDP relay that impairs the real path: each datagram, either way, may be lost, duplicated,
/// delayed (latency plus jitter) or held back so later ones overtake it. Clients connect to <see cref="Port"/>
/// in place of the service. LiteNetLib's own simulation is compiled out of its release build, hence this.
/// </summary>
public sealed class UdpImpairProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly Socket _front;
    private readonly Dictionary<IPEndPoint, Socket> _upstream = [];
    /// <summary>
    /// Priority is the due time in seconds on _clock; equal priorities have no guaranteed order.
    /// </summary>
    private readonly PriorityQueue<(Socket socket, EndPoint to, byte[] data), double> _pending = new();
    private readonly Random _random;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];

    public UdpImpairProxy(IPEndPoint target, LinkImpairment impairment, int seed = 1)
    {
        _target = target;
        Impairment = impairment;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => Pump(_front, fromClient: null));
        Start(Sender);
    }

    public LinkImpairment Impairment { get; set; }
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    public long Dropped { get; private set; }
    /// <summary>
    /// Counts copies, so a duplicated datagram adds two, whereas Dropped counts whole datagrams.
    /// </summary>
    public long Forwarded { get; private set; }

    private void Start(Action run)
    {
        // Exceptions are swallowed only once stopping; before that they go unhandled.
        var t = new Thread(() => { try { run(); } catch (Exception) when (_stop.IsCancellationRequested) { } }) { IsBackground = true, Name = "udp-impair-proxy" };
        _threads.Add(t);
        t.Start();
    }

    /// <summary>Reads one socket: the front one (from clients) or a client's upstream one (from the service).</summary>
    private void Pump(Socket socket, IPEndPoint? fromClient)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            catch (ObjectDisposedException) { return; }
            // Copied because the next receive overwrites the buffer while this datagram is still
            // queued.
            var data = buffer.AsSpan(0, n).ToArray();
            if (fromClient is null)
            {
                var client = (IPEndPoint)from;
                Socket up;
                lock (_gate)
                {
                    if (!_upstream.TryGetValue(client, out up!))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        // Bound before its pump starts, since ReceiveFrom needs a bound socket.
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        _upstream[client] = up;
                        Start(() => Pump(up, client));
                    }
                }
                Schedule(up, _target, data);
            }
            else Schedule(_front, fromClient, data);
        }
    }

    private void Schedule(Socket socket, EndPoint to, byte[] data)
    {
        lock (_gate)
        {
            var imp = Impairment;
            // NextDouble stays below 1, so a Loss of 1 drops every datagram.
            if (imp.Loss > 0 && _random.NextDouble() < imp.Loss) { Dropped++; return; }
            int copies = imp.Duplication > 0 && _random.NextDouble() < imp.Duplication ? 2 : 1;
            for (int i = 0; i < copies; i++)
            {
                double delay = imp.Latency + (imp.Jitter > 0 ? _random.NextDouble() * imp.Jitter : 0);
                // With latency 0.05 and jitter 0.01 the extra hold is up to 4 * 0.065 = 0.26 s;
                // the 0.005 still leaves up to 0.02 s when both are zero.
                if (imp.Reordering > 0 && _random.NextDouble() < imp.Reordering) delay += _random.NextDouble() * 4 * (imp.Latency + imp.Jitter + 0.005);
                _pending.Enqueue((socket, to, data), _clock.Elapsed.TotalSeconds + delay);
            }
            // The new copy may be due before the one the sender is waiting for.
            Monitor.Pulse(_gate);
        }
    }

    private void Sender()
    {
        while (!_stop.IsCancellationRequested)
        {
            (Socket socket, EndPoint to, byte[] data) next;
            lock (_gate)
            {
                if (!_pending.TryPeek(out next, out var due)) { Monitor.Wait(_gate, 50); continue; }
                var wait = due - _clock.Elapsed.TotalSeconds;
                // Loops back after waiting to peek again, as an earlier copy may now head the
                // queue.
                if (wait > 0) { Monitor.Wait(_gate, WaitTimeout.Milliseconds(TimeSpan.FromSeconds(Math.Min(wait, 0.05)))); continue; }
                _pending.Dequeue();
                Forwarded++;
            }
            // Sent outside the lock so that pumps can keep scheduling meanwhile.
            try { next.socket.SendTo(next.data, next.to); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        // Cancelled before the sockets close, so the errors this causes in blocked receives end
        // the pumps.
        _stop.Cancel();
        lock (_gate) Monitor.PulseAll(_gate);
        _front.Dispose();
        lock (_gate) foreach (var s in _upstream.Values) s.Dispose();
        // Joined without holding _gate, which the sender must retake to leave its wait.
        foreach (var t in _threads) t.Join(500);
    }
}
