using LiteNetLib;

namespace NetProtocol;

/// <summary>
/// The client's end of a UDP connection to a UDP service host. The transport's own thread takes
/// each event the moment it arrives and only queues it here (under a lock), so the client still sees
/// everything in order and only when it polls, and a loop may sleep until something arrives
/// (<see cref="WaitForArrival"/>) instead of waking every millisecond to look. A send leaves at once: the
/// transport's logic thread is woken for it, not left to find it on its next pass.
/// </summary>
public sealed class UdpClientLink : IClientLink
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly List<LinkEvent> _arrived = [];
    private readonly ManualResetEventSlim _waiting = new(false);
    private readonly NetPeer? _peer;
    private volatile LinkState _state = LinkState.Connecting;

    public UdpClientLink(string host, int port, byte[] hello)
    {
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true, UnsyncedEvents = true, UpdateTime = LogicMilliseconds, DisconnectTimeout = 10000, ChannelsCount = 1,
            PingInterval = UdpDelivery.PingIntervalMs,
        };
        _listener.PeerConnectedEvent += _ => Arrive(new LinkEvent(LinkEventKind.Connected), LinkState.Connected);
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // A service that drops the connection says why (flooding, a refused hello) in the disconnect's data.
            var said = info.AdditionalData is { AvailableBytes: > 0 } data
                ? System.Text.Encoding.UTF8.GetString(data.RawData, data.Position, Math.Min(data.AvailableBytes, 512)) : null;
            Arrive(new LinkEvent(LinkEventKind.Disconnected, null, said ?? info.Reason.ToString()), LinkState.Disconnected);
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Arrive(new LinkEvent(LinkEventKind.Message, reader.GetRemainingBytes()), null);
        _manager.Start();
        var writer = new LiteNetLib.Utils.NetDataWriter();
        writer.Put(hello);
        _peer = _manager.Connect(host, port, writer);
        if (_peer is null) _state = LinkState.Disconnected;
        else UdpDelivery.Tune(_peer);
    }

    /// <summary>
    /// How often the transport's logic thread runs when nothing wakes it: it sends acknowledgements and resends.
    /// Sends do not wait for it, so it need not run every millisecond.
    /// </summary>
    public const int LogicMilliseconds = 5;

    public LinkState State => _state;
    public int TransportRoundTripMs => _peer?.RoundTripTime ?? -1;

    /// <summary>Runs on the transport's thread: queues the event and wakes a waiting loop.</summary>
    private void Arrive(LinkEvent e, LinkState? becomes)
    {
        lock (_arrived)
        {
            if (_state == LinkState.Disconnected) return;
            if (becomes is { } state) _state = state;
            _arrived.Add(e);
            _waiting.Set();
        }
    }

    public void Send(byte[] payload, Delivery delivery) => Send(payload.AsSpan(), delivery);

    /// <summary>The transport copies what it sends: the bytes go out of the caller's buffer.</summary>
    public void Send(ReadOnlySpan<byte> payload, Delivery delivery)
    {
        if (_state != LinkState.Connected || _peer is null) return;
        UdpDelivery.Send(_peer, payload, delivery);
        _manager.TriggerUpdate();
    }

    public void Poll(List<LinkEvent> into)
    {
        ReportRoundTrip();
        lock (_arrived)
        {
            into.AddRange(_arrived);
            _arrived.Clear();
            _waiting.Reset();
        }
    }

    private long _lastReport;

    /// <summary>The round trip this link last reported to the service, in milliseconds; -1 before the first report.</summary>
    public int ReportedRoundTripMs { get; private set; } = -1;

    /// <summary>Tells the service the transport's round-trip estimate once a second: it resends to this client by it.</summary>
    private void ReportRoundTrip()
    {
        if (_state != LinkState.Connected || _peer is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first report waits a report's interval after the connection is up: the estimate needs pings first.
        if (_lastReport == 0) { _lastReport = now; return; }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastReport, now).TotalSeconds < UdpDelivery.RoundTripReportSeconds) return;
        _lastReport = now;
        Span<byte> report = stackalloc byte[UdpDelivery.RoundTripReportBytes];
        int roundTrip = _peer.RoundTripTime;
        UdpDelivery.WriteRoundTripReport(report, roundTrip);
        ReportedRoundTripMs = roundTrip;
        UdpDelivery.Send(_peer, report, Delivery.Sequenced);
    }

    /// <summary>The signal is set with the first event after a poll and cleared by the poll that takes it.</summary>
    public bool WaitForArrival(int millisecondsTimeout) => _waiting.Wait(millisecondsTimeout);

    public void Close()
    {
        bool wasOpen;
        lock (_arrived) { wasOpen = _state != LinkState.Disconnected; _state = LinkState.Disconnected; }
        _manager.Stop(sendDisconnectMessages: wasOpen);
    }

    public void Dispose() => Close();
}
