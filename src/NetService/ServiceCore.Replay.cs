using NetProtocol;

namespace NetService;

// The service core by concern: paced replay of the cache to a late joiner.
public sealed partial class ServiceCore
{
    /// <summary>
    /// What a joiner is sent of the room's objects: the cache in send order, each view's owner (where it was handed
    /// on) told as soon as the view exists, before any kept call naming it. The calls a view's new owner kept (a
    /// driver's state of its car) are judged by the joiner against the owner they came from; told after the whole
    /// cache, the owner came too late and the joiner refused them. It goes out paced, from the cache as it goes (see
    /// <see cref="Replay"/>), ahead of anything else reliable for this player (see SendBytes); what the join costs
    /// the service at once is the same however big the room.
    /// </summary>
    private void StartReplay(ClientState c, Room room)
    {
        if (room.Cache.Count == 0 && room.SceneViewsHandedOn.Count == 0) return;
        var replay = new Replay(room.Cache);
        foreach (var view in room.SceneViewsHandedOn) replay.Ahead.Enqueue(Encode(new OwnershipChangedMessage(view, room.Owners[view], 0)));
        c.Replaying = replay;
        c.Backlog = new Queue<byte[]>();
        _replaying.Add(c);
    }

    private void PaceReplays()
    {
        for (int i = _replaying.Count - 1; i >= 0; i--)
            if (_replaying[i] is { SlowConsumer: true } slow) LetGoSlowConsumer(slow);
            else PaceReplay(_replaying[i]);
    }

    /// <summary>
    /// Sends what the player's replay budget allows, each message counting at least what a kept entry counts against
    /// the cache (<see cref="CachedEvent.LeastCountedBytes"/>): beside its bytes, a message costs the service its send,
    /// so a cache of the smallest calls is replayed no faster in messages than one of calls that size. Once the
    /// replay's own messages are out, what queued behind them goes to the link at once, and later sends go straight
    /// out again: the room's own traffic is paced by the link, not the replay (held to the replay's pace, a room that
    /// sent the joiner more than that pace kept it behind for good).
    /// </summary>
    private void PaceReplay(ClientState c)
    {
        if (c.SlowConsumer) return; // let go at the next step, outside whatever is sending to it now
        var now = Now;
        c.ReplayTokens = Math.Min(_options.ReplayBurstBytes, c.ReplayTokens + Math.Max(0, now - c.ReplayRefill) * _options.ReplayBytesPerSecond);
        c.ReplayRefill = now;
        while (c.ReplayTokens > 0 && NextOfReplay(c) is { } payload)
        {
            c.ReplayTokens -= CachedEvent.CountedFor(payload.Length);
            CountAndSend(c, payload, Delivery.ReliableOrdered);
        }
        if (c.Replaying is not null) return;
        if (c.Backlog is { } backlog)
            while (backlog.TryDequeue(out var queued)) CountAndSend(c, queued, Delivery.ReliableOrdered);
        EndReplay(c);
    }

    /// <summary>
    /// A reliable message for a player whose replay is under way waits behind it, to keep the order, up to
    /// <see cref="ServiceOptions.MaxJoinerBacklogBytes"/> (each message counting at least what a kept entry counts).
    /// A joiner its room sends more than that before its replay is out cannot keep up with the room: what waits is
    /// dropped, nothing more is held for it, and it is let go at the next step (now its room may be in the middle of
    /// a broadcast).
    /// </summary>
    private void HoldBehindReplay(ClientState c, Queue<byte[]> backlog, byte[] payload)
    {
        if (c.SlowConsumer) return;
        int counted = CachedEvent.CountedFor(payload.Length);
        if (c.BacklogBytes + counted > _options.MaxJoinerBacklogBytes)
        {
            c.SlowConsumer = true;
            backlog.Clear();
            c.BacklogBytes = 0;
            return;
        }
        backlog.Enqueue(payload);
        c.BacklogBytes += counted;
    }

    private const string SlowConsumerReason = "slow consumer: the room sent more than could wait while this player's join was replayed";

    private void LetGoSlowConsumer(ClientState c)
    {
        StrangerLog.Write($"disconnecting {c.Describe()}: slow consumer");
        _output.Disconnect(c.Connection, SlowConsumerReason);
        // a host that reports the disconnection later holds nothing for it meanwhile
        EndReplay(c);
    }

    /// <summary>The replay's next message: an owner due, then the cursor's next entry; null once both are out.</summary>
    private byte[]? NextOfReplay(ClientState c)
    {
        if (c.Replaying is { } replay)
        {
            if (replay.Ahead.TryDequeue(out var owner)) return owner;
            if (replay.Cache.Take(replay.Cursor) is { } e)
            {
                if (e.IsInstantiation && c.Room is { } room && room.ObjectsByView.TryGetValue(e.ViewId, out var obj))
                    foreach (var view in obj.ViewIds)
                        if (OwnerAtJoin(room, replay, view) is { } owned) replay.Ahead.Enqueue(Encode(new OwnershipChangedMessage(view, owned, 0)));
                return e.Payload;
            }
            replay.Cache.EndReplay(replay.Cursor);
            c.Replaying = null;
        }
        return null;
    }

    /// <summary>The owner a view had when the joiner joined; null for none set.</summary>
    private static int? OwnerAtJoin(Room room, Replay replay, int view)
    {
        if (replay.OwnersAtJoin is { } changed && changed.TryGetValue(view, out var was)) return was;
        return room.Owners.TryGetValue(view, out var owner) ? owner : null;
    }

    /// <summary>Drops what is left of a late joiner's replay and of what waits behind it (done, left the room, let go or gone); later sends go straight out.</summary>
    private void EndReplay(ClientState c)
    {
        if (c.Replaying is { } replay)
        {
            replay.Cache.EndReplay(replay.Cursor);
            c.Replaying = null;
        }
        if (c.Backlog is null) return;
        c.Backlog = null;
        c.BacklogBytes = 0;
        c.SlowConsumer = false;
        _replaying.Remove(c);
    }
}
