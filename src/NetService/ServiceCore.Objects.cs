using System.Runtime.InteropServices;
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
            RefuseInstantiation(c, m, $"instantiate of '{m.Path}': only the master client makes these");
            return;
        }
        int low = c.ActorNumber * WireLimits.ViewIdsPerActor, high = low + WireLimits.ViewIdsPerActor;
        foreach (var id in m.ViewIds)
        {
            if (id <= low || id >= high) { RefuseInstantiation(c, m, $"view id {id} is outside the sender's range"); return; }
            if (room.ObjectsByView.ContainsKey(id) || m.ViewIds.Count(x => x == id) > 1) { RefuseInstantiation(c, m, $"view id {id} is in use"); return; }
        }
        // Encoded before anything is registered: one that cannot be relayed leaves no object behind on the service.
        double stamp = Now;
        if (!MessageCodec.TryEncode(new InstantiatedMessage(c.ActorNumber, m.ViewIds, m.Path, m.Position, m.Rotation, m.Group, m.Data, stamp), out var payload, out var refusal))
        {
            RefuseInstantiation(c, m, $"{m.Kind} refused: {refusal}");
            return;
        }
        if (NoRoomFor(c, room, payload) is { } full)
        {
            var (logged, told) = NotKept(room, full);
            RefuseInstantiation(c, m, logged, told);
            return;
        }
        var obj = new NetObject { ViewIds = m.ViewIds, Creator = c.ActorNumber };
        ref var made = ref CollectionsMarshal.GetValueRefOrAddDefault(room.ObjectsByCreator, obj.Creator, out _);
        (made ??= []).Add(obj);
        foreach (var id in m.ViewIds) room.ObjectsByView[id] = obj;
        room.Cache.Add(new CachedEvent { Payload = payload, ViewId = obj.RootViewId, IsInstantiation = true, Actor = c.ActorNumber });
        BroadcastBytes(room, c, payload, Delivery.ReliableOrdered);
        // Ahead of every call that names the object: the creator knows the stamp before it judges any of them.
        Send(c, new InstantiationStampedMessage(m.ViewIds, stamp));
    }

    /// <summary>
    /// The creator made its object before asking: it is told (in this one answer) that the object exists nowhere else,
    /// and takes it down too, so that nobody shows what the room does not have.
    /// </summary>
    private void RefuseInstantiation(ClientState c, InstantiateMessage m, string logged, string? told = null)
    {
        Refuse(c, logged);
        Send(c, new InstantiationRefusedMessage(m.ViewIds[0], told ?? logged));
    }

    private void Destroy(ClientState c, Room room, int viewId)
    {
        if (Room.IsSceneView(viewId))
        {
            if (room.DestroyedSceneViews.Contains(viewId)) return;
            if (c.ActorNumber != room.MasterActor && room.EffectiveOwner(viewId) != c.ActorNumber) { Refuse(c, $"destroy scene view {viewId}: not master or owner"); return; }
            room.DestroyedSceneViews.Add(viewId);
            room.ForgetOwner(viewId);
            room.Cache.RemoveView(viewId);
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
        if (room.ObjectsByCreator.TryGetValue(obj.Creator, out var made) && made.Remove(obj) && made.Count == 0) room.ObjectsByCreator.Remove(obj.Creator);
        foreach (var v in obj.ViewIds) { room.ObjectsByView.Remove(v); room.ForgetOwner(v); room.Cache.RemoveView(v); }
    }


    /// <summary>
    /// A remote call, checked as it came and relayed without being decoded into values: its arguments go on as the
    /// bytes they came as, behind the sender's stamp.
    /// </summary>
    private void RelayCall(ClientState c, ReadOnlyMemory<byte> bytes)
    {
        if (!MessageCodec.TryReadRemoteCall(bytes, _reader, out var call, out var error))
        {
            ServiceStats.Count(ref Stats.malformed);
            LogFor(c, $"dropped malformed message from {c.Describe()}: {error}");
            return;
        }
        if (c.Room is not { } room) { LogFor(c, $"dropped {MessageKind.RemoteCall} from {c.Describe()}: not in a room"); return; }
        if (call.Method.Length == 0) { Refuse(c, "remote call without a method name"); return; }
        if (!room.ViewExists(call.ViewId)) { LogFor(c, $"remote call '{call.Method}' to missing view {call.ViewId} from {c.Describe()} dropped"); return; }
        var w = Interlocked.Exchange(ref _encoder, null) ?? new NetWriter();
        byte[] payload;
        try
        {
            w.Reset();
            MessageCodec.WriteRemoteCallEvent(w, c.ActorNumber, c.ActorNumber == room.MasterActor, call.ViewId, call.Method, bytes.Span.Slice(call.ArgsStart, call.ArgsLength), Now);
            if (w.Refusal is { } refusal) { RefuseCall(c, call.ViewId, call.Method, $"remote call '{call.Method}': {refusal}", $"{MessageKind.RemoteCall} refused: {refusal}"); return; }
            payload = w.ToArray();
        }
        finally { Volatile.Write(ref _encoder, w); }
        Relay(c, room, call.ViewId, call.Target, call.Method, payload);
    }

    private void RemoteCall(ClientState c, Room room, RemoteCallMessage m)
    {
        if (m.Method.Length == 0) { Refuse(c, "remote call without a method name"); return; }
        if (!room.ViewExists(m.ViewId)) { LogFor(c, $"remote call '{m.Method}' to missing view {m.ViewId} from {c.Describe()} dropped"); return; }
        if (!TryEncode(new RemoteCallEventMessage(c.ActorNumber, c.ActorNumber == room.MasterActor, m.ViewId, m.Method, m.Args, Now), out var payload, out var refusal))
        {
            RefuseCall(c, m.ViewId, m.Method, $"remote call '{m.Method}': {refusal}", $"{m.Kind} refused: {refusal}");
            return;
        }
        Relay(c, room, m.ViewId, m.Target, m.Method, payload);
    }

    /// <summary>
    /// Keeps a call for late joiners when its target says so, and sends it where its target says. A kept call the
    /// cache has no room for, or a kept state from a sender that may not set it, is relayed to nobody and the sender
    /// told: it is applied nowhere, so the room and its late joiners never disagree about it.
    /// </summary>
    private void Relay(ClientState c, Room room, int viewId, RpcTarget target, string method, byte[] payload)
    {
        if (target == RpcTarget.MasterClient && !_options.MasterClientTarget)
        {
            RefuseCall(c, viewId, method, $"remote call '{method}' to the master client alone: every call of this room goes to every peer",
                $"'{method}' refused: calls here go to every peer, not to the master client alone");
            return;
        }
        if (target.ReplacesKept())
        {
            if (!KeepState(c, room, viewId, method, payload)) return;
        }
        else if (target.IsKept())
        {
            if (!CacheHasRoomForCall(c, room, viewId, method, payload)) return;
            room.Cache.Add(new CachedEvent { Payload = payload, ViewId = viewId, Actor = c.ActorNumber, Method = method });
        }
        switch (target)
        {
            case RpcTarget.MasterClient:
                SendBytes(room.FindActor(room.MasterActor)!, payload, Delivery.ReliableOrdered);
                break;
            case RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer or RpcTarget.AllBufferedLatestViaServer:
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
        if (!room.MayActFor(c.ActorNumber, m.ViewId)) { RefuseTransfer(c, room, m, "not its owner"); return; }
        if (m.NewOwner != 0 && room.FindActor(m.NewOwner) is null) { RefuseTransfer(c, room, m, $"to absent player #{m.NewOwner}"); return; }
        room.HandOver(m.ViewId, m.NewOwner);
        BroadcastAll(room, new OwnershipChangedMessage(m.ViewId, m.NewOwner, owner));
    }

    /// <summary>
    /// The sender showed the hand-over at once (a requester may leave before it arrives): it is told the room's owner
    /// again, or its copy would stay with an owner nobody is, and nobody would run the object.
    /// </summary>
    private void RefuseTransfer(ClientState c, Room room, TransferOwnershipMessage m, string why)
    {
        Refuse(c, $"transfer view {m.ViewId}: {why}");
        int owner = room.Owners.TryGetValue(m.ViewId, out var set) ? set : room.EffectiveOwner(m.ViewId);
        Send(c, new OwnershipChangedMessage(m.ViewId, owner, m.NewOwner));
    }
}
