using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// A modified member of a room of <see cref="Players"/> fills its share of the room's cache with the smallest kept
/// calls it can, then sends a burst of kept states on its own object, as many as the flood allowance of the default
/// options takes in one go (<see cref="Calls"/> at most). One operation is one burst, through the service core behind
/// a sink that only counts; what it costs grows with the burst, not with the cache behind it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class KeptStateBurstBenchmarks
{
    public const int Players = 8;
    private const int Master = 1, Member = 2;

    private ServiceCore _core = null!;
    private double _now;
    private byte[][] _burst = [];

    /// <summary>Kept states in one burst: the full allowance (its burst and grace) is 4,200 messages.</summary>
    [Params(2000, 4000)]
    public int Calls;

    /// <summary>Entries the room keeps when the burst comes.</summary>
    public int Kept { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _core = new ServiceCore(new CountingOutput(), new ServiceOptions { Clock = () => _now });
        foreach (var (connection, enter) in new[] { (Master, (NetMessage)new CreateRoomMessage("R", new RoomOptionsData(Players, true, true, new(), []))), (Member, new JoinRoomMessage("R")) })
        {
            _core.Connect(connection, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "bench", $"p{connection}", "")), out _);
            _core.Receive(connection, MessageCodec.Encode(enter));
        }
        int view = Member * WireLimits.ViewIdsPerActor + 1;
        _core.Receive(Member, MessageCodec.Encode(new InstantiateMessage([view], "Characters/Team1/Soldier", default, System.Numerics.Quaternion.Identity, 0, [])));
        _burst = Enumerable.Range(0, Calls).Select(i => MessageCodec.Encode(new RemoteCallMessage(view, RpcTarget.AllBufferedLatestViaServer, "s", [i]))).ToArray();
        // the state kept first, so each of the burst takes its place; then the share filled, at the sustained rate
        _core.Receive(Member, _burst[0]);
        var tiny = MessageCodec.Encode(new RemoteCallMessage(view, RpcTarget.AllBufferedViaServer, "k", []));
        for (int before = -1; before != _core.KeptFor("R").Events;)
        {
            before = _core.KeptFor("R").Events;
            for (int i = 0; i < 300; i++) _core.Receive(Member, tiny);
            _now += 1;
            _core.Step();
        }
        Kept = _core.KeptFor("R").Events;
        _now += 60;
    }

    [Benchmark]
    public void Burst()
    {
        foreach (var call in _burst) _core.Receive(Member, call);
        // the allowance fills again before the next burst
        _now += 60;
        _core.Step();
    }

    public static int Quick(string[] args)
    {
        foreach (var n in args.Length > 0 ? args.Select(int.Parse) : [2000, 4000])
        {
            var b = new KeptStateBurstBenchmarks { Calls = n };
            b.Setup();
            for (int round = 1; round <= 3; round++)
            {
                var (elapsed, allocated) = AllocationTally.Measure(b.Burst);
                Console.WriteLine($"{n} kept states over {b.Kept} kept entries ({b._core.KeptFor("R").Bytes} B), round {round}: {elapsed.TotalMilliseconds:0.0} ms, {allocated / 1e6:0.00} MB allocated");
            }
        }
        return 0;
    }
}
