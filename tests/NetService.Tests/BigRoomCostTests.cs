using NetProtocol;

namespace NetService.Tests;

/// <summary>
/// What a client's messages cost the service in a room keeping about 174,000 entries (the master's full share of the
/// smallest calls and a leaver's nearly full share of them): each costs what it finds and changes, whatever else the
/// room keeps.
/// </summary>
public class BigRoomCostTests
{
    private const int Master = 1, Leaver = 2, Client = 3, MasterCalls = 87_000, LeftCalls = 86_990;
    private static readonly int Own = Client * WireLimits.ViewIdsPerActor + 1;

    /// <summary>
    /// Room "R" made for two: the master keeps <see cref="MasterCalls"/> of the smallest calls, a member keeps
    /// <see cref="LeftCalls"/> and leaves them behind (room for a few hundred more in the part for leavers), and the
    /// client on connection 3 is in the room as actor 3.
    /// </summary>
    private static ServiceCore BigRoom()
    {
        var core = DirectCore.Create();
        for (int connection = 1; connection <= 3; connection++) DirectCore.Connect(core, connection);
        DirectCore.Send(core, Master, new CreateRoomMessage("R", new RoomOptionsData(2, true, true, new(), [])));
        DirectCore.Send(core, Leaver, new JoinRoomMessage("R"));
        var call = MessageCodec.Encode(new RemoteCallMessage(5, RpcTarget.AllBuffered, "k", []));
        for (int i = 0; i < MasterCalls; i++) core.Receive(Master, call);
        call = MessageCodec.Encode(new RemoteCallMessage(6, RpcTarget.AllBuffered, "k", []));
        for (int i = 0; i < LeftCalls; i++) core.Receive(Leaver, call);
        DirectCore.Send(core, Leaver, new LeaveRoomMessage(false));
        DirectCore.Send(core, Client, new JoinRoomMessage("R"));
        Assert.Equal(MasterCalls + LeftCalls, core.KeptFor("R").Events);
        return core;
    }

    private static void FromClient(ServiceCore core, NetMessage m) => DirectCore.Send(core, Client, m);

    private static NetMessage Made(int view) => new InstantiateMessage([view], "Characters/Team1/Soldier", default, System.Numerics.Quaternion.Identity, 0, []);

    private static NetMessage State(int view, string method) => new RemoteCallMessage(view, RpcTarget.AllBufferedLatestViaServer, method, []);

    private static NetMessage Call(int view, string method) => new RemoteCallMessage(view, RpcTarget.AllBuffered, method, []);

    /// <summary>The client's player, with a state and two kept calls on it.</summary>
    private static void MakePlayer(ServiceCore core)
    {
        FromClient(core, Made(Own));
        FromClient(core, State(Own, "Health"));
        FromClient(core, Call(Own, "a"));
        FromClient(core, Call(Own, "b"));
    }

    [Theory]
    // message, entries it takes out or hands on, entries it adds
    [InlineData("keep", 0, 1)]
    [InlineData("replace", 1, 1)]
    [InlineData("remove by name", 1, 0)]
    [InlineData("remove all", 2, 0)]              // its two calls; the state stays
    [InlineData("destroy", 4, 0)]
    [InlineData("leave with nothing", 0, 0)]
    [InlineData("leave with a call that stays", 1, 0)] // the state it kept on a view it held goes, its call stays
    [InlineData("leave with its object", 4, 0)]
    [InlineData("leave pushing out a share", LeftCalls, 0)] // its calls and the earlier leaver's are more than one share
    [InlineData("return taking back its call", 1, 0)]
    public void EachMessageVisitsWhatItChangesAndAFewMore(string message, int takenOut, int added)
    {
        var core = BigRoom();
        switch (message)
        {
            case "replace" or "remove by name" or "remove all" or "destroy" or "leave with its object":
                MakePlayer(core);
                break;
            case "leave with a call that stays":
                DirectCore.Send(core, Master, new TransferOwnershipMessage(8, Client));
                FromClient(core, State(8, "Door"));
                FromClient(core, Call(5, "Hit"));
                break;
            case "leave pushing out a share":
                for (int i = 0; i < 500; i++) FromClient(core, Call(7, "Hit"));
                break;
            case "return taking back its call":
                FromClient(core, Call(5, "Hit"));
                FromClient(core, new LeaveRoomMessage(false));
                break;
        }
        var room = core.RoomNamed("R")!;
        int before = core.KeptFor("R").Events;
        long visited = room.Cache.Visited;

        FromClient(core, message switch
        {
            "keep" => Call(5, "Hit"),
            "replace" => State(Own, "Health"),
            "remove by name" => new RemoveKeptCallsMessage(Own, ["a"]),
            "remove all" => new RemoveKeptCallsMessage(Own, []),
            "destroy" => new DestroyMessage(Own),
            "return taking back its call" => new JoinRoomMessage("R"),
            _ => new LeaveRoomMessage(false),
        });

        bool handsOn = message.StartsWith("return", StringComparison.Ordinal);
        Assert.Equal(before + added - (handsOn ? 0 : takenOut), core.KeptFor("R").Events);
        Assert.InRange(room.Cache.Visited - visited, takenOut, takenOut + added + 4);
    }

    /// <summary>
    /// A join in the big room costs the service no copy of its cache: the replay goes from the cache as it is sent.
    /// </summary>
    [Fact]
    public void AJoinInABigRoomAllocatesNothingOfTheCachesSize()
    {
        var core = BigRoom();
        FromClient(core, new LeaveRoomMessage(false));
        var join = MessageCodec.Encode(new JoinRoomMessage("R"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        core.Receive(Client, join);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // a copy of the cache's 173,990 entries takes over a megabyte
        Assert.InRange(allocated, 0, 64 * 1024);
    }
}
