using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using NetProtocol;

namespace NetService;

/// <summary>
/// Serves a <see cref="ServiceCore"/> over UDP with LiteNetLib: operations and remote calls on the
/// reliable-ordered channel, streams on the sequenced one. The connect request carries the client's hello
/// (protocol, region, game version). Two ways to run it: polled (<see cref="Poll"/> from one thread, which
/// sees events only when it polls), or served (<see cref="Serve"/>: the transport's own threads hand each
/// event to the core the moment it arrives, one at a time under a lock, and a caller's loop runs the
/// periodic <see cref="Step"/>), where a call's answer leaves as soon as it is made and an idle service sleeps.
/// Stream messages, the bulk of the traffic, skip the lock: the transport threads only gather them, and the step
/// at which the relay is due hands them to the core, which serves and relays them room by room on the machine's cores.
/// Served on Linux, several transports share the port (the kernel keeps each client on one of them), so
/// receiving and sending, on one thread per transport (<see cref="TransportPump"/>), spread over cores too.
/// </summary>
public sealed class UdpServiceHost : IServiceOutput, IDisposable
{
    /// <summary>One socket with its transport's threads (or pump), and the streams it gathered for the next relay.</summary>
    private sealed class Transport
    {
        public required NetManager Manager;
        public bool Sent;
        /// <summary>The thread that receives, relays and sends for the transport, where it runs in manual mode.</summary>
        public TransportPump? Pump;
        /// <summary>The descriptors of the sockets the transport opened (none where they cannot be told).</summary>
        public int[] Sockets = [];
        /// <summary>
        /// Stream messages by sender and the visit they arrived in, in arrival order; how many came also tells how the
        /// kernel spread the players.
        /// </summary>
        public readonly PackedQueue<StreamOrigin> Streams = new();
    }

    private readonly List<Transport> _transports = [];
    /// <summary>
    /// Each peer's connection, and the core's client (once connected), whose visit a stream is stamped with as it
    /// arrives, read without the lock.
    /// </summary>
    private readonly ConcurrentDictionary<NetPeer, (int Connection, ClientState? Client)> _connectionByPeer = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (NetPeer Peer, Transport Transport)> _peerByConnection = [];
    private readonly List<(StreamOrigin From, ReadOnlyMemory<byte> Bytes)> _streamBatch = [];
    private readonly object _gate = new();
    private int _nextConnection = 1;
    private readonly Action<string>? _log;
    /// <summary>The transport's own fixed part of a resend delay, read off the first peer accepted (before it is tuned).</summary>
    private float _resendFixedMs = -1;
    internal float ResendFixedMs => _resendFixedMs;

    /// <summary>The connected peers, read safely while it serves.</summary>
    internal IReadOnlyList<NetPeer> Peers { get { lock (_gate) return _peerByConnection.Values.Select(e => e.Peer).ToList(); } }

    public UdpServiceHost(ServiceOptions? options = null)
    {
        options ??= new ServiceOptions();
        _log = options.Log;
        // LiteNetLib may be called from several threads at once, so the core may serve rooms side by side.
        Core = new ServiceCore(this, options with { RoomListInterval = options.RoomListInterval ?? ServiceOptions.ServedRoomListInterval }) { ParallelRooms = true };
    }

    public ServiceCore Core { get; }

    /// <summary>
    /// Packets each transport keeps for reuse. The transport's default (1,000) is far fewer than a served port has
    /// in flight with thousands of players streaming, so most packets were made anew and, queued past a collection,
    /// aged into the older generation: collections came several times a second and each held every thread, the
    /// receiving ones too, long enough for the socket's buffer to fill and the kernel to drop what came next.
    /// </summary>
    public const int PacketPoolSize = 16384;

    /// <summary>
    /// Whether the transports take and send datagrams through the system's socket calls directly. On Linux the
    /// runtime's own socket calls cost more per datagram and left a few bytes of garbage for each: at 400 rooms
    /// the service made 2.5 times the garbage, and its collections paused the receiving threads long enough to
    /// fill their sockets.
    /// </summary>
    private static bool NativeSockets => OperatingSystem.IsLinux();

    /// <summary>Whether a served transport runs on one pump thread of the host's own (<see cref="TransportPump"/>) instead of its own two threads.</summary>
    private static bool Pumped => OperatingSystem.IsLinux();

    /// <summary>The transport's periodic pass (pings, resends, time-outs), and the longest a stream relay waits in the send queue on the transport's own threads.</summary>
    public const int StreamFlushMilliseconds = 10;

    /// <summary>
    /// Transports a served host opens on one port unless told otherwise: one on systems that cannot share a UDP port
    /// fairly, half the cores' worth (at most 8) on Linux, each on its pump thread. Fewer cost less, since the same
    /// datagrams cost more spread over more cores (on a 15-core virtual machine, 400 rooms of 12 took 10.9-11.9 ms of
    /// CPU a second per room on seven, 10.1 on five, 9.6-10.0 on four), but each pump then carries more of the load:
    /// on four one run lost a thousandth of the updates, and three pumps, over a hundred rooms each, lost a fifth to
    /// a quarter. (On the transport's own threads, two had lost 8-25 % whenever other work took cores.) Half the cores
    /// leaves room for other work and bursts; a machine that serves nothing else may serve with fewer
    /// (<see cref="Serve"/>'s count, `fps serve --transports`).
    /// </summary>
    public static int DefaultTransports => CanSharePort ? Math.Clamp(Environment.ProcessorCount / 2, 1, 8) : 1;

    /// <summary>Whether the kernel spreads one port's clients over the sockets that share it (Linux's port reuse does).</summary>
    public static bool CanSharePort => OperatingSystem.IsLinux();

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _transports.Count > 0 ? _transports[0].Manager.LocalPort : 0;

    /// <summary>How many transports share the port.</summary>
    public int TransportCount => _transports.Count;

    /// <summary>Starts in polled mode, on one transport.</summary>
    public void Start(IPAddress address, int port) => Open(address, port, 1, unsynced: false);

    /// <summary>
    /// Starts in served mode: events are handled on arrival by the transports' threads. With more than one
    /// transport, each binds the same port with address reuse and the kernel spreads clients over them; where
    /// the port cannot be shared fairly, one transport serves whatever is asked.
    /// </summary>
    public void Serve(IPAddress address, int port, int transports = 0) =>
        Open(address, port, CanSharePort && transports > 0 ? transports : DefaultTransports, unsynced: true);

    private void Open(IPAddress address, int port, int count, bool unsynced)
    {
        if (_transports.Count > 0) throw new InvalidOperationException("already started");
        for (int i = 0; i < count; i++)
        {
            var listener = new EventBasedNetListener();
            // Operations and remote calls are flushed right after the event that produced them (a flush asked of the
            // pump, or TriggerUpdate); on the transport's own threads stream relays wait for the sending thread's
            // next pass, so each peer's relays of a few milliseconds share one datagram instead of costing a
            // system call each, while a pump sends a relay pass's batches as soon as the pass is over.
            var manager = new NetManager(listener)
            {
                AutoRecycle = true, UpdateTime = StreamFlushMilliseconds, DisconnectTimeout = 10000, ChannelsCount = 1,
                PingInterval = UdpDelivery.ServicePingIntervalMs, UnsyncedEvents = unsynced, ReuseAddress = count > 1,
                PacketPoolSize = PacketPoolSize, UseNativeSockets = NativeSockets,
            };
            var transport = new Transport { Manager = manager };
            listener.ConnectionRequestEvent += r => OnConnectionRequest(transport, r);
            listener.PeerDisconnectedEvent += OnPeerDisconnected;
            listener.NetworkReceiveEvent += (peer, reader, _, method) => OnReceive(transport, peer, reader, method);
            bool pumped = unsynced && Pumped;
            // The transport's sockets are the ones that appear while it starts, on the port and addresses it was given.
            var before = SocketBuffers.OpenSockets();
            if (!(pumped ? manager.StartInManualMode(address, IPAddress.IPv6None, i == 0 ? port : Port) : manager.Start(address, IPAddress.IPv6None, i == 0 ? port : Port)))
            {
                Dispose();
                throw new InvalidOperationException($"cannot listen on {address}:{(i == 0 ? port : Port)}");
            }
            transport.Sockets = SocketBuffers.OpenedSince(before, manager.LocalPort, address, IPAddress.IPv6None);
            SocketBuffers.Enlarge(transport.Sockets, SocketBufferBytes);
            if (pumped)
                transport.Pump = new TransportPump(manager, transport.Sockets, StreamFlushMilliseconds,
                    e => (_log ?? Console.Error.WriteLine)($"transport pass failed: {e}"));
            _transports.Add(transport);
        }
        foreach (var t in _transports) t.Pump?.Start();
    }

    /// <summary>
    /// Kernel buffer asked for each socket, four times the transport's own: a port's receive buffer then holds a few
    /// hundred milliseconds of thousands of players' streams, through a collection or a moment without a core.
    /// </summary>
    public const int SocketBufferBytes = 4 * 1024 * 1024;

    /// <summary>The receive buffer the kernel keeps for each of the host's sockets (empty where it cannot be read).</summary>
    internal IReadOnlyList<int> ReceiveBufferBytes => SocketBuffers.ReceiveBuffers(_transports.SelectMany(t => t.Sockets));

    /// <summary>Polled mode: handles everything that arrived, then runs the core's periodic step.</summary>
    public void Poll()
    {
        foreach (var t in _transports) t.Manager.PollEvents();
        Step();
    }

    /// <summary>The core's periodic work (the gathered streams, stream relays, room lists, paced replays); in served mode every few milliseconds.</summary>
    public void Step()
    {
        lock (_gate)
        {
            // Gathered streams wait on until the core relays: served then, each room's in one pass with its relay.
            if (Core.StreamRelayDue) ServeGatheredStreams();
            Core.Step();
            Flush();
        }
    }

    private void ServeGatheredStreams()
    {
        foreach (var t in _transports) t.Streams.TakeInto(_streamBatch);
        try { Core.ReceiveStreams(_streamBatch); }
        finally
        {
            _streamBatch.Clear();
            foreach (var t in _transports) t.Streams.Release();
        }
    }

    /// <summary>The service's counters, and the streams each transport gathered, read safely while it serves.</summary>
    public string StatsLine()
    {
        lock (_gate)
        {
            var gathered = _transports.Select(t => t.Streams.Count);
            return $"{Core.Stats}; streams gathered per transport {string.Join('/', gathered)}";
        }
    }

    /// <summary>Most milliseconds between two <see cref="Step"/>s that keeps stream relays on their interval.</summary>
    public const int StepMilliseconds = 5;

    private void Flush()
    {
        foreach (var t in _transports)
            if (t.Sent)
            {
                t.Sent = false;
                if (t.Pump is { } pump) pump.Flush();
                else t.Manager.TriggerUpdate();
            }
    }

    private void OnConnectionRequest(Transport transport, ConnectionRequest request)
    {
        lock (_gate) { HandleConnectionRequest(transport, request); Flush(); }
    }

    private void HandleConnectionRequest(Transport transport, ConnectionRequest request)
    {
        var data = request.Data;
        var hello = new ReadOnlyMemory<byte>(data.RawData, data.Position, data.AvailableBytes).ToArray();
        if (!MessageCodec.TryDecode(hello, out var msg, out var error) || msg is not HelloMessage)
        {
            Core.StrangerLog.Write($"refused connection from {request.RemoteEndPoint}: {(msg is null ? error : "no hello")}");
            // counted as the core counts a bad hello that reaches it
            ServiceStats.Count(ref Core.Stats.malformed);
            request.Reject();
            return;
        }
        var peer = request.Accept();
        if (_resendFixedMs < 0) _resendFixedMs = peer.ResendFixedDelay;
        UdpDelivery.Tune(peer);
        // Until the client's first round-trip report, resend as its estimate would allow on the slowest link: the
        // transport's own estimate, at one ping a second, can run to a second on a lossy one.
        ApplyRoundTrip(peer, UdpDelivery.PingIntervalMs);
        int connection = _nextConnection++;
        _connectionByPeer[peer] = (connection, null);
        _peerByConnection[connection] = (peer, transport);
        if (!Core.Connect(connection, hello, out var reason, request.RemoteEndPoint.Address.ToString()))
        {
            // The core has logged the refusal, with the address.
            Forget(connection);
            transport.Manager.DisconnectPeer(peer, System.Text.Encoding.UTF8.GetBytes(reason));
            return;
        }
        _connectionByPeer[peer] = (connection, Core.Client(connection));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (!_connectionByPeer.TryGetValue(peer, out var link)) return;
            Forget(link.Connection);
            Core.Disconnected(link.Connection);
            Flush();
        }
    }

    private void OnReceive(Transport transport, NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (!_connectionByPeer.TryGetValue(peer, out var link)) return;
        int connection = link.Connection;
        // A client's round-trip report sets only its own resend delay; the core never sees it.
        if (method == DeliveryMethod.Sequenced && UdpDelivery.TryReadRoundTripReport(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), out var roundTrip))
        {
            ApplyRoundTrip(peer, roundTrip);
            return;
        }
        // A stream waits for the next relay without the lock; everything else is served on arrival. The stream is
        // stamped with the visit its sender is on now, which the joins and leaves that came before it (served on this
        // thread) have set: the relay drops it if the sender has moved since.
        if (method == DeliveryMethod.Sequenced && reader.AvailableBytes > 0 && reader.RawData[reader.Position] == (byte)MessageKind.Stream)
        {
            int visit = link.Client is { } client ? Volatile.Read(ref client.Visit) : 0;
            transport.Streams.Add(new StreamOrigin(connection, visit), reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
            return;
        }
        lock (_gate)
        {
            // Gone while this waited for the lock: nothing more of it is served.
            if (!_peerByConnection.ContainsKey(connection)) return;
            Core.Receive(connection, new ReadOnlyMemory<byte>(reader.RawData, reader.Position, reader.AvailableBytes),
                method == DeliveryMethod.Sequenced ? Delivery.Sequenced : Delivery.ReliableOrdered);
            Flush();
        }
    }

    /// <summary>The peer's resends follow the round trip given, in place of the transport's own estimate.</summary>
    private void ApplyRoundTrip(NetPeer peer, int roundTripMs)
    {
        peer.ResendRttMultiplier = 0;
        peer.ResendFixedDelay = UdpDelivery.ResendDelayMs(_resendFixedMs, roundTripMs);
    }

    private void Forget(int connection)
    {
        if (_peerByConnection.Remove(connection, out var entry)) _connectionByPeer.TryRemove(entry.Peer, out _);
    }

    void IServiceOutput.Send(int connection, byte[] payload, Delivery delivery) => ((IServiceOutput)this).Send(connection, payload.AsSpan(), delivery);

    /// <summary>The transport copies what it sends, so a relay's batch goes out of the buffer it was written in.</summary>
    void IServiceOutput.Send(int connection, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        if (!_peerByConnection.TryGetValue(connection, out var entry)) return;
        if (delivery == Delivery.Sequenced && entry.Transport.Pump is { } pump) { pump.Relay(entry.Peer, payload); entry.Transport.Sent = true; return; }
        UdpDelivery.Send(entry.Peer, payload, delivery);
        if (delivery == Delivery.ReliableOrdered) entry.Transport.Sent = true;
    }

    void IServiceOutput.Disconnect(int connection, string reason)
    {
        if (!_peerByConnection.TryGetValue(connection, out var entry)) return;
        Forget(connection);
        Core.Disconnected(connection);
        // The reason travels with the disconnect, so the client is told why.
        entry.Transport.Manager.DisconnectPeer(entry.Peer, System.Text.Encoding.UTF8.GetBytes(reason));
    }

    public void Dispose()
    {
        foreach (var t in _transports) t.Pump?.Dispose();
        foreach (var t in _transports) t.Manager.Stop();
        lock (_gate) Core.StopRoomWorkers();
    }
}
