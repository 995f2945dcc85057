using NetProtocol;

namespace NetService;

// The service core by concern: the cache for late joiners.
public sealed partial class ServiceCore
{
    /// <summary>What a room keeps for late joiners (instantiations and kept calls, and their bytes); zeros for no such room.</summary>
    public (int Events, long Bytes) KeptFor(string roomName)
    {
        foreach (var realm in _realms.Values)
            if (realm.RoomsByName.TryGetValue(roomName, out var room)) return (room.Cache.Count, room.CacheBytes);
        return (0, 0);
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
}
