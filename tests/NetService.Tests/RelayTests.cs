/*
 * Checks what the service passes between the members of one room, what it keeps for players who
 * join later, and who may destroy, hand over, stream or make objects. Each test starts from Room3,
 * has raw peers send messages, runs the service with F.Step, and then reads what the peers
 * received or what the service logged. Sends have to be stepped before the assertions can see
 * their effect, and a step between two sends makes the second one meet the state the first one
 * left. Joining a fourth player "d" is the usual way to look at the cache, since its replay shows
 * what the room still keeps.
 */
using System.Numerics;
using NetProtocol;

namespace NetService.Tests;

public class RelayTests
{
    /// <summary>
    /// A room of three in which A, the creator, is the master. The tests write actor numbers as
    /// literals that follow from the join order: A is 1, B is 2, C is 3, and a later joiner comes
    /// after them.
    /// </summary>
    private sealed class Room3
    {
        public readonly ServiceFixture F;
        public readonly RawPeer A, B, C;
        public Room3(ServiceOptions? options = null)
        {
            F = new(options);
            // Keep these three lines in this order: swapping them changes the actor numbers, and
            // with them the view ids such as 2001 and the expected senders throughout the tests.
            A = F.CreateRoom("a", "R");
            B = F.Join("b", "R");
            C = F.Join("c", "R");
            // Drops the traffic of creating and joining, so that Single, Empty and exact counts
            // see only what the test itself causes.
            foreach (var p in F.Peers) p.Clear();
        }

        /// <summary>Sends and steps the service, so the order of these sends is the order they arrive in.</summary>
        public void Send(RawPeer p, NetMessage m)
        {
            p.Send(m);
            F.Step();
        }
    }

    /// <summary>
    /// Builds ids inside the sender's own range, actor number times ViewIdsPerActor plus the local
    /// id. For B, local ids 1 and 2 give 2001 and 2002. The literals in the tests hold only while
    /// ViewIdsPerActor is 1000; ids below that, such as 5, 7 and 9, are scene views that no test
    /// spawns.
    /// </summary>
    private static InstantiateMessage Spawn(RawPeer p, params int[] localIds) =>
        new(localIds.Select(i => p.Actor * WireLimits.ViewIdsPerActor + i).ToArray(), "Characters/Team1/Soldier", Vector3.One, Quaternion.Identity, 0, []);

    /// <summary>
    /// The columns are the target, whether A gets the call, whether C gets it, and the service's
    /// MasterClientTarget option, which is true where a row leaves it out.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, true, true)]
    [InlineData(RpcTarget.Others, true, true)]
    [InlineData(RpcTarget.AllBuffered, true, true)]
    [InlineData(RpcTarget.OthersBuffered, true, true)]
    [InlineData(RpcTarget.MasterClient, true, false)]
    [InlineData(RpcTarget.AllViaServer, true, true)]
    [InlineData(RpcTarget.AllBufferedViaServer, true, true)]
    // A game that sends every call to every peer: a call to the master alone would make the room's copies of its
    // view differ, so it goes to nobody; the other targets go as ever.
    [InlineData(RpcTarget.MasterClient, false, false, false)]
    [InlineData(RpcTarget.AllViaServer, true, true, false)]
    public void EachTargetReachesItsPeers(RpcTarget target, bool reachesMaster, bool reachesC, bool masterClientTarget = true)
    {
        // B sends; A is the master. Targets that run on the sender at once are not echoed back to it.
        var r = new Room3(new ServiceOptions { MasterClientTarget = masterClientTarget });
        // View 5 is a scene view, so the call is relayed although nothing was instantiated. An
        // unspawned id in a player's range is dropped instead, as CallsToMissingViewsAreDropped
        // shows.
        r.B.Send(new RemoteCallMessage(5, target, "Hit", [1]));
        r.F.Step();
        // The master is checked by exact count, so a call delivered to it twice fails here.
        Assert.Equal(reachesMaster ? 1 : 0, r.A.Of<RemoteCallEventMessage>().Count());
        // The echo to B is worked out from the target, not from a column: only the via-server
        // targets come back to their sender.
        Assert.Equal(target.IsViaServer(), r.B.Of<RemoteCallEventMessage>().Any());
        Assert.Equal(reachesC, r.C.Of<RemoteCallEventMessage>().Any());
        // a call relayed to nobody is refused to its sender, naming what it called
        Assert.Equal(!reachesMaster, r.B.Of<RemoteCallRefusedMessage>().Any(m => m.ViewId == 5 && m.Method == "Hit"));
    }

    [Fact]
    public void TheServiceStampsTheSenderAndItsMasterFlag()
    {
        var r = new Room3();
        r.A.Send(new RemoteCallMessage(5, RpcTarget.Others, "FromMaster", []));
        // The argument refers to actor 1 while the sender is actor 2, so the check below also
        // shows that an actor named in the arguments has no bearing on the stamped sender.
        r.B.Send(new RemoteCallMessage(5, RpcTarget.Others, "FromB", [new ActorRef(1)]));
        r.F.Step();
        var calls = r.C.Of<RemoteCallEventMessage>().ToList();
        Assert.Equal([(1, true), (2, false)], calls.Select(m => (m.Sender, m.SenderWasMaster)).ToArray());
    }

    [Fact]
    public void EveryMemberACreatorAndALateJoinerHoldTheOneServiceTimeOfAnInstantiationBeforeAnyCallNamingIt()
    {
        var r = new Room3();
        // Moves the clock well away from its start, so that a stamp left at zero could not pass.
        // The range checked below, 7.25 to 7.4, leaves a little room for time that passes while
        // stepping.
        r.F.Clock.Advance(7.25);
        r.B.Send(Spawn(r.B, 1, 2));
        r.F.Step();
        // Puts a clear second between the instantiation and the call, which lets the last time
        // comparison be strict.
        r.F.Clock.Advance(1);
        r.A.Send(new RemoteCallMessage(2001, RpcTarget.AllBufferedViaServer, "DoDamage", [5f]));
        r.F.Step();
        double made = r.A.Last<InstantiatedMessage>().ServerTime;
        Assert.InRange(made, 7.25, 7.4);
        Assert.Equal(made, r.C.Last<InstantiatedMessage>().ServerTime);
        // The creator already has its object, so it gets no InstantiatedMessage. It learns the
        // service's time from an InstantiationStampedMessage that lists the object's view ids.
        Assert.Empty(r.B.Of<InstantiatedMessage>());
        var stamp = r.B.Last<InstantiationStampedMessage>();
        Assert.Equal([2001, 2002], stamp.ViewIds);
        Assert.Equal(made, stamp.ServerTime);
        // If B had received no call, FindIndex would give -1 and the comparison would fail, so
        // this also proves that the call arrived.
        Assert.True(r.B.Received.IndexOf(stamp) < r.B.Received.FindIndex(m => m is RemoteCallEventMessage));
        Assert.True(r.B.Last<RemoteCallEventMessage>().ServerTime > made);
        Assert.Equal(made, r.F.Join("d", "R").Last<InstantiatedMessage>().ServerTime); // the replay keeps the stamp
    }

    [Fact]
    public void CallsToMissingViewsAreDropped()
    {
        var r = new Room3();
        // 3001 lies in C's range, but C has spawned nothing. The target is Others, so C would have
        // received the call had it been relayed.
        r.B.Send(new RemoteCallMessage(3001, RpcTarget.Others, "Ghost", []));
        r.F.Step();
        Assert.Empty(r.C.Of<RemoteCallEventMessage>());
        Assert.Contains(r.F.Log, l => l.Contains("missing view 3001"));
    }

    [Fact]
    public void LateJoinerGetsInstantiationsAndKeptCallsInSendOrder()
    {
        var r = new Room3();
        // Send order is arrival order at the service: step after each send.
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBuffered, "SetMaxAi", [4]));
        r.Send(r.B, Spawn(r.B, 1, 2));
        r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.OthersBuffered, "SetOnVehicle", []));
        // The argument names view 2001, so a joiner needs that object before this call. That is
        // why the replay keeps one order across views instead of grouping entries by view.
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBuffered, "AiSpawned", [2001]));
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.Others, "NotKept", []));
        r.Send(r.B, new RemoteCallMessage(2002, RpcTarget.AllBufferedViaServer, "TeleportPosition", [Vector3.UnitX]));
        var late = r.F.Join("d", "R");
        // Starts after the message that seats the joiner, then turns instantiations and calls into
        // short labels. Other message kinds become empty strings and are filtered out, so they
        // cannot upset the comparison.
        var replay = late.Received.SkipWhile(m => m is not JoinedRoomMessage).Skip(1)
            .Select(m => m switch { InstantiatedMessage i => "new " + i.ViewIds[0], RemoteCallEventMessage c => c.Method, _ => "" })
            .Where(s => s != "").ToArray();
        // Six sends leave five entries: "NotKept" went to Others, which is not a buffered target.
        Assert.Equal(["SetMaxAi", "new 2001", "SetOnVehicle", "AiSpawned", "TeleportPosition"], replay);
    }

    [Fact]
    public void DestroyRemovesTheObjectsCacheAndARepeatIsHarmless()
    {
        var r = new Room3();
        r.B.Send(Spawn(r.B, 1));
        r.B.Send(new RemoteCallMessage(2001, RpcTarget.AllBuffered, "ApplyDamage", [5]));
        // This call only mentions 2001 as an argument and belongs to view 7, so it must outlive
        // the object, while ApplyDamage on 2001 goes with it.
        r.A.Send(new RemoteCallMessage(7, RpcTarget.AllBuffered, "AiSpawned", [2001]));
        r.F.Step();
        r.C.Send(new DestroyMessage(2001));   // not owner, creator or master: refused
        r.F.Step();
        Assert.Empty(r.B.Of<DestroyedMessage>());
        r.A.Send(new DestroyMessage(2001));   // the master may
        r.B.Send(new DestroyMessage(2001));   // and a repeat is ignored
        r.F.Step();
        // B was entitled to destroy its own object, so a single message here shows that the repeat
        // was dropped because the object had already gone.
        Assert.Single(r.B.Of<DestroyedMessage>());
        Assert.Single(r.C.Of<DestroyedMessage>());
        var late = r.F.Join("d", "R");
        Assert.Empty(late.Of<InstantiatedMessage>());
        Assert.Equal(["AiSpawned"], late.Of<RemoteCallEventMessage>().Select(m => m.Method).ToArray());
    }

    [Fact]
    public void TheOwnerOrTheMasterTakesAViewsKeptCallsOutOfTheCacheAndLateJoinersNoLongerGetThem()
    {
        var r = new Room3();
        r.Send(r.B, Spawn(r.B, 1));
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBuffered, "SetMaxAi", [4]));
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBuffered, "AiSpawned", [2001]));
        r.Send(r.C, new RemoteCallMessage(7, RpcTarget.AllBufferedViaServer, "GameOverGunGameRPC", [1.0, "c"]));
        r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.AllBufferedViaServer, "DoDamage", [20f]));
        r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.OthersBuffered, "SetOnVehicle", []));
        var before = r.F.Network.Service.KeptFor("R");
        // An empty method list asks for all of the view's ordinary kept calls to go; a filled one
        // takes only the methods it names.
        r.Send(r.C, new RemoveKeptCallsMessage(7, []));          // neither the scene view's owner nor the master
        r.Send(r.C, new RemoveKeptCallsMessage(2001, ["DoDamage"])); // nor this player's
        Assert.Equal(before, r.F.Network.Service.KeptFor("R"));
        Assert.Contains(r.F.Log, l => l.Contains("remove kept calls of view 2001: not its owner"));
        Assert.Contains(r.C.Of<OperationFailedMessage>(), m => m.Operation == MessageKind.RemoveKeptCalls);
        r.Send(r.A, new RemoveKeptCallsMessage(7, ["AiSpawned", "GameOverGunGameRPC"])); // the master: also another player's kept call on the view
        r.Send(r.B, new RemoveKeptCallsMessage(2001, ["DoDamage"]));                    // the owner
        var late = r.F.Join("d", "R");
        Assert.Equal([2001], late.Of<InstantiatedMessage>().Select(i => i.ViewIds[0]).ToArray());
        Assert.Equal(["SetMaxAi", "SetOnVehicle"], late.Of<RemoteCallEventMessage>().Select(m => m.Method).ToArray());
        r.Send(r.A, new RemoveKeptCallsMessage(2001, []));      // nor the master on a player's own object: only its owner tells its state
        // The room kept six events: one instantiation and five calls. The master removed two and B
        // one, which leaves three, and the master's refused request changes nothing.
        Assert.Equal(3, r.F.Network.Service.KeptFor("R").Events);
        r.Send(r.B, new RemoveKeptCallsMessage(2001, []));      // its owner may; its instantiation stays
        // SetOnVehicle goes, leaving B's instantiation and SetMaxAi.
        Assert.Equal(2, r.F.Network.Service.KeptFor("R").Events);
    }

    [Fact]
    public void AKeptStateTakesThePlaceOfTheViewsEarlierOneAndStaysThroughRemovals()
    {
        var r = new Room3();
        r.Send(r.B, Spawn(r.B, 1));
        r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.AllBufferedLatestViaServer, "Health", [90f]));
        // Two events at this point: the instantiation and the first Health state.
        var afterOne = r.F.Network.Service.KeptFor("R");
        r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.AllBufferedViaServer, "Protected", []));
        // Eight more states, 80 down to 10, each replacing the one before in the cache. With the
        // first 90 that makes the nine deliveries counted below.
        for (int hp = 80; hp >= 10; hp -= 10) r.Send(r.B, new RemoteCallMessage(2001, RpcTarget.AllBufferedLatestViaServer, "Health", [(float)hp]));
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBufferedLatestViaServer, "SetAiRemaining", [4]));
        r.Send(r.A, new RemoteCallMessage(7, RpcTarget.AllBufferedLatestViaServer, "SetAiRemaining", [3]));
        // every change still reaches everyone, the sender included, in the service's order
        Assert.Equal(9, r.C.Of<RemoteCallEventMessage>().Count(m => m.Method == "Health"));
        Assert.Equal(9, r.B.Of<RemoteCallEventMessage>().Count(m => m.Method == "Health"));
        // a removal takes the ordinary kept calls and leaves the states: they are what the room holds now
        r.Send(r.B, new RemoveKeptCallsMessage(2001, []));
        r.Send(r.A, new RemoveKeptCallsMessage(7, ["SetAiRemaining"]));
        // Protected was removed, Health still holds one place and SetAiRemaining holds one more,
        // so the total is 2 + 1 = 3. Naming SetAiRemaining in the removal did not take it out.
        Assert.Equal(afterOne.Events + 1, r.F.Network.Service.KeptFor("R").Events);

        var late = r.F.Join("d", "R");
        var replay = late.Of<RemoteCallEventMessage>().Select(m => (m.Method, m.Args[0])).ToArray();
        Assert.Equal([("Health", (object?)10f), ("SetAiRemaining", 3)], replay);
    }

    [Theory]
    [InlineData("c", 2001, false)]   // another player's object
    [InlineData("a", 2001, false)]   // the master on a player's own object
    [InlineData("c", 7, false)]      // a member on a scene view
    [InlineData("b", 2001, true)]    // the object's owner
    [InlineData("a", 7, true)]       // the master on a scene view
    [InlineData("a", 1001, true)]    // the master on an object it made (a vehicle)
    [InlineData("c", 1001, true)]    // the player the master handed that object to
    public void AKeptStateIsTakenOnlyFromWhoMayActForTheView(string sender, int view, bool kept)
    {
        var r = new Room3();
        r.Send(r.B, Spawn(r.B, 1));
        r.Send(r.A, Spawn(r.A, 1));
        // Gives 1001 an owner who is not its maker, so the last two rows test the two grounds
        // apart: A made the object, and C owns it now.
        r.Send(r.A, new TransferOwnershipMessage(1001, 3));
        var from = sender switch { "a" => r.A, "b" => r.B, _ => r.C };
        foreach (var p in r.F.Peers) p.Clear();
        // Taken after the set-up, so the difference at the end comes from the state under test
        // alone.
        var before = r.F.Network.Service.KeptFor("R");
        r.Send(from, new RemoteCallMessage(view, RpcTarget.AllBufferedLatestViaServer, "Health", [1f]));
        // a refused state is relayed to nobody, its sender included, and the sender is told
        Assert.Equal(kept, r.B.Of<RemoteCallEventMessage>().Any());
        Assert.Equal(kept, from.Of<RemoteCallEventMessage>().Any());
        Assert.Equal(!kept, from.Of<RemoteCallRefusedMessage>().Any(m => m.ViewId == view && m.Method == "Health"));
        Assert.Equal(before.Events + (kept ? 1 : 0), r.F.Network.Service.KeptFor("R").Events);
    }

    [Fact]
    public void TheMasterMayDestroyASceneViewAndLateJoinersSeeItGone()
    {
        var r = new Room3();
        r.A.Send(new RemoteCallMessage(9, RpcTarget.AllBuffered, "_DoDamage", [10]));
        r.B.Send(new DestroyMessage(9));                  // not the master: refused
        r.F.Step();
        Assert.Empty(r.C.Of<DestroyedMessage>());
        r.A.Send(new DestroyMessage(9));
        r.F.Step();
        Assert.Equal(9, r.C.Last<DestroyedMessage>().ViewId);
        var late = r.F.Join("d", "R");
        // A scene view has no instantiation that could simply be left out of the replay, so a late
        // joiner has to be told outright that it is gone. The call kept on it is dropped too.
        Assert.Equal(9, late.Last<DestroyedMessage>().ViewId);
        Assert.Empty(late.Of<RemoteCallEventMessage>());
    }

    [Fact]
    public void InstantiateRefusesViewIdsOutsideTheSendersRangeOrInUse()
    {
        var r = new Room3();
        // 1001 belongs to actor 1's range, so B may not claim it. The two spawns that follow use
        // the same id, and only the first succeeds.
        r.B.Send(new InstantiateMessage([1001], "X", default, Quaternion.Identity, 0, []));
        r.B.Send(Spawn(r.B, 1));
        r.B.Send(Spawn(r.B, 1));
        r.F.Step();
        Assert.Single(r.C.Of<InstantiatedMessage>());
        Assert.Contains(r.F.Log, l => l.Contains("outside the sender's range"));
        Assert.Contains(r.F.Log, l => l.Contains("in use"));
    }

    /// <summary>
    /// Different spellings of one folder: backslashes, a leading slash and another letter case must
    /// not get a player past the rule.
    /// </summary>
    [Theory]
    [InlineData("WaveAI/Undead/Walker")]
    [InlineData("WaveAI\\Undead\\Walker")]
    [InlineData("/WaveAI/Undead/Walker")]
    [InlineData("waveai/Undead/Walker")]
    public void OnlyTheMasterMakesObjectsOfTheMastersFolders(string path)
    {
        var r = new Room3();
        r.B.Send(new InstantiateMessage([2001], path, Vector3.Zero, Quaternion.Identity, 0, []));
        r.F.Step();
        Assert.Empty(r.C.Of<InstantiatedMessage>());
        Assert.Contains(r.F.Log, l => l.Contains("only the master client makes these"));
        Assert.Empty(r.F.Join("late", "R").Of<InstantiatedMessage>());

        r.A.Send(new InstantiateMessage([1001], path, Vector3.Zero, Quaternion.Identity, 0, []));
        // The name begins with the same letters as the master's folder, so the match has to be on
        // the whole folder name and not on a text prefix.
        r.B.Send(new InstantiateMessage([2002], "WaveAIs/Look", Vector3.Zero, Quaternion.Identity, 0, [])); // another folder
        r.F.Step();
        Assert.Equal([1001, 2002], r.C.Of<InstantiatedMessage>().Select(m => m.ViewIds[0]).ToArray());
    }

    [Fact]
    public void LeavingPlayersObjectsGoWithTheirKeptCallsWhileOthersStay()
    {
        var r = new Room3();
        r.B.Send(Spawn(r.B, 1));                                                         // B's player
        r.C.Send(Spawn(r.C, 1));                                                         // C's vehicle
        r.F.Step();
        r.B.Send(new RemoteCallMessage(2001, RpcTarget.AllBuffered, "OnOwnObject", []));
        // B makes this call on C's object. It is still replayed after B has left, because a kept
        // call goes with its view and not with its sender.
        r.B.Send(new RemoteCallMessage(3001, RpcTarget.AllBuffered, "GetVehicleDamage", [2.5f]));
        r.F.Step();
        // B now owns an object it did not make, which separates the two outcomes when it leaves:
        // 2001 is destroyed, while 3001 only changes owner.
        r.C.Send(new TransferOwnershipMessage(3001, 2));
        r.F.Step();
        foreach (var p in r.F.Peers) p.Clear();

        r.B.Link.Close();
        r.F.Step();
        Assert.Equal(2001, r.A.Last<DestroyedMessage>().ViewId);
        var returned = r.A.Last<OwnershipChangedMessage>();
        // Owner 0 means that no player owns the view. It does not go back to C, although C made it
        // and is still in the room.
        Assert.Equal((3001, 0, 2), (returned.ViewId, returned.NewOwner, returned.PreviousOwner));
        Assert.Equal(2, r.A.Last<PlayerLeftMessage>().ActorNumber);

        var late = r.F.Join("d", "R");
        Assert.Equal([3001], late.Of<InstantiatedMessage>().Select(i => i.ViewIds[0]).ToArray());
        Assert.Equal(["GetVehicleDamage"], late.Of<RemoteCallEventMessage>().Select(m => m.Method).ToArray());
        Assert.Contains(late.Of<OwnershipChangedMessage>(), o => o.ViewId == 3001 && o.NewOwner == 0);
    }

    [Fact]
    public void StreamsAreRelayedOnlyFromTheViewsOwner()
    {
        var r = new Room3();
        r.B.Send(Spawn(r.B, 1));
        r.F.Step();
        // Entries are judged one by one: the entry for 2001 is relayed and the one for 5 is
        // dropped, though both came in the same message.
        r.B.Send(new StreamMessage([new StreamEntry(2001, [Vector3.One]), new StreamEntry(5, [1])]));   // 5 is a scene view: master's
        r.F.Step();
        r.C.Send(new StreamMessage([new StreamEntry(2001, [Vector3.Zero])]));
        r.F.Step();
        r.A.Send(new StreamMessage([new StreamEntry(5, [2])]));
        r.F.Step();
        var atC = r.C.Of<StreamEventMessage>().SelectMany(s => s.Updates).ToList();
        Assert.Equal([(2, 2001), (1, 5)], atC.SelectMany(u => u.Entries.Select(e => (u.Sender, e.ViewId))).ToArray());
        Assert.All(r.C.Of<StreamEventMessage>(), s => Assert.Equal(Delivery.Sequenced, s.Delivery));
        Assert.DoesNotContain(r.B.Of<StreamEventMessage>().SelectMany(s => s.Updates), u => u.Sender == 3);

        // After a transfer the new owner's stream is the one accepted.
        r.B.Send(new TransferOwnershipMessage(2001, 3));
        r.F.Step();
        // Clears A after the transfer has been stepped, so that only streams sent under the new
        // owner are counted.
        r.A.Clear();
        r.B.Send(new StreamMessage([new StreamEntry(2001, [Vector3.One])]));
        r.C.Send(new StreamMessage([new StreamEntry(2001, [Vector3.Zero])]));
        r.F.Step();
        Assert.Equal([3], r.A.Of<StreamEventMessage>().SelectMany(s => s.Updates).Select(u => u.Sender).ToArray());
    }

    [Fact]
    public void StreamRelaysAreBatchedPerRecipientWithoutItsOwnAndKeptDatagramSized()
    {
        var r = new Room3();
        r.B.Send(Spawn(r.B, 1));
        r.C.Send(Spawn(r.C, 1));
        r.F.Step();
        r.B.Send(new StreamMessage([new StreamEntry(2001, [1])]));
        r.C.Send(new StreamMessage([new StreamEntry(3001, [2])]));
        // Steps three times so that the gathered updates go out. A gets both senders in one
        // message, while B gets only C's update because its own is left out.
        r.F.Step(3);
        var atA = Assert.Single(r.A.Of<StreamEventMessage>());
        Assert.Equal([2, 3], atA.Updates.Select(u => u.Sender).ToArray());
        Assert.Equal([3], r.B.Of<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => u.Sender).ToArray());

        // Many big updates in one window are split so no relayed datagram outgrows the limit.
        foreach (var p in r.F.Peers) p.Clear();
        // Ten strings of 200 characters come to more than 2000 bytes. The index beside each one
        // lets the last assertion find a lost, repeated or reordered update across the batches.
        for (int i = 0; i < 10; i++) r.B.Send(new StreamMessage([new StreamEntry(2001, [new string('x', 200), i])]));
        r.F.Step(3);
        var batches = r.A.Of<StreamEventMessage>().ToList();
        Assert.True(batches.Count > 1);
        Assert.All(batches, b => Assert.True(MessageCodec.Encode(b).Length <= WireLimits.MaxStreamRelayBytes));
        Assert.Equal(Enumerable.Range(0, 10), batches.SelectMany(b => b.Updates).Select(u => (int)u.Entries[0].Values[1]!));
    }

    [Fact]
    public void OwnershipRequestsGoToTheOwnerAndTransfersNeedTheOwnerOrForTheRoomsObjectsTheMaster()
    {
        var r = new Room3();
        r.B.Send(Spawn(r.B, 1));
        r.A.Send(Spawn(r.A, 1));                            // the master's vehicle
        r.F.Step();
        r.C.Send(new RequestOwnershipMessage(2001));
        r.C.Send(new TransferOwnershipMessage(2001, 3));    // C does not own it
        // The master is refused here because B made 2001. Further down it may reassign 1001 while
        // B owns it, because the master made that one.
        r.A.Send(new TransferOwnershipMessage(2001, 1));    // nor may the master take B's own object
        r.F.Step();
        Assert.Equal(3, r.B.Last<OwnershipRequestedMessage>().Requester);
        // nobody is told of a new owner: each refused sender is told the room's owner again, B
        Assert.Empty(r.B.Of<OwnershipChangedMessage>());
        Assert.All(new[] { r.A, r.C }, p => Assert.Equal([(2001, 2)], p.Of<OwnershipChangedMessage>().Select(o => (o.ViewId, o.NewOwner)).ToArray()));
        Assert.Contains(r.F.Log, l => l.Contains("transfer view 2001: not its owner"));
        foreach (var p in new[] { r.A, r.B, r.C }) p.Clear();

        r.A.Send(new TransferOwnershipMessage(1001, 2));    // its own: B drives it
        r.F.Step();
        // Stepped on its own, so that B is already the owner when C tries and the refusal names B.
        r.C.Send(new TransferOwnershipMessage(1001, 3));    // C neither owns nor made it
        r.F.Step();
        r.A.Send(new TransferOwnershipMessage(1001, 3));    // the master reassigns the room's object, B's or not
        r.F.Step();
        Assert.All(new[] { r.A, r.B }, p => Assert.Equal([2, 3], p.Of<OwnershipChangedMessage>().Select(o => o.NewOwner).ToArray()));
        // C sees one message more than the others: 2 for the handover to B, 2 again as the answer
        // to its refused transfer, then 3.
        Assert.Equal([2, 2, 3], r.C.Of<OwnershipChangedMessage>().Select(o => o.NewOwner).ToArray()); // with B again after its own refused try
    }
}
