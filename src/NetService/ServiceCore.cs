using System.Diagnostics;
using NetProtocol;

namespace NetService;

/// <summary>
/// The room-based networking service, independent of any transport. A host feeds it connections and
/// bytes and calls <see cref="Step"/>; it answers through <see cref="IServiceOutput"/>. The host calls every
/// method from one thread at a time, which keeps it deterministic under an injected clock. Rooms share
/// nothing, so a host whose output may be called from several threads at once can let the bulk of the
/// work, the rooms' streams, run on several cores (<see cref="ParallelRooms"/>, <see cref="ReceiveStreams"/>).
/// This file holds the entry points, the dispatch of each message to its concern and the sending; each
/// concern has a file of its own (ServiceCore.Hello, .Flood, .Lobby, .Rooms, .Objects, .Cache, .Replay, .Streams).
/// </summary>
public sealed partial class ServiceCore
{
    private readonly IServiceOutput _output;
    private readonly ServiceOptions _options;
    private readonly Func<double> _clock;
    private readonly Random _random;
    private readonly Dictionary<int, ClientState> _clients = [];
    private readonly Dictionary<(string, string), Realm> _realms = [];
    private readonly HashSet<string> _userIds = new(StringComparer.Ordinal);
    private readonly List<Room> _roomsWithStreams = [];
    private readonly List<ClientState> _replaying = [];
    /// <summary>Where the entries of a stream message lie, for <see cref="Receive"/> (one message at a time).</summary>
    private readonly List<(int ViewId, int Start, int Length)> _streamEntries = [];
    /// <summary>
    /// The reader of what <see cref="Receive"/> takes (one message at a time), with the strings it read lately (the
    /// relayed calls' method names) read as the same strings. Rooms served side by side read with readers of their own.
    /// </summary>
    private readonly NetReader _reader = new(new StringCache());
    private readonly List<Room> _roomsWithArrivals = [];
    private readonly List<ClientState> _flooders = [];
    private readonly Action<Room> _serveArrivals, _flushStreams;
    private readonly object _logGate = new();
    private double _lastStreamFlush = double.NegativeInfinity;
    private int _userSerial;

    public ServiceCore(IServiceOutput output, ServiceOptions? options = null)
    {
        _output = output;
        _options = options ?? new ServiceOptions();
        if (_options.Clock is { } clock) _clock = clock;
        else { var sw = Stopwatch.StartNew(); _clock = () => sw.Elapsed.TotalSeconds; }
        _random = new Random(_options.Seed);
        StrangerLog = new RateLimitedLog(_options.Log, _clock, _options.LogLinesPerSecond);
        _serveArrivals = ServeArrivals;
        _flushStreams = FlushStreams;
        _serveAndRelay = ServeAndRelay;
    }

    /// <summary>
    /// Refused connections and disconnections: what anyone can cause, so it shares one rate limit, also with
    /// what the transport host refuses before a connection reaches the core.
    /// </summary>
    internal RateLimitedLog StrangerLog { get; }

    public ServiceStats Stats { get; } = new();

    /// <summary>Seconds on the service clock: the network time every client synchronises to.</summary>
    public double Now => _clock();

    public int ConnectionCount => _clients.Count;

    /// <summary>
    /// Set by a host whose output is safe to call from several threads at once: the streams that arrived and
    /// the relay flush are then handled room by room on the machine's cores, each room by one thread.
    /// </summary>
    internal bool ParallelRooms { get; init; }

    /// <summary>Periodic work: relays gathered stream updates, pushes changed room lists to lobby members.</summary>
    public void Step()
    {
        StrangerLog.Roll();
        if (_replaying.Count > 0) PaceReplays();
        FlushStreamsWhenDue();
        PushRoomLists();
    }

    public void Receive(int connection, ReadOnlyMemory<byte> bytes, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!_clients.TryGetValue(connection, out var client)) return;
        ServiceStats.Count(ref Stats.messagesIn);
        ServiceStats.Count(ref Stats.bytesIn, bytes.Length);
        switch (Admit(client, bytes.Length, delivery))
        {
            case Admission.Flooding: DisconnectFlooder(client); return;
            case Admission.Dropped: return;
        }
        if (IsStream(bytes))
        {
            if (client.Room is { } room)
            {
                bool hadPending = room.PendingStreams.Count > 0;
                Stream(client, room, bytes, _streamEntries, _reader);
                NoteRoomWithStreams(room, hadPending);
            }
            else LogFor(client, $"dropped {MessageKind.Stream} from {client.Describe()}: not in a room");
        }
        else if (bytes.Length > 0 && bytes.Span[0] == (byte)MessageKind.RemoteCall) RelayCall(client, bytes);
        else if (Decode(client, bytes) is { } msg) HandleRefusable(client, msg, _handle ??= Handle);
    }

    private NetMessage? Decode(ClientState c, ReadOnlyMemory<byte> bytes)
    {
        if (MessageCodec.TryDecode(bytes, out var msg, out var error)) return msg;
        ServiceStats.Count(ref Stats.malformed);
        LogFor(c, $"dropped malformed message from {c.Describe()}: {error}");
        return null;
    }

    private Action<ClientState, NetMessage>? _handle;

    private void HandleRefusable(ClientState client, NetMessage msg, Action<ClientState, NetMessage> handle)
    {
        try
        {
            handle(client, msg);
        }
        catch (NotSupportedException e)
        {
            // The relays check their encoding and refuse the message themselves; a message of the service's own
            // that breaks a bound is refused the same way here, and the service keeps serving.
            RefuseUnencodable(client, msg.Kind, e.Message);
        }
    }

    /// <summary>A relayed value that cannot be re-encoded within bounds: refuses the message, tells the sender.</summary>
    private void RefuseUnencodable(ClientState client, MessageKind kind, string refusal)
    {
        ServiceStats.Count(ref Stats.refused);
        LogFor(client, $"refused {kind} from {client.Describe()}: {refusal}");
        Fail(client, kind, FailureCode.InvalidRequest, $"{kind} refused: {refusal}");
    }

    private void Handle(ClientState c, NetMessage msg)
    {
        switch (msg)
        {
            case SetNicknameMessage m: SetNickname(c, m.Nickname); break;
            case CreateRoomMessage m: CreateRoom(c, m); break;
            case JoinRoomMessage m: JoinByName(c, m.Name, m.Password); break;
            case JoinRandomRoomMessage m: JoinRandom(c, m); break;
            case LeaveRoomMessage m:
                if (c.Room is null) Fail(c, MessageKind.LeaveRoom, FailureCode.NotInRoom, "not in a room");
                else LeaveRoom(c, m.BecomeInactive, notifyLeaver: true);
                break;
            case PingMessage m: Send(c, new PongMessage(m.ClientTime, Now)); break;
            case SetPropertiesMessage or SetRoomFlagsMessage or RaisePropertyMessage or RemoveKeptCallsMessage or InstantiateMessage or DestroyMessage
                or RemoteCallMessage or RequestOwnershipMessage or TransferOwnershipMessage:
                if (InRoom(c, msg) is { } room) HandleInRoom(c, room, msg);
                break;
            default: Refuse(c, $"{msg.Kind} is not a client operation"); break;
        }
    }

    private void HandleInRoom(ClientState c, Room r, NetMessage msg)
    {
        switch (msg)
        {
            case SetPropertiesMessage m: SetProperties(c, r, m); break;
            case SetRoomFlagsMessage m: SetRoomFlags(c, r, m); break;
            case RaisePropertyMessage m: RaiseProperty(c, r, m); break;
            case RemoveKeptCallsMessage m: RemoveKeptCalls(c, r, m); break;
            case InstantiateMessage m: Instantiate(c, r, m); break;
            case DestroyMessage m: Destroy(c, r, m.ViewId); break;
            case RemoteCallMessage m: RemoteCall(c, r, m); break;
            case RequestOwnershipMessage m: RequestOwnership(c, r, m.ViewId); break;
            case TransferOwnershipMessage m: TransferOwnership(c, r, m); break;
        }
    }

    /// <summary>The sender's room; null, and logged, outside one.</summary>
    private Room? InRoom(ClientState c, NetMessage msg)
    {
        if (c.Room is { } room) return room;
        LogFor(c, $"dropped {msg.Kind} from {c.Describe()}: not in a room");
        return null;
    }

    private void Refuse(ClientState c, string why)
    {
        ServiceStats.Count(ref Stats.refused);
        LogFor(c, $"refused from {c.Describe()}: {why}");
    }

    private void Fail(ClientState c, MessageKind op, FailureCode code, string text) => Send(c, new OperationFailedMessage(op, code, text));

    private void Send(ClientState c, NetMessage m) => SendBytes(c, Encode(m), m.Delivery);

    /// <summary>The service's writer for the messages it encodes, lent to one caller at a time (rooms may be served side by side).</summary>
    private NetWriter? _encoder = new();

    /// <summary>Encodes through the kept writer, or a writer of its own when another thread has it: only the bytes are new.</summary>
    private bool TryEncode(NetMessage m, out byte[] bytes, out string refusal)
    {
        var w = Interlocked.Exchange(ref _encoder, null) ?? new NetWriter();
        try { return MessageCodec.TryEncode(m, w, out bytes, out refusal); }
        finally { Volatile.Write(ref _encoder, w); }
    }

    private byte[] Encode(NetMessage m) => TryEncode(m, out var bytes, out var refusal) ? bytes : throw new NotSupportedException(refusal);

    private void SendBytes(ClientState c, byte[] payload, Delivery delivery)
    {
        // While a late joiner's replay is under way, reliable traffic queues behind it to keep the order.
        if (c.Backlog is { } backlog && delivery == Delivery.ReliableOrdered) { HoldBehindReplay(c, backlog, payload); return; }
        CountAndSend(c, payload, delivery);
    }

    private void CountAndSend(ClientState c, byte[] payload, Delivery delivery)
    {
        ServiceStats.Count(ref Stats.messagesOut);
        ServiceStats.Count(ref Stats.bytesOut, payload.Length);
        _output.Send(c.Connection, payload, delivery);
    }

    private void BroadcastAll(Room room, NetMessage m) => BroadcastBytes(room, null, Encode(m), m.Delivery);
    private void BroadcastOthers(Room room, ClientState except, NetMessage m) => BroadcastBytes(room, except, Encode(m), m.Delivery);

    private void BroadcastBytes(Room room, ClientState? except, byte[] payload, Delivery delivery)
    {
        foreach (var a in room.Actors)
            if (!ReferenceEquals(a, except)) SendBytes(a, payload, delivery);
    }

    private void Log(string line) => _options.Log?.Invoke(line);
    private void RoomEvent(string line) => _options.RoomEvents?.Invoke(line);

    private void LogFor(ClientState c, string line)
    {
        if (_options.Log is null) return;
        var now = Now;
        if (now - c.LogWindowStart >= 1) { c.LogWindowStart = now; c.LogLinesInWindow = 0; }
        // Rooms served side by side log from several threads; the log itself sees one line at a time.
        if (++c.LogLinesInWindow <= _options.LogLinesPerSecond) lock (_logGate) _options.Log(line);
    }
}
