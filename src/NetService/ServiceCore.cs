using System.Diagnostics;
using NetProtocol;

namespace NetService;

/// <summary>
/// The room-based networking service, independent of any transport. A host feeds it connections and
/// bytes and calls <see cref="Step"/>; it answers through <see cref="IServiceOutput"/>. The host calls every
/// method from one thread at a time, which keeps it deterministic under an injected clock. Rooms share
/// nothing, so a host whose output may be called from several threads at once can let the bulk of the
/// work, the rooms' streams, run on several cores (<see cref="ParallelRooms"/>, <see cref="ReceiveStreams"/>).
/// </summary>
public sealed class ServiceCore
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

    /// <summary>Fewest rooms with work for which spreading it over threads is worth its start-up.</summary>
    private const int ParallelRoomsThreshold = 4;

    /// <summary>What a room keeps for late joiners (instantiations and kept calls, and their bytes); zeros for no such room.</summary>
    public (int Events, long Bytes) KeptFor(string roomName)
    {
        foreach (var realm in _realms.Values)
            if (realm.RoomsByName.TryGetValue(roomName, out var room)) return (room.Cache.Count, room.CacheBytes);
        return (0, 0);
    }

    // ------------------------------------------------------------------ connections

    /// <summary>Accepts or refuses a new connection from its hello bytes (the UDP host passes the connect data).</summary>
    public bool Connect(int connection, ReadOnlyMemory<byte> hello, out string reason, string? address = null)
    {
        reason = "";
        if (_clients.ContainsKey(connection)) { reason = "connection id in use"; return false; }
        if (!MessageCodec.TryDecode(hello, out var msg, out var error) || msg is not HelloMessage h)
        {
            ServiceStats.Count(ref Stats.malformed);
            return RefuseConnection(connection, address, reason = msg is null ? "bad hello: " + error : "first message must be a hello");
        }
        if (h.ProtocolVersion != HelloMessage.CurrentProtocol) return RefuseConnection(connection, address, reason = $"protocol {h.ProtocolVersion} not supported");
        if (string.IsNullOrWhiteSpace(h.Region) || string.IsNullOrWhiteSpace(h.GameVersion)) return RefuseConnection(connection, address, reason = "region and game version are required");

        var key = (h.Region, h.GameVersion);
        if (!_realms.TryGetValue(key, out var realm)) _realms[key] = realm = new Realm(h.Region, h.GameVersion);

        var userId = h.UserId;
        if (string.IsNullOrEmpty(userId) || _userIds.Contains(userId))
        {
            do userId = $"u{++_userSerial:D4}-{_random.Next():x8}"; while (_userIds.Contains(userId));
        }
        _userIds.Add(userId);

        var now = Now;
        var client = new ClientState
        {
            Connection = connection, Realm = realm, UserId = userId, Nickname = h.Nickname, Address = address,
            MessageTokens = _options.MessageBurst, ByteTokens = _options.ByteBurst, LastRefill = now, LogWindowStart = now,
            ReplayTokens = _options.ReplayBurstBytes, ReplayRefill = now,
        };
        _clients[connection] = client;
        realm.Clients.Add(client);
        realm.ListDirty = true;
        Stats.Connections = _clients.Count;

        Send(client, new WelcomeMessage(userId, now));
        EnterLobby(client);
        return true;
    }

    /// <summary>Logs a refused hello (the one line the refusal gets) and answers false.</summary>
    private bool RefuseConnection(int connection, string? address, string reason)
    {
        StrangerLog.Write(address is null ? $"refused connection {connection}: {reason}" : $"refused connection {connection} from {address}: {reason}");
        return false;
    }

    /// <summary>The transport lost or closed the connection: the player leaves its room at once.</summary>
    public void Disconnected(int connection)
    {
        if (!_clients.Remove(connection, out var client)) return;
        if (client.Room is not null) LeaveRoom(client, becomeInactive: false, notifyLeaver: false);
        EndReplay(client);
        client.Realm.Clients.Remove(client);
        client.Realm.ListDirty = true;
        _userIds.Remove(client.UserId);
        Stats.Connections = _clients.Count;
    }

    /// <summary>Periodic work: relays gathered stream updates, pushes changed room lists to lobby members.</summary>
    public void Step()
    {
        StrangerLog.Roll();
        if (_replaying.Count > 0) PaceReplays();
        if (_roomsWithStreams.Count > 0 && Now - _lastStreamFlush >= _options.StreamRelayInterval - 1e-9)
        {
            _lastStreamFlush = Now;
            ForEachRoom(_roomsWithStreams, FlushStreams);
            _roomsWithStreams.Clear();
        }
        foreach (var realm in _realms.Values)
        {
            if (!realm.ListDirty || Now - realm.LastListPush < (_options.RoomListInterval ?? 0) - 1e-9) continue;
            realm.ListDirty = false;
            realm.LastListPush = Now;
            byte[]? payload = null;
            foreach (var c in realm.Clients)
            {
                if (!c.InLobby) continue;
                payload ??= EncodeRoomList(realm);
                SendBytes(c, payload, Delivery.ReliableOrdered);
            }
        }
    }

    // ------------------------------------------------------------------ incoming

    public void Receive(int connection, ReadOnlyMemory<byte> bytes, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!_clients.TryGetValue(connection, out var client)) return;
        switch (Admit(client, bytes.Length, delivery))
        {
            case Admission.Flooding: DisconnectFlooder(client); return;
            case Admission.Dropped: return;
        }
        if (IsStream(bytes))
        {
            if (client.Room is { } room) Stream(client, room, bytes, []);
            else LogFor(client, $"dropped {MessageKind.Stream} from {client.Describe()}: not in a room");
        }
        else if (Decode(client, bytes) is { } msg) HandleRefusable(client, msg, Handle);
    }

    /// <summary>
    /// Stream messages that arrived since the last call, in arrival order (a host that gathers them off its
    /// transport threads hands them over before each <see cref="Step"/>). Each room's are handled in order;
    /// with <see cref="ParallelRooms"/> the rooms run side by side. What anything else needs (a sender outside
    /// a room, a flooder's disconnection) is done here, one at a time.
    /// </summary>
    public void ReceiveStreams(IReadOnlyList<(int Connection, byte[] Bytes)> arrived)
    {
        if (arrived.Count == 0) return;
        var byRoom = new Dictionary<Room, List<(ClientState Client, byte[] Bytes)>>();
        foreach (var (connection, bytes) in arrived)
        {
            if (!_clients.TryGetValue(connection, out var c)) continue;
            if (c.Room is not { } room) { Receive(connection, bytes, Delivery.Sequenced); continue; }
            if (!byRoom.TryGetValue(room, out var list)) byRoom[room] = list = [];
            list.Add((c, bytes));
        }
        var flooders = new List<ClientState>();
        ForEachRoom(byRoom, work =>
        {
            var entries = new List<(int, int, int)>();
            foreach (var (c, bytes) in work.Value)
            {
                switch (Admit(c, bytes.Length, Delivery.Sequenced))
                {
                    case Admission.Flooding: lock (flooders) flooders.Add(c); continue;
                    case Admission.Dropped: continue;
                }
                if (IsStream(bytes)) Stream(c, work.Key, bytes, entries);
                else if (Decode(c, bytes) is { } msg) Refuse(c, $"{msg.Kind} handed over as a stream");
            }
        });
        foreach (var c in flooders) if (_clients.ContainsKey(c.Connection)) DisconnectFlooder(c);
    }

    /// <summary>Runs one piece of work per room, side by side when the host allows it and there are enough rooms.</summary>
    private void ForEachRoom<T>(IReadOnlyCollection<T> rooms, Action<T> work)
    {
        if (ParallelRooms && rooms.Count >= ParallelRoomsThreshold) Parallel.ForEach(rooms, work);
        else foreach (var r in rooms) work(r);
    }

    private NetMessage? Decode(ClientState c, ReadOnlyMemory<byte> bytes)
    {
        if (MessageCodec.TryDecode(bytes, out var msg, out var error)) return msg;
        ServiceStats.Count(ref Stats.malformed);
        LogFor(c, $"dropped malformed message from {c.Describe()}: {error}");
        return null;
    }

    private void HandleRefusable(ClientState client, NetMessage msg, Action<ClientState, NetMessage> handle)
    {
        try
        {
            handle(client, msg);
        }
        catch (NotSupportedException e)
        {
            // A relayed value that cannot be re-encoded within bounds: refuse the message, tell the sender, keep serving.
            ServiceStats.Count(ref Stats.refused);
            LogFor(client, $"refused {msg.Kind} from {client.Describe()}: {e.Message}");
            Fail(client, msg.Kind, FailureCode.InvalidRequest, $"{msg.Kind} refused: {e.Message}");
        }
    }

    private enum Admission { Accepted, Dropped, Flooding }

    /// <summary>
    /// The flood throttle. Every message is charged to the connection's buckets; the buckets may go into
    /// debt, because a reliable message is never dropped (a resent or stalled burst is an honest client's
    /// backlog); stream updates over the rate are. A connection that runs further ahead of the rates than
    /// <see cref="ServiceOptions.FloodGraceSeconds"/> is flooding: the caller tells it and disconnects it.
    /// Touches only the one client (and atomic counters), so rooms may be admitted side by side.
    /// </summary>
    private Admission Admit(ClientState c, int size, Delivery delivery)
    {
        ServiceStats.Count(ref Stats.messagesIn);
        ServiceStats.Count(ref Stats.bytesIn, size);
        if (c.Flooding) return Admission.Dropped;
        var now = Now;
        var dt = Math.Max(0, now - c.LastRefill);
        c.LastRefill = now;
        c.MessageTokens = Math.Min(_options.MessageBurst, c.MessageTokens + dt * _options.MessagesPerSecond);
        c.ByteTokens = Math.Min(_options.ByteBurst, c.ByteTokens + dt * _options.BytesPerSecond);
        c.MessageTokens -= 1;
        c.ByteTokens -= size;
        if (c.MessageTokens >= 0 && c.ByteTokens >= 0) return Admission.Accepted;
        if (c.MessageTokens < -_options.MessagesPerSecond * _options.FloodGraceSeconds || c.ByteTokens < -_options.BytesPerSecond * _options.FloodGraceSeconds)
        {
            c.Flooding = true;
            ServiceStats.Count(ref Stats.throttled);
            return Admission.Flooding;
        }
        if (delivery == Delivery.ReliableOrdered) return Admission.Accepted;
        ServiceStats.Count(ref Stats.throttled);
        LogFor(c, $"throttled {c.Describe()}: stream updates sent too fast");
        return Admission.Dropped;
    }

    private void DisconnectFlooder(ClientState c)
    {
        StrangerLog.Write($"disconnecting {c.Describe()}: flooding");
        _output.Disconnect(c.Connection, "flooding: sent faster than the service accepts for too long");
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
            case SetPropertiesMessage m: InRoom(c, msg, r => SetProperties(c, r, m)); break;
            case SetRoomFlagsMessage m: InRoom(c, msg, r => SetRoomFlags(c, r, m)); break;
            case RaisePropertyMessage m: InRoom(c, msg, r => RaiseProperty(c, r, m)); break;
            case RemoveKeptCallsMessage m: InRoom(c, msg, r => RemoveKeptCalls(c, r, m)); break;
            case InstantiateMessage m: InRoom(c, msg, r => Instantiate(c, r, m)); break;
            case DestroyMessage m: InRoom(c, msg, r => Destroy(c, r, m.ViewId)); break;
            case RemoteCallMessage m: InRoom(c, msg, r => RemoteCall(c, r, m)); break;
            case RequestOwnershipMessage m: InRoom(c, msg, r => RequestOwnership(c, r, m.ViewId)); break;
            case TransferOwnershipMessage m: InRoom(c, msg, r => TransferOwnership(c, r, m)); break;
            default: Refuse(c, $"{msg.Kind} is not a client operation"); break;
        }
    }

    private void InRoom(ClientState c, NetMessage msg, Action<Room> action)
    {
        if (c.Room is { } room) action(room);
        else LogFor(c, $"dropped {msg.Kind} from {c.Describe()}: not in a room");
    }

    private void Refuse(ClientState c, string why)
    {
        ServiceStats.Count(ref Stats.refused);
        LogFor(c, $"refused from {c.Describe()}: {why}");
    }

    // ------------------------------------------------------------------ lobby and rooms

    private void EnterLobby(ClientState c)
    {
        c.InLobby = true;
        Send(c, new JoinedLobbyMessage());
        SendBytes(c, EncodeRoomList(c.Realm), Delivery.ReliableOrdered);
    }

    private byte[] EncodeRoomList(Realm realm)
    {
        var listed = new List<RoomInfoData>();
        foreach (var room in realm.Rooms)
            if (room.Visible && listed.Count < WireLimits.MaxListedRooms) listed.Add(room.ToInfo());
        int inRooms = 0;
        foreach (var c in realm.Clients) if (c.Room is not null) inRooms++;
        while (true)
        {
            try { return MessageCodec.Encode(new RoomListMessage(listed.ToArray(), realm.Clients.Count, inRooms, realm.Rooms.Count)); }
            catch (NotSupportedException) when (listed.Count > 0) { listed.RemoveRange(listed.Count / 2, listed.Count - listed.Count / 2); }
        }
    }

    private void SetNickname(ClientState c, string nickname)
    {
        c.Nickname = nickname;
        if (c.Room is { } room) BroadcastOthers(room, c, new PlayerRenamedMessage(c.ActorNumber, nickname));
    }

    private void CreateRoom(ClientState c, CreateRoomMessage m)
    {
        if (c.Room is not null) { Fail(c, m.Kind, FailureCode.AlreadyInRoom, "already in a room"); return; }
        var o = m.Options;
        if (o.MaxPlayers < 0 || o.Properties.Count > _options.MaxPropertyKeys) { Fail(c, m.Kind, FailureCode.InvalidRequest, "invalid room options"); return; }
        var name = m.Name;
        if (name.Length == 0) { var n = c.Realm.Rooms.Count; do name = $"Room-{++n}"; while (c.Realm.RoomsByName.ContainsKey(name)); }
        if (c.Realm.RoomsByName.ContainsKey(name)) { Fail(c, m.Kind, FailureCode.RoomNameTaken, $"a room named '{name}' exists"); return; }

        var props = new PropertyTable();
        foreach (var (k, v) in o.Properties) if (v is not null) props[k] = v;
        var room = new Room
        {
            Name = name, Realm = c.Realm, MaxPlayers = Math.Min(o.MaxPlayers, _options.MaxPlayersPerRoom), PlayerCap = _options.MaxPlayersPerRoom,
            Visible = o.Visible, Open = o.Open, Properties = props, LobbyKeys = o.LobbyKeys.Distinct().ToArray(),
            Password = RoomPasswordDigest.Create(o.Password),
        };
        if (!FitsJoinMessage(room, c))
        {
            Fail(c, m.Kind, FailureCode.InvalidRequest, "room properties too large: a joining player could not be sent the room");
            return;
        }
        c.Realm.RoomsByName[name] = room;
        c.Realm.Rooms.Add(room);
        Stats.Rooms++;
        RoomEvent($"room '{name}' created in {c.Realm} by '{c.Nickname}'");
        Join(c, room, created: true);
    }

    private void JoinByName(ClientState c, string name, string password)
    {
        if (c.Room is not null) { Fail(c, MessageKind.JoinRoom, FailureCode.AlreadyInRoom, "already in a room"); return; }
        if (!c.Realm.RoomsByName.TryGetValue(name, out var room)) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomNotFound, $"no room named '{name}'"); return; }
        if (!room.Open) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomClosed, $"room '{name}' is closed"); return; }
        if (room.IsFull) { Fail(c, MessageKind.JoinRoom, FailureCode.RoomFull, $"room '{name}' is full"); return; }
        if (room.Password is { } digest && !PasswordAccepted(c, room, digest, password))
        {
            Fail(c, MessageKind.JoinRoom, FailureCode.WrongPassword, $"wrong password for room '{name}'");
            return;
        }
        Join(c, room, created: false);
    }

    private void JoinRandom(ClientState c, JoinRandomRoomMessage m)
    {
        if (c.Room is not null) { Fail(c, m.Kind, FailureCode.AlreadyInRoom, "already in a room"); return; }
        foreach (var room in c.Realm.Rooms)
        {
            if (!room.Open || !room.Visible || room.IsFull || room.Password is not null) continue;
            if (m.MaxPlayers > 0 && room.MaxPlayers != m.MaxPlayers) continue;
            if (!Matches(room.Properties, m.Expected)) continue;
            Join(c, room, created: false);
            return;
        }
        Fail(c, m.Kind, FailureCode.NoMatchingRoom, "no open room matches");
    }

    /// <summary>Checks a password; after a few wrong ones in a window the client must wait for the window to pass.</summary>
    private bool PasswordAccepted(ClientState c, Room room, RoomPasswordDigest digest, string typed)
    {
        var now = Now;
        double window = _options.PasswordWindowSeconds;
        if (now - c.PasswordWindowStart >= window) { c.PasswordWindowStart = now; c.WrongPasswords = 0; }
        (double Start, int Wrong) byAddress = (now, 0);
        if (c.Address is { } address)
        {
            if (room.WrongPasswordsByAddress.TryGetValue(address, out var seen) && now - seen.WindowStart < window) byAddress = seen;
            if (room.WrongPasswordsByAddress.Count > 4096)
                foreach (var (a, e) in room.WrongPasswordsByAddress.ToList()) if (now - e.WindowStart >= window) room.WrongPasswordsByAddress.Remove(a);
        }
        if (c.WrongPasswords >= _options.PasswordTriesPerWindow || byAddress.Wrong >= _options.PasswordTriesPerWindow) return false;
        if (digest.Matches(typed)) return true;
        c.WrongPasswords++;
        if (c.Address is { } where) room.WrongPasswordsByAddress[where] = (byAddress.Start, byAddress.Wrong + 1);
        return false;
    }

    private static bool Matches(PropertyTable props, PropertyTable expected)
    {
        foreach (var (k, v) in expected)
        {
            props.TryGetValue(k, out var actual);
            if (!Equals(actual, v)) return false;
        }
        return true;
    }

    private void Join(ClientState c, Room room, bool created)
    {
        int actor = room.NextActor;
        var actors = room.Actors.Select(a => a.ToActorData()).Append(new ActorData(actor, c.Nickname, c.UserId, false, new PropertyTable())).ToArray();
        if (TryEncodeJoined(room, created, actors, actor, room.Actors.Count == 0 ? actor : room.MasterActor) is not { } joined)
        {
            // Many players with long names: better no join than a joiner left half in the room.
            Fail(c, created ? MessageKind.CreateRoom : MessageKind.JoinRoom, FailureCode.RoomFull, $"room '{room.Name}' is too large to be sent to another player");
            return;
        }
        c.Room = room;
        c.InLobby = false;
        c.ActorNumber = room.NextActor++;
        c.Properties = new PropertyTable();
        room.Actors.Add(c);
        if (room.Actors.Count == 1) room.MasterActor = c.ActorNumber;
        room.Realm.ListDirty = true;
        SendBytes(c, joined, Delivery.ReliableOrdered);
        // The cache holds instantiations and kept calls in send order, so every object exists before the calls naming it.
        // It goes out paced, ahead of anything else reliable for this player (see SendBytes).
        if (room.Cache.Count > 0)
        {
            c.Backlog = new Queue<byte[]>(room.Cache.Count);
            foreach (var e in room.Cache) c.Backlog.Enqueue(e.Payload);
            _replaying.Add(c);
        }
        foreach (var v in room.DestroyedSceneViews) Send(c, new DestroyedMessage(v));
        foreach (var (view, owner) in room.Owners) Send(c, new OwnershipChangedMessage(view, owner, 0));
        if (c.Backlog is not null) PaceReplay(c);
        BroadcastOthers(room, c, new PlayerEnteredMessage(c.ToActorData()));
        RoomEvent($"'{c.Nickname}' joined room '{room.Name}' as #{c.ActorNumber} ({room.Actors.Count} players)");
    }

    private void LeaveRoom(ClientState c, bool becomeInactive, bool notifyLeaver)
    {
        var room = c.Room!;
        int actor = c.ActorNumber;
        EndReplay(c);
        room.Actors.Remove(c);
        c.Room = null;
        c.ActorNumber = 0;
        c.Properties = new PropertyTable();
        room.Realm.ListDirty = true;
        RoomEvent($"'{c.Nickname}' left room '{room.Name}' (#{actor}, {room.Actors.Count} players left)");

        if (room.Actors.Count == 0)
        {
            room.Realm.RoomsByName.Remove(room.Name);
            room.Realm.Rooms.Remove(room);
            Stats.Rooms--;
            RoomEvent($"room '{room.Name}' closed");
        }
        else
        {
            // Objects the leaver created go with it (with their kept calls); calls it kept on other objects stay.
            foreach (var obj in room.Objects.Where(o => o.Creator == actor).ToList())
            {
                RemoveObject(room, obj);
                BroadcastAll(room, new DestroyedMessage(obj.RootViewId));
            }
            // Views it merely owned return to the master client.
            foreach (var view in room.Owners.Where(kv => kv.Value == actor).Select(kv => kv.Key).ToList())
            {
                room.Owners[view] = 0;
                BroadcastAll(room, new OwnershipChangedMessage(view, 0, actor));
            }
            BroadcastAll(room, new PlayerLeftMessage(actor, becomeInactive));
            if (room.MasterActor == actor)
            {
                room.MasterActor = room.Actors.Min(a => a.ActorNumber);
                BroadcastAll(room, new MasterSwitchedMessage(room.MasterActor));
            }
        }
        if (notifyLeaver)
        {
            Send(c, new LeftRoomMessage());
            EnterLobby(c);
        }
    }

    // ------------------------------------------------------------------ room state

    private void SetProperties(ClientState c, Room room, SetPropertiesMessage m)
    {
        PropertyTable target;
        if (m.TargetActor == 0) target = room.Properties;
        else if (m.TargetActor == c.ActorNumber) target = c.Properties;
        else { Refuse(c, $"set properties of player #{m.TargetActor}: a client sets only its own"); return; }
        ApplyProperties(c, room, m.TargetActor, target, m.Properties, MessageKind.SetProperties);
    }

    /// <summary>
    /// A raise of a whole-number room property, applied here in the service's one order: two players raising
    /// at once both count, and each learns the value its own raise made.
    /// </summary>
    private void RaiseProperty(ClientState c, Room room, RaisePropertyMessage m)
    {
        room.Properties.TryGetValue(m.Key, out var current);
        int value;
        if (current is not (null or int)) { RefuseRaise(c, m, $"\"{m.Key}\" holds {current.GetType().Name}, not a whole number"); return; }
        try { value = checked((current is int i ? i : 0) + m.Amount); }
        catch (OverflowException) { RefuseRaise(c, m, $"\"{m.Key}\" would overflow"); return; }
        if (!ApplyProperties(c, room, 0, room.Properties, new PropertyTable { [m.Key] = value }, MessageKind.RaiseProperty)) return;
        Send(c, new PropertyRaisedMessage(m.Key, value));
    }

    private void RefuseRaise(ClientState c, RaisePropertyMessage m, string why)
    {
        Refuse(c, $"raise of a room property: {why}");
        Fail(c, MessageKind.RaiseProperty, FailureCode.InvalidRequest, $"raise of \"{m.Key}\" refused: {why}");
    }

    /// <summary>Merges a change into a room's or player's table and relays it to everyone; false (and the sender told) when refused.</summary>
    private bool ApplyProperties(ClientState c, Room room, int targetActor, PropertyTable target, PropertyTable changes, MessageKind op)
    {
        int added = changes.Keys.Count(k => !target.ContainsKey(k));
        if (target.Count + added > _options.MaxPropertyKeys)
        {
            Refuse(c, "too many property keys");
            Fail(c, op, FailureCode.InvalidRequest, "too many property keys");
            return false;
        }

        // Encoded first: a change that cannot be relayed is not applied either, so no peer diverges.
        var relay = MessageCodec.Encode(new PropertiesChangedMessage(targetActor, changes, c.ActorNumber));
        var before = new List<(string Key, object? Value, bool Had)>(changes.Count);
        bool listedChanged = false;
        foreach (var (k, v) in changes)
        {
            before.Add((k, target.TryGetValue(k, out var old) ? old : null, target.ContainsKey(k)));
            if (v is null) target.Remove(k); else target[k] = v;
            if (targetActor == 0 && Array.IndexOf(room.LobbyKeys, k) >= 0) listedChanged = true;
        }
        if (!FitsJoinMessage(room, null))
        {
            foreach (var (k, old, had) in before) { if (had) target[k] = old; else target.Remove(k); }
            ServiceStats.Count(ref Stats.refused);
            LogFor(c, $"refused properties from {c.Describe()}: the room would no longer fit a joining player's message");
            Fail(c, op, FailureCode.InvalidRequest, "properties too large: a joining player could not be sent the room");
            return false;
        }
        if (listedChanged) room.Realm.ListDirty = true;
        BroadcastBytes(room, null, relay, Delivery.ReliableOrdered);
        return true;
    }

    private void SetRoomFlags(ClientState c, Room room, SetRoomFlagsMessage m)
    {
        if (c.ActorNumber != room.MasterActor) { Refuse(c, "room flags and player limit are set by the master client only"); return; }
        if ((m.Mask & 4) != 0 && m.MaxPlayers < 0) { Refuse(c, "negative player limit"); return; }
        if ((m.Mask & 1) != 0) room.Visible = m.Visible;
        if ((m.Mask & 2) != 0) room.Open = m.Open;
        if ((m.Mask & 4) != 0) room.MaxPlayers = Math.Min(m.MaxPlayers, _options.MaxPlayersPerRoom);
        room.Realm.ListDirty = true;
        BroadcastAll(room, new RoomFlagsChangedMessage(room.Visible, room.Open, room.MaxPlayers));
    }

    // ------------------------------------------------------------------ objects and calls

    private void Instantiate(ClientState c, Room room, InstantiateMessage m)
    {
        if (m.ViewIds.Length == 0 || m.Path.Length == 0) { Refuse(c, "instantiate without views or path"); return; }
        if (c.ActorNumber != room.MasterActor && Array.Exists(_options.MasterOnlyFolders, f => ResourcePaths.IsIn(m.Path, f)))
        {
            Refuse(c, $"instantiate of '{m.Path}': only the master client makes these");
            return;
        }
        int low = c.ActorNumber * WireLimits.ViewIdsPerActor, high = low + WireLimits.ViewIdsPerActor;
        foreach (var id in m.ViewIds)
        {
            if (id <= low || id >= high) { Refuse(c, $"view id {id} is outside the sender's range"); return; }
            if (room.ObjectsByView.ContainsKey(id) || m.ViewIds.Count(x => x == id) > 1) { Refuse(c, $"view id {id} is in use"); return; }
        }
        // Encoded before anything is registered: one that cannot be relayed leaves no object behind on the service.
        var payload = MessageCodec.Encode(new InstantiatedMessage(c.ActorNumber, m.ViewIds, m.Path, m.Position, m.Rotation, m.Group, m.Data, Now));
        if (!CacheHasRoom(c, room, payload, MessageKind.Instantiate)) return;
        var obj = new NetObject { ViewIds = m.ViewIds, Creator = c.ActorNumber };
        room.Objects.Add(obj);
        foreach (var id in m.ViewIds) room.ObjectsByView[id] = obj;
        room.AddCached(new CachedEvent { Payload = payload, ViewId = obj.RootViewId, IsInstantiation = true, Actor = c.ActorNumber });
        BroadcastBytes(room, c, payload, Delivery.ReliableOrdered);
    }

    private void Destroy(ClientState c, Room room, int viewId)
    {
        if (Room.IsSceneView(viewId))
        {
            if (room.DestroyedSceneViews.Contains(viewId)) return;
            if (c.ActorNumber != room.MasterActor && room.EffectiveOwner(viewId) != c.ActorNumber) { Refuse(c, $"destroy scene view {viewId}: not master or owner"); return; }
            room.DestroyedSceneViews.Add(viewId);
            room.Owners.Remove(viewId);
            room.RemoveCached(e => e.ViewId == viewId);
            BroadcastOthers(room, c, new DestroyedMessage(viewId));
            return;
        }
        if (!room.ObjectsByView.TryGetValue(viewId, out var obj)) { LogFor(c, $"destroy of unknown view {viewId} from {c.Describe()} ignored"); return; }
        bool allowed = c.ActorNumber == obj.Creator || c.ActorNumber == room.MasterActor || obj.ViewIds.Any(v => room.EffectiveOwner(v) == c.ActorNumber);
        if (!allowed) { Refuse(c, $"destroy view {viewId}: not owner, creator or master"); return; }
        RemoveObject(room, obj);
        BroadcastOthers(room, c, new DestroyedMessage(obj.RootViewId));
    }

    private static void RemoveObject(Room room, NetObject obj)
    {
        room.Objects.Remove(obj);
        foreach (var v in obj.ViewIds) { room.ObjectsByView.Remove(v); room.Owners.Remove(v); }
        room.RemoveCached(e => Array.IndexOf(obj.ViewIds, e.ViewId) >= 0);
    }

    private void RemoteCall(ClientState c, Room room, RemoteCallMessage m)
    {
        if (m.Method.Length == 0) { Refuse(c, "remote call without a method name"); return; }
        if (!room.ViewExists(m.ViewId)) { LogFor(c, $"remote call '{m.Method}' to missing view {m.ViewId} from {c.Describe()} dropped"); return; }
        var payload = MessageCodec.Encode(new RemoteCallEventMessage(c.ActorNumber, c.ActorNumber == room.MasterActor, m.ViewId, m.Method, m.Args, Now));
        if (m.Target.IsKept())
        {
            if (!CacheHasRoom(c, room, payload, MessageKind.RemoteCall)) return;
            room.AddCached(new CachedEvent { Payload = payload, ViewId = m.ViewId, Actor = c.ActorNumber, Method = m.Method });
        }
        switch (m.Target)
        {
            case RpcTarget.MasterClient:
                SendBytes(room.FindActor(room.MasterActor)!, payload, Delivery.ReliableOrdered);
                break;
            case RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer:
                BroadcastBytes(room, null, payload, Delivery.ReliableOrdered);
                break;
            default:
                BroadcastBytes(room, c, payload, Delivery.ReliableOrdered);
                break;
        }
    }

    /// <summary>
    /// Takes a view's kept calls out of the cache (its instantiation stays): what a new round makes stale
    /// must not be replayed to late joiners nor fill the cache round after round. Only the view's owner or
    /// the master client may ask.
    /// </summary>
    private void RemoveKeptCalls(ClientState c, Room room, RemoveKeptCallsMessage m)
    {
        if (!room.ViewExists(m.ViewId)) { LogFor(c, $"removal of kept calls of missing view {m.ViewId} from {c.Describe()} ignored"); return; }
        if (c.ActorNumber != room.MasterActor && room.EffectiveOwner(m.ViewId) != c.ActorNumber)
        {
            Refuse(c, $"remove kept calls of view {m.ViewId}: not its owner nor the master client");
            return;
        }
        room.RemoveCached(e => !e.IsInstantiation && e.ViewId == m.ViewId && (m.Methods.Length == 0 || Array.IndexOf(m.Methods, e.Method) >= 0));
    }

    /// <summary>
    /// The cache for late joiners is bounded per room, so no client can make the service hold unbounded
    /// memory, and per member, so no member can fill it for everyone.
    /// </summary>
    private bool CacheHasRoom(ClientState c, Room room, byte[] payload, MessageKind op)
    {
        long total = _options.MaxCachedBytesPerRoom;
        long share = Math.Max(total / Math.Max(1, room.EffectiveLimit), Math.Min(total, _options.MinCachedBytesPerMember));
        long mine = room.CacheBytesByActor.GetValueOrDefault(c.ActorNumber);
        if (room.CacheBytes + payload.Length <= total && mine + payload.Length <= share) return true;
        string why = room.CacheBytes + payload.Length > total ? "cache full" : "this player's share is used up";
        Refuse(c, $"room '{room.Name}' keeps no more calls or objects for late joiners ({why})");
        Fail(c, op, FailureCode.InvalidRequest, $"not kept for late joiners: {why}");
        return false;
    }

    /// <summary>Whether a player joining now could be sent the room: its properties and every member's, in one message.</summary>
    private bool FitsJoinMessage(Room room, ClientState? creator)
    {
        var actors = new List<ActorData>(room.Actors.Count + 2);
        foreach (var a in room.Actors) actors.Add(a.ToActorData());
        if (creator is not null) actors.Add(new ActorData(1, creator.Nickname, creator.UserId, false, new PropertyTable()));
        // The joiner itself, with the longest name and id the protocol lets it have.
        actors.Add(new ActorData(room.NextActor, new string('n', WireLimits.MaxNameBytes), new string('u', WireLimits.MaxNameBytes), false, new PropertyTable()));
        return TryEncodeJoined(room, created: false, actors.ToArray(), room.NextActor, room.MasterActor) is not null;
    }

    /// <summary>The message that seats a joiner, encoded; null when it would not fit the protocol's bounds.</summary>
    private byte[]? TryEncodeJoined(Room room, bool created, ActorData[] actors, int joiner, int master)
    {
        try
        {
            return MessageCodec.Encode(new JoinedRoomMessage(created, room.Name, room.MaxPlayers, room.Visible, room.Open, room.Properties,
                room.LobbyKeys, actors, joiner, master, Now));
        }
        catch (NotSupportedException) { return null; }
    }

    private void PaceReplays()
    {
        for (int i = _replaying.Count - 1; i >= 0; i--) PaceReplay(_replaying[i]);
    }

    /// <summary>Sends what the player's replay budget allows; once the backlog is empty, sends go straight out again.</summary>
    private void PaceReplay(ClientState c)
    {
        var now = Now;
        c.ReplayTokens = Math.Min(_options.ReplayBurstBytes, c.ReplayTokens + Math.Max(0, now - c.ReplayRefill) * _options.ReplayBytesPerSecond);
        c.ReplayRefill = now;
        var backlog = c.Backlog;
        while (backlog is { Count: > 0 } && c.ReplayTokens > 0)
        {
            var payload = backlog.Dequeue();
            c.ReplayTokens -= payload.Length;
            CountAndSend(c, payload, Delivery.ReliableOrdered);
        }
        if (backlog is { Count: 0 }) EndReplay(c);
    }

    /// <summary>Drops what is left of a late joiner's replay (done, left the room or gone); later sends go straight out.</summary>
    private void EndReplay(ClientState c)
    {
        if (c.Backlog is null) return;
        c.Backlog = null;
        _replaying.Remove(c);
    }

    /// <summary>
    /// A stream message, checked as it came and relayed without being decoded into values: the entries of views
    /// the sender owns are spliced, as they are, into its part of the room's next batch.
    /// </summary>
    private void Stream(ClientState c, Room room, ReadOnlyMemory<byte> bytes, List<(int ViewId, int Start, int Length)> entries)
    {
        if (!MessageCodec.TryReadStreamEntries(bytes, entries))
        {
            ServiceStats.Count(ref Stats.malformed);
            LogFor(c, $"dropped malformed message from {c.Describe()}: malformed {MessageKind.Stream} message");
            return;
        }
        int accepted = 0;
        foreach (var (viewId, _, _) in entries)
        {
            if (room.ViewExists(viewId) && room.EffectiveOwner(viewId) == c.ActorNumber) accepted++;
            else LogFor(c, $"stream for view {viewId} from {c.Describe()} dropped: not its owner");
        }
        if (accepted == 0) return;
        var w = new NetWriter(bytes.Length + 8);
        w.WriteInt(c.ActorNumber);
        w.WriteVarUInt((uint)accepted);
        var span = bytes.Span;
        foreach (var (viewId, start, length) in entries)
            if (room.ViewExists(viewId) && room.EffectiveOwner(viewId) == c.ActorNumber) w.WriteBytes(span.Slice(start, length));
        if (w.Length > WireLimits.MaxStreamRelayBytes - 16) { Refuse(c, "stream update too large to relay"); return; }
        // Rooms may be served side by side: the shared list of rooms to flush is taken under a lock, once per flush.
        if (room.PendingStreams.Count == 0) lock (_roomsWithStreams) _roomsWithStreams.Add(room);
        room.PendingStreams.Add((c.ActorNumber, w.ToArray()));
    }

    private static bool IsStream(ReadOnlyMemory<byte> bytes) => bytes.Length > 0 && bytes.Span[0] == (byte)MessageKind.Stream;

    /// <summary>Sends every player the room's gathered updates of the others, spliced into datagram-sized batches.</summary>
    private void FlushStreams(Room room)
    {
        var pending = room.PendingStreams;
        double now = Now;
        // One writer per room flush, since rooms may flush side by side.
        var batch = new NetWriter(WireLimits.MaxStreamRelayBytes + 64);
        foreach (var recipient in room.Actors)
        {
            int first = 0;
            while (first < pending.Count)
            {
                // One batch: as many of the next updates (not the recipient's own) as fit.
                int size = 16, last = first, count = 0;
                for (; last < pending.Count; last++)
                {
                    if (pending[last].Sender == recipient.ActorNumber) continue;
                    if (count > 0 && size + pending[last].Segment.Length > WireLimits.MaxStreamRelayBytes) break;
                    size += pending[last].Segment.Length;
                    count++;
                }
                if (count > 0)
                {
                    batch.Reset();
                    batch.WriteByte((byte)MessageKind.StreamEvent);
                    MessageCodec.WriteStreamEventHeader(batch, now, count);
                    for (int i = first; i < last; i++)
                        if (pending[i].Sender != recipient.ActorNumber) batch.WriteBytes(pending[i].Segment);
                    SendBytes(recipient, batch.ToArray(), Delivery.Sequenced);
                }
                first = last;
            }
        }
        pending.Clear();
    }

    private void RequestOwnership(ClientState c, Room room, int viewId)
    {
        if (!room.ViewExists(viewId)) { LogFor(c, $"ownership request for missing view {viewId} ignored"); return; }
        var owner = room.EffectiveOwner(viewId);
        if (owner == c.ActorNumber) return;
        if (room.FindActor(owner) is { } ownerClient) Send(ownerClient, new OwnershipRequestedMessage(viewId, c.ActorNumber));
    }

    private void TransferOwnership(ClientState c, Room room, TransferOwnershipMessage m)
    {
        if (!room.ViewExists(m.ViewId)) { LogFor(c, $"ownership transfer of missing view {m.ViewId} ignored"); return; }
        var owner = room.EffectiveOwner(m.ViewId);
        // The master may reassign what is the room's (scene views, objects it made itself, such as vehicles),
        // never an object another player made: a player's own object is run by that player alone.
        bool roomsOwn = Room.IsSceneView(m.ViewId) || room.ObjectsByView[m.ViewId].Creator == room.MasterActor;
        if (owner != c.ActorNumber && !(c.ActorNumber == room.MasterActor && roomsOwn)) { Refuse(c, $"transfer view {m.ViewId}: not its owner"); return; }
        if (m.NewOwner != 0 && room.FindActor(m.NewOwner) is null) { Refuse(c, $"transfer view {m.ViewId} to absent player #{m.NewOwner}"); return; }
        room.Owners[m.ViewId] = m.NewOwner;
        BroadcastAll(room, new OwnershipChangedMessage(m.ViewId, m.NewOwner, owner));
    }

    // ------------------------------------------------------------------ sending and logging

    private void Fail(ClientState c, MessageKind op, FailureCode code, string text) => Send(c, new OperationFailedMessage(op, code, text));

    private void Send(ClientState c, NetMessage m) => SendBytes(c, MessageCodec.Encode(m), m.Delivery);

    private void SendBytes(ClientState c, byte[] payload, Delivery delivery)
    {
        // While a late joiner's replay is under way, reliable traffic queues behind it to keep the order.
        if (c.Backlog is { } backlog && delivery == Delivery.ReliableOrdered) { backlog.Enqueue(payload); return; }
        CountAndSend(c, payload, delivery);
    }

    private void CountAndSend(ClientState c, byte[] payload, Delivery delivery)
    {
        ServiceStats.Count(ref Stats.messagesOut);
        ServiceStats.Count(ref Stats.bytesOut, payload.Length);
        _output.Send(c.Connection, payload, delivery);
    }

    private void BroadcastAll(Room room, NetMessage m) => BroadcastBytes(room, null, MessageCodec.Encode(m), m.Delivery);
    private void BroadcastOthers(Room room, ClientState except, NetMessage m) => BroadcastBytes(room, except, MessageCodec.Encode(m), m.Delivery);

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
