using NetProtocol;

namespace NetService.Tests;

/// <summary>What one member or one stranger can do to a room, and what the service now bounds.</summary>
public class AbuseTests
{
    private static RemoteCallMessage Kept(string method, int size, int view = 5) => new(view, RpcTarget.AllBuffered, method, [new string('x', size)]);

    [Fact]
    public void PropertiesThatWouldMakeTheRoomUnjoinableAreRefusedWithAReasonAndNotRelayed()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        for (int i = 0; i < 12; i++)
            a.Send(new SetPropertiesMessage(i % 2 == 0 ? 0 : a.Actor, ServiceFixture.Table(($"k{i}", new string('p', 7000)))));
        f.Step();
        var refused = a.Of<OperationFailedMessage>().Where(m => m.Operation == MessageKind.SetProperties).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, m => Assert.Contains("too large", m.Text));
        int relayed = b.Of<PropertiesChangedMessage>().Count();
        Assert.Equal(12 - refused.Count, relayed);

        // A late joiner still gets the room, with exactly what the members were told.
        var c = f.Join("c", "R");
        var joined = c.Last<JoinedRoomMessage>();
        int kept = joined.Properties.Count + joined.Actors.Single(x => x.ActorNumber == a.Actor).Properties.Count;
        Assert.Equal(relayed, kept);
    }

    [Fact]
    public void AMemberFillingItsOwnTableTakesOnlyItsShareAndEveryOtherPlayerStillSetsItsOwn()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R", maxPlayers: 12);
        var b = f.Join("b", "R");
        var c = f.Join("c", "R");
        // b's client is modified: it stuffs its own table until the service refuses more
        for (int i = 0; i < 24; i++) b.Send(new SetPropertiesMessage(b.Actor, ServiceFixture.Table(($"k{i}", new string('p', 3000)))));
        for (int i = 0; i < 200; i++) b.Send(new SetPropertiesMessage(b.Actor, ServiceFixture.Table(($"s{i}", new string('q', i % 2 == 0 ? 24 : 3)))));
        f.Step();
        // a member there before and a joiner after still set what they play by
        var d = f.Join("d", "R");
        foreach (var p in new[] { c, d }) p.Send(new SetPropertiesMessage(p.Actor, ServiceFixture.Table(("TeamName", "Survival Man"), ("level", 7))));
        f.Step();
        foreach (var p in new[] { c, d }) Assert.DoesNotContain(p.Of<OperationFailedMessage>(), m => m.Operation == MessageKind.SetProperties);
        var joined = f.Join("e", "R").Last<JoinedRoomMessage>();
        Assert.Equal("Survival Man", joined.Actors.Single(x => x.ActorNumber == d.Actor).Properties["TeamName"]);
        Assert.Contains(b.Of<OperationFailedMessage>(), m => m.Operation == MessageKind.SetProperties && m.Text.Contains("share"));
    }

    [Theory]
    [InlineData(false)] // a player's own table past its share
    [InlineData(true)]  // the room's table past its number of keys, set by the master
    public void ASetTheRoomRefusesIsUndoneOnTheSendersOwnTableToo(bool roomTable)
    {
        // the sender's client showed its set at once: told only that it failed, it kept values nobody else has
        var f = new ServiceFixture(new ServiceOptions { MaxPropertyKeys = 3 });
        var a = f.CreateRoom("a", "R", maxPlayers: 8, props: ServiceFixture.Table(("MaxKills", 10)));
        var b = f.Join("b", "R");
        var sender = roomTable ? a : b;
        int target = roomTable ? 0 : b.Actor;
        if (!roomTable) { b.Send(new SetPropertiesMessage(target, ServiceFixture.Table(("TeamName", "Blue")))); f.Step(); }
        sender.Clear();
        var set = roomTable
            ? ServiceFixture.Table(("MaxKills", 5), ("k1", 1), ("k2", 2), ("k3", 3))
            : ServiceFixture.Table(("TeamName", "Red"), ("big", new string('p', 7000)));
        sender.Send(new SetPropertiesMessage(target, set));
        f.Step();
        Assert.Contains(sender.Of<OperationFailedMessage>(), m => m.Operation == MessageKind.SetProperties);
        var back = sender.Last<PropertiesChangedMessage>();
        Assert.Equal(target, back.TargetActor);
        var expected = roomTable
            ? ServiceFixture.Table(("MaxKills", 10), ("k1", null), ("k2", null), ("k3", null))
            : ServiceFixture.Table(("TeamName", "Blue"), ("big", null));
        Assert.Equal(expected, back.Properties);
        Assert.DoesNotContain((roomTable ? b : a).Of<PropertiesChangedMessage>(), m => m.Properties.ContainsKey(roomTable ? "k1" : "big"));
    }

    [Fact]
    public void ARoomTooLargeToSendToAJoinerRefusesTheJoinInsteadOfLeavingItHalfJoined()
    {
        var f = new ServiceFixture();
        string Long(string who, int i) => (who + i).PadRight(WireLimits.MaxNameBytes - 8, 'x');
        var first = f.Connect(Long("n", 0), userId: Long("u", 0));
        first.Send(new CreateRoomMessage("Crowd", new RoomOptionsData(0, true, true, new PropertyTable(), [])));
        f.Step();
        RawPeer? refused = null;
        for (int i = 1; i < 200 && refused is null; i++)
        {
            var p = f.Connect(Long("n", i), userId: Long("u", i));
            p.Send(new JoinRoomMessage("Crowd"));
            f.Step();
            if (p.Actor == 0) refused = p;
        }
        Assert.NotNull(refused);
        Assert.Contains("too large", refused!.Last<OperationFailedMessage>().Text);
        Assert.Empty(refused.Of<JoinedRoomMessage>());
        // The members heard of every player who got in, and of no one else.
        Assert.Equal(f.Peers.Count(p => p.Actor > 0) - 1, first.Of<PlayerEnteredMessage>().Count());
    }

    [Fact]
    public void AnInstantiationTooLargeToRelayLeavesNoObjectBehindAndTheSenderIsTold()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R");
        var b = f.Join("b", "R");
        int id = a.Actor * WireLimits.ViewIdsPerActor + 1;
        // As large as a client may send: the relayed form, a few bytes longer, no longer fits.
        int len = 0;
        InstantiateMessage Make(int n) => new([id], "Big", default, System.Numerics.Quaternion.Identity, 0,
            Enumerable.Range(0, 9).Select(i => (object?)new string('d', i < 8 ? 7800 : n)).ToArray());
        while (MessageCodec.Encode(Make(len + 1)).Length <= WireLimits.MaxMessageBytes - 1) len++;
        a.Send(Make(len));
        f.Step();
        Assert.Contains(a.Of<InstantiationRefusedMessage>(), m => m.ViewId == id);
        Assert.Empty(b.Of<InstantiatedMessage>());
        a.Send(new InstantiateMessage([id], "Small", default, System.Numerics.Quaternion.Identity, 0, []));
        f.Step();
        Assert.Equal("Small", b.Last<InstantiatedMessage>().Path);
    }

    [Fact]
    public void OneMemberCannotFillTheRoomsCacheForEveryone()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4);
        var b = f.Join("b", "R");
        for (int i = 0; i < 40; i++) a.Send(Kept("Hog", 300));
        f.Step();
        Assert.Contains(a.Of<RemoteCallRefusedMessage>(), m => m.Method == "Hog" && m.Reason.Contains("share"));
        b.Send(Kept("Mine", 300));
        f.Step();
        var late = f.Join("c", "R");
        f.Step(10);
        Assert.Contains(late.Of<RemoteCallEventMessage>(), m => m.Method == "Mine");
        Assert.InRange(late.Of<RemoteCallEventMessage>().Count(m => m.Method == "Hog"), 5, 7);
    }

    /// <summary>
    /// A member fills its share, leaves and comes back eight times, on the same connection or a new one each time: what
    /// it left stays counted (against its own share when it is the same client again, and all leavers' together within
    /// one share), so the room's cache never fills for the others, and what an honest leaver left stays for late joiners.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMemberComingBackAgainAndAgainNeverFillsTheRoomsCacheForTheOthers(bool newConnectionEachTime)
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        var honest = f.Join("h", "R");
        honest.Send(Kept("Hit", 20));
        honest.Send(new LeaveRoomMessage(false));
        f.Step();
        RawPeer? m = null;
        for (int visit = 0; visit < 9; visit++)
        {
            if (m is null || newConnectionEachTime) m = f.Join("m", "R");
            else
            {
                m.Send(new JoinRoomMessage("R"));
                f.Step();
                Assert.True(m.Actor > 0);
            }
            for (int i = 0; i < 10; i++) m.Send(Kept("Hog", 300));
            f.Step();
            if (visit < 8) { m.Send(new LeaveRoomMessage(false)); f.Step(); }
        }
        a.Clear();
        a.Send(Kept("Mine", 300));
        f.Step();
        Assert.Empty(a.Of<OperationFailedMessage>());
        var late = f.Join("c", "R");
        f.Step(20);
        var replayed = late.Of<RemoteCallEventMessage>().ToList();
        Assert.Contains(replayed, e => e.Method == "Mine");
        Assert.Contains(replayed, e => e.Method == "Hit");
        // what it keeps now and, on a new connection, what leavers may leave: two shares at most; one on the same connection
        Assert.InRange(replayed.Count(e => e.Method == "Hog"), 1, newConnectionEachTime ? 12 : 6);
    }

    /// <summary>
    /// What a master leaves is the room's round: members leaving small calls behind on one new connection after another
    /// never push it out of the cache (the biggest leaver's calls go first, and the master was the biggest), while what a
    /// member kept as the holder of a view, which went back to the master with it, goes.
    /// </summary>
    [Fact]
    public void WhatTheMasterLeftStaysForLateJoinersWhateverMembersLeaveAfterIt()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        f.Join("b", "R"); // the next master
        var holder = f.Join("d", "R");
        a.Send(new RemoteCallMessage(5, RpcTarget.AllBufferedLatestViaServer, "Remaining", [new string('r', 200)]));
        a.Send(Kept("MaxAi", 200));
        a.Send(new TransferOwnershipMessage(6, holder.Actor));
        f.Step();
        holder.Send(new RemoteCallMessage(6, RpcTarget.AllBufferedLatestViaServer, "Held", [new string('h', 200)]));
        f.Step();
        holder.Send(new LeaveRoomMessage(false));
        a.Send(new LeaveRoomMessage(false));
        f.Step();
        for (int i = 0; i < 12; i++)
        {
            var m = f.Join("m" + i, "R");
            m.Send(Kept("Junk", 200));
            f.Step();
            m.Send(new LeaveRoomMessage(false));
            f.Step();
        }
        var late = f.Join("c", "R");
        f.Step(20);
        var replayed = late.Of<RemoteCallEventMessage>().Select(e => e.Method).ToList();
        Assert.Contains("Remaining", replayed);
        Assert.Contains("MaxAi", replayed);
        Assert.DoesNotContain("Held", replayed);
        Assert.InRange(replayed.Count(m => m == "Junk"), 1, 9);
    }

    /// <summary>
    /// A leaver's leftovers shrink after it left (the master takes some out, or the view they were kept on is destroyed):
    /// when a later leave pushes leftovers out, it is judged by what it holds now. The first leaver left the most and
    /// then holds the least; the second leaver's, now the biggest, go, and the first's and the third's stay.
    /// </summary>
    [Theory]
    [InlineData("removed by the master")]
    [InlineData("view destroyed")]
    public void ALeaverWhoseLeftoversShrankIsPushedOutByWhatItHoldsNow(string shrinking)
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        int made = a.Actor * WireLimits.ViewIdsPerActor + 1;
        a.Send(new InstantiateMessage([made], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        f.Step();
        int Leaves(string nickname, params RemoteCallMessage[] calls)
        {
            var m = f.Join(nickname, "R");
            int actor = m.Actor;
            foreach (var call in calls) m.Send(call);
            f.Step();
            m.Send(new LeaveRoomMessage(false));
            f.Step();
            return actor;
        }
        // about 1050 bytes left, 320 of them still held after the shrinking; then 730, then 650: 1700 in all, more than
        // the 1600 the leavers' part holds, and 970 once the 730 are out
        Leaves("x", Kept("Gone", 340, made), Kept("Gone", 340, made), Kept("Stays", 300));
        a.Send(shrinking == "view destroyed" ? new DestroyMessage(made) : new RemoveKeptCallsMessage(made, ["Gone"]));
        f.Step();
        int biggest = Leaves("y", Kept("Second", 340), Kept("Second", 340));
        Assert.DoesNotContain(f.RoomEvents, e => e.Contains("dropped", StringComparison.Ordinal));
        Leaves("z", Kept("Third", 630));

        var dropped = f.RoomEvents.Select(e => System.Text.RegularExpressions.Regex.Match(e, "left by #([0-9]+) dropped")).Where(m => m.Success);
        Assert.Equal([biggest], dropped.Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        var late = f.Join("c", "R");
        f.Step(20);
        var replayed = late.Of<RemoteCallEventMessage>().Select(e => e.Method).ToList();
        Assert.Equal(["Stays", "Third"], replayed);
    }

    /// <summary>
    /// An honest player joins room "R", makes its player and keeps its health state; neither is refused. Judged once the
    /// service has answered for the player: the state comes back to its sender through the service, or its refusal, after
    /// whatever was said of the object (behind a late joiner's replay, however long, refusals come late too). Returns the
    /// player's view.
    /// </summary>
    private static int AnHonestJoinersPlayerIsMadeAndItsHealthKept(ServiceFixture f)
    {
        var honest = f.Join("h", "R");
        int id = honest.Actor * WireLimits.ViewIdsPerActor + 1;
        honest.Send(new InstantiateMessage([id], "Characters/Team1/Player", default, System.Numerics.Quaternion.Identity, 0, [new string('p', 200)]));
        honest.Send(new RemoteCallMessage(id, RpcTarget.AllBufferedLatestViaServer, "HealthState", [100f, new string('h', 100)]));
        bool Answered() => honest.Of<InstantiationRefusedMessage>().Any(m => m.ViewId == id)
            || honest.Of<RemoteCallRefusedMessage>().Any(m => m.ViewId == id)
            || honest.Of<RemoteCallEventMessage>().Any(m => m.ViewId == id && m.Method == "HealthState" && m.Sender == honest.Actor);
        for (int step = 0; !Answered(); step++)
        {
            Assert.True(step < 1200, "the service never answered for the honest joiner's player");
            f.Step(dt: 0.05);
        }
        Assert.Empty(honest.Of<InstantiationRefusedMessage>());
        Assert.Empty(honest.Of<RemoteCallRefusedMessage>());
        return id;
    }

    /// <summary>
    /// A room made for many players (a limit of 200, or none: the service's cap) with 128 seats, each keeping as much as it
    /// may, and one of them leaving and coming back on a new connection: the seats' shares and what the leaver left still
    /// leave room in the cache for an honest joiner's player and its health.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(200)]
    public void InALargeRoomTheSeatsSharesLeaveRoomForAnHonestJoinersPlayer(int limit)
    {
        var f = new ServiceFixture();
        var seats = new List<RawPeer> { f.CreateRoom("s0", "R", maxPlayers: limit) };
        for (int i = 1; i < 128; i++) seats.Add(f.Join("s" + i, "R"));
        // the seats are read no more: each would decode every other seat's calls
        f.Peers.Clear();
        foreach (var seat in seats) KeepAsMuchAsItMay(seat);
        f.Step();
        seats[64].Send(new LeaveRoomMessage(false));
        f.Step();
        var back = f.Join("s64", "R");
        f.Peers.Remove(back);
        KeepAsMuchAsItMay(back);
        f.Step();
        Assert.True(f.Network.Service.KeptFor("R").Bytes > 128 * 30_000, "the seats kept too little to test the shares");
        AnHonestJoinersPlayerIsMadeAndItsHealthKept(f);
    }

    /// <summary>
    /// For every player limit a room may be made with (none, 1 to the cap, and beyond it), a member alone in the room keeps
    /// as much as it may: as many such parts as the room admits players, and one more for what leavers left, fit in the
    /// cache, and a part holds what a member needs at least. Where the cache is small, the service admits fewer players
    /// rather than give smaller parts.
    /// </summary>
    [Theory]
    [InlineData(null, null, 255)] // the service's own cache and least part
    [InlineData(64 * 1024L, 4 * 1024L, 15)]
    public void ForEveryPlayerLimitTheSharesAndTheLeaversPartFitInTheCache(long? smallCache, long? smallLeast, int cap)
    {
        var options = new ServiceOptions();
        if (smallCache is { } c && smallLeast is { } l) options = options with { MaxCachedBytesPerRoom = c, MinCachedBytesPerMember = l };
        var (cache, least) = (options.MaxCachedBytesPerRoom, options.MinCachedBytesPerMember);
        var f = new ServiceFixture(options);
        foreach (int limit in Enumerable.Range(0, cap + 2).Append(1000))
        {
            var member = f.CreateRoom("m", "R" + limit, maxPlayers: limit);
            int shown = member.Last<JoinedRoomMessage>().MaxPlayers;
            Assert.Equal(Math.Min(limit, cap), shown);
            KeepAsMuchAsItMay(member);
            f.Step();
            long kept = f.Network.Service.KeptFor("R" + limit).Bytes;
            int admitted = shown == 0 ? cap : shown;
            Assert.True((admitted + 1) * kept <= cache, $"limit {limit}: {admitted + 1} parts of {kept} bytes exceed the cache of {cache}");
            Assert.True(kept > least - 200, $"limit {limit}: a part of {kept} bytes, below the {least} a member needs");
        }
        // the room made without a limit admits the cap
        for (int i = 1; i < cap; i++) f.Join("j", "R0");
        var oneMore = f.Connect("j");
        oneMore.Send(new JoinRoomMessage("R0"));
        f.Step();
        Assert.Equal(FailureCode.RoomFull, oneMore.Last<OperationFailedMessage>().Code);
    }

    /// <summary>Kept calls past any share, large ones then small ones, so the sender keeps its share to within a small call.</summary>
    private static void KeepAsMuchAsItMay(RawPeer p)
    {
        for (int i = 0; i < 17; i++) p.Send(Kept("Hog", 4000));
        for (int i = 0; i < 45; i++) p.Send(Kept("Hog", 100));
    }

    /// <summary>
    /// Two connections of one client take turns in the master's seat: the master keeps its share of calls, leaves and
    /// joins again (on its connection, or as a new one), and the other is the master now. What a master leaves stays
    /// counted, against its own share when it comes back and with all leavers' together within one share, so the cache
    /// never fills for the others: an honest joiner's player is made and its health kept, and the round the first
    /// master left still reaches a late joiner, the seat traders' leftovers going before it.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(20, false)]
    [InlineData(20, true)]
    public void TakingTurnsInTheMastersSeatNeverFillsTheRoomsCacheForTheOthers(int turns, bool newConnectionEachTime)
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var first = f.CreateRoom("first", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        var seats = new[] { f.Join("x", "R"), f.Join("y", "R") };
        first.Send(Kept("MaxAi", 20));
        first.Send(new RemoteCallMessage(5, RpcTarget.AllBufferedLatestViaServer, "Wave", [1, new string('w', 20)]));
        first.Send(new LeaveRoomMessage(false));
        f.Step();
        for (int turn = 0; turn < turns; turn++)
        {
            // the lowest actor number is the master: the seat that stayed, then the one that came back
            var master = seats[turn % 2];
            Assert.Equal(master.Actor, master.Last<MasterSwitchedMessage>().NewMaster);
            for (int i = 0; i < 10; i++) master.Send(Kept("Hog", 300));
            f.Step();
            master.Send(new LeaveRoomMessage(false));
            f.Step();
            if (newConnectionEachTime) seats[turn % 2] = f.Join("x" + turn, "R");
            else
            {
                master.Send(new JoinRoomMessage("R"));
                f.Step();
                Assert.True(master.Actor > 0);
            }
        }
        foreach (var seat in seats)
            for (int i = 0; i < 10; i++) seat.Send(Kept("Hog", 300));
        f.Step();
        int id = AnHonestJoinersPlayerIsMadeAndItsHealthKept(f);
        var late = f.Join("late", "R");
        f.Step(40);
        Assert.Contains(late.Of<InstantiatedMessage>(), m => m.ViewIds[0] == id);
        var replayed = late.Of<RemoteCallEventMessage>().Select(e => e.Method).ToList();
        Assert.Contains("HealthState", replayed);
        Assert.Contains("MaxAi", replayed);
        Assert.Contains("Wave", replayed);
        // two seats' shares and one share for all that leavers left, at most
        Assert.InRange(replayed.Count(m => m == "Hog"), 1, 18);
    }

    /// <summary>
    /// A master that leaves and comes back on its connection: what it left stays the room's round for late joiners (its
    /// states too, until the next master's take their place) and still counts against its share.
    /// </summary>
    [Fact]
    public void WhatAMasterLeftStaysForLateJoinersAndCountsAgainstItsShareWhenItComesBack()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        var b = f.Join("b", "R");
        RemoteCallMessage State(string method, int value) => new(5, RpcTarget.AllBufferedLatestViaServer, method, [value, new string('s', 100)]);
        a.Send(State("Wave", 1));
        a.Send(State("Remaining", 10));
        for (int i = 0; i < 10; i++) a.Send(Kept("Hog", 300));
        f.Step();
        a.Send(new LeaveRoomMessage(false));
        f.Step();
        a.Send(new JoinRoomMessage("R"));
        f.Step();
        a.Clear();
        a.Send(Kept("More", 300));
        b.Send(State("Wave", 2));
        f.Step();
        Assert.Contains(a.Of<RemoteCallRefusedMessage>(), m => m.Method == "More" && m.Reason.Contains("share"));
        Assert.Empty(b.Of<RemoteCallRefusedMessage>());
        var late = f.Join("c", "R");
        f.Step(40);
        var replayed = late.Of<RemoteCallEventMessage>().ToList();
        Assert.Equal([2], replayed.Where(e => e.Method == "Wave").Select(e => (int)e.Args[0]!));
        Assert.Contains(replayed, e => e.Method == "Remaining" && e.SenderWasMaster);
        Assert.InRange(replayed.Count(e => e.Method == "Hog"), 4, 6);
        Assert.DoesNotContain(replayed, e => e.Method == "More");
    }

    /// <summary>
    /// A master that lowers the player limit to 1, keeps calls and raises the limit again gains no larger share by it:
    /// the room keeps room for an honest joiner's player and its health.
    /// </summary>
    [Fact]
    public void LoweringThePlayerLimitGivesTheMasterNoLargerShareOfTheCache()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var master = f.CreateRoom("m", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        master.Send(new SetRoomFlagsMessage(4, true, true, 1));
        f.Step();
        for (int i = 0; i < 30; i++) master.Send(Kept("Hog", 300));
        f.Step();
        master.Send(new SetRoomFlagsMessage(4, true, true, 4));
        f.Step();
        Assert.Contains(master.Of<RemoteCallRefusedMessage>(), m => m.Method == "Hog" && m.Reason.Contains("share"));
        AnHonestJoinersPlayerIsMadeAndItsHealthKept(f);
    }

    /// <summary>
    /// In a room of two, a member fills its share, leaves and fills a fresh one on a new connection: what it left stays
    /// within the part the room keeps for leavers, so the shares never promise more than the cache holds and the master
    /// still keeps its round and its player.
    /// </summary>
    [Fact]
    public void WhatLeaversLeftNeverTakesTheRoomThePresentPlayersSharesHold()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var master = f.CreateRoom("a", "R", maxPlayers: 2);
        for (int visit = 0; visit < 3; visit++)
        {
            var m = f.Join("m" + visit, "R");
            for (int i = 0; i < 30; i++) m.Send(Kept("Hog", 300));
            f.Step();
            if (visit == 2) break; // the last visit stays, its share full
            m.Send(new LeaveRoomMessage(false));
            f.Step();
        }
        for (int i = 0; i < 6; i++) master.Send(Kept("Wave", 300));
        int id = master.Actor * WireLimits.ViewIdsPerActor + 1;
        master.Send(new InstantiateMessage([id], "Characters/Team1/Player", default, System.Numerics.Quaternion.Identity, 0, [new string('p', 200)]));
        f.Step();
        Assert.Empty(master.Of<RemoteCallRefusedMessage>());
        Assert.Empty(master.Of<InstantiationRefusedMessage>());
    }

    /// <summary>
    /// The master may lower the player limit and raise it back, never above the limit the room was made with: a room made
    /// small and filled, then opened wider, would hold nothing for the players who came after.
    /// </summary>
    [Fact]
    public void ThePlayerLimitIsNeverRaisedAboveTheOneTheRoomWasMadeWith()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var master = f.CreateRoom("m", "R", maxPlayers: 1);
        for (int i = 0; i < 30; i++) master.Send(Kept("Hog", 300));
        master.Send(new SetRoomFlagsMessage(4, true, true, 4));
        f.Step();
        Assert.Equal(1, master.Last<RoomFlagsChangedMessage>().MaxPlayers);
        var late = f.Connect("h");
        late.Send(new JoinRoomMessage("R"));
        f.Step();
        Assert.Equal(FailureCode.RoomFull, late.Last<OperationFailedMessage>().Code);
        master.Send(new SetRoomFlagsMessage(4, true, true, 0));
        f.Step();
        Assert.Equal(1, master.Last<RoomFlagsChangedMessage>().MaxPlayers);
    }

    [Fact]
    public void AStateThatTakesThePlaceOfAnEarlierOneIsKeptWithTheSharesUsedUp()
    {
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4);
        var b = f.Join("b", "R");
        a.Send(new RemoteCallMessage(5, RpcTarget.AllBufferedLatestViaServer, "Health", [100f, new string('x', 300)]));
        for (int i = 0; i < 40; i++) a.Send(Kept("Hog", 300));
        f.Step();
        a.Clear();
        b.Clear();
        // the share is used up: a new kept call is refused everywhere, a state replacing one of the same size is kept
        a.Send(Kept("More", 300));
        for (int hp = 90; hp > 0; hp -= 10) a.Send(new RemoteCallMessage(5, RpcTarget.AllBufferedLatestViaServer, "Health", [(float)hp, new string('x', 300)]));
        f.Step();
        Assert.Single(a.Of<RemoteCallRefusedMessage>());
        Assert.DoesNotContain(b.Of<RemoteCallEventMessage>(), m => m.Method == "More");
        Assert.Equal(9, b.Of<RemoteCallEventMessage>().Count(m => m.Method == "Health"));
        var late = f.Join("c", "R");
        f.Step(10);
        Assert.Equal([10f], late.Of<RemoteCallEventMessage>().Where(m => m.Method == "Health").Select(m => m.Args[0]).ToArray());
    }

    [Theory]
    [InlineData("state", false)]          // a kept state takes the place of the earlier one of its method
    [InlineData("removal", false)]        // a kept call, and its removal by name
    [InlineData("destroy", false)]        // an object, and its destruction
    [InlineData("state", true)]
    [InlineData("removal", true)]
    [InlineData("removal of all", true)]  // a kept call, and the removal of all the view's calls, its states staying
    [InlineData("destroy", true)]
    public void ABurstOverAFullCacheCostsTheServiceAFewEntriesACall(string kind, bool filledWithStates)
    {
        // b's client is modified: it fills the cache with the smallest kept calls on its player, at the sustained rate,
        // all of one method, or states each of its own method (which a removal of all the view's calls leaves)
        const int Filled = 10_000, Burst = 200;
        var f = new ServiceFixture();
        f.CreateRoom("a", "R", maxPlayers: 8);
        var b = f.Join("b", "R");
        int player = b.Actor * WireLimits.ViewIdsPerActor + 1;
        NetMessage Made(int view) => new InstantiateMessage([view], "Characters/Team1/Soldier", default, System.Numerics.Quaternion.Identity, 0, []);
        RemoteCallMessage State(int i) => new(player, RpcTarget.AllBufferedLatestViaServer, "Health", [i]);
        b.Send(Made(player));
        b.Send(State(Burst)); // the burst ends on one of its size
        for (int i = 0; i < Filled; i++)
        {
            b.Send(filledWithStates
                ? new RemoteCallMessage(player, RpcTarget.AllBufferedLatestViaServer, "s" + i, [])
                : new RemoteCallMessage(player, RpcTarget.AllBuffered, "k", []));
            if (i % 300 == 299) f.Step(1, dt: 1);
        }
        f.Step(1, dt: 20);
        var room = f.Network.Service.RoomNamed("R")!;
        var kept = f.Network.Service.KeptFor("R");
        Assert.Equal(Filled + 2, kept.Events);

        long visited = room.Cache.Visited;
        for (int i = 1; i <= Burst; i++)
        {
            if (kind == "state") b.Send(State(i));
            else if (kind.StartsWith("removal", StringComparison.Ordinal))
            {
                b.Send(new RemoteCallMessage(player, RpcTarget.AllBuffered, "Wave", [i]));
                b.Send(new RemoveKeptCallsMessage(player, kind == "removal" ? ["Wave"] : []));
            }
            else
            {
                b.Send(Made(player + i));
                b.Send(new DestroyMessage(player + i));
            }
        }
        f.Step();
        Assert.Empty(b.Of<RemoteCallRefusedMessage>());
        Assert.InRange(room.Cache.Visited - visited, Burst, 4 * Burst);
        Assert.Equal(kept, f.Network.Service.KeptFor("R"));
    }

    /// <summary>
    /// Members leave one small call each behind, one after another, then the master leaves its full share: the members'
    /// leftovers all go at once, and the leave costs the service what it takes out, not a pass over the cache for each leaver.
    /// </summary>
    [Fact]
    public void ALeaveThatPushesOutWhatManyLeaversLeftWalksTheCacheOnce()
    {
        const int Leavers = 30;
        var f = new ServiceFixture(new ServiceOptions { MaxCachedBytesPerRoom = 8000, MinCachedBytesPerMember = 0 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // shares of 1600 bytes: a fifth kept for what leavers left
        f.Join("b", "R"); // the next master
        for (int i = 0; i < Leavers; i++)
        {
            var m = f.Join("m" + i, "R");
            m.Send(Kept("Junk", 0));
            f.Step();
            m.Send(new LeaveRoomMessage(false));
            f.Step();
        }
        for (int i = 0; i < 60; i++) a.Send(Kept("Round", 0)); // beyond the share, refused
        f.Step();
        var room = f.Network.Service.RoomNamed("R")!;
        var kept = f.Network.Service.KeptFor("R");
        long visited = room.Cache.Visited;
        a.Send(new LeaveRoomMessage(false));
        f.Step();
        Assert.Equal(kept.Events - Leavers, f.Network.Service.KeptFor("R").Events);
        Assert.InRange(room.Cache.Visited - visited, Leavers, Leavers + 4);
        var late = f.Join("c", "R");
        f.Step(20);
        var replayed = late.Of<RemoteCallEventMessage>().Select(e => e.Method).ToList();
        Assert.DoesNotContain("Junk", replayed);
        Assert.Equal(kept.Events - Leavers, replayed.Count(m => m == "Round"));
    }

    [Fact]
    public void ALateJoinersReplayIsPacedKeepsItsOrderAndJoiningAgainBuysNoMore()
    {
        var f = new ServiceFixture(new ServiceOptions { ReplayBurstBytes = 4000, ReplayBytesPerSecond = 20_000 });
        var a = f.CreateRoom("a", "R", maxPlayers: 4); // a room for a few: a's share holds its 50 KB
        for (int i = 0; i < 100; i++) a.Send(new RemoteCallMessage(5, RpcTarget.AllBuffered, "Cached", [i, new string('x', 480)]));
        f.Step();
        var c = f.Join("c", "R");
        Assert.InRange(c.Of<RemoteCallEventMessage>().Count(), 1, 12);
        a.Send(new RemoteCallMessage(5, RpcTarget.Others, "Live", []));
        f.Step(300);
        var calls = c.Of<RemoteCallEventMessage>().ToList();
        Assert.Equal(101, calls.Count);
        Assert.Equal(Enumerable.Range(0, 100), calls.Take(100).Select(m => (int)m.Args[0]!));
        Assert.Equal("Live", calls[^1].Method);

        // Leaving and joining again in a loop: what goes out is bounded by the pace, not by the joins.
        var stranger = f.Connect("s");
        long before = f.Network.Service.Stats.BytesOut;
        for (int i = 0; i < 50; i++)
        {
            stranger.Send(new JoinRoomMessage("R"));
            stranger.Send(new LeaveRoomMessage(false));
            f.Step(1, dt: 0.02);
        }
        long sentOut = f.Network.Service.Stats.BytesOut - before;
        Assert.True(sentOut < 4000 + 20_000 * 1.0 + 50 * 2000, $"{sentOut} bytes out for 50 joins");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoomWithoutAPlayerLimitStillHasTheServicesCap(bool setLater)
    {
        var f = new ServiceFixture(new ServiceOptions { MaxPlayersPerRoom = 3 });
        var a = f.CreateRoom("a", "R", maxPlayers: setLater ? 8 : 0);
        if (setLater) { a.Send(new SetRoomFlagsMessage(4, true, true, 0)); f.Step(); }
        f.Join("b", "R");
        f.Join("c", "R");
        var d = f.Connect("d");
        d.Send(new JoinRoomMessage("R"));
        f.Step();
        Assert.Equal(FailureCode.RoomFull, d.Last<OperationFailedMessage>().Code);
    }

    [Fact]
    public void OnlyTheMasterClientClosesOrHidesTheRoomOrChangesItsLimit()
    {
        var f = new ServiceFixture();
        var a = f.CreateRoom("a", "R", maxPlayers: 8);
        var b = f.Join("b", "R");
        b.Send(new SetRoomFlagsMessage(7, false, false, 2));
        f.Step();
        Assert.Empty(a.Of<RoomFlagsChangedMessage>());
        f.Join("c", "R");
        a.Send(new SetRoomFlagsMessage(2, true, false, 0));
        f.Step();
        Assert.False(b.Last<RoomFlagsChangedMessage>().Open);
    }
}
