using System.Diagnostics;
using NetProtocol;

namespace Platform.Networking;

public enum NetLogLevel { Debug, Warning, Error }

/// <summary>Where a session stands with the service; every change goes through one place (<c>MoveTo</c>).</summary>
public enum SessionState
{
    /// <summary>Offline mode, outside a room: counts as connected, with no service.</summary>
    Offline,
    /// <summary>Offline mode, a local room being made or entered.</summary>
    OfflineJoining,
    /// <summary>No link (at the start, after a disconnect or a lost connection).</summary>
    Disconnected,
    /// <summary>The link is open; the service's welcome has not come yet.</summary>
    Connecting,
    /// <summary>Welcomed, outside the lobby and any room (before the lobby's entry, or after leaving a room).</summary>
    Connected,
    Lobby,
    /// <summary>A room operation is under way.</summary>
    Joining,
    /// <summary>In a room: the service's, or a local one in offline mode (the room says which).</summary>
    InRoom,
}

/// <summary>
/// The client's session with the networking service, with no engine in it: connection, lobby, room,
/// players, properties, views' ids and owners, remote-call routing, streams, clock and ping.
/// Everything that arrives waits in one queue and is handled, in order, by <see cref="Dispatch"/>;
/// while the queue is paused it is held there. Callbacks and object traffic go to the <see cref="ISessionHost"/>.
/// </summary>
public sealed class NetworkSession
{
    /// <summary>A local-only queue entry: the link went down.</summary>
    private sealed record LinkLost(IClientLink? Link, string Reason) : NetMessage { public override MessageKind Kind => (MessageKind)255; }

    /// <summary>
    /// A relayed stream batch as it was read (checked whole, its bytes given back): it goes into the views when
    /// its turn comes. Several come every tick, so an entry is used again once its batch has been handed on
    /// (<see cref="Arrival"/>, <see cref="Done"/>); one that waits in the queue is nobody else's meanwhile.
    /// </summary>
    private sealed record ArrivedStreams : NetMessage
    {
        public readonly StreamBatch Batch = new();
        public override MessageKind Kind => MessageKind.StreamEvent;
        public override Delivery Delivery => Delivery.Sequenced;
    }

    private readonly Stack<ArrivedStreams> _spareArrivals = new();

    /// <summary>
    /// A relayed remote call as it was read, waiting for its turn; like a batch's entry, used again once it is
    /// handled (the arguments are the call's own, never used again).
    /// </summary>
    private sealed record ArrivedCall : NetMessage
    {
        public MessageCodec.RemoteCallEvent Call;
        public override MessageKind Kind => MessageKind.RemoteCallEvent;
    }

    private readonly Stack<ArrivedCall> _spareCalls = new();

    /// <summary>A batch checked and read whole into an entry of the queue (its bytes given back); null when it is malformed.</summary>
    private ArrivedStreams? Arrival(byte[] payload, IClientLink link, out string error)
    {
        var a = _spareArrivals.Count > 0 ? _spareArrivals.Pop() : new ArrivedStreams();
        bool read = _streamReader.TryRead(payload, a.Batch, out error);
        link.Release(payload);
        if (read) return a;
        Done(a);
        return null;
    }

    /// <summary>The entry goes to the spares, holding nothing of its batch.</summary>
    private void Done(ArrivedStreams a)
    {
        a.Batch.Clear();
        if (_spareArrivals.Count < 64) _spareArrivals.Push(a);
    }

    private readonly NetworkSettings _settings;
    private readonly Func<double> _clock;
    private readonly Action<NetLogLevel, string> _log;
    private readonly Queue<NetMessage> _incoming = new();
    private readonly List<LinkEvent> _linkEvents = [];
    private readonly Dictionary<int, NetworkViewState> _views = [];
    private readonly Dictionary<string, RoomInfo> _roomInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Player> _departed = [];
    /// <summary>This client's raises of room properties the service has not answered yet, in the order sent (it answers in that order).</summary>
    private readonly Queue<(Action<int>? Raised, Action<string>? Refused)> _pendingRaises = new();
    private IClientLink? _link;
    private SessionState _state = SessionState.Disconnected;
    /// <summary>Where a room operation started, to go back to when it fails.</summary>
    private SessionState _beforeJoin = SessionState.Connected;
    private double _timeOffset, _lastPing = double.NegativeInfinity;
    private int _ping = -1;
    private RoomInfo[] _roomList = [];
    private readonly StreamEventReader _streamReader = new();
    private readonly StreamDelivery _streamDelivery;
    /// <summary>The reader of every other message from the service, sharing the stream reader's strings.</summary>
    private readonly NetReader _decoder;

    public NetworkSession(NetworkSettings? settings, Func<double>? clock, ISessionHost host, Action<NetLogLevel, string>? log = null)
    {
        _settings = settings ?? new NetworkSettings();
        if (clock is null) { var sw = Stopwatch.StartNew(); clock = () => sw.Elapsed.TotalSeconds; }
        _clock = clock;
        Host = host;
        _log = log ?? ((_, _) => { });
        LocalPlayer = new Player(this, 0, isLocal: true);
        _streamDelivery = new StreamDelivery(this);
        _decoder = new NetReader(_streamReader.Strings);
    }

    public ISessionHost Host { get; }
    public NetworkSettings Settings => _settings;

    // ------------------------------------------------------------------ state

    public Player LocalPlayer { get; }
    public Room? CurrentRoom { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public SessionState State => _state;

    /// <summary>In the lobby, also while a room operation started there is under way.</summary>
    public bool InLobby => _state == SessionState.Lobby || (_state == SessionState.Joining && _beforeJoin == SessionState.Lobby);

    /// <summary>Welcomed by the service (in the lobby, in a room or between), whatever the link does meanwhile.</summary>
    private bool Welcomed => _state is SessionState.Connected or SessionState.Lobby or SessionState.Joining || (_state == SessionState.InRoom && !CurrentRoom!.IsOffline);
    public string? Region { get; private set; }
    public string? GameVersion { get; private set; }

    /// <summary>Connected to the service, or in offline mode (which counts as connected).</summary>
    public bool IsConnected => OfflineMode || (Welcomed && _link?.State == LinkState.Connected);

    /// <summary>Connected and not waiting for a room operation.</summary>
    public bool IsConnectedAndReady => IsConnected && _state is not (SessionState.Joining or SessionState.OfflineJoining);

    public bool IsMasterClient => CurrentRoom is { } r && r.MasterClientId == LocalPlayer.ActorNumber;
    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>
    /// The room's players in actor-number order, the local one included; empty outside a room. The array is
    /// kept until the players change (game code asks for it several times a frame): read it, don't change it.
    /// </summary>
    public Player[] PlayerList => KeptPlayerLists().All;
    /// <summary>The room's players but the local one, kept like <see cref="PlayerList"/>.</summary>
    public Player[] PlayerListOthers => KeptPlayerLists().Others;

    private (Player[] All, Player[] Others) _playerLists = ([], []);
    // the actor numbers of the kept list of all players, in its order (ascending): a player is found by them
    private int[] _playerActors = [];
    private Room? _playerListsRoom;
    private int _playerListsVersion = -1, _playersVersion;

    private (Player[] All, Player[] Others) KeptPlayerLists()
    {
        var room = CurrentRoom;
        if (room is null) return ([], []);
        if (!ReferenceEquals(room, _playerListsRoom) || _playerListsVersion != _playersVersion || _playerLists.All.Length != room.Players.Count)
        {
            var all = room.Players.Values.ToArray();
            _playerLists = (all, all.Where(p => !p.IsLocal).ToArray());
            _playerActors = room.Players.Keys.ToArray();
            _playerListsRoom = room;
            _playerListsVersion = _playersVersion;
        }
        return _playerLists;
    }

    /// <summary>
    /// A player of the room by actor number. Owners and senders are looked up for every stream update and
    /// nameplate, and a walk down the room's sorted tree reached a node of it for each step; the current room's
    /// players are found in the kept list's numbers instead.
    /// </summary>
    internal Player? PlayerOf(Room room, int actorNumber)
    {
        if (!ReferenceEquals(room, CurrentRoom)) return room.Players.GetValueOrDefault(actorNumber);
        var all = KeptPlayerLists().All;
        int at = Array.BinarySearch(_playerActors, actorNumber);
        return at >= 0 ? all[at] : null;
    }

    /// <summary>The lobby's room list as last received (visible rooms only).</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public int CountOfPlayers { get; private set; }
    public int CountOfPlayersInRooms { get; private set; }
    public int CountOfRooms { get; private set; }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value ?? "";
            if (Welcomed && _link is not null) SendOp(new SetNicknameMessage(LocalPlayer.NickName));
        }
    }

    public string UserId => LocalPlayer.UserId;

    /// <summary>The shared clock in seconds: 0 until synchronised in a room.</summary>
    public double Time => InRoom ? _clock() + _timeOffset : 0;

    /// <summary>Round-trip time to the service in ms (0 offline or before the first measurement).</summary>
    public int Ping => OfflineMode ? 0 : _ping >= 0 ? _ping : Math.Max(0, _link?.TransportRoundTripMs ?? 0);

    /// <summary>While false, everything that arrives (messages and callbacks) is held in order.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Messages waiting to be dispatched.</summary>
    public int QueuedCount => _incoming.Count;

    public bool OfflineMode
    {
        get => _state is SessionState.Offline or SessionState.OfflineJoining || (_state == SessionState.InRoom && CurrentRoom!.IsOffline);
        set
        {
            if (value == OfflineMode) return;
            // A deliberate switch: the connection (if any) closes quietly and any room is left without callbacks.
            CloseLink();
            _incoming.Clear();
            MoveTo(value ? SessionState.Offline : SessionState.Disconnected);
        }
    }

    // ------------------------------------------------------------------ connection

    /// <summary>Connects to a region's service with a game version; rooms are shared only within both. Returns false when it cannot start.</summary>
    public bool ConnectToRegion(string region, string gameVersion)
    {
        if (OfflineMode) { _log(NetLogLevel.Warning, "connect ignored: offline mode is on"); return false; }
        if (string.IsNullOrWhiteSpace(region) || string.IsNullOrWhiteSpace(gameVersion)) { _log(NetLogLevel.Error, "connect needs a region and a game version"); return false; }
        CloseLink();
        MoveTo(SessionState.Disconnected);
        Region = region;
        GameVersion = gameVersion;
        if (!MessageCodec.TryEncode(new HelloMessage(HelloMessage.CurrentProtocol, region, gameVersion, LocalPlayer.NickName, _settings.UserId), out var hello, out var refusal))
        {
            _log(NetLogLevel.Error, "connect failed: " + refusal);
            return false;
        }
        string reason;
        try { _link = _settings.OpenLink(region, hello, out reason); }
        catch (Exception e) { _log(NetLogLevel.Error, $"connect to region '{region}' failed: {e.Message}"); _link = null; return false; }
        if (_link is null) { _log(NetLogLevel.Error, $"connect to region '{region}' failed: {reason}"); return false; }
        MoveTo(SessionState.Connecting);
        return true;
    }

    /// <summary>Closes the connection; "disconnected" follows through the queue. A connect may follow at once.</summary>
    public void Disconnect()
    {
        if (OfflineMode) return;
        var link = _link;
        bool had = link is not null && link.State != LinkState.Disconnected;
        CloseLink();
        MoveTo(SessionState.Disconnected);
        if (had) _incoming.Enqueue(new LinkLost(link, "disconnected by the client"));
    }

    private void CloseLink()
    {
        _link?.Close();
        _link = null;
    }

    /// <summary>
    /// The one place the state changes. Every state but the room's own leaves the room's state behind (its
    /// players, the views instantiated in it, the shared clock).
    /// </summary>
    private void MoveTo(SessionState next)
    {
        if (next is SessionState.Joining or SessionState.OfflineJoining) _beforeJoin = _state;
        if (next is not (SessionState.InRoom or SessionState.Joining or SessionState.OfflineJoining)) ResetRoomState();
        _state = next;
    }

    private void ResetRoomState()
    {
        if (CurrentRoom is not null)
        {
            foreach (var id in _views.Where(kv => !kv.Value.IsSceneView).Select(kv => kv.Key).ToList()) _views.Remove(id);
            _viewsVersion++;
        }
        CurrentRoom = null;
        _departed.Clear();
        _pendingRaises.Clear();
        LocalPlayer.ActorNumber = 0;
    }

    // ------------------------------------------------------------------ room operations

    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!CanStartRoomOperation("create room")) return false;
        if (OfflineMode) { EnterOfflineRoom(name, options, created: true); return true; }
        var data = new RoomOptionsData(options.MaxPlayers, options.IsVisible, options.IsOpen, new PropertyTable(options.CustomRoomProperties), options.CustomRoomPropertiesForLobby, options.Password ?? "");
        return SendRoomOp(new CreateRoomMessage(name ?? "", data));
    }

    /// <summary>Joins a room by name; a room with a password needs it (the service checks it).</summary>
    public bool JoinRoom(string name, string password = "")
    {
        if (!CanStartRoomOperation("join room")) return false;
        if (OfflineMode) { EnterOfflineRoom(name, new RoomOptions(), created: false); return true; }
        return SendRoomOp(new JoinRoomMessage(name ?? "", password ?? ""));
    }

    public bool JoinRandomRoom(PropertyTable? expected = null, int maxPlayers = 0)
    {
        if (!CanStartRoomOperation("join random room")) return false;
        if (OfflineMode) { EnterOfflineRoom("offline room", new RoomOptions(), created: true); return true; }
        return SendRoomOp(new JoinRandomRoomMessage(expected ?? new PropertyTable(), maxPlayers));
    }

    /// <summary>Leaves the room: the room state goes at once, "left room" (and "joined lobby") follow. A no-op outside a room.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (CurrentRoom is null) return false;
        bool offlineRoom = CurrentRoom.IsOffline;
        MoveTo(offlineRoom ? SessionState.Offline : SessionState.Connected);
        if (offlineRoom) _incoming.Enqueue(new LeftRoomMessage());
        else SendOp(new LeaveRoomMessage(becomeInactive));
        return true;
    }

    private bool CanStartRoomOperation(string what)
    {
        if (!IsConnected) { _log(NetLogLevel.Error, $"{what}: not connected"); return false; }
        if (InRoom || !IsConnectedAndReady) { _log(NetLogLevel.Error, $"{what}: already in or entering a room"); return false; }
        return true;
    }

    private bool SendRoomOp(NetMessage op)
    {
        if (!SendOp(op)) return false;
        MoveTo(SessionState.Joining);
        return true;
    }

    private void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        var me = new ActorData(1, LocalPlayer.NickName, LocalPlayer.UserId, false, new PropertyTable(LocalPlayer.CustomProperties));
        _incoming.Enqueue(new JoinedRoomMessage(created, string.IsNullOrEmpty(name) ? "offline room" : name, options.MaxPlayers, options.IsVisible, options.IsOpen,
            new PropertyTable(options.CustomRoomProperties), options.CustomRoomPropertiesForLobby, [me], 1, 1, _clock()));
        MoveTo(SessionState.OfflineJoining);
    }

    // ------------------------------------------------------------------ properties

    internal bool SetRoomProperties(PropertyTable properties)
    {
        if (CurrentRoom is not { } room) { _log(NetLogLevel.Warning, "room properties set outside a room: ignored"); return false; }
        var copy = new PropertyTable(properties);
        var set = new SetPropertiesMessage(0, copy);
        if (!Encode(set, "room properties")) return false;
        Merge(room.CustomProperties, copy);
        if (room.IsOffline) _incoming.Enqueue(new PropertiesChangedMessage(0, copy, LocalPlayer.ActorNumber));
        else SendEncoded(set);
        return true;
    }

    /// <summary>
    /// Raises a whole-number room property by <paramref name="amount"/> through the service, which adds it in
    /// its one order: raises by several players at once all count. The local table shows the new value when
    /// the service's change arrives; <paramref name="raised"/> then gets the value this raise made.
    /// </summary>
    internal bool RaiseRoomProperty(string key, int amount, Action<int>? raised, Action<string>? refused)
    {
        if (CurrentRoom is not { } room) { _log(NetLogLevel.Warning, $"room property \"{key}\" raised outside a room: ignored"); return false; }
        if (room.IsOffline)
        {
            room.CustomProperties.TryGetValue(key, out var current);
            // alone in the room, this client is the one order and the master: the service's rule is its own
            if (PropertyRaise.Refusal(key, current, amount, out int value) is { } why)
            {
                _incoming.Enqueue(new OperationFailedMessage(MessageKind.RaiseProperty, FailureCode.InvalidRequest, $"raise of \"{key}\" refused: {why}"));
                _pendingRaises.Enqueue((raised, refused));
                return true;
            }
            room.CustomProperties[key] = value;
            _incoming.Enqueue(new PropertiesChangedMessage(0, new PropertyTable { [key] = value }, LocalPlayer.ActorNumber));
            _incoming.Enqueue(new PropertyRaisedMessage(key, value));
            _pendingRaises.Enqueue((raised, refused));
            return true;
        }
        if (!SendOp(new RaisePropertyMessage(key, amount))) return false;
        _pendingRaises.Enqueue((raised, refused));
        return true;
    }

    internal bool SetPlayerProperties(Player player, PropertyTable properties)
    {
        if (!player.IsLocal) { _log(NetLogLevel.Error, $"cannot set properties of {player}: a client sets only its own"); return false; }
        var copy = new PropertyTable(properties);
        // Outside a room the actor number is 0 and nothing is sent: the encoding is then only the size check.
        var set = new SetPropertiesMessage(player.ActorNumber, copy);
        if (!Encode(set, "player properties")) return false;
        Merge(player.CustomProperties, copy);
        if (CurrentRoom is { } room)
        {
            if (room.IsOffline) _incoming.Enqueue(new PropertiesChangedMessage(player.ActorNumber, copy, player.ActorNumber));
            else SendEncoded(set);
        }
        // Outside a room the table is kept and published when the next room is entered.
        return true;
    }

    internal void SetRoomFlags(byte mask, bool visible, bool open, int maxPlayers)
    {
        if (CurrentRoom is { IsOffline: false }) SendOp(new SetRoomFlagsMessage(mask, visible, open, maxPlayers));
    }

    private static void Merge(PropertyTable target, PropertyTable changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) target.Remove(k); else target[k] = v;
    }

    // ------------------------------------------------------------------ views

    public NetworkViewState? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Every registered view.</summary>
    public IEnumerable<NetworkViewState> Views => _views.Values;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the registered views in view-id order: no list made.</summary>
    public void CopyViewsInIdOrder(List<NetworkViewState> into)
    {
        // sorted again only when a view came or went: a tick asks for them all, and the views change far less often
        if (_viewsInIdOrderVersion != _viewsVersion)
        {
            _viewsInIdOrder.Clear();
            _viewsInIdOrder.AddRange(_views.Values);
            _viewsInIdOrder.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
            _ownersInIdOrder.Clear();
            foreach (var v in _viewsInIdOrder) _ownersInIdOrder.Add(v.OwnerActor);
            _viewsInIdOrderVersion = _viewsVersion;
        }
        into.Clear();
        into.AddRange(_viewsInIdOrder);
    }

    private readonly List<NetworkViewState> _viewsInIdOrder = [];
    // their owners, kept beside them: a tick asks every view whether it is this client's, and most are not
    private readonly List<int> _ownersInIdOrder = [];
    private int _viewsVersion, _viewsInIdOrderVersion = -1;

    /// <summary>Moves on whenever a view comes, goes or changes hands.</summary>
    internal int ViewsVersion => _viewsVersion;

    internal void OwnersChanged() => _viewsVersion++;

    /// <summary>
    /// Whether the view at <paramref name="index"/> of the last <see cref="CopyViewsInIdOrder"/> can be this client's,
    /// from the owners kept beside the list, without reaching the view: false only when nothing changed since
    /// <paramref name="version"/> (<see cref="ViewsVersion"/> then) and its owner is another player.
    /// </summary>
    internal bool MayBeMine(int index, int version)
    {
        if (version != _viewsVersion || version != _viewsInIdOrderVersion) return true;
        int owner = _ownersInIdOrder[index];
        return InRoom && (owner != 0 ? owner : CurrentRoom!.MasterClientId) == LocalPlayer.ActorNumber;
    }

    /// <summary>Registers a view; ids must be unique. Scene views have creator 0 and belong to the master.</summary>
    public NetworkViewState RegisterView(int viewId, int creator, OwnershipOption option = OwnershipOption.Fixed)
    {
        var state = new NetworkViewState(this, viewId, creator, option);
        _views[viewId] = state;
        _viewsVersion++;
        return state;
    }

    public void UnregisterView(int viewId)
    {
        if (_views.Remove(viewId)) _viewsVersion++;
    }

    /// <summary>
    /// Allocates free view ids in the local player's range (actor n owns n*1000+1 .. n*1000+999), going round
    /// the range rather than taking the lowest free one: an id freed by a destroy is taken again only after
    /// all the others, so a call still in flight for the destroyed object never lands on a new one.
    /// </summary>
    public int[] AllocateViewIds(int count)
    {
        int actor = InRoom ? LocalPlayer.ActorNumber : 1;
        int low = actor * WireLimits.ViewIdsPerActor, slots = WireLimits.ViewIdsPerActor - 1;
        var ids = new List<int>(count);
        for (int tried = 0; tried < slots && ids.Count < count; tried++)
        {
            int id = low + 1 + (_nextViewSlot + tried) % slots;
            if (!_views.ContainsKey(id)) ids.Add(id);
        }
        if (ids.Count < count) throw new InvalidOperationException("no free network view ids left for this player");
        _nextViewSlot = (ids[^1] - low) % slots;
        return ids.ToArray();
    }

    private int _nextViewSlot;

    public bool SendInstantiate(int[] viewIds, string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group, object?[] data)
    {
        if (CurrentRoom is not { } room) return false;
        if (room.IsOffline) return true;
        return SendOp(new InstantiateMessage(viewIds, path, position, rotation, group, ToWire(data)));
    }

    public void SendDestroy(int viewId)
    {
        if (CurrentRoom is { IsOffline: false }) SendOp(new DestroyMessage(viewId));
    }

    /// <summary>
    /// Asks the service to drop a view's kept calls (those named, or all; its kept states stay); obeyed from the view's
    /// owner, or the master client on a view the room owns (a scene view, an object the master made).
    /// </summary>
    public void RemoveKeptCalls(int viewId, string[] methods)
    {
        if (CurrentRoom is not { IsOffline: false } || !_views.TryGetValue(viewId, out var view)) return;
        bool roomsOwn = view.IsSceneView || view.CreatorActor == LocalPlayer.ActorNumber;
        if (!view.IsMine && !(IsMasterClient && roomsOwn))
        {
            _log(NetLogLevel.Warning, $"removal of the kept calls of view {viewId} not sent: neither its owner nor the master client on a view the room owns");
            return;
        }
        SendOp(new RemoveKeptCallsMessage(viewId, methods));
    }

    public void RequestOwnership(int viewId)
    {
        if (CurrentRoom is not { } room || !_views.TryGetValue(viewId, out var view) || view.IsMine) return;
        if (room.IsOffline) return;
        SendOp(new RequestOwnershipMessage(viewId));
    }

    /// <summary>Gives the view to another player (or 0: the master client); shown locally at once.</summary>
    public void TransferOwnership(int viewId, int newOwner)
    {
        if (CurrentRoom is not { } room || !_views.TryGetValue(viewId, out var view)) return;
        if (!view.IsMine && !IsMasterClient) { _log(NetLogLevel.Warning, $"transfer of view {viewId} refused: not its owner"); return; }
        if (view.KeepsItsOwner) { _log(NetLogLevel.Warning, $"transfer of view {viewId} refused: its owner is fixed"); return; }
        view.OwnerActor = newOwner;
        if (!room.IsOffline) SendOp(new TransferOwnershipMessage(viewId, newOwner));
    }

    // ------------------------------------------------------------------ remote calls and streams

    /// <summary>
    /// Sends a remote call. All and AllBuffered run here at once, inside this call; the via-server targets
    /// run here when the relay returns; MasterClient runs here at once when this client is the master.
    /// </summary>
    public void RemoteCall(int viewId, string method, RpcTarget target, object?[] args)
    {
        if (CurrentRoom is not { } room) { _log(NetLogLevel.Warning, $"remote call '{method}' outside a room: dropped"); return; }
        var info = new RpcInfo(LocalPlayer, IsMasterClient, Time);
        if (room.IsOffline)
        {
            // queued: a copy, as the caller may change its array before the call runs
            if (target.IsViaServer()) _incoming.Enqueue(new RemoteCallEventMessage(LocalPlayer.ActorNumber, true, viewId, method, ToWire(args), Time));
            else if (target is RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.MasterClient) Host.RemoteCall(viewId, method, args, info);
            return;
        }
        // encoded here and now: the caller's own array will do unless a value names a player
        var op = new RemoteCallMessage(viewId, target, method, AsWire(args));
        if (!Encode(op, "remote call", method)) return;
        bool localNow = target.RunsOnSenderAtOnce() || (target == RpcTarget.MasterClient && IsMasterClient);
        if (!(target == RpcTarget.MasterClient && IsMasterClient)) SendEncoded(op);
        if (localNow) Host.RemoteCall(viewId, method, args, info);
    }

    /// <summary>Sends this tick's stream updates, split into datagram-sized batches.</summary>
    public void SendStreams(IReadOnlyList<StreamEntry> entries)
    {
        if (entries.Count == 0 || !BeginStreams()) return;
        foreach (var entry in entries)
        {
            _streamEntry.Reset();
            _streamEntry.WriteInt(entry.ViewId);
            _streamEntry.WriteValueList(AsWire(entry.Values));
            QueueStreamEntry(entry.ViewId);
        }
        EndStreams();
    }

    // A tick's stream entries are encoded once each, into kept writers, and gathered into datagram-sized
    // batches: an entry is counted at the size it has alone in a message (its bytes, a kind and a count).
    private readonly NetWriter _streamEntry = new(), _streamBatch = new(WireLimits.MaxStreamBatchBytes * 2), _streamMessage = new(WireLimits.MaxStreamBatchBytes * 2);
    private int _streamBatchCount, _streamBatchSize;
    private const int StreamMessageOverhead = 2, StreamBatchStart = 4;

    /// <summary>Starts a tick's stream batches; false when streams go nowhere (outside a room, or in an offline one).</summary>
    internal bool BeginStreams()
    {
        _streamBatch.Reset();
        _streamBatchCount = 0;
        _streamBatchSize = StreamBatchStart;
        return CurrentRoom is { IsOffline: false };
    }

    /// <summary>Adds a view's values, as its observers wrote them, to this tick's batches.</summary>
    internal void AddStream(int viewId, ViewStream stream)
    {
        var w = _streamEntry;
        w.Reset();
        w.WriteInt(viewId);
        var values = stream.Held;
        if (values.Length > WireLimits.MaxArguments) w.Refuse("too many values");
        else
        {
            w.WriteVarUInt((uint)values.Length);
            foreach (ref readonly var v in values)
            {
                if (v.Reference is Player or object?[]) w.WriteValue(WireValue.Of(ToWire(v.Reference)));
                else w.WriteValue(v);
            }
        }
        QueueStreamEntry(viewId);
    }

    /// <summary>Sends what is left of this tick's batches.</summary>
    internal void EndStreams()
    {
        if (_streamBatchCount > 0) SendStreamBatch();
    }

    private void QueueStreamEntry(int viewId)
    {
        var entry = _streamEntry;
        int entrySize = entry.Length + StreamMessageOverhead;
        if (entry.Refusal is null && entrySize > WireLimits.MaxMessageBytes) entry.Refuse($"message of {entrySize} bytes exceeds the limit");
        if (entry.Refusal is { } refusal) { _log(NetLogLevel.Error, $"stream of view {viewId} not sent: {refusal}"); return; }
        if (_streamBatchCount > 0 && _streamBatchSize + entrySize > WireLimits.MaxStreamBatchBytes) SendStreamBatch();
        _streamBatch.WriteBytes(entry.Span);
        _streamBatchCount++;
        _streamBatchSize += entrySize;
    }

    private void SendStreamBatch()
    {
        var m = _streamMessage;
        m.Reset();
        m.WriteByte((byte)MessageKind.Stream);
        m.WriteVarUInt((uint)_streamBatchCount);
        m.WriteBytes(_streamBatch.Span);
        _streamBatch.Reset();
        _streamBatchCount = 0;
        _streamBatchSize = StreamBatchStart;
        if (m.Length > WireLimits.MaxMessageBytes) { _log(NetLogLevel.Error, $"{MessageKind.Stream} not sent: message of {m.Length} bytes exceeds the limit"); return; }
        // sent from the kept writer: a link that keeps the bytes makes its own copy
        if (LinkUp(MessageKind.Stream)) _link!.Send(m.Span, Delivery.Sequenced);
    }

    /// <summary>
    /// Values as they are encoded at once (a stream's, a call's): the same array unless a value names a player (or
    /// nests an array), as most carry only positions and numbers. What waits in a queue takes <see cref="ToWire(object?[])"/>'s copy.
    /// </summary>
    private object?[] AsWire(object?[]? values)
    {
        if (values is null || values.Length == 0) return [];
        foreach (var v in values) if (v is Player or object?[]) return ToWire(values);
        return values;
    }

    private object?[] ToWire(object?[]? values)
    {
        if (values is null || values.Length == 0) return [];
        var wire = new object?[values.Length];
        for (int i = 0; i < values.Length; i++) wire[i] = ToWire(values[i]);
        return wire;
    }

    private object? ToWire(object? value) => value switch
    {
        Player p => new ActorRef(p.ActorNumber),
        object?[] array => ToWire(array),
        _ => value,
    };

    private object? FromWire(object? value) => value switch { ActorRef a => ResolvePlayer(a.ActorNumber), object?[] inner => FromWire(inner), var v => v };

    private object?[] FromWire(object?[] values)
    {
        for (int i = 0; i < values.Length; i++)
            values[i] = FromWire(values[i]);
        return values;
    }

    /// <summary>The handle of an actor of the current room, or of one that left it (marked inactive).</summary>
    public Player ResolvePlayer(int actorNumber)
    {
        if (CurrentRoom?.GetPlayer(actorNumber) is { } p) return p;
        if (_departed.TryGetValue(actorNumber, out var gone)) return gone;
        gone = new Player(this, actorNumber, false) { IsInactive = true };
        // Kept only for an actor that was in the room before this client came in (actors are numbered in
        // joining order): anyone later is in the room or was kept as it left, so a number beyond names
        // nobody, and a peer naming made-up players in its calls must not grow the table without end.
        if (actorNumber > 0 && actorNumber < LocalPlayer.ActorNumber) _departed[actorNumber] = gone;
        return gone;
    }

    /// <summary>How many handles of players no longer in the room are kept.</summary>
    internal int DepartedHandles => _departed.Count;

    // ------------------------------------------------------------------ sending

    /// <summary>Every message this client encodes goes through it: nothing the writer does can call back in here.</summary>
    private readonly NetWriter _encoder = new();

    /// <summary>
    /// Encodes a message once, for both its size check and its sending, into the kept writer, where it stays for
    /// <see cref="SendEncoded"/> (links copy what they send, so no array is made for it); false (and logged)
    /// when it exceeds the protocol's bounds, as <paramref name="what"/> (the message's kind when not given), with
    /// <paramref name="name"/> quoted after it when given.
    /// </summary>
    private bool Encode(NetMessage m, string? what = null, string? name = null)
    {
        _encoder.Reset();
        MessageCodec.Write(m, _encoder);
        if (_encoder.Refusal is not { Length: > 0 } refusal) return true;
        what ??= m.Kind.ToString();
        _log(NetLogLevel.Error, name is null ? $"{what} not sent: {refusal}" : $"{what} '{name}' not sent: {refusal}");
        return false;
    }

    private bool SendOp(NetMessage m)
    {
        if (!LinkUp(m.Kind)) return false;
        return Encode(m) && SendEncoded(m);
    }

    /// <summary>Sends what <see cref="Encode"/> left in the writer, before anything else is encoded.</summary>
    private bool SendEncoded(NetMessage m)
    {
        if (!LinkUp(m.Kind)) return false;
        _link!.Send(_encoder.Span, m.Delivery);
        return true;
    }

    private bool LinkUp(MessageKind kind)
    {
        if (_link is not null && _link.State != LinkState.Disconnected) return true;
        _log(NetLogLevel.Warning, $"{kind} not sent: not connected");
        return false;
    }

    // ------------------------------------------------------------------ incoming

    /// <summary>Polls the link, queues what arrived, and (unless paused) handles the queue in order.</summary>
    public void Dispatch()
    {
        Receive();
        while (IsMessageQueueRunning && _incoming.Count > 0) Handle(_incoming.Dequeue());
    }

    /// <summary>
    /// Sleeps until something arrives for <see cref="Dispatch"/> or the time-out passes (a loop with nothing to do
    /// between frames, a bot): it wakes the moment a message is in, without polling. True when something waits.
    /// </summary>
    public bool WaitForIncoming(TimeSpan timeout)
    {
        if (IsMessageQueueRunning && _incoming.Count > 0) return true;
        if (_link is not { } link) return false;
        return link.WaitForArrival(WaitTimeout.Milliseconds(timeout));
    }

    /// <summary>Moves what the link has into the queue; keeps the clock and ping fresh.</summary>
    public void Receive()
    {
        if (_link is not { } link) return;
        _linkEvents.Clear();
        link.Poll(_linkEvents);
        foreach (var e in _linkEvents)
        {
            switch (e.Kind)
            {
                case LinkEventKind.Message when StreamEventReader.IsStreamEvent(e.Payload):
                    // a batch is read as it is checked, and waits in the queue as its values
                    if (Arrival(e.Payload!, link, out var streamError) is { } batch) _incoming.Enqueue(batch);
                    else _log(NetLogLevel.Error, "dropped a malformed message from the service: " + streamError);
                    break;
                case LinkEventKind.Message when MessageCodec.IsRemoteCallEvent(e.Payload):
                    {
                        bool read = MessageCodec.TryReadRemoteCallEvent(e.Payload, _decoder, out var call, out var callError);
                        link.Release(e.Payload!);
                        if (!read) { _log(NetLogLevel.Error, "dropped a malformed message from the service: " + callError); break; }
                        var arrived = _spareCalls.Count > 0 ? _spareCalls.Pop() : new ArrivedCall();
                        arrived.Call = call;
                        _incoming.Enqueue(arrived);
                        break;
                    }
                case LinkEventKind.Message:
                    {
                        // decoding copies out all it needs of the bytes
                        bool decoded = MessageCodec.TryDecode(e.Payload!, _decoder, out var m, out var error);
                        link.Release(e.Payload!);
                        if (!decoded) { _log(NetLogLevel.Error, "dropped a malformed message from the service: " + error); break; }
                        if (m is PongMessage pong) { OnPong(pong); break; }
                        _incoming.Enqueue(m!);
                        break;
                    }
                case LinkEventKind.Disconnected:
                    // Not connected from now on (the link is gone); the state changes when the loss is dispatched, in order.
                    _incoming.Enqueue(new LinkLost(_link, e.Reason ?? "connection lost"));
                    _link = null;
                    return;
            }
        }
        if (Welcomed && _clock() - _lastPing >= _settings.PingInterval)
        {
            _lastPing = _clock();
            SendOp(new PingMessage(_lastPing));
        }
    }

    private void OnPong(PongMessage pong)
    {
        var now = _clock();
        var rtt = Math.Max(0, now - pong.ClientTime);
        _ping = _ping < 0 ? (int)(rtt * 1000) : (int)(_ping * 0.7 + rtt * 1000 * 0.3);
        _timeOffset = pong.ServerTime + rtt / 2 - now;
    }

    private void Handle(NetMessage message)
    {
        switch (message)
        {
            case LinkLost m:
                // A connect made right after a disconnect has its own link by now: leave that one alone.
                if (_link is null || ReferenceEquals(_link, m.Link))
                {
                    _link = null;
                    MoveTo(SessionState.Disconnected);
                }
                Host.Broadcast(m.Reason, static (c, reason) => c.OnDisconnected(reason));
                break;
            case WelcomeMessage m:
                if (_state == SessionState.Connecting) MoveTo(SessionState.Connected);
                LocalPlayer.UserId = m.UserId;
                _timeOffset = m.ServerTime - _clock();
                Host.Broadcast(static c => c.OnConnectedToMaster());
                break;
            case JoinedLobbyMessage:
                // A room operation started right after leaving a room goes on; it returns here if it fails.
                if (_state == SessionState.Joining) _beforeJoin = SessionState.Lobby;
                else if (_state == SessionState.Connected) MoveTo(SessionState.Lobby);
                Host.Broadcast(static c => c.OnJoinedLobby());
                break;
            case RoomListMessage m: OnRoomList(m); break;
            case OperationFailedMessage m: OnFailed(m); break;
            case JoinedRoomMessage m: OnJoinedRoom(m); break;
            case LeftRoomMessage:
                Host.Broadcast(static c => c.OnLeftRoom());
                break;
            default:
                if (CurrentRoom is { } room) HandleInRoom(room, message);
                else
                {
                    _log(NetLogLevel.Debug, $"{message.Kind} outside a room: dropped");
                    if (message is ArrivedStreams dropped) Done(dropped);
                }
                break;
        }
    }

    private void OnRoomList(RoomListMessage m)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new RoomInfo[m.Rooms.Length];
        for (int i = 0; i < m.Rooms.Length; i++)
        {
            var r = m.Rooms[i];
            if (!_roomInfos.TryGetValue(r.Name, out var info)) _roomInfos[r.Name] = info = new RoomInfo(r.Name);
            info.PlayerCount = r.PlayerCount;
            info.MaxPlayers = r.MaxPlayers;
            info.IsOpen = r.Open;
            info.HasPassword = r.HasPassword;
            info.CustomProperties = r.Properties;
            info.RemovedFromList = false;
            seen.Add(r.Name);
            list[i] = info;
        }
        foreach (var name in _roomInfos.Keys.Where(n => !seen.Contains(n)).ToList())
        {
            _roomInfos[name].RemovedFromList = true;
            _roomInfos.Remove(name);
        }
        _roomList = list;
        CountOfPlayers = m.PlayersOnline;
        CountOfPlayersInRooms = m.PlayersInRooms;
        CountOfRooms = m.RoomCount;
        Host.Broadcast(list, static (c, rooms) => c.OnRoomListUpdate(rooms));
    }

    private void OnFailed(OperationFailedMessage m)
    {
        _log(NetLogLevel.Debug, $"{m.Operation} failed: {m.Code} {m.Text}");
        switch (m.Operation)
        {
            case MessageKind.CreateRoom: JoinFailed(); Host.Broadcast(m, static (c, f) => c.OnCreateRoomFailed(f.Code, f.Text)); break;
            case MessageKind.JoinRoom: JoinFailed(); Host.Broadcast(m, static (c, f) => c.OnJoinRoomFailed(f.Code, f.Text)); break;
            case MessageKind.JoinRandomRoom: JoinFailed(); Host.Broadcast(m, static (c, f) => c.OnJoinRandomFailed(f.Code, f.Text)); break;
            case MessageKind.RaiseProperty:
                _log(NetLogLevel.Warning, $"the service refused {m.Operation}: {m.Text}");
                if (_pendingRaises.Count > 0 && _pendingRaises.Dequeue().Refused is { } refused) refused(m.Text);
                break;
            // A refused set, instantiation or call: the service applied and relayed none of it.
            default: _log(NetLogLevel.Warning, $"the service refused {m.Operation}: {m.Text}"); break;
        }
    }

    private void JoinFailed()
    {
        if (_state == SessionState.Joining) MoveTo(_beforeJoin);
    }

    private void OnJoinedRoom(JoinedRoomMessage m)
    {
        bool offline = _state == SessionState.OfflineJoining;
        var room = new Room(this, m.RoomName, offline)
        {
            MasterClientId = m.MasterActor, PropertiesListedInLobby = m.LobbyKeys, CustomProperties = m.Properties, EnteredAt = m.ServerTime,
        };
        room.SetFlags(m.Visible, m.Open, m.MaxPlayers);
        var pending = new PropertyTable(LocalPlayer.CustomProperties);
        LocalPlayer.ActorNumber = m.LocalActor;
        LocalPlayer.IsInactive = false;
        foreach (var a in m.Actors)
        {
            var p = a.ActorNumber == m.LocalActor ? LocalPlayer : new Player(this, a.ActorNumber, false);
            p.NickName = a.Nickname;
            p.UserId = a.UserId;
            if (!p.IsLocal) p.CustomProperties = a.Properties;
            room.Players[a.ActorNumber] = p;
        }
        _playersVersion++;
        MoveTo(SessionState.InRoom);
        CurrentRoom = room;
        _departed.Clear();
        _timeOffset = offline ? 0 : m.ServerTime - _clock() + Math.Max(0, _ping) / 2000.0;
        // Properties the local player set before entering are published now.
        if (!offline && pending.Count > 0) SendOp(new SetPropertiesMessage(m.LocalActor, pending));
        if (m.Created) Host.Broadcast(static c => c.OnCreatedRoom());
        Host.Broadcast(static c => c.OnJoinedRoom());
    }

    private void HandleInRoom(Room room, NetMessage message)
    {
        switch (message)
        {
            case PlayerEnteredMessage m:
                {
                    var p = new Player(this, m.Actor.ActorNumber, false) { NickName = m.Actor.Nickname, UserId = m.Actor.UserId, CustomProperties = m.Actor.Properties };
                    room.Players[p.ActorNumber] = p;
                    _playersVersion++;
                    Host.Broadcast(p, static (c, player) => c.OnPlayerEnteredRoom(player));
                    break;
                }
            case PlayerLeftMessage m:
                {
                    if (!room.Players.Remove(m.ActorNumber, out var p)) break;
                    _playersVersion++;
                    p.IsInactive = true;
                    _departed[p.ActorNumber] = p;
                    Host.Broadcast(p, static (c, player) => c.OnPlayerLeftRoom(player));
                    break;
                }
            case MasterSwitchedMessage m:
                {
                    room.MasterClientId = m.NewMaster;
                    var master = ResolvePlayer(m.NewMaster);
                    Host.Broadcast(master, static (c, player) => c.OnMasterClientSwitched(player));
                    break;
                }
            case PlayerRenamedMessage m:
                if (room.GetPlayer(m.ActorNumber) is { } renamed) renamed.NickName = m.Nickname;
                break;
            case PropertiesChangedMessage m:
                if (m.TargetActor == 0)
                {
                    Merge(room.CustomProperties, m.Properties);
                    Host.Broadcast(m.Properties, static (c, changes) => c.OnRoomPropertiesUpdate(changes));
                }
                else if (room.GetPlayer(m.TargetActor) is { } owner)
                {
                    Merge(owner.CustomProperties, m.Properties);
                    Host.Broadcast((owner, m.Properties), static (c, s) => c.OnPlayerPropertiesUpdate(s.owner, s.Properties));
                }
                break;
            case RoomFlagsChangedMessage m:
                room.SetFlags(m.Visible, m.Open, m.MaxPlayers);
                break;
            case PropertyRaisedMessage m:
                // The change itself came just before, to everyone; this tells the raiser which value was its own.
                if (_pendingRaises.Count > 0 && _pendingRaises.Dequeue().Raised is { } raised) raised(m.Value);
                break;
            case InstantiatedMessage m:
                FromWire(m.Data);
                Host.Instantiate(m, ResolvePlayer(m.Creator));
                break;
            case InstantiationStampedMessage m:
                foreach (var id in m.ViewIds)
                    if (_views.TryGetValue(id, out var made) && made.CreatorActor == LocalPlayer.ActorNumber) made.InstantiatedAt = m.ServerTime;
                break;
            case DestroyedMessage m:
                Host.Destroy(m.ViewId);
                break;
            case RemoteCallEventMessage m:
                RemoteCallArrived(new MessageCodec.RemoteCallEvent(m.Sender, m.SenderWasMaster, m.ViewId, m.Method, m.Args, m.ServerTime));
                break;
            case ArrivedCall m:
                {
                    var call = m.Call;
                    m.Call = default;
                    if (_spareCalls.Count < 64) _spareCalls.Push(m);
                    RemoteCallArrived(call);
                    break;
                }
            case ArrivedStreams m:
                _streamDelivery.Deliver(m.Batch);
                Done(m);
                break;
            case StreamEventMessage m:
                foreach (var update in m.Updates)
                {
                    var info = new RpcInfo(ResolvePlayer(update.Sender), false, m.ServerTime);
                    foreach (var e in update.Entries)
                        if (_views.ContainsKey(e.ViewId)) Host.StreamUpdate(e.ViewId, FromWire(e.Values), info);
                }
                break;
            case OwnershipChangedMessage m:
                if (_views.TryGetValue(m.ViewId, out var changed))
                {
                    // A player's own object stays its own, whoever claims otherwise.
                    if (changed.KeepsItsOwner) { _log(NetLogLevel.Warning, $"ownership change of view {m.ViewId} to #{m.NewOwner} ignored: its owner is fixed"); break; }
                    changed.OwnerActor = m.NewOwner;
                    var previous = m.PreviousOwner == 0 ? null : ResolvePlayer(m.PreviousOwner);
                    Host.Broadcast((changed, previous), static (c, s) => c.OnOwnershipTransferred(s.changed, s.previous));
                }
                break;
            case OwnershipRequestedMessage m:
                if (_views.TryGetValue(m.ViewId, out var asked) && asked.IsMine)
                {
                    var requester = ResolvePlayer(m.Requester);
                    if (asked.Ownership == OwnershipOption.Takeover) TransferOwnership(m.ViewId, m.Requester);
                    else if (asked.Ownership == OwnershipOption.Request) Host.Broadcast((asked, requester), static (c, s) => c.OnOwnershipRequest(s.asked, s.requester));
                }
                break;
        }
    }

    private void RemoteCallArrived(in MessageCodec.RemoteCallEvent m)
    {
        if (!_views.ContainsKey(m.ViewId)) { _log(NetLogLevel.Debug, $"remote call '{m.Method}' for view {m.ViewId}, which does not exist here: dropped"); return; }
        Host.RemoteCall(m.ViewId, m.Method, FromWire(m.Args), new RpcInfo(ResolvePlayer(m.Sender), m.SenderWasMaster, m.ServerTime));
    }

    /// <summary>
    /// Hands each entry of a relayed batch to the host through one reading stream, which reads the values where
    /// the batch holds them: no message, array or box is made for it. An entry for a view that does not exist
    /// here is passed over, as before.
    /// </summary>
    private sealed class StreamDelivery(NetworkSession session)
    {
        private readonly ViewStream _stream = ViewStream.ForReading();
        private bool _inUse;
        // The batch being handed on and how many of its entries have come: a batch reaches some fifty views in
        // turn, each scattered in memory, and reaching each one cold was most of an update. While one entry is
        // handled, what the next ones reach first is asked for, a step further for each nearer one: the state of
        // the third next, the view of the second next (its state asked for an entry ago) and the object and
        // observer of the next (its view asked for an entry ago).
        private StreamBatch? _upcoming;
        private int _entries;
        private readonly NetworkViewState?[] _ahead = new NetworkViewState?[4];

        public void Deliver(StreamBatch batch)
        {
            // a batch handed on from inside another one's entry is handed on without looking ahead
            if (_upcoming is not null || _inUse)
            {
                for (int i = 0; i < batch.Count; i++) Entry(batch, i);
                return;
            }
            _upcoming = batch;
            _entries = 0;
            try
            {
                for (int i = 0; i < 3; i++) CacheHints.Prefetch(_ahead[i] = StateAt(i));
                for (int i = 0; i < batch.Count; i++) Entry(batch, i);
            }
            finally
            {
                _upcoming = null;
                Array.Clear(_ahead);
            }
        }

        private NetworkViewState? StateAt(int entry) =>
            entry < _upcoming!.Count ? session._views.GetValueOrDefault(_upcoming.ViewIdAt(entry)) : null;

        private void LoadAhead()
        {
            int n = _entries++;
            CacheHints.Prefetch(_ahead[(n + 3) & 3] = StateAt(n + 3));
            if (_ahead[(n + 2) & 3] is { } second) CacheHints.Prefetch(second.Tag);
            if (_ahead[(n + 1) & 3] is { Tag: NetworkView next }) next.LoadForUpdate();
        }

        private void Entry(StreamBatch batch, int entry)
        {
            if (!_inUse && ReferenceEquals(batch, _upcoming)) LoadAhead();
            if (!session._views.TryGetValue(batch.ViewIdAt(entry), out var view)) return;
            // an update handled from inside another one's reading gets a stream of its own
            var stream = _inUse ? ViewStream.ForReading() : _stream;
            var info = new RpcInfo(session.ResolvePlayer(batch.SenderAt(entry)), false, batch.ServerTime);
            var values = batch.ValuesAt(entry);
            stream.ReadOver(values);
            for (int i = 0; i < values.Count; i++)
                if (values[i].Reference is ActorRef or object?[]) stream.Replace(i, WireValue.Of(session.FromWire(values[i].Reference)));
            bool outer = !_inUse;
            _inUse = true;
            try { session.Host.StreamUpdate(view, stream, info); }
            finally { if (outer) _inUse = false; }
        }
    }

    /// <summary>Closes the connection for good (the world is stopping).</summary>
    public void Shutdown()
    {
        CloseLink();
        MoveTo(OfflineMode ? SessionState.Offline : SessionState.Disconnected);
        _incoming.Clear();
    }
}
