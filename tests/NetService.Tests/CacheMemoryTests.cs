using NetProtocol;
using Xunit.Abstractions;
using TestSupport;

namespace NetService.Tests;

/// <summary>Measures the whole process's heap, so nothing else may run beside it.</summary>
[CollectionDefinition(nameof(HeapMeasurements), DisableParallelization = true)]
public sealed class HeapMeasurements;

/// <summary>
/// The memory a room's cache for late joiners holds the service to, against what the room counts of it: the bound of
/// a member's share is a bound of the service's memory only while what the cache holds for an entry stays in
/// proportion to what the entry counts, and what is taken out goes.
/// </summary>
[Collection(nameof(HeapMeasurements))]
public class CacheMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Room "R" of <paramref name="players"/> on a service core whose output goes nowhere (so nothing but the service
    /// holds what it is sent): connection n is actor n, the first the master. The rates are raised so that a member
    /// may fill its share in one go.
    /// </summary>
    private static ServiceCore RoomOf(int players, long cache = 8 * 1024 * 1024)
    {
        var core = DirectCore.Create(cache);
        for (int connection = 1; connection <= players; connection++)
        {
            DirectCore.Connect(core, connection);
            Send(core, connection, connection == 1 ? new CreateRoomMessage("R", new RoomOptionsData(players, true, true, new(), [])) : new JoinRoomMessage("R"));
        }
        return core;
    }

    private static void Send(ServiceCore core, int connection, NetMessage m) => DirectCore.Send(core, connection, m);

    /// <summary>Makes objects of the actor's whole range of view ids, as many views to an object as one may have; returns the views.</summary>
    private static List<int> MakeAllViewsOf(ServiceCore core, int actor)
    {
        var views = Enumerable.Range(actor * WireLimits.ViewIdsPerActor + 1, WireLimits.ViewIdsPerActor - 1).ToList();
        foreach (var ids in views.Chunk(WireLimits.MaxViewsPerObject))
            Send(core, actor, new InstantiateMessage(ids, "P", default, System.Numerics.Quaternion.Identity, 0, []));
        return views;
    }

    /// <summary>
    /// A member's client is modified: it keeps the smallest calls it can until its share is used up, all of one method
    /// on one view, each of its own method, or each on its own view (of the thousands a room of eight has). The heap
    /// the service holds for them is no more than 12 bytes for each byte they count against the share.
    /// </summary>
    [Theory]
    [InlineData("one method")]
    [InlineData("a name per call")]
    [InlineData("a view per call")]
    public void AFullShareOfTheSmallestKeptCallsHoldsTheServiceToAFewBytesOfHeapPerCountedByte(string shape)
    {
        const int Players = 8, Member = 2;
        // shares of 128 KiB, which the smallest calls fill before the member runs out of views to send them to
        var core = RoomOf(Players, cache: (Players + 1) * 128 * 1024);
        var views = Enumerable.Range(1, WireLimits.ViewIdsPerActor - 1).ToList();
        for (int actor = 1; actor <= Players; actor++) views.AddRange(MakeAllViewsOf(core, actor));
        var before = core.KeptFor("R");
        long heapBefore = CollectedHeap.Bytes();

        int kept = 0;
        for (int i = 0; ; i++)
        {
            Assert.True(i < views.Count, "the member ran out of views before its share was used up");
            var (view, method) = shape switch
            {
                "one method" => (views[0], "k"),
                "a name per call" => (views[0], "k" + i),
                _ => (views[i], "k"),
            };
            Send(core, Member, new RemoteCallMessage(view, RpcTarget.AllBuffered, method, []));
            if (core.KeptFor("R").Events == before.Events + kept) break;
            kept++;
        }
        var after = core.KeptFor("R");
        long heap = CollectedHeap.Bytes() - heapBefore, counted = after.Bytes - before.Bytes;
        output.WriteLine($"{shape}: {kept} calls counted as {counted} B hold {heap} B of heap, {(double)heap / counted:0.0} B per counted byte");
        Assert.True(kept > 1000, $"only {kept} calls were kept");
        Assert.InRange((double)heap / counted, 0, 12);
        GC.KeepAlive(core);
    }

    /// <summary>
    /// The master keeps 20,000 calls on an object's view, each of its own method, and takes them out again, on 20 views
    /// one after the other: what the service holds then is what the cache still counts (the objects), and little more.
    /// </summary>
    [Fact]
    public void KeptCallsTakenOutLeaveTheServiceNoMoreMemoryThanTheCacheCounts()
    {
        const int Views = 20, Calls = 20_000, Master = 1;
        var core = RoomOf(2);
        int first = Master * WireLimits.ViewIdsPerActor + 1;
        for (int view = first; view < first + Views; view++)
            Send(core, Master, new InstantiateMessage([view], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        var before = core.KeptFor("R");
        long heapBefore = CollectedHeap.Bytes();

        for (int view = first; view < first + Views; view++)
        {
            for (int i = 0; i < Calls; i++) Send(core, Master, new RemoteCallMessage(view, RpcTarget.AllBuffered, "m" + i, []));
            Assert.Equal(before.Events + Calls, core.KeptFor("R").Events);
            Send(core, Master, new RemoveKeptCallsMessage(view, []));
        }
        var after = core.KeptFor("R");
        long held = CollectedHeap.Bytes() - heapBefore - (after.Bytes - before.Bytes);
        output.WriteLine($"{Views} views of {Calls} kept calls taken out: {held / 1e6:0.00} MB held beyond what the cache counts");
        Assert.Equal(before, after);
        Assert.InRange(held, long.MinValue, 5_000_000);
        GC.KeepAlive(core);
    }
}
