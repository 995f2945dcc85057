using NetProtocol;

namespace NetService;

// The service core by concern: stream batching: gathered stream updates, served room by room, relayed in datagram-sized batches.
public sealed partial class ServiceCore
{
    /// <summary>
    /// Rooms one thread serves before another is worth waking: a room's streams and relays take some tens of
    /// microseconds a flush, while every thread woken for a pass costs a wake-up and a spell of spinning when it
    /// runs out of work, which with a thread per core cost more than the rooms did.
    /// </summary>
    private const int RoomsPerThread = 32;

    private readonly List<Room> _roomsToRelay = [];
    private readonly Action<Room> _serveAndRelay;
    /// <summary>Set by a relay pass that had anything to relay (rooms served side by side all write true).</summary>
    private bool _relayed;

    /// <summary>
    /// Whether stream updates handed over now would be relayed at once. A host that gathers streams off its
    /// transport threads need hand them over only then: they are relayed no later, and serving and relaying each
    /// room in one pass, with every member's updates together, costs less than a pass for every step.
    /// </summary>
    public bool StreamRelayDue => Now - _lastStreamFlush >= _options.StreamRelayInterval - 1e-9;

    /// <summary>
    /// Stream messages that arrived since the last call, in arrival order, each with its sender and the visit it
    /// arrived in (a host that gathers them off its transport threads stamps them with the sender's
    /// <see cref="ClientState.Visit"/> as they come, and hands them over before a <see cref="Step"/>, when
    /// <see cref="StreamRelayDue"/>). One whose sender has joined or left a room since is dropped: it belongs to a
    /// room the sender is no longer in, and the room it is in now, where it may own a view of the same id, must not
    /// take it. Each room's are handled in order; with <see cref="ParallelRooms"/> the rooms run side by side. When
    /// the relay is due, each room's updates, these and any gathered before, are relayed in the same pass. What
    /// anything else needs (a sender outside a room, a flooder's disconnection) is done here, one at a time. The bytes
    /// are only read during the call, so a host may hand over buffers it reuses. This runs many times a second with
    /// thousands of players, so what it sorts the arrivals into is kept from call to call.
    /// </summary>
    internal void ReceiveStreams(IReadOnlyList<(StreamOrigin From, ReadOnlyMemory<byte> Bytes)> arrived)
    {
        if (arrived.Count == 0) return;
        foreach (var (from, bytes) in arrived)
        {
            if (!_clients.TryGetValue(from.Connection, out var c)) continue;
            if (from.Visit != c.Visit) { DropStaleStream(c, bytes); continue; }
            if (c.Room is not { } room) { Receive(from.Connection, bytes, Delivery.Sequenced); continue; }
            if (room.ArrivedStreams.Count == 0) _roomsWithArrivals.Add(room);
            room.ArrivedStreams.Add((c, bytes));
        }
        try
        {
            if (StreamRelayDue)
            {
                var now = Now;
                // Rooms with updates from before (handed over in an earlier call, or received one at a time) relay too.
                _roomsToRelay.AddRange(_roomsWithArrivals);
                foreach (var room in _roomsWithStreams)
                    if (room.ArrivedStreams.Count == 0) _roomsToRelay.Add(room);
                _relayed = false;
                ForEachRoom(_roomsToRelay, _serveAndRelay);
                _roomsWithStreams.Clear();
                if (_relayed) _lastStreamFlush = now;
            }
            else ForEachRoom(_roomsWithArrivals, _serveArrivals);
            foreach (var c in _flooders) if (_clients.ContainsKey(c.Connection)) DisconnectFlooder(c);
        }
        finally
        {
            // Even after a failure nothing is left over for the next call, which would otherwise serve it again.
            foreach (var room in _roomsWithArrivals) room.ArrivedStreams.Clear();
            _roomsWithArrivals.Clear();
            _roomsToRelay.Clear();
            _flooders.Clear();
        }
    }

    /// <summary>
    /// A stream from a visit that has ended, dropped unread. It is still counted in and charged to its sender, as any
    /// message is, so that moving between rooms is no way round the flood limit.
    /// </summary>
    private void DropStaleStream(ClientState c, ReadOnlyMemory<byte> bytes)
    {
        ServiceStats.Count(ref Stats.messagesIn);
        ServiceStats.Count(ref Stats.bytesIn, bytes.Length);
        if (Admit(c, bytes.Length, Delivery.Sequenced) == Admission.Flooding) _flooders.Add(c);
    }

    private int _visits;

    /// <summary>Gives the client a new visit: at every join and leave, so that what it streamed before goes nowhere after.</summary>
    private void BeginVisit(ClientState c) => Volatile.Write(ref c.Visit, ++_visits);

    /// <summary>
    /// A leaver's updates still waiting in the room for the next relay go no further: the others have been told it
    /// left, and a relay of it afterwards would reach them (or, rejoined under another number, the sender itself).
    /// </summary>
    private static void DropPendingStreams(Room room, int actor)
    {
        if (room.PendingStreams.Count > 0) room.PendingStreams.RemoveAll(p => p.Sender == actor);
    }

    /// <summary>One room's arrived streams, in order, kept for the next relay; touches only the room, its members and atomic counters.</summary>
    private void ServeArrivals(Room room)
    {
        bool hadPending = room.PendingStreams.Count > 0;
        ServeArrivedStreams(room);
        NoteRoomWithStreams(room, hadPending);
    }

    /// <summary>
    /// Lists a room for the next relay when it has updates waiting and had none before <paramref name="hadPending"/>
    /// was taken. Rooms may be served side by side: the shared list is taken under a lock, once per room.
    /// </summary>
    private void NoteRoomWithStreams(Room room, bool hadPending)
    {
        if (!hadPending && room.PendingStreams.Count > 0) lock (_roomsWithStreams) _roomsWithStreams.Add(room);
    }

    private void ServeAndRelay(Room room)
    {
        ServeArrivedStreams(room);
        if (room.PendingStreams.Count == 0) return;
        FlushStreams(room);
        _relayed = true;
    }

    private void ServeArrivedStreams(Room room)
    {
        if (room.ArrivedStreams.Count == 0) return;
        long messages = 0, bytesIn = 0;
        foreach (var (c, bytes) in room.ArrivedStreams)
        {
            messages++;
            bytesIn += bytes.Length;
            switch (Admit(c, bytes.Length, Delivery.Sequenced))
            {
                case Admission.Flooding: lock (_flooders) _flooders.Add(c); continue;
                case Admission.Dropped: continue;
            }
            if (IsStream(bytes)) Stream(c, room, bytes, room.ArrivedEntries, room.ArrivedReader);
            else if (Decode(c, bytes) is { } msg) Refuse(c, $"{msg.Kind} handed over as a stream");
        }
        // Counted once a room: counters every thread raised for every message kept their cache line moving between cores.
        ServiceStats.Count(ref Stats.messagesIn, messages);
        ServiceStats.Count(ref Stats.bytesIn, bytesIn);
    }

    /// <summary>Runs one piece of work per room, side by side when the host allows it, on as many threads as the rooms are worth.</summary>
    private void ForEachRoom(List<Room> rooms, Action<Room> work)
    {
        int threads = Math.Min(Environment.ProcessorCount, (rooms.Count + RoomsPerThread - 1) / RoomsPerThread);
        if (!ParallelRooms || threads <= 1) { foreach (var r in rooms) work(r); return; }
        _roomWorkers ??= new RoomWorkers();
        _roomWorkers.Run(rooms.Count, threads, i => work(rooms[i]));
    }

    private RoomWorkers? _roomWorkers;

    /// <summary>Ends the threads that served rooms side by side; a host that stops calls it.</summary>
    internal void StopRoomWorkers()
    {
        _roomWorkers?.Dispose();
        _roomWorkers = null;
    }

    /// <summary>
    /// A stream message, checked as it came and relayed without being decoded into values: the entries of views
    /// the sender owns are spliced, as they are, into its part of the room's next batch.
    /// </summary>
    private void Stream(ClientState c, Room room, ReadOnlyMemory<byte> bytes, List<(int ViewId, int Start, int Length)> entries, NetReader? reader = null)
    {
        if (!MessageCodec.TryReadStreamEntries(bytes, entries, reader))
        {
            ServiceStats.Count(ref Stats.malformed);
            LogFor(c, $"dropped malformed message from {c.Describe()}: malformed {MessageKind.Stream} message");
            return;
        }
        int accepted = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var (viewId, start, _) = entries[i];
            if (room.ViewExists(viewId) && room.EffectiveOwner(viewId) == c.ActorNumber) accepted++;
            else
            {
                // marked, so that the splice below need not ask the room again
                entries[i] = (viewId, start, -1);
                LogFor(c, $"stream for view {viewId} from {c.Describe()} dropped: not its owner");
            }
        }
        if (accepted == 0) return;
        // The sender's part goes straight after the parts gathered before it, and is taken back if it is too large.
        var w = room.PendingStreamBytes;
        int segmentStart = w.Length;
        w.WriteInt(c.ActorNumber);
        w.WriteVarUInt((uint)accepted);
        var span = bytes.Span;
        foreach (var (_, start, length) in entries)
            if (length >= 0) w.WriteBytes(span.Slice(start, length));
        int segmentLength = w.Length - segmentStart;
        if (segmentLength > WireLimits.MaxStreamRelayBytes - 16) { w.Truncate(segmentStart); Refuse(c, "stream update too large to relay"); return; }
        room.PendingStreams.Add((c.ActorNumber, segmentStart, segmentLength));
    }

    private static bool IsStream(ReadOnlyMemory<byte> bytes) => bytes.Length > 0 && bytes.Span[0] == (byte)MessageKind.Stream;

    /// <summary>Relays the gathered stream updates once the relay interval has passed since the last time.</summary>
    private void FlushStreamsWhenDue()
    {
        if (_roomsWithStreams.Count == 0 || !StreamRelayDue) return;
        _lastStreamFlush = Now;
        ForEachRoom(_roomsWithStreams, _flushStreams);
        _roomsWithStreams.Clear();
    }

    /// <summary>Sends every player the room's gathered updates of the others, spliced into datagram-sized batches.</summary>
    private void FlushStreams(Room room)
    {
        var pending = room.PendingStreams;
        var segments = room.PendingStreamBytes.Span;
        double now = Now;
        var batch = room.RelayBatch;
        long messages = 0, bytesOut = 0;
        foreach (var recipient in room.Actors)
        {
            int first = 0;
            while (first < pending.Count)
            {
                // One batch: as many of the next updates (not the recipient's own) as fit.
                int size = 16, last = first, count = 0;
                for (; last < pending.Count; last++)
                {
                    if (pending[last].Sender == recipient.ActorNumber) continue;
                    if (count > 0 && size + pending[last].Length > WireLimits.MaxStreamRelayBytes) break;
                    size += pending[last].Length;
                    count++;
                }
                if (count > 0)
                {
                    batch.Reset();
                    batch.WriteByte((byte)MessageKind.StreamEvent);
                    MessageCodec.WriteStreamEventHeader(batch, now, count);
                    for (int i = first; i < last; i++)
                        if (pending[i].Sender != recipient.ActorNumber) batch.WriteBytes(segments.Slice(pending[i].Start, pending[i].Length));
                    // Sequenced traffic never queues behind a replay, so the batch leaves from the room's buffer.
                    _output.Send(recipient.Connection, batch.Span, Delivery.Sequenced);
                    messages++;
                    bytesOut += batch.Length;
                }
                first = last;
            }
        }
        pending.Clear();
        room.PendingStreamBytes.Reset();
        // Once a room, as for what came in.
        ServiceStats.Count(ref Stats.messagesOut, messages);
        ServiceStats.Count(ref Stats.bytesOut, bytesOut);
    }
}
