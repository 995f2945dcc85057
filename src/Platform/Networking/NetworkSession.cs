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
/// This file holds the state and the entry point; each concern has a file of its own (NetworkSession.Connection,
/// .Rooms, .Properties, .Views, .Calls, .Sending, .Incoming, .InRoom).
/// </summary>
public sealed partial class NetworkSession
{
    private readonly NetworkSettings _settings;
    private readonly Func<double> _clock;
    private readonly Action<NetLogLevel, string> _log;
    private readonly Queue<NetMessage> _incoming = new();
    private readonly Dictionary<int, NetworkViewState> _views = [];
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
}
