using NetProtocol;

namespace Platform.Networking;

// The session by concern: incoming: the queue, the link polled, and what arrives outside a room.
public sealed partial class NetworkSession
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

    private readonly List<LinkEvent> _linkEvents = [];
    private readonly Dictionary<string, RoomInfo> _roomInfos = new(StringComparer.Ordinal);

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
}
