/*
 * Plays many clients from one process to measure how well a networking service delivers. Define
 * reads the options, and Run optionally starts a service in the same process before RunBots does
 * the work on a single thread. RunBots gets the bots into their rooms, lets them stream and call
 * on a schedule, waits briefly for stragglers and prints the totals. Nothing moves between those
 * steps unless PollAll is called, so each loop calls it about once a millisecond. Each Bot is its
 * session's host and callback target and keeps its own counters. All bots read the same clock,
 * which is why a send time carried in a message can be compared on arrival.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using NetProtocol;
using NetService;
using Platform.Networking;

namespace App;

/// <summary>
/// Headless bot players over UDP: N clients fill R rooms, each streams its position every tick and sends a
/// remote call twice a second; at the end the command prints what arrived, what was lost and what was late.
/// </summary>
public static class BotsCommand
{
    /// <summary>
    /// The region is just the key under which each bot stores the server address and then connects.
    /// Bots share one version too.
    /// </summary>
    private const string Region = "eu", Version = "bots";
    private const double LateSeconds = 0.1;

    public static Command Define(TextWriter output)
    {
        var clients = new Option<int>("--clients") { Description = "bot players", DefaultValueFactory = _ => 4, HelpName = "N" }
            .Require(n => n is > 0 and <= 1000, "between 1 and 1000");
        var rooms = new Option<int>("--rooms") { Description = "rooms the bots fill", DefaultValueFactory = _ => 1, HelpName = "R" }
            .Require(n => n > 0, "at least 1");
        var seconds = new Option<double>("--seconds") { Description = "seconds to run", DefaultValueFactory = _ => 10, HelpName = "S" }
            .Require(s => s > 0 && double.IsFinite(s), "a positive number of seconds");
        var rate = new Option<int>("--rate") { Description = "stream ticks per second", DefaultValueFactory = _ => 20, HelpName = "TICKS" }
            .Require(n => n is > 0 and <= 100, "between 1 and 100");
        var server = new Option<string>("--server") { Description = "service to play on", DefaultValueFactory = _ => $"127.0.0.1:{ServeCommand.DefaultPort}", HelpName = "HOST:PORT" }
            .Require(s => s is not null && NetworkSettings.TryParseAddress(s, out _, out _), "HOST:PORT");
        var selfHost = new Option<bool>("--self-host") { Description = "serve the networking service in this process (no separate server)" };
        var command = new Command("bots", "run headless bot players over UDP and report arrived, lost and late") { clients, rooms, seconds, rate, server, selfHost };
        command.SetAction(parse => Run(parse.GetValue(clients), parse.GetValue(rooms), parse.GetValue(seconds), parse.GetValue(rate),
            parse.GetValue(server)!, parse.GetValue(selfHost), output));
        return command;
    }

    /// <summary>Parses `fps bots` arguments and runs the bots (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output) => FpsCommandLine.Run("bots", args, output);

    private static int Run(int clients, int rooms, double seconds, int rate, string server, bool selfHost, TextWriter output)
    {
        // Each room needs a bot of its own to create it, so there can be no more rooms than bots:
        // 4 bots asked to fill 9 rooms fill 4.
        rooms = Math.Min(rooms, clients);

        UdpServiceHost? host = null;
        if (selfHost)
        {
            host = new UdpServiceHost();
            // Port 0 lets the system pick a free port, which is read back below and replaces
            // whatever --server said.
            host.Serve(IPAddress.Loopback, 0);   // served as `fps serve` serves it
            server = $"127.0.0.1:{host.Port}";
        }
        try { return RunBots(clients, rooms, seconds, rate, server, host, output); }
        finally { host?.Dispose(); }
    }

    private static int RunBots(int clients, int rooms, double seconds, int rate, string server, UdpServiceHost? host, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        // Bots are dealt out in turn: with 5 bots and 2 rooms, bots 0, 2 and 4 share room 0, and
        // bots 1 and 3 share room 1. Bot i is therefore the first of room i for every i below the
        // room count, which the joining loop relies on.
        var bots = Enumerable.Range(0, clients).Select(i => new Bot(i, $"bot-room-{i % rooms}", server, Now)).ToList();
        output.WriteLine($"{clients} bots into {rooms} room{(rooms == 1 ? "" : "s")} on {server} for {seconds} s at {rate} ticks/s");

        void PollAll() { host?.Step(); foreach (var b in bots) b.Session.Dispatch(); }

        // Connect, then the first bot of each room creates it and the rest join once it exists.
        foreach (var b in bots) b.Session.ConnectToRegion(Region, Version);
        // Joining gets ten seconds at most. Bots still outside by then are left idle, and the run
        // goes on without them but ends with exit code 1.
        double deadline = Now() + 10;
        while (Now() < deadline && bots.Any(b => !b.Session.InRoom))
        {
            PollAll();
            // Asked again on each pass; TryEnter ignores the call while a request is pending or
            // the bot is in. With 2 rooms, bot 3 waits until bot 1, the creator of its room, is
            // inside.
            foreach (var b in bots) b.TryEnter(isCreator: b.Index < rooms, roomExists: bots[b.Index % rooms].Session.InRoom);
            Thread.Sleep(1);
        }
        foreach (var b in bots.Where(b => b.Session.InRoom)) b.Spawn();
        var inRoom = bots.Count(b => b.Session.InRoom);
        output.WriteLine($"{inRoom}/{clients} bots in rooms after {Now():0.0} s");
        if (!bots.Any(b => b.Session.IsConnectedAndReady))
        {
            output.WriteLine($"no networking service answered on {server}: start one with `fps serve`, or run the bots with --self-host");
            return 1;
        }

        // Both schedules begin at once and advance by a fixed step, not from the current time, so
        // a slow pass causes no drift: ticks that fell due are caught up one per pass. At 20
        // ticks/s the step is 0.05 s, and a 10 s run makes about 20 calls per bot.
        double start = Now(), end = start + seconds, tick = 1.0 / rate, nextTick = start, nextCall = start;
        while (Now() < end)
        {
            PollAll();
            if (Now() >= nextTick) { nextTick += tick; foreach (var b in bots) b.Tick(); }
            if (Now() >= nextCall) { nextCall += 0.5; foreach (var b in bots) b.Call(); }
            Thread.Sleep(1);
        }
        // Let what is in flight arrive before counting losses (bounded grace).
        double grace = Now() + 3;
        // Only calls end this wait early, as their expected number is known; missing calls cost
        // the full three seconds.
        while (Now() < grace && bots.Sum(b => b.CallsReceived) < bots.Sum(b => b.CallsExpectedBy(bots))) { PollAll(); Thread.Sleep(1); }
        PollAll();

        // A stream is counted once by each bot that receives it, so arrivals can exceed sends.
        // Losses come from gaps in the sequence, so ticks missing at the very end do not show up
        // as lost.
        long streamsSent = bots.Sum(b => b.StreamsSent), streamsArrived = bots.Sum(b => b.StreamsReceived), streamsLost = bots.Sum(b => b.StreamsLost), streamsLate = bots.Sum(b => b.StreamsLate);
        // With 4 bots in one room making 20 calls each, every bot expects 60 and the total is 240.
        long callsExpected = bots.Sum(b => b.CallsExpectedBy(bots)), callsArrived = bots.Sum(b => b.CallsReceived), callsLate = bots.Sum(b => b.CallsLate);
        // Holds stream latencies only; late calls are counted but not sampled. Sorted, because the
        // figures below are picked by index: of 200 samples the median is number 100 and p99
        // number 198, counting from 0.
        var latencies = bots.SelectMany(b => b.Latencies).OrderBy(x => x).ToList();
        string Ms(double s) => (s * 1000).ToString("0.0", CultureInfo.InvariantCulture);
        output.WriteLine($"streams: sent {streamsSent}, arrived {streamsArrived}, lost {streamsLost}, late {streamsLate} (over {LateSeconds * 1000:0} ms)");
        output.WriteLine($"calls: expected {callsExpected}, arrived {callsArrived}, lost {callsExpected - callsArrived}, late {callsLate}, out of order {bots.Sum(b => b.CallsOutOfOrder)}");
        if (latencies.Count > 0)
            output.WriteLine($"latency ms: median {Ms(latencies[latencies.Count / 2])}, p99 {Ms(latencies[(int)(latencies.Count * 0.99)])}, max {Ms(latencies[^1])}");
        foreach (var b in bots) b.Session.Disconnect();
        // Keeps polling for a moment after Disconnect, so that its traffic can still be handled
        // before Run disposes an in-process host.
        for (int i = 0; i < 20; i++) { PollAll(); Thread.Sleep(1); }
        // Lost or late streams and late calls are only reported; a bot left outside or a missing
        // call is what makes the run fail.
        return inRoom == clients && callsExpected == callsArrived ? 0 : 1;
    }

    /// <summary>One headless client: a session with a single view it streams and calls on.</summary>
    private sealed class Bot : ISessionHost, INetworkCallbacks
    {
        private readonly string _room;
        private readonly Func<double> _now;
        /// <summary>
        /// Last sequence number seen, by the sender's view id, since each sender counts on its own.
        /// </summary>
        private readonly Dictionary<int, int> _lastStreamSeq = [];
        private readonly Dictionary<int, int> _lastCallSeq = [];
        /// <summary>
        /// True while a create or join request is under way. The failure callbacks reset it, so the
        /// next pass of the joining loop tries again.
        /// </summary>
        private bool _asked;
        private int _viewId, _streamSeq, _callSeq;

        public Bot(int index, string room, string server, Func<double> now)
        {
            Index = index;
            _room = room;
            _now = now;
            var settings = new NetworkSettings { SerializationRate = 20 };
            settings.RegionAddresses[Region] = server;
            Session = new NetworkSession(settings, now, this) { NickName = $"bot{index}" };
        }

        public int Index { get; }
        public NetworkSession Session { get; }
        public long StreamsSent, StreamsReceived, StreamsLost, StreamsLate, CallsSent, CallsReceived, CallsLate, CallsOutOfOrder;
        public List<double> Latencies { get; } = [];

        public void TryEnter(bool isCreator, bool roomExists)
        {
            if (_asked || !Session.IsConnectedAndReady || Session.InRoom) return;
            // The result of the request goes into _asked, so one that was refused on the spot is
            // retried on the next pass.
            if (isCreator) { _asked = Session.CreateRoom(_room, new RoomOptions { MaxPlayers = 0 }); return; }
            if (roomExists) _asked = Session.JoinRoom(_room);
        }

        public void OnJoinRoomFailed(FailureCode code, string message) => _asked = false;
        public void OnCreateRoomFailed(FailureCode code, string message) => _asked = false;

        public void Spawn()
        {
            // Until this runs _viewId is 0, which Tick and Call read as nothing to send on. The
            // view is registered locally here; the other bots register it under this creator when
            // the instantiate message reaches them.
            _viewId = Session.AllocateViewIds(1)[0];
            Session.RegisterView(_viewId, Session.LocalPlayer.ActorNumber);
            Session.SendInstantiate([_viewId], "Bot", Vector3.Zero, Quaternion.Identity, 0, []);
        }

        public void Tick()
        {
            if (!Session.InRoom || _viewId == 0) return;
            // The order and types (int, double, Vector3) must match the pattern in StreamUpdate,
            // which silently drops anything else. Numbers start at 1.
            Session.SendStreams([new StreamEntry(_viewId, [++_streamSeq, _now(), new Vector3(_streamSeq, 0, Index)])]);
            StreamsSent++;
        }

        public void Call()
        {
            if (!Session.InRoom || _viewId == 0) return;
            // Sent to the others only, in step with CallsExpectedBy, which leaves out a bot's own
            // calls. The arguments must match the pattern in RemoteCall.
            Session.RemoteCall(_viewId, "Beat", RpcTarget.Others, [++_callSeq, _now()]);
            CallsSent++;
        }

        /// <summary>Calls this bot should have received: every call sent by the others in its room.</summary>
        public long CallsExpectedBy(List<Bot> all) => all.Where(b => b != this && b._room == _room && b.Session.InRoom).Sum(b => b.CallsSent);

        /// <summary>
        /// The bot is the only listener, so this is how the create and join failures reach it.
        /// </summary>
        void ISessionHost.Broadcast(Action<INetworkCallbacks> callback) => callback(this);
        void ISessionHost.Instantiate(InstantiatedMessage message, Player creator)
        {
            foreach (var id in message.ViewIds) Session.RegisterView(id, message.Creator);
        }
        void ISessionHost.Destroy(int viewId) => Session.UnregisterView(viewId);

        void ISessionHost.RemoteCall(int viewId, string method, object?[] args, RpcInfo info)
        {
            if (method != "Beat" || args is not [int seq, double sent]) return;
            CallsReceived++;
            var latency = _now() - sent;
            if (latency > LateSeconds) CallsLate++;
            // The first call from a view sets the baseline. After that, anything but the next
            // number counts, be it a gap, a repeat or a step back, and the newest arrival becomes
            // the baseline: 5, 7, 6, 8 counts three times.
            if (_lastCallSeq.TryGetValue(viewId, out var last) && seq != last + 1) CallsOutOfOrder++;
            _lastCallSeq[viewId] = seq;
        }

        void ISessionHost.StreamUpdate(int viewId, object?[] values, RpcInfo info)
        {
            if (values is not [int seq, double sent, Vector3]) return;
            StreamsReceived++;
            var latency = _now() - sent;
            Latencies.Add(latency);
            if (latency > LateSeconds) StreamsLate++;
            // Gaps in a sender's sequence are lost ticks; ticks from before this bot saw the sender are not counted.
            if (_lastStreamSeq.TryGetValue(viewId, out var last) && seq > last + 1) StreamsLost += seq - last - 1;
            // Keeping the higher number stops a tick that was overtaken from opening a false gap:
            // after 5 and 8 two are counted lost, and a 6 arriving then leaves the mark at 8
            // without lowering the loss. For a new sender last is 0, so its first number is
            // stored.
            _lastStreamSeq[viewId] = Math.Max(seq, last);
        }
    }
}
