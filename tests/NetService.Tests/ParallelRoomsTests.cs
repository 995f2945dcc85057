using NetProtocol;

namespace NetService.Tests;

/// <summary>
/// The served host's way of handing streams over: gathered off the transport threads, given to the core once a
/// step in buffers the host reuses, and served room by room on several threads.
/// </summary>
public class ParallelRoomsTests
{
    /// <summary>Records what the core sends, from whichever thread it sends.</summary>
    private sealed class RecordingOutput : IServiceOutput
    {
        public readonly List<(int Connection, byte[] Payload)> Sent = [];
        public readonly List<int> Disconnected = [];
        public void Send(int connection, byte[] payload, Delivery delivery) { lock (Sent) Sent.Add((connection, payload)); }
        public void Disconnect(int connection, string reason) { lock (Disconnected) Disconnected.Add(connection); }
    }

    // Enough rooms that a pass is shared among several threads.
    private const int Rooms = 70, PlayersPerRoom = 3;
    private readonly TestClock _clock = new();
    private readonly RecordingOutput _output = new();
    private readonly ServiceCore _core;

    public ParallelRoomsTests()
    {
        _core = new ServiceCore(_output, new ServiceOptions { Clock = _clock.Func }) { ParallelRooms = true };
        for (int connection = 1; connection <= Rooms * PlayersPerRoom; connection++)
        {
            int room = Room(connection), actor = Actor(connection);
            _core.Connect(connection, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "1.0", $"p{connection}", "")), out _);
            _core.Receive(connection, MessageCodec.Encode(actor == 1
                ? new CreateRoomMessage($"room {room}", new RoomOptionsData(PlayersPerRoom, true, true, new(), []))
                : new JoinRoomMessage($"room {room}")));
            _core.Receive(connection, MessageCodec.Encode(new InstantiateMessage([View(connection)], "P", default, System.Numerics.Quaternion.Identity, 0, [])));
        }
        // One connection more, in the lobby only.
        _core.Connect(Lobby, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "1.0", "lobby", "")), out _);
        _core.Step();
        _output.Sent.Clear();
    }

    private const int Lobby = 1000;
    private static int Room(int connection) => (connection - 1) / PlayersPerRoom;
    private static int Actor(int connection) => (connection - 1) % PlayersPerRoom + 1;
    private static int View(int connection) => Actor(connection) * WireLimits.ViewIdsPerActor + 1;
    private static byte[] Stream(int view, int tick) => MessageCodec.Encode(new StreamMessage([new StreamEntry(view, [tick])]));

    /// <summary>Hands the streams over the way the host does: every one in the same buffer, written over after the call.</summary>
    private void HandOver(IEnumerable<(int Connection, byte[] Stream)> streams)
    {
        var buffer = new byte[64 * 1024];
        var batch = new List<(StreamOrigin, ReadOnlyMemory<byte>)>();
        int used = 0;
        foreach (var (connection, stream) in streams)
        {
            stream.CopyTo(buffer, used);
            batch.Add((new StreamOrigin(connection, _core.Client(connection)!.Visit), buffer.AsMemory(used, stream.Length)));
            used += stream.Length;
        }
        _core.ReceiveStreams(batch);
        Array.Fill(buffer, (byte)0xEE);
    }

    /// <summary>What each connection got relayed: (sender, value) in the order it arrived.</summary>
    private Dictionary<int, List<(int Sender, int Tick)>> Relayed()
    {
        var byConnection = new Dictionary<int, List<(int, int)>>();
        foreach (var (connection, payload) in _output.Sent)
        {
            Assert.True(MessageCodec.TryDecode(payload, out var m, out var error), error);
            if (m is not StreamEventMessage e) continue;
            if (!byConnection.TryGetValue(connection, out var list)) byConnection[connection] = list = [];
            list.AddRange(e.Updates.Select(u => (u.Sender, (int)u.Entries[0].Values[0]!)));
        }
        return byConnection;
    }

    [Fact]
    public void EveryRoomsStreamsReachItsOtherMembersInOrderFromBuffersTheHostReuses()
    {
        for (int tick = 0; tick < 3; tick++)
        {
            // Two steps' worth of ticks, each handed over in a step of its own, then one relay.
            for (int half = 0; half < 2; half++)
            {
                int t = tick * 2 + half;
                HandOver(Enumerable.Range(1, Rooms * PlayersPerRoom).Select(c => (c, Stream(View(c), t))));
                _clock.Advance(0.005);
                _core.Step();
            }
            _clock.Advance(0.02);
            _core.Step();
        }

        var relayed = Relayed();
        for (int connection = 1; connection <= Rooms * PlayersPerRoom; connection++)
        {
            var expected = Enumerable.Range(0, 6).SelectMany(t => Enumerable.Range(1, Rooms * PlayersPerRoom)
                .Where(o => o != connection && Room(o) == Room(connection)).Select(o => (Actor(o), t)));
            // Per sender in the order sent; nothing from another room, nothing twice.
            Assert.Equal(expected.OrderBy(u => u.Item1).ThenBy(u => u.t), relayed[connection].OrderBy(u => u.Sender).ThenBy(u => u.Tick));
            foreach (var sender in relayed[connection].GroupBy(u => u.Sender))
                Assert.Equal(Enumerable.Range(0, 6), sender.Select(u => u.Tick));
        }
    }

    [Fact]
    public void StreamsForAnotherOwnersViewOrFromOutsideARoomAreDroppedAndTheRestStillRelayed()
    {
        HandOver([
            (1, Stream(View(2), 7)),           // player 1 streams player 2's view
            (Lobby, Stream(View(1), 7)),       // in no room
            (2, Stream(View(2), 8)),
        ]);
        _clock.Advance(0.03);
        _core.Step();

        var relayed = Relayed();
        Assert.Equal([(2, 8)], relayed[1]);
        Assert.Equal([(2, 8)], relayed[3]);
        Assert.False(relayed.ContainsKey(2), "a sender gets nothing of its own");
        Assert.False(relayed.ContainsKey(Lobby));
        // Nothing left over is served again by the next hand-over.
        _output.Sent.Clear();
        HandOver([]);
        HandOver([(4, Stream(View(4), 9))]);
        _clock.Advance(0.03);
        _core.Step();
        Assert.Equal([5, 6], Relayed().Keys.Order());
    }

    [Theory]
    [InlineData(false, false)] // into a room it makes, where it owns the same scene view
    [InlineData(true, false)]  // out of its room and back in, master again once the others have gone
    [InlineData(true, true)]   // the same, the update having come the one-at-a-time way
    public void AnUpdateSentBeforeItsSenderMovedIsRelayedNowhere(bool sameRoom, bool oneAtATime)
    {
        // Player 1, room 0's master, streams scene view 1, then moves before the relay pass.
        var sent = new StreamOrigin(1, _core.Client(1)!.Visit);
        if (oneAtATime) _core.Receive(1, Stream(1, 7), Delivery.Sequenced);
        _core.Receive(1, MessageCodec.Encode(new LeaveRoomMessage(false)));
        if (sameRoom)
        {
            _core.Receive(1, MessageCodec.Encode(new JoinRoomMessage("room 0")));
            foreach (int other in new[] { 2, 3 }) _core.Receive(other, MessageCodec.Encode(new LeaveRoomMessage(false)));
        }
        else _core.Receive(1, MessageCodec.Encode(new CreateRoomMessage("elsewhere", new RoomOptionsData(4, true, true, new(), []))));
        _core.Receive(Lobby, MessageCodec.Encode(new JoinRoomMessage(sameRoom ? "room 0" : "elsewhere")));
        var mover = _core.Client(1)!;
        Assert.Equal(_core.Client(Lobby)!.Room, mover.Room);

        // The update handed over with the visit it came in, and one sent after the move.
        var batch = new List<(StreamOrigin, ReadOnlyMemory<byte>)>();
        if (!oneAtATime) batch.Add((sent, Stream(1, 7)));
        batch.Add((new StreamOrigin(1, mover.Visit), Stream(1, 8)));
        _core.ReceiveStreams(batch);
        _clock.Advance(0.03);
        _core.Step();

        var relayed = Relayed();
        Assert.Equal([(mover.ActorNumber, 8)], relayed[Lobby]);
        Assert.DoesNotContain(relayed.Values.SelectMany(u => u), u => u.Tick == 7);
    }

    [Fact]
    public void AHandOverWhenTheRelayIsDueRelaysEveryRoomAtOnceAndAnotherWaitsForTheInterval()
    {
        // Room 0's update comes the one-at-a-time way, room 1's is handed over: both leave in the hand-over's pass.
        _core.Receive(1, Stream(View(1), 1), Delivery.Sequenced);
        Assert.True(_core.StreamRelayDue);
        HandOver([(4, Stream(View(4), 2))]);
        var relayed = Relayed();
        Assert.Equal([(1, 1)], relayed[2]);
        Assert.Equal([(1, 1)], relayed[3]);
        Assert.Equal([(1, 2)], relayed[5]);
        Assert.Equal([(1, 2)], relayed[6]);
        Assert.False(_core.StreamRelayDue);

        // Handed over before the interval is up: served, and relayed by the step that is due.
        _output.Sent.Clear();
        HandOver([(4, Stream(View(4), 3))]);
        _core.Step();
        Assert.Empty(Relayed());
        _clock.Advance(0.02);
        Assert.True(_core.StreamRelayDue);
        _core.Step();
        Assert.Equal([(1, 3)], Relayed()[5]);
    }
}
