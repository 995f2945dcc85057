using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LiteNetLib;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// Round trip on loopback UDP: a bare LiteNetLib echo against a remote call sent "all via server" through our
/// service and back to its sender. Both sides run with the same LiteNetLib settings and are polled on this thread.
/// The ratio of the two means is the service's overhead.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class RoundTripBenchmarks
{
    private NetManager _echoServer = null!, _echoClient = null!;
    private NetPeer _echoPeer = null!;
    private bool _echoed;
    private byte[] _payload = null!;

    private UdpServiceHost _host = null!;
    private UdpClientLink _link = null!;
    private readonly List<LinkEvent> _events = [];

    [GlobalSetup]
    public void Setup()
    {
        _payload = MessageCodec.Encode(new RemoteCallMessage(5, RpcTarget.AllViaServer, "Echo", [1, 2.5f, "payload"]));

        var serverListener = new EventBasedNetListener();
        _echoServer = new NetManager(serverListener) { AutoRecycle = true, UpdateTime = 1 };
        serverListener.ConnectionRequestEvent += r => r.Accept();
        serverListener.NetworkReceiveEvent += (peer, reader, _, _) => { peer.Send(reader.GetRemainingBytes(), 0, DeliveryMethod.ReliableOrdered); _echoServer.TriggerUpdate(); };
        _echoServer.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var clientListener = new EventBasedNetListener();
        _echoClient = new NetManager(clientListener) { AutoRecycle = true, UpdateTime = 1 };
        clientListener.NetworkReceiveEvent += (_, _, _, _) => _echoed = true;
        _echoClient.Start();
        _echoPeer = _echoClient.Connect("127.0.0.1", _echoServer.LocalPort, "")!;
        while (_echoPeer.ConnectionState != ConnectionState.Connected) { _echoServer.PollEvents(); _echoClient.PollEvents(); Thread.Sleep(1); }

        // The benchmark sends far faster than a game client; lift the flood throttle so it measures the relay.
        _host = new UdpServiceHost(new ServiceOptions { MessagesPerSecond = 1e9, MessageBurst = 1e9, BytesPerSecond = 1e12, ByteBurst = 1e12 });
        _host.Start(IPAddress.Loopback, 0);
        _link = new UdpClientLink("127.0.0.1", _host.Port, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "bench", "b", "")));
        WaitFor<JoinedLobbyMessage>();
        _link.Send(MessageCodec.Encode(new CreateRoomMessage("bench", new RoomOptionsData(0, true, true, new(), []))), Delivery.ReliableOrdered);
        WaitFor<JoinedRoomMessage>();
    }

    private void WaitFor<T>() where T : NetMessage
    {
        while (true)
        {
            _host.Poll();
            _events.Clear();
            _link.Poll(_events);
            foreach (var e in _events)
                if (e.Kind == LinkEventKind.Message && MessageCodec.TryDecode(e.Payload!, out var m, out _) && m is T) return;
            Thread.Yield();
        }
    }

    [Benchmark(Baseline = true)]
    public void RawLiteNetLibEcho()
    {
        _echoed = false;
        _echoPeer.Send(_payload, 0, DeliveryMethod.ReliableOrdered);
        _echoClient.TriggerUpdate();
        while (!_echoed) { _echoServer.PollEvents(); _echoClient.PollEvents(); }
    }

    [Benchmark]
    public void ServiceRemoteCallRoundTrip()
    {
        _link.Send(_payload, Delivery.ReliableOrdered);
        WaitFor<RemoteCallEventMessage>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _echoClient.Stop();
        _echoServer.Stop();
        _link.Close();
        _host.Dispose();
    }
}

/// <summary>A service output that only counts what goes out, so a benchmark measures the service's own work.</summary>
internal sealed class CountingOutput : IServiceOutput
{
    public long Bytes;
    public void Send(int connection, byte[] payload, Delivery delivery) => Bytes += payload.Length;
    public void Send(int connection, ReadOnlySpan<byte> payload, Delivery delivery) => Bytes += payload.Length;
    public void Disconnect(int connection, string reason) { }
}

/// <summary>
/// Service CPU for one second of play: R rooms of 12 players, each streaming the player's eleven values
/// 20 times a second, relayed to the other 11. The core runs behind a sink that only counts, so this is the
/// service's own work (decode, checks, re-encode, fan-out); it keeps up while the mean stays under 1 s.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ServiceLoadBenchmarks
{
    private const int PlayersPerRoom = 12, TicksPerSecond = 20;
    private ServiceCore _core = null!;
    private readonly CountingOutput _output = new();
    private double _now;
    private (int connection, byte[] stream)[] _clients = [];

    [Params(50, 100, 200)]
    public int Rooms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _core = new ServiceCore(_output, new ServiceOptions { Clock = () => _now });
        var clients = new List<(int, byte[])>();
        int connection = 0;
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                connection++;
                _core.Connect(connection, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "bench", $"p{p}", "")), out _);
                NetMessage enter = p == 0
                    ? new CreateRoomMessage($"room {r}", new RoomOptionsData(PlayersPerRoom, true, true, new(), []))
                    : new JoinRoomMessage($"room {r}");
                _core.Receive(connection, MessageCodec.Encode(enter));
                int actor = p + 1, view = actor * WireLimits.ViewIdsPerActor + 1;
                _core.Receive(connection, MessageCodec.Encode(new InstantiateMessage([view], "Characters/Team1/Soldier", Vector3.Zero, Quaternion.Identity, 0, [])));
                object?[] values = [new Vector3(r, 0, p), Quaternion.Identity, $"Player{p}", new Vector3(r, 1.6f, p), Quaternion.Identity,
                    "Survival Woman", "Idle", "Pistol_Idle", "Pistol", "Walking", false];
                clients.Add((connection, MessageCodec.Encode(new StreamMessage([new StreamEntry(view, values)]))));
            }
        }
        _core.Step();
        _clients = clients.ToArray();
    }

    [Benchmark]
    public long OneSecondOfStreams()
    {
        for (int tick = 0; tick < TicksPerSecond; tick++)
        {
            _now += 1.0 / TicksPerSecond;
            foreach (var (connection, stream) in _clients) _core.Receive(connection, stream, Delivery.Sequenced);
            _core.Step();
        }
        return _output.Bytes;
    }
}
