using NetProtocol;

namespace NetService;

// The service core by concern: the cache for late joiners.
public sealed partial class ServiceCore
{
    /// <summary>What a room keeps for late joiners (instantiations and kept calls, and the bytes they count); zeros for no such room.</summary>
    public (int Events, long Bytes) KeptFor(string roomName) => RoomNamed(roomName) is { } room ? (room.Cache.Count, room.CacheBytes) : (0, 0);

    internal Room? RoomNamed(string roomName)
    {
        foreach (var realm in _realms.Values)
            if (realm.RoomsByName.TryGetValue(roomName, out var room)) return room;
        return null;
    }

    /// <summary>
    /// Takes a view's kept calls out of the cache (its instantiation stays): what a new round makes stale
    /// must not be replayed to late joiners nor fill the cache round after round. Only the view's owner, or the
    /// master client on what the room owns, may ask: the master removing a player's own calls left a late joiner
    /// with another health and protection than the room's. A kept state stays: it is what the room holds now,
    /// and only the next state of its method replaces it.
    /// </summary>
    private void RemoveKeptCalls(ClientState c, Room room, RemoveKeptCallsMessage m)
    {
        if (!room.ViewExists(m.ViewId)) { LogFor(c, $"removal of kept calls of missing view {m.ViewId} from {c.Describe()} ignored"); return; }
        if (!room.MayActFor(c.ActorNumber, m.ViewId))
        {
            Refuse(c, $"remove kept calls of view {m.ViewId}: not its owner, nor the master client on a view the room owns");
            Fail(c, MessageKind.RemoveKeptCalls, FailureCode.InvalidRequest, $"the kept calls of view {m.ViewId} are not yours to remove");
            return;
        }
        room.Cache.RemoveCalls(m.ViewId, m.Methods);
    }

    /// <summary>
    /// Keeps a view's state call in place of the earlier kept calls of its method on that view, so it never grows
    /// with the number of changes; accepted from whoever may manage the view's kept calls.
    /// </summary>
    private bool KeepState(ClientState c, Room room, int viewId, string method, byte[] payload)
    {
        if (!room.MayActFor(c.ActorNumber, viewId))
        {
            RefuseCall(c, viewId, method, $"kept state '{method}' of view {viewId}: not its owner, nor the master client on a view the room owns",
                $"'{method}' of view {viewId} is not yours to keep");
            return false;
        }
        long freed = 0, freedMine = 0;
        foreach (var e in room.Cache.EarlierOf(viewId, method))
        {
            freed += e.Counted;
            if (room.CountsAgainst(e, c.ActorNumber, c.Connection)) freedMine += e.Counted;
        }
        if (!CacheHasRoomForCall(c, room, viewId, method, payload, freed, freedMine)) return false;
        room.Cache.RemoveEarlierOf(viewId, method);
        room.Cache.Add(new CachedEvent { Payload = payload, ViewId = viewId, Actor = c.ActorNumber, Method = method, IsState = true });
        return true;
    }

    /// <summary>
    /// What one member may keep for late joiners in the room: an equal part of the cache for every player the room was
    /// made for, and one more part for what all leavers left together (<see cref="KeepWhatItLeft"/>), so that the shares
    /// together never promise more than the cache holds, whatever the limit. No floor raises a part above that (the
    /// parts of a large room would then fill the cache before an honest joiner's player was in); the least a part must
    /// hold decides the largest limit instead (<see cref="PlayerCap"/>).
    /// </summary>
    private long ShareOf(Room room) => _options.MaxCachedBytesPerRoom / (Math.Max(1, room.LimitAtCreation) + 1);

    /// <summary>
    /// The most players a room may be made for, and what a room made without a limit holds: the service's cap, but no
    /// more than leaves every part of the cache (<see cref="ShareOf"/>) <see cref="ServiceOptions.MinCachedBytesPerMember"/>
    /// bytes; a room of one at least.
    /// </summary>
    private int PlayerCap
    {
        get
        {
            long least = _options.MinCachedBytesPerMember;
            long mostForLeast = least > 0 ? _options.MaxCachedBytesPerRoom / least - 1 : long.MaxValue;
            return (int)Math.Max(1, Math.Min(mostForLeast, _options.MaxPlayersPerRoom));
        }
    }

    /// <summary>
    /// A leaver's kept calls on objects that stay may be what a late joiner needs (the service knows no game), so they
    /// stay; but they stay counted, the master's too: all leavers' together within one member's share, and against the
    /// leaver's own share again when it comes back on the same connection, so neither a return nor a turn in the
    /// master's seat gives a client a fresh share. What a master leaves is the room's round and goes only after what
    /// members left (see <see cref="Room.KeepWhatItLeft"/>).
    /// </summary>
    private void KeepWhatItLeft(ClientState c, Room room, int actor)
    {
        foreach (var (was, bytes) in room.KeepWhatItLeft(actor, c.Connection, actor == room.MasterActor, ShareOf(room)))
            RoomEvent($"room '{room.Name}': {bytes} bytes of kept calls left by #{was} dropped (what leavers left is held to one share)");
    }

    /// <summary>
    /// The cache for late joiners is bounded per room, so no client can make the service hold unbounded
    /// memory, and per member, so no member can fill it for everyone.
    /// </summary>
    /// <param name="freed">Bytes counted for what the event takes the place of (a state replaces the earlier ones), <paramref name="freedMine"/> of them the sender's.</param>
    /// <returns>Null when it is kept; else why not, for <see cref="NotKept"/>.</returns>
    private string? NoRoomFor(ClientState c, Room room, byte[] payload, long freed = 0, long freedMine = 0)
    {
        long total = _options.MaxCachedBytesPerRoom;
        long mine = room.CountedAgainst(c.ActorNumber, c.Connection) - freedMine;
        long all = room.CacheBytes - freed, counted = CachedEvent.CountedFor(payload.Length);
        if (all + counted <= total && mine + counted <= ShareOf(room)) return null;
        return all + counted > total ? "cache full" : "this player's share is used up";
    }

    /// <summary>What the service logs of a kept call or object it has no room for, and what it tells the sender.</summary>
    private static (string Logged, string Told) NotKept(Room room, string why) =>
        ($"room '{room.Name}' keeps no more calls or objects for late joiners ({why})", $"not kept for late joiners: {why}");

    /// <summary>A kept call the cache has room for; the sender of one it has none for is told.</summary>
    private bool CacheHasRoomForCall(ClientState c, Room room, int viewId, string method, byte[] payload, long freed = 0, long freedMine = 0)
    {
        if (NoRoomFor(c, room, payload, freed, freedMine) is not { } why) return true;
        var (logged, told) = NotKept(room, why);
        RefuseCall(c, viewId, method, logged, told);
        return false;
    }

    /// <summary>
    /// A call relayed to nobody: its sender is told which (a game waiting for its own call to come back, a round's
    /// clock, tries it again rather than wait for good).
    /// </summary>
    private void RefuseCall(ClientState c, int viewId, string method, string logged, string told)
    {
        Refuse(c, logged);
        Send(c, new RemoteCallRefusedMessage(viewId, method, told));
    }
}
