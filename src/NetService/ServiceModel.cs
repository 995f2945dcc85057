using NetProtocol;

namespace NetService;

/// <summary>One connected client as the service sees it.</summary>
internal sealed class ClientState
{
    public required int Connection { get; init; }
    public required Realm Realm { get; init; }
    public required string UserId { get; init; }
    public string Nickname { get; set; } = "";
    public Room? Room { get; set; }
    public int ActorNumber { get; set; }
    public PropertyTable Properties { get; set; } = new();
    public bool InLobby { get; set; }

    // flood throttle (token buckets)
    public double MessageTokens;
    public double ByteTokens;
    public double LastRefill;
    public int ThrottledDrops;

    // wrong room passwords: a client gets a few tries per window
    public double PasswordWindowStart;
    public int WrongPasswords;

    // log rate limit
    public double LogWindowStart;
    public int LogLinesInWindow;

    public ActorData ToActorData() => new(ActorNumber, Nickname, UserId, false, new PropertyTable(Properties));
    public string Describe() => $"'{Nickname}' #{ActorNumber} (conn {Connection})";
}

/// <summary>Rooms and lobby of one region and game version; realms never see each other.</summary>
internal sealed class Realm(string region, string gameVersion)
{
    public string Region { get; } = region;
    public string GameVersion { get; } = gameVersion;
    public Dictionary<string, Room> RoomsByName { get; } = new(StringComparer.Ordinal);
    public List<Room> Rooms { get; } = [];
    public List<ClientState> Clients { get; } = [];
    public bool ListDirty { get; set; } = true;
    public override string ToString() => $"{Region}/{GameVersion}";
}

/// <summary>An object made by network-instantiate: its views, creator and cached instantiation.</summary>
internal sealed class NetObject
{
    public required int[] ViewIds { get; init; }
    public required int Creator { get; init; }
    public int RootViewId => ViewIds[0];
}

/// <summary>A cached event replayed to late joiners: an instantiation or a kept remote call.</summary>
internal sealed class CachedEvent
{
    public required byte[] Payload { get; init; }
    /// <summary>The view the event names: the root view of an instantiation or the target of a call.</summary>
    public required int ViewId { get; init; }
    public bool IsInstantiation { get; init; }
}

internal sealed class Room
{
    public required string Name { get; init; }
    public required Realm Realm { get; init; }
    public int MaxPlayers { get; set; }
    public bool Visible { get; set; }
    public bool Open { get; set; }
    public PropertyTable Properties { get; init; } = new();
    public string[] LobbyKeys { get; init; } = [];
    /// <summary>Null when the room is open to anyone; the lobby sees only whether there is one.</summary>
    public RoomPasswordDigest? Password { get; init; }
    /// <summary>Present players in join order (ascending actor numbers).</summary>
    public List<ClientState> Actors { get; } = [];
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public Dictionary<int, NetObject> ObjectsByView { get; } = [];
    public List<NetObject> Objects { get; } = [];
    /// <summary>Explicit owners set by transfer; 0 means "the master client". Views absent here keep their default owner.</summary>
    public Dictionary<int, int> Owners { get; } = [];
    public HashSet<int> DestroyedSceneViews { get; } = [];
    public List<CachedEvent> Cache { get; } = [];
    public long CacheBytes => Cache.Sum(e => (long)e.Payload.Length);
    /// <summary>Stream updates waiting for the next relay flush: the sender and its pre-encoded part of a batch.</summary>
    public List<(int Sender, byte[] Segment)> PendingStreams { get; } = [];

    public bool IsFull => MaxPlayers > 0 && Actors.Count >= MaxPlayers;

    public ClientState? FindActor(int actorNumber)
    {
        foreach (var a in Actors) if (a.ActorNumber == actorNumber) return a;
        return null;
    }

    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < WireLimits.ViewIdsPerActor;

    public bool ViewExists(int viewId) =>
        IsSceneView(viewId) ? !DestroyedSceneViews.Contains(viewId) : ObjectsByView.ContainsKey(viewId);

    /// <summary>The actor whose client runs the view: an explicit owner, else the creator, else the master.</summary>
    public int EffectiveOwner(int viewId)
    {
        if (Owners.TryGetValue(viewId, out var owner)) return owner == 0 ? MasterActor : owner;
        if (ObjectsByView.TryGetValue(viewId, out var obj)) return obj.Creator;
        return MasterActor;
    }

    public RoomInfoData ToInfo()
    {
        var listed = new PropertyTable();
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var v)) listed[key] = v;
        return new RoomInfoData(Name, Actors.Count, MaxPlayers, Open, listed, Password is not null);
    }
}
