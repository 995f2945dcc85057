using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using NetProtocol;
using NetService;

namespace Bench;

/// <summary>
/// Service CPU on real loopback UDP: the service runs alone in a child process; this process drives
/// R rooms x 12 players (LiteNetLib in manual mode, several clients per thread), each streaming the
/// player's eleven values 20 times a second. Reports the child's CPU seconds per second of play and
/// how many relayed updates arrived. Not a BenchmarkDotNet job: it measures another process.
///   dotnet run -c Release --project bench/Bench -- udp-load --rooms 100 [--seconds 5] [--service OTHER/Bench.dll] [--transports N]
/// (--service drives another checkout's build of the service with this generator; --transports serves the port on N transports; BENCH_TRACE=1 also prints how
/// busy the service's stepping thread is, its counters and its collector's work, once a second.)
/// Every update sent while the players tick counts: the run waits for the last relays before it counts what arrived.
/// On Linux it also prints what the kernel dropped at the service's and the generator's sockets, which tells a
/// service that could not keep up from a generator that could not. One player a room also times the updates it is
/// relayed, from the moment the sender's thread wrote them to the moment its own thread took the batch in: what the
/// service's relay interval and its send queue add to every update, next to the CPU they save.
/// </summary>
public static class UdpLoadRun
{
    private const int PlayersPerRoom = 12, TicksPerSecond = 20;

    /// <summary>Threads that drive the clients: enough that the generator is not what saturates first.</summary>
    private static int ClientThreads => Math.Clamp(Environment.ProcessorCount / 2, 4, 8);

    /// <summary>The child: serves on an ephemeral loopback port (on as many transports as its argument says, else the default), prints it, runs until stdin closes.</summary>
    public static int ServeChild(string[] args)
    {
        using var host = new UdpServiceHost(new ServiceOptions());
        host.Serve(IPAddress.Loopback, 0, args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0);
        var clock = Stopwatch.StartNew();
        double busy = 0, lastReport = 0;
        return ChildService.ServeUntilClosed(host.Port, () =>
        {
            var t0 = clock.Elapsed.TotalSeconds;
            host.Step();
            busy += clock.Elapsed.TotalSeconds - t0;
            if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1" && clock.Elapsed.TotalSeconds - lastReport >= 1)
            {
                Console.Error.WriteLine($"step thread busy {busy / (clock.Elapsed.TotalSeconds - lastReport):P0}; {host.StatsLine()}; gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} alloc {GC.GetTotalAllocatedBytes() >> 20} MB pause {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms");
                busy = 0;
                lastReport = clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(UdpServiceHost.StepMilliseconds);
        });
    }

    private sealed class Flags
    {
        public volatile bool Ticking, Measuring, Stop;
    }

    private sealed class Client
    {
        public required NetManager Manager;
        public required NetPeer Peer;
        public int Actor, ViewId;
        public long Received;
        public bool InLobby, InRoom;
        /// <summary>Seconds from send to arrival of the relayed updates this client timed (only one player a room times them).</summary>
        public List<float>? Latencies;
    }

    public static int Run(string[] args)
    {
        int rooms = 100;
        double seconds = 5;
        string? otherBuild = null;
        int transports = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--rooms") rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--service") otherBuild = args[i + 1];
            if (args[i] == "--transports") transports = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        return ChildService.Drive("serve-child", (port, service) => Drive(rooms, seconds, port, service), otherBuild,
            transports > 0 ? [transports.ToString(CultureInfo.InvariantCulture)] : []);
    }

    private static int Drive(int rooms, double seconds, int port, Process service)
    {
        var clients = new List<Client>();
        // Every client thread stamps its updates off this clock, so a receiver on another thread can time them.
        var runClock = Stopwatch.StartNew();
        var flags = new Flags();
        for (int r = 0; r < rooms; r++)
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                var listener = new EventBasedNetListener();
                var manager = new NetManager(listener) { AutoRecycle = true };
                manager.StartInManualMode(0);
                var w = new LiteNetLib.Utils.NetDataWriter();
                w.Put(MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "load", $"r{r}p{p}", "")));
                var client = new Client { Manager = manager, Peer = manager.Connect("127.0.0.1", port, w)!, Latencies = p == 0 ? [] : null };
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    if (client.Latencies is { } latencies && flags.Measuring) TimeRelay(reader.RawData.AsMemory(reader.Position, reader.AvailableBytes), runClock, latencies);
                    // Relayed streams are only counted, from the batch's header: decoding 12 players' worth of
                    // updates for every one of the clients cost the generator more than the service.
                    if (CountStreamUpdates(reader.RawData.AsMemory(reader.Position, reader.AvailableBytes)) is int updates and >= 0) { client.Received += updates; return; }
                    // Only the lobby and room entries matter here: room lists are skipped undecoded.
                    var kind = reader.AvailableBytes > 0 ? reader.RawData[reader.Position] : (byte)0;
                    if (kind != (byte)MessageKind.JoinedLobby && kind != (byte)MessageKind.JoinedRoom) return;
                    if (!MessageCodec.TryDecode(reader.GetRemainingBytes(), out var m, out _)) return;
                    switch (m)
                    {
                        case JoinedLobbyMessage: client.InLobby = true; break;
                        case JoinedRoomMessage j: client.Actor = j.LocalActor; client.InRoom = true; break;
                    }
                };
                clients.Add(client);
            }

        // Each client thread pumps its share of the clients from the start (connecting thousands of clients from
        // one thread was what kept them out of their rooms), and once play starts ticks them 20 times a second.
        var sw = Stopwatch.StartNew();
        var groups = clients.Select((c, i) => (c, i)).GroupBy(x => x.i % ClientThreads, x => x.c).Select(g => g.ToList()).ToList();
        long sent = 0;
        double warm = 2;
        TimeSpan cpuStart;
        double wallStart;
        long receivedAtStart, sentAtStart;
        var threads = groups.Select(group => new Thread(() =>
        {
            var local = Stopwatch.StartNew();
            double lastMs = 0, nextTick = 0;
            int tick = 0;
            while (!flags.Stop)
            {
                var now = local.Elapsed.TotalSeconds;
                if (flags.Ticking && now >= nextTick)
                {
                    nextTick = Math.Max(nextTick + 1.0 / TicksPerSecond, now - 1.0 / TicksPerSecond);
                    tick++;
                    foreach (var c in group)
                    {
                        // The position's height carries the moment of sending (the same bytes as any other height).
                        object?[] values = [new Vector3(tick, (float)runClock.Elapsed.TotalSeconds, c.Actor), Quaternion.Identity, $"Player{c.Actor}", new Vector3(tick, 1.6f, 0), Quaternion.Identity,
                            "Survival Woman", "Idle", "Pistol_Idle", "Pistol", "Walking", false];
                        Send(c, new StreamMessage([new StreamEntry(c.ViewId, values)]));
                        Interlocked.Increment(ref sent);
                    }
                }
                var ms = local.Elapsed.TotalMilliseconds;
                foreach (var c in group) { c.Manager.PollEvents(); c.Manager.ManualUpdate((float)(ms - lastMs)); }
                lastMs = ms;
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        try
        {
            bool WaitUntil(Func<bool> done, double limitSeconds)
            {
                var end = sw.Elapsed.TotalSeconds + limitSeconds;
                while (!done() && sw.Elapsed.TotalSeconds < end) Thread.Sleep(5);
                return done();
            }

            if (!WaitUntil(() => clients.All(c => c.InLobby), 60)) { Console.WriteLine($"not every client reached the lobby ({clients.Count(c => c.InLobby)} of {clients.Count})"); return 1; }
            for (int r = 0; r < rooms; r++)
            {
                var creator = clients[r * PlayersPerRoom];
                Send(creator, new CreateRoomMessage($"room {r}", new RoomOptionsData(PlayersPerRoom, true, true, new(), [])));
            }
            WaitUntil(() => Enumerable.Range(0, rooms).All(r => clients[r * PlayersPerRoom].InRoom), 30);
            foreach (var (c, i) in clients.Select((c, i) => (c, i)).Where(x => x.i % PlayersPerRoom != 0))
                Send(c, new JoinRoomMessage($"room {i / PlayersPerRoom}"));
            if (!WaitUntil(() => clients.All(c => c.InRoom), 60)) { Console.WriteLine($"not every client got into its room ({clients.Count(c => c.InRoom)} of {clients.Count})"); return 1; }
            foreach (var c in clients)
            {
                c.ViewId = c.Actor * WireLimits.ViewIdsPerActor + 1;
                Send(c, new InstantiateMessage([c.ViewId], "Characters/Team1/Soldier", Vector3.Zero, Quaternion.Identity, 0, []));
            }
            Thread.Sleep(1000);
            // Nothing is relayed before the first tick, so what arrives from here on answers what is sent from here on.
            var kernelBefore = KernelUdpDrops.Read();
            receivedAtStart = clients.Sum(c => Interlocked.Read(ref c.Received));
            sentAtStart = Interlocked.Read(ref sent);
            flags.Ticking = true;
            double tickingFrom = sw.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(warm));
            service.Refresh();
            cpuStart = service.TotalProcessorTime;
            wallStart = sw.Elapsed.TotalSeconds;
            flags.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            flags.Measuring = false;
            service.Refresh();
            var cpu = (service.TotalProcessorTime - cpuStart).TotalSeconds;
            var wall = sw.Elapsed.TotalSeconds - wallStart;
            flags.Ticking = false;
            double ticked = sw.Elapsed.TotalSeconds - tickingFrom;
            // The last relays have a second to arrive; a sequenced update later than that is as good as lost.
            Thread.Sleep(1000);
            long sentStreams = Interlocked.Read(ref sent) - sentAtStart;
            long received = clients.Sum(c => Interlocked.Read(ref c.Received)) - receivedAtStart;
            long expected = sentStreams * (PlayersPerRoom - 1);
            int inRoom = clients.Count(c => c.InRoom && c.Peer.ConnectionState == ConnectionState.Connected);
            var kernel = KernelUdpDrops.Read();
            // Read once the client threads have stopped timing (the flag is down and a second has passed).
            var timed = clients.Where(c => c.Latencies is not null).SelectMany(c => c.Latencies!).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rooms {rooms} x {PlayersPerRoom} players, {TicksPerSecond} ticks/s: service CPU {cpu / wall:0.00} s per s over {wall:0.0} s " +
                $"({1000 * cpu / wall / rooms:0.0} ms per s per room); " +
                $"streams sent {sentStreams}, relayed updates arrived {received} of {expected} ({100.0 * received / Math.Max(1, expected):0.0}%); " +
                $"clients in their rooms {inRoom} of {clients.Count}"));
            // A generator short of cores ticks late and sends less: then the service's figure per room is low by as much.
            double due = ticked * TicksPerSecond * clients.Count;
            if (sentStreams < 0.98 * due)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  the generator fell behind: it sent {100.0 * sentStreams / due:0.0}% of the updates due, so the service's CPU per room is low by as much"));
            if (timed.Length > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  relay latency, send to arrival (one player a room timing its relays): median {1000 * Quantile(timed, 0.5):0.0} ms, " +
                    $"p90 {1000 * Quantile(timed, 0.9):0.0} ms, p99 {1000 * Quantile(timed, 0.99):0.0} ms over {timed.Length} updates"));
            if (OperatingSystem.IsLinux())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  kernel: datagrams dropped at full receive buffers: service's sockets {kernel.DroppedSince(kernelBefore, [port])}, " +
                    $"generator's {kernel.DroppedSince(kernelBefore, clients.Select(c => c.Manager.LocalPort))}; " +
                    $"system-wide receive-buffer errors {kernel.ReceiveBufferErrors - kernelBefore.ReceiveBufferErrors}, send-buffer errors {kernel.SendBufferErrors - kernelBefore.SendBufferErrors}; " +
                    $"bytes still unread at the end: service's {kernel.QueuedAt([port])}, generator's {kernel.QueuedAt(clients.Select(c => c.Manager.LocalPort))}"));
        }
        finally
        {
            flags.Stop = true;
            foreach (var t in threads) t.Join();
        }
        foreach (var c in clients) c.Manager.Stop();
        return 0;
    }

    private static float Quantile(float[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>Adds how long ago each update of a relayed stream batch was sent, read off the height its sender stamped.</summary>
    private static void TimeRelay(ReadOnlyMemory<byte> bytes, Stopwatch runClock, List<float> latencies)
    {
        if (bytes.Length == 0 || bytes.Span[0] != (byte)MessageKind.StreamEvent || !MessageCodec.TryDecode(bytes, out var m, out _) || m is not StreamEventMessage batch) return;
        float now = (float)runClock.Elapsed.TotalSeconds;
        foreach (var update in batch.Updates)
            if (update.Entries.Length > 0 && update.Entries[0].Values.Length > 0 && update.Entries[0].Values[0] is Vector3 position)
                latencies.Add(now - position.Y);
    }

    /// <summary>The number of updates in a relayed stream batch; -1 for any other message.</summary>
    private static int CountStreamUpdates(ReadOnlyMemory<byte> bytes)
    {
        var r = new NetReader(bytes);
        if (!r.TryReadByte(out var kind) || kind != (byte)MessageKind.StreamEvent || !r.TryReadDouble(out _) || !r.TryReadVarUInt(out var count)) return -1;
        return (int)count;
    }

    private static void Send(Client c, NetMessage m)
    {
        var bytes = MessageCodec.Encode(m);
        var method = m.Delivery == Delivery.Sequenced && bytes.Length <= c.Peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        c.Peer.Send(bytes, 0, method);
    }
}
