using NetProtocol;

namespace Platform.Networking;

/// <summary>Options for creating a room.</summary>
public sealed class RoomOptions
{
    /// <summary>Player limit; 0 means none.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Keys of <see cref="CustomRoomProperties"/> shown in the lobby's room list, in this order.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>Empty for an open room. Sent to the service, which keeps only a salted digest and checks it at join.</summary>
    public string Password { get; set; } = "";
}

/// <summary>A room as listed in the lobby. Entries are updated in place while the room stays listed.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name) => Name = name;
    public string Name { get; }
    public int PlayerCount { get; internal set; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    /// <summary>Whether joining needs a password (never the password itself).</summary>
    public bool HasPassword { get; internal set; }
    /// <summary>The lobby-listed properties only.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new();
    /// <summary>True once the room left the list (closed, hidden or emptied).</summary>
    public bool RemovedFromList { get; internal set; }
    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    private readonly NetworkSession _session;
    private bool _visible, _open;
    private int _maxPlayers;

    internal Room(NetworkSession session, string name, bool offline)
    {
        _session = session;
        Name = name;
        IsOffline = offline;
    }

    public string Name { get; }
    public bool IsOffline { get; }
    public int MasterClientId { get; internal set; }
    /// <summary>Network time at which the local player entered the room: what was sent before it, it never took part in.</summary>
    public double EnteredAt { get; internal set; }
    public string[] PropertiesListedInLobby { get; internal set; } = [];
    public PropertyTable CustomProperties { get; internal set; } = new();

    /// <summary>Players present, by actor number.</summary>
    public SortedDictionary<int, Player> Players { get; } = [];
    public int PlayerCount => Players.Count;

    public int MaxPlayers { get => _maxPlayers; set { _maxPlayers = value; _session.SetRoomFlags(4, _visible, _open, value); } }
    public bool IsVisible { get => _visible; set { _visible = value; _session.SetRoomFlags(1, value, _open, _maxPlayers); } }
    public bool IsOpen { get => _open; set { _open = value; _session.SetRoomFlags(2, _visible, value, _maxPlayers); } }

    internal void SetFlags(bool visible, bool open, int maxPlayers) { _visible = visible; _open = open; _maxPlayers = maxPlayers; }

    /// <summary>Merges properties into the room's table: shown locally at once, then published to everyone.</summary>
    public bool SetCustomProperties(PropertyTable properties) => _session.SetRoomProperties(properties);

    /// <summary>
    /// Raises a whole-number property (a missing one counts from 0) by <paramref name="amount"/>, done by the
    /// service: raises by several players at the same time all count. The table shows the new value once the
    /// service's change arrives, and <paramref name="raised"/> gets the value this raise made. A raise the service
    /// refuses (a negative amount, an overflow, a counter a member may raise only by 1) changes nothing anywhere,
    /// and <paramref name="refused"/> gets the service's reason.
    /// </summary>
    public bool RaiseCustomProperty(string key, int amount = 1, Action<int>? raised = null, Action<string>? refused = null) =>
        _session.RaiseRoomProperty(key, amount, raised, refused);

    public Player? GetPlayer(int actorNumber) => _session.PlayerOf(this, actorNumber);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
