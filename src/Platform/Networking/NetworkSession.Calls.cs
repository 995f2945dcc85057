using NetProtocol;

namespace Platform.Networking;

// The session by concern: remote calls and streams going out, and values to and from their wire form.
public sealed partial class NetworkSession
{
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
}
