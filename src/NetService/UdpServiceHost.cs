using System.Net;
using LiteNetLib;
using NetProtocol;

namespace NetService;

/// <summary>
/// Serves a <see cref="ServiceCore"/> over UDP with LiteNetLib: operations and remote calls on the
/// reliable-ordered channel, streams on the sequenced one. The connect request carries the client's hello
/// (protocol, region, game version). LiteNetLib queues its events until <see cref="Poll"/>, so the core
/// only ever runs on the polling thread.
/// </summary>
public sealed class UdpServiceHost : IServiceOutput, IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, int> _connectionByPeer = [];
    private readonly Dictionary<int, NetPeer> _peerByConnection = [];
    private readonly Action<string>? _log;
    private int _nextConnection = 1;
    private bool _sent;

    public UdpServiceHost(ServiceOptions? options = null)
    {
        _log = options?.Log;
        Core = new ServiceCore(this, options);
        // Operations and remote calls are flushed right after the poll that produced them (TriggerUpdate);
        // stream relays wait for the logic thread's next pass, so each peer's relays of a few milliseconds
        // share one datagram instead of costing a system call each.
        _manager = new NetManager(_listener) { AutoRecycle = true, UpdateTime = StreamFlushMilliseconds, DisconnectTimeout = 10000, ChannelsCount = 1 };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public ServiceCore Core { get; }

    /// <summary>Longest a stream relay waits in the send queue.</summary>
    public const int StreamFlushMilliseconds = 10;

    /// <summary>The bound port (useful after starting on port 0).</summary>
    public int Port => _manager.LocalPort;

    public void Start(IPAddress address, int port)
    {
        if (!_manager.Start(address, IPAddress.IPv6None, port))
            throw new InvalidOperationException($"cannot listen on {address}:{port}");
    }

    /// <summary>Handles everything that arrived, then runs the core's periodic step.</summary>
    public void Poll()
    {
        _manager.PollEvents();
        Core.Step();
        if (_sent) { _sent = false; _manager.TriggerUpdate(); }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        var hello = new ReadOnlyMemory<byte>(data.RawData, data.Position, data.AvailableBytes).ToArray();
        if (!MessageCodec.TryDecode(hello, out var msg, out var error) || msg is not HelloMessage)
        {
            _log?.Invoke($"refused connection from {request.RemoteEndPoint}: {(msg is null ? error : "no hello")}");
            request.Reject();
            return;
        }
        var peer = request.Accept();
        int connection = _nextConnection++;
        _connectionByPeer[peer.Id] = connection;
        _peerByConnection[connection] = peer;
        if (!Core.Connect(connection, hello, out var reason))
        {
            _log?.Invoke($"refused connection from {request.RemoteEndPoint}: {reason}");
            Forget(connection);
            _manager.DisconnectPeer(peer);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_connectionByPeer.TryGetValue(peer.Id, out var connection) || !ReferenceEquals(_peerByConnection[connection], peer)) return;
        Forget(connection);
        Core.Disconnected(connection);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_connectionByPeer.TryGetValue(peer.Id, out var connection)) return;
        Core.Receive(connection, new ReadOnlyMemory<byte>(reader.RawData, reader.Position, reader.AvailableBytes),
            method == DeliveryMethod.Sequenced ? Delivery.Sequenced : Delivery.ReliableOrdered);
    }

    private void Forget(int connection)
    {
        if (_peerByConnection.Remove(connection, out var peer)) _connectionByPeer.Remove(peer.Id);
    }

    void IServiceOutput.Send(int connection, byte[] payload, Delivery delivery)
    {
        if (!_peerByConnection.TryGetValue(connection, out var peer)) return;
        UdpDelivery.Send(peer, payload, delivery);
        if (delivery == Delivery.ReliableOrdered) _sent = true;
    }

    void IServiceOutput.Disconnect(int connection, string reason)
    {
        if (!_peerByConnection.TryGetValue(connection, out var peer)) return;
        Forget(connection);
        Core.Disconnected(connection);
        _manager.DisconnectPeer(peer);
    }

    public void Dispose() => _manager.Stop();
}

internal static class UdpDelivery
{
    /// <summary>Sequenced datagrams cannot be fragmented; a stream batch too big for one falls back to reliable-ordered.</summary>
    public static void Send(NetPeer peer, byte[] payload, Delivery delivery)
    {
        var method = delivery == Delivery.Sequenced && payload.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        peer.Send(payload, 0, method);
    }
}

/// <summary>The client's end of a UDP connection to a <see cref="UdpServiceHost"/>.</summary>
public sealed class UdpClientLink : IClientLink
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly List<LinkEvent> _arrived = [];
    private NetPeer? _peer;
    private bool _sent;

    public UdpClientLink(string host, int port, byte[] hello)
    {
        _manager = new NetManager(_listener) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 10000, ChannelsCount = 1 };
        _listener.PeerConnectedEvent += _ => { State = LinkState.Connected; _arrived.Add(new LinkEvent(LinkEventKind.Connected)); };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (State == LinkState.Disconnected) return;
            State = LinkState.Disconnected;
            _arrived.Add(new LinkEvent(LinkEventKind.Disconnected, null, info.Reason.ToString()));
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            _arrived.Add(new LinkEvent(LinkEventKind.Message, reader.GetRemainingBytes()));
        };
        _manager.Start();
        var writer = new LiteNetLib.Utils.NetDataWriter();
        writer.Put(hello);
        _peer = _manager.Connect(host, port, writer);
        if (_peer is null) State = LinkState.Disconnected;
    }

    public LinkState State { get; private set; } = LinkState.Connecting;
    public int TransportRoundTripMs => _peer?.RoundTripTime ?? -1;

    public void Send(byte[] payload, Delivery delivery)
    {
        if (State != LinkState.Connected || _peer is null) return;
        UdpDelivery.Send(_peer, payload, delivery);
        _sent = true;
    }

    public void Poll(List<LinkEvent> into)
    {
        if (_sent) { _sent = false; _manager.TriggerUpdate(); }
        _manager.PollEvents();
        into.AddRange(_arrived);
        _arrived.Clear();
    }

    public void Close()
    {
        if (State == LinkState.Disconnected) { _manager.Stop(); return; }
        State = LinkState.Disconnected;
        _manager.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Close();
}
