/*
 * Checks what peers get back from the room service as they connect, list, create, join and leave
 * rooms, and change shared properties. Tests build their own ServiceFixture, send messages, call
 * Step and read the replies through Last and Of. Actor numbers start at 1 in join order, and 0
 * means a peer is in no room. A peer that joins at the end often serves as the probe, because its
 * JoinedRoomMessage carries the table the service holds. The counter tests share CounterRoom,
 * where the creator is the master.
 */
using NetProtocol;
using static NetService.Tests.ServiceFixture;

namespace NetService.Tests;

public class RoomServiceTests
{
    [Fact]
    public void ConnectingWelcomesWithAUniqueUserIdAndJoinsTheLobby()
    {
        var f = new ServiceFixture();
        var a = f.Connect("a", userId: "same");
        var b = f.Connect("b", userId: "same");
        var c = f.Connect("c");
        Assert.Equal([MessageKind.Welcome, MessageKind.JoinedLobby, MessageKind.RoomList], a.Received.Take(3).Select(m => m.Kind).ToArray());
        // The first to ask for the id keeps it; the second gets another, and a peer that names
        // none is given one.
        var ids = new[] { a, b, c }.Select(p => p.Last<WelcomeMessage>().UserId).ToArray();
        Assert.Equal("same", ids[0]);
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Equal(3, ids.Distinct().Count());
    }

    [Fact]
    public void RegionsAndVersionsAreKeptApart()
    {
        var f = new ServiceFixture();
        var host = f.CreateRoom("host", "R");
        var sameRealm = f.Connect("x");
        var otherRegion = f.Connect("y", region: "us");
        var otherVersion = f.Connect("z", version: "2.0");
        f.Step();
        Assert.Single(sameRealm.Last<RoomListMessage>().Rooms);
        Assert.Empty(otherRegion.Last<RoomListMessage>().Rooms);
        Assert.Empty(otherVersion.Last<RoomListMessage>().Rooms);

        // The name is right but the room lies in another region, so the join must fail as if the
        // room did not exist; being left out of the list is not enough.
        otherRegion.Send(new JoinRoomMessage("R"));
        otherVersion.Send(new CreateRoomMessage("R", new RoomOptionsData(0, true, true, new(), [])));
        f.Step();
        Assert.Equal(FailureCode.RoomNotFound, otherRegion.Last<OperationFailedMessage>().Code);
        Assert.True(otherVersion.Actor > 0, "same name is free in another version");
    }

    [Fact]
    public void AChangingRoomListReachesTheLobbyAtMostOncePerIntervalAndWholeAtItsEnd()
    {
        var f = new ServiceFixture(new ServiceOptions { RoomListInterval = 0.5 });
        var watcher = f.Connect("w");
        // Lets the lists due from connecting go out and the interval run down, so the count starts
        // at zero with the next change free to go at once.
        f.Step(60);
        watcher.Clear();
        // Ten rooms made a step apart: the first change goes out at once, the rest wait for the interval.
        for (int i = 0; i < 10; i++) f.CreateRoom($"c{i}", $"Room {i}");
        Assert.Single(watcher.Of<RoomListMessage>());
        // Runs past the half second, so the nine changes held back arrive as one list of ten
        // rooms.
        f.Step(50);
        Assert.Equal(2, watcher.Of<RoomListMessage>().Count());
        Assert.Equal(10, watcher.Last<RoomListMessage>().Rooms.Length);
        // Entering the lobby still brings the list at once.
        var late = f.Connect("late");
        Assert.Equal(10, late.Last<RoomListMessage>().Rooms.Length);
    }

    [Fact]
    public void RoomListShowsVisibleRoomsWithLobbyListedPropertiesOnly()
    {
        var f = new ServiceFixture();
        // Three properties are set but two are named for the lobby, so Secret must not show up.
        f.CreateRoom("a", "Listed", 8, Table(("MapName", "Dock"), ("Password", "x"), ("Secret", 1)), ["MapName", "Password"]);
        var hidden = f.CreateRoom("b", "Hidden", visible: false);
        var watcher = f.Connect("w");
        var room = Assert.Single(watcher.Last<RoomListMessage>().Rooms);
        Assert.Equal(("Listed", 1, 8, true), (room.Name, room.PlayerCount, room.MaxPlayers, room.Open));
        Assert.Equal(["MapName", "Password"], room.Properties.Keys.ToArray());

        hidden.Send(new SetRoomFlagsMessage(3, true, false, 0));
        f.Step();
        var list = watcher.Last<RoomListMessage>();
        Assert.Equal(["Listed", "Hidden"], list.Rooms.Select(r => r.Name).ToArray());
        Assert.False(list.Rooms[1].Open);
        // Three peers are connected, two of them sit in rooms, and the closed room still counts as
        // one of the two.
        Assert.Equal((3, 2, 2), (list.PlayersOnline, list.PlayersInRooms, list.RoomCount));
    }

    [Theory]
    [InlineData("missing", FailureCode.RoomNotFound)]
    [InlineData("full", FailureCode.RoomFull)]
    [InlineData("closed", FailureCode.RoomClosed)]
    public void JoinFailuresComeBackAsFailedOperations(string room, FailureCode expected)
    {
        var f = new ServiceFixture();
        // The creator takes the single place.
        f.CreateRoom("a", "full", maxPlayers: 1);
        var closer = f.CreateRoom("b", "closed");
        // Connecting the joiner runs the service, so the room is closed before the join is sent.
        closer.Send(new SetRoomFlagsMessage(2, false, false, 0));
        var joiner = f.Connect("c");
        joiner.Send(new JoinRoomMessage(room));
        f.Step();
        var failed = joiner.Last<OperationFailedMessage>();
        Assert.Equal((MessageKind.JoinRoom, expected), (failed.Operation, failed.Code));
        Assert.Equal(0, joiner.Actor);
    }

    [Fact]
    public void DuplicateRoomNamesAndDoubleJoinsFail()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Connect("b");
        b.Send(new CreateRoomMessage("R", new RoomOptionsData(0, true, true, new(), [])));
        a.Send(new JoinRoomMessage("R"));
        f.Step();
        Assert.Equal(FailureCode.RoomNameTaken, b.Last<OperationFailedMessage>().Code);
        Assert.Equal(FailureCode.AlreadyInRoom, a.Last<OperationFailedMessage>().Code);
    }

    [Fact]
    public void JoinRandomMatchesExpectedPropertiesAmongOpenVisibleRooms()
    {
        var f = new ServiceFixture();
        // Locked has another property value and Invisible matches but is hidden, so Free is the
        // one left. The second peer asks for 4 players, which the room for 8 does not meet; the 0
        // sent by the first sets no size.
        f.CreateRoom("a", "Locked", props: Table(("Password", "pw")));
        f.CreateRoom("b", "Invisible", props: Table(("Password", "")), visible: false);
        f.CreateRoom("c", "Free", maxPlayers: 8, props: Table(("Password", "")));
        var p = f.Connect("p");
        p.Send(new JoinRandomRoomMessage(Table(("Password", "")), 0));
        var q = f.Connect("q");
        q.Send(new JoinRandomRoomMessage(Table(("Password", "")), 4));
        f.Step();
        Assert.Equal("Free", p.Last<JoinedRoomMessage>().RoomName);
        Assert.Equal(FailureCode.NoMatchingRoom, q.Last<OperationFailedMessage>().Code);
    }

    [Fact]
    public void MasterSwitchesToTheLowestRemainingActorWhenTheMasterLeaves()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        Assert.Equal((1, 2, 3), (a.Actor, b.Actor, c.Actor));
        Assert.Equal(1, c.Last<JoinedRoomMessage>().MasterActor);
        c.Clear();
        a.Send(new LeaveRoomMessage(false));
        f.Step();
        // The departure comes before the new master, and nothing else may arrive between or after.
        Assert.Equal([MessageKind.PlayerLeft, MessageKind.MasterSwitched], c.Received.Select(m => m.Kind).ToArray());
        Assert.Equal(2, c.Last<MasterSwitchedMessage>().NewMaster);
        // The messages of a were not cleared, so if LeftRoomMessage were missing, the index of -1
        // would lead to the first message, a WelcomeMessage, and the type check would fail.
        var left = a.Received.FindIndex(m => m is LeftRoomMessage);
        Assert.IsType<JoinedLobbyMessage>(a.Received[left + 1]);
        Assert.Contains(f.RoomEvents, l => l.Contains("'a' left room 'R'"));
    }

    [Fact]
    public void AnEmptiedRoomIsRemoved()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        // Closes the link without leaving the room first, so the service must remove the member
        // itself.
        a.Link.Close();
        f.Step();
        var b = f.Connect("b");
        Assert.Empty(b.Last<RoomListMessage>().Rooms);
        Assert.Contains(f.RoomEvents, l => l.Contains("room 'R' closed"));
    }

    [Fact]
    public void PropertiesMergeInArrivalOrderAndReachEveryoneIncludingTheSender()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R", props: Table(("GameMode", "TDM"), ("Team1Score", 0)));
        var b = f.Join("b", "R");
        a.Send(new SetPropertiesMessage(0, Table(("Team1Score", 1))));
        // A null value removes the key, which is why the late joiner's table below has no
        // GameMode.
        b.Send(new SetPropertiesMessage(0, Table(("Team1Score", 2), ("GameMode", null))));
        f.Step();
        // Both peers must see the two changes in the same order, their own among them.
        foreach (var p in new[] { a, b })
        {
            var changes = p.Of<PropertiesChangedMessage>().ToList();
            Assert.Equal([1, 2], changes.Select(c => c.Properties["Team1Score"]).ToArray());
            Assert.Equal([1, 2], changes.Select(c => c.Sender).ToArray());
        }
        var late = f.Join("c", "R");
        Assert.Equal(Table(("Team1Score", 2)), late.Last<JoinedRoomMessage>().Properties);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 5)]
    [InlineData(6, 3)]
    public void RaisesFromSeveralPlayersAtOnceAllCountAndEachRaiserLearnsItsOwnValue(int players, int raisesEach)
    {
        var f = new ServiceFixture();
        var peers = new List<RawPeer> { f.CreateRoom("p0", "R", props: Table(("Team1Score", 0))) };
        for (int i = 1; i < players; i++) peers.Add(f.Join("p" + i, "R"));
        foreach (var p in peers) p.Clear();
        // every player raises in the same step, a read-then-publish race for any client-side counter
        for (int n = 0; n < raisesEach; n++)
            foreach (var p in peers) p.Send(new RaisePropertyMessage("Team1Score", 1));
        peers[0].Send(new RaisePropertyMessage("Team2Score", 2)); // a missing counter starts from 0
        f.Step(2);
        int total = players * raisesEach;
        foreach (var p in peers)
        {
            // With 4 players and 5 raises each, every peer sees 1 to 20 without a gap or repeat,
            // so no raise was lost to another in the same step.
            Assert.Equal(Enumerable.Range(1, total), p.Of<PropertiesChangedMessage>().Where(c => c.Properties.ContainsKey("Team1Score")).Select(c => (int)c.Properties["Team1Score"]!));
            // The reply goes to the raiser alone; the others learn the value from the change
            // message.
            Assert.Equal(raisesEach, p.Of<PropertyRaisedMessage>().Count(r => r.Key == "Team1Score"));
        }
        // each value was made by exactly one raise
        var own = peers.SelectMany(p => p.Of<PropertyRaisedMessage>().Where(r => r.Key == "Team1Score").Select(r => r.Value)).OrderBy(v => v);
        Assert.Equal(Enumerable.Range(1, total), own);
        // Its raise of Team2Score was sent last, so the newest reply holds that counter.
        Assert.Equal(2, peers[0].Last<PropertyRaisedMessage>().Value);
        var late = f.Join("late", "R");
        Assert.Equal(Table(("Team1Score", total), ("Team2Score", 2)), late.Last<JoinedRoomMessage>().Properties);
    }

    [Theory]
    [InlineData("GameMode", 1)]            // not a whole number
    [InlineData("Team1Score", int.MaxValue)] // would overflow
    [InlineData("Team1Score", -1)]           // a raise only adds
    [InlineData("Team1Score", int.MinValue)]
    public void ARaiseThatCannotBeDoneIsRefusedToTheRaiserAndChangesNothing(string key, int amount)
    {
        var f = new ServiceFixture();
        // Starting at 1 makes the raise by int.MaxValue go past the largest int; from 0 it would
        // fit.
        var a = f.CreateRoom("a", "R", props: Table(("GameMode", "TDM"), ("Team1Score", 1)));
        var b = f.Join("b", "R");
        a.Clear();
        b.Clear();
        b.Send(new RaisePropertyMessage(key, amount));
        f.Step();
        Assert.Equal(MessageKind.RaiseProperty, b.Last<OperationFailedMessage>().Operation);
        Assert.Empty(b.Of<PropertyRaisedMessage>());
        Assert.Empty(a.Of<PropertiesChangedMessage>());
        Assert.Equal(Table(("GameMode", "TDM"), ("Team1Score", 1)), f.Join("c", "R").Last<JoinedRoomMessage>().Properties);
    }

    /// <summary>
    /// Makes a room with two counter keys, of which Team1Score exists and Team2Score does not yet,
    /// plus MaxKills as a plain key. Both peers are cleared, so later assertions see what the test
    /// itself causes and not the setup. With masterOnly the plain keys can be changed by the master
    /// alone.
    /// </summary>
    private static ServiceFixture CounterRoom(out RawPeer master, out RawPeer member, bool masterOnly = false)
    {
        var f = new ServiceFixture(new ServiceOptions { RaisedCounterKeys = ["Team1Score", "Team2Score"], MasterOnlyRoomProperties = masterOnly });
        master = f.CreateRoom("a", "R", props: Table(("Team1Score", 3), ("MaxKills", 10)));
        member = f.Join("b", "R");
        master.Clear();
        member.Clear();
        return f;
    }

    /// <summary>
    /// Rows hold a label for the failure text, the message a member sends, and whether the table is
    /// the master's. In the first eight a counter is changed other than by a raise of 1; the last
    /// four touch keys that are no counters. The set beside another key must be refused whole,
    /// MaxKills included.
    /// </summary>
    public static TheoryData<string, NetMessage, bool> ForgedCounterChanges() => new()
    {
        { "raised by 1000", new RaisePropertyMessage("Team1Score", 1000), false },
        { "raised by 2", new RaisePropertyMessage("Team2Score", 2), false },
        { "raised by 0", new RaisePropertyMessage("Team1Score", 0), false },
        { "raised by -1000", new RaisePropertyMessage("Team1Score", -1000), false },
        { "raised by int.MinValue", new RaisePropertyMessage("Team1Score", int.MinValue), false },
        { "set to 9", new SetPropertiesMessage(0, Table(("Team1Score", 9))), false },
        { "set beside another key", new SetPropertiesMessage(0, Table(("MaxKills", 1), ("Team2Score", 9))), false },
        { "removed", new SetPropertiesMessage(0, Table(("Team1Score", null))), false },
        // a room whose whole table is the master's: a member changes no key of it that is no counter
        { "another key set in a master's table", new SetPropertiesMessage(0, Table(("MaxKills", 1))), true },
        { "another key removed from a master's table", new SetPropertiesMessage(0, Table(("MaxKills", null))), true },
        { "a key added to a master's table", new SetPropertiesMessage(0, Table(("GameMode", "DM"))), true },
        { "another key raised by 1 in a master's table", new RaisePropertyMessage("MaxKills", 1), true },
    };

    [Theory]
    [MemberData(nameof(ForgedCounterChanges))]
    public void AMemberChangesARaisedCounterOnlyByRaisingItByOneAndIsToldOfAnyOtherChange(string forgery, NetMessage change, bool masterOnly)
    {
        var f = CounterRoom(out var master, out var member, masterOnly);
        member.Send(change);
        f.Step();
        Assert.True(member.Of<OperationFailedMessage>().Any(o => o.Operation == change.Kind), forgery);
        Assert.Empty(master.Of<PropertiesChangedMessage>());
        Assert.Empty(member.Of<PropertyRaisedMessage>());
        // the member's own table showed a set at once: it is told the room's values back (none, for a key it added)
        var room = Table(("Team1Score", 3), ("MaxKills", 10));
        // The correction names the same keys with the room's values: a set of MaxKills to 1 and
        // Team2Score to 9 is answered with MaxKills 10 and Team2Score null, as the room has no
        // such key. Both sides are sorted, so the order of keys in the answer does not matter.
        if (change is SetPropertiesMessage set)
            Assert.Equal(set.Properties.Keys.Order().Select(k => (k, room.GetValueOrDefault(k))),
                member.Last<PropertiesChangedMessage>().Properties.OrderBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(room, f.Join("c", "R").Last<JoinedRoomMessage>().Properties);
        Assert.Contains(f.Log, l => l.Contains("refused"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the room's table is the master's: a member's raises of 1 still count, its set of another key does not
    public void AMemberRaisesACounterByOneAndTheMasterChangesItAsItWill(bool masterOnly)
    {
        var f = CounterRoom(out var master, out var member, masterOnly);
        member.Send(new RaisePropertyMessage("Team1Score", 1));
        member.Send(new RaisePropertyMessage("Team2Score", 1)); // a missing counter starts from 0
        member.Send(new SetPropertiesMessage(0, Table(("MaxKills", 12)))); // keys that are no counters stay any member's
        f.Step();
        // The 3 raised by 1 is 4, and the missing counter becomes 1.
        Assert.Equal([4, 1], member.Of<PropertyRaisedMessage>().Select(r => r.Value));
        master.Send(new RaisePropertyMessage("Team1Score", 5));
        master.Send(new SetPropertiesMessage(0, Table(("Team2Score", 0))));
        f.Step();
        // The member's set of MaxKills is the one request that depends on the mode: refused when
        // the table is the master's, accepted otherwise.
        Assert.Equal(masterOnly ? [MessageKind.SetProperties] : [], member.Of<OperationFailedMessage>().Select(o => o.Operation));
        Assert.Empty(master.Of<OperationFailedMessage>());
        // The 4 left by the member's raise plus 5 is 9: the master is not held to steps of 1.
        Assert.Equal(9, master.Last<PropertyRaisedMessage>().Value);
        // A counter set to 0 stays in the table as 0; a null would remove it.
        Assert.Equal(Table(("Team1Score", 9), ("MaxKills", masterOnly ? 10 : 12), ("Team2Score", 0)), f.Join("c", "R").Last<JoinedRoomMessage>().Properties);

        // the master sets and removes keys that are no counters as it will
        master.Send(new SetPropertiesMessage(0, Table(("GameMode", "DM"), ("MaxKills", null))));
        // The set before it removed MaxKills, so this raise starts from 0 and gives 3. Added to
        // the old 10 or 12 it would give 13 or 15, so the result also shows that the two messages
        // are handled in order.
        master.Send(new RaisePropertyMessage("MaxKills", 3));
        f.Step();
        Assert.Empty(master.Of<OperationFailedMessage>());
        Assert.Equal(Table(("Team1Score", 9), ("Team2Score", 0), ("GameMode", "DM"), ("MaxKills", 3)), f.Join("d", "R").Last<JoinedRoomMessage>().Properties);
    }

    [Fact]
    public void AClientSetsOnlyItsOwnPlayerProperties()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        // Here b is actor 2: the change aimed at actor 1 is refused and logged, the one aimed at
        // itself goes out.
        b.Send(new SetPropertiesMessage(1, Table(("Kills", 99))));
        b.Send(new SetPropertiesMessage(2, Table(("Kills", 1))));
        f.Step();
        var change = Assert.Single(a.Of<PropertiesChangedMessage>());
        Assert.Equal((2, 2), (change.TargetActor, change.Sender));
        Assert.Contains(f.Log, l => l.Contains("only its own"));
        var late = f.Join("c", "R");
        var actors = late.Last<JoinedRoomMessage>().Actors;
        // Index 0 is a and index 1 is b, in the order of their actor numbers.
        Assert.Empty(actors[0].Properties);
        Assert.Equal(1, actors[1].Properties["Kills"]);
    }

    [Fact]
    public void PingIsAnsweredWithTheServiceClock()
    {
        var f = new ServiceFixture();
        var a = f.Connect("a");
        f.Clock.Now = 42;
        a.Send(new PingMessage(7.5));
        f.Step();
        var pong = a.Last<PongMessage>();
        Assert.Equal(7.5, pong.ClientTime);
        // The clock may move on during the step, hence the small margin above 42.
        Assert.InRange(pong.ServerTime, 42, 42.1);
    }
}
