using NetProtocol;

namespace Platform.Networking;

// The session by concern: what arrives in a room: players, properties, objects, remote calls and streams.
public sealed partial class NetworkSession
{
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
                    if (_views.TryGetValue(id, out var made) && made.CreatorActor == LocalPlayer.ActorNumber)
                    {
                        made.InstantiatedAt = m.ServerTime;
                        made.AwaitingService = false;
                    }
                break;
            case InstantiationRefusedMessage m:
                // Only an object of ours still waiting for the service's answer: an id in use names one that stands.
                if (_views.TryGetValue(m.ViewId, out var refused) && refused.AwaitingService && refused.CreatorActor == LocalPlayer.ActorNumber)
                {
                    _log(NetLogLevel.Warning, $"the service refused the object of view {m.ViewId}: {m.Reason}; removed here too");
                    Host.InstantiationRefused(m.ViewId, m.Reason);
                }
                break;
            case RemoteCallRefusedMessage m:
                _log(NetLogLevel.Warning, $"the service refused RemoteCall '{m.Method}' of view {m.ViewId}: {m.Reason}");
                if (_views.ContainsKey(m.ViewId)) Host.RemoteCallRefused(m.ViewId, m.Method, m.Reason);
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
}
