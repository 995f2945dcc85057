using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Game;
using NetProtocol;
using NetService;
using Platform;
using Platform.Networking;

namespace Bench;

/// <summary>
/// A burst of Gun Game winner's claims that nothing bears out, in a 3-player room on "Outpost": two modified
/// clients send half of them each in one frame, and the peers step on until every claim has been judged
/// (refused, a second after its arrival). One operation is one burst with those frames; what it costs grows with
/// the claims in proportion (twice the claims, twice the bytes), not with their square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ClaimBurstBenchmarks
{
    public const int Players = 3;
    /// <summary>Frames in which every claim of a burst is judged: its second's wait and a little more.</summary>
    public const int JudgedWithin = 75;

    private OnlineRoom room = null!;

    [Params(1000, 2000, 4000)]
    public int Claims;

    [GlobalSetup]
    public void Setup()
    {
        // A burst is within the flood allowance of one connection (4,000 claims take 2,000 from each); the sustained
        // rates are raised so that burst after burst, as the benchmark sends them, stays within it too.
        room = new OnlineRoom(GameModes.GunGame, Players, new ServiceOptions { MessagesPerSecond = 1e6, BytesPerSecond = 1e9 });
        foreach (var w in room.Worlds)
            using (w.Enter()) RoomMultiplayerMenu.instance!.SpawnPlayer(w == room.Worlds[0] ? TeamNames.Team1 : TeamNames.Team2);
        room.Run(120);
        Burst(); // the first calls of the road make what it keeps
    }

    [Benchmark]
    public void Burst()
    {
        foreach (var w in room.Worlds.Skip(1))
            using (w.Enter())
            {
                var view = RoomMultiplayerMenu.instance!.networkView!;
                for (int i = 0; i < Claims / 2; i++) view.RPC("GameOverGunGameRPC", RpcTarget.AllViaServer, Net.Time, Net.LocalPlayer.UserId);
            }
        room.Run(JudgedWithin);
    }
}
