using NetProtocol;

namespace NetService;

// The service core by concern: objects and ownership, and remote calls.
public sealed partial class ServiceCore
{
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
        if (!MessageCodec.TryEncode(new InstantiatedMessage(c.ActorNumber, m.ViewIds, m.Path, m.Position, m.Rotation, m.Group, m.Data, Now), out var payload, out var refusal))
        {
            RefuseUnencodable(c, m.Kind, refusal);
            return;
        }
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
        if (!TryEncode(new RemoteCallEventMessage(c.ActorNumber, c.ActorNumber == room.MasterActor, m.ViewId, m.Method, m.Args, Now), out var payload, out var refusal))
        {
            RefuseUnencodable(c, m.Kind, refusal);
            return;
        }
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
}
