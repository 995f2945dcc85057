/*
 * Drives a service and its clients by hand in one process, so a test decides when time passes and
 * when messages move. The fixture gives its clock to the network at construction; Connect puts a
 * new client in Peers, and Step moves the clock, then the network, then polls those clients.
 * CreateRoom and Join build on that: connect, send one request, step once, check that an actor
 * number came back. A sent message shows up in a client's Received only after a later Step or
 * Poll.
 */
using NetProtocol;

namespace NetService.Tests;

/// <summary>A settable clock for driving the service and links deterministically.</summary>
public sealed class TestClock
{
    public double Now { get; set; }
    /// <summary>
    /// Reads Now when it is called, so a delegate handed out earlier sees later changes of the
    /// clock.
    /// </summary>
    public Func<double> Func => () => Now;
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>A raw protocol client: sends messages, collects decoded ones.</summary>
public sealed class RawPeer
{
    private readonly List<LinkEvent> _events = [];

    public RawPeer(InProcessNetwork net, string nickname, string region = "eu", string version = "1.0", LinkImpairment? impairment = null, string userId = "", string? address = null)
    {
        Link = net.Connect(MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, region, version, nickname, userId)), impairment, address);
    }

    public InProcessLink Link { get; }
    public List<NetMessage> Received { get; } = [];
    public int Actor { get; private set; }
    public string? DisconnectReason { get; private set; }

    public void Send(NetMessage m) => Link.Send(MessageCodec.Encode(m), m.Delivery);

    public void Poll()
    {
        // The list is reused between polls; events left in it would be handled a second time.
        _events.Clear();
        Link.Poll(_events);
        foreach (var e in _events)
        {
            // A missing reason becomes an empty string, so null keeps meaning that no disconnect
            // was seen.
            if (e.Kind == LinkEventKind.Disconnected) DisconnectReason = e.Reason ?? "";
            if (e.Kind != LinkEventKind.Message) continue;
            Assert.True(MessageCodec.TryDecode(e.Payload!, out var m, out var error), error);
            // Actor follows joins and leaves alone, so above 0 means in a room; Clear and a
            // disconnect leave it as it is.
            if (m is JoinedRoomMessage j) Actor = j.LocalActor;
            if (m is LeftRoomMessage) Actor = 0;
            Received.Add(m!);
        }
    }

    public IEnumerable<T> Of<T>() => Received.OfType<T>();
    public T Last<T>() => Received.OfType<T>().Last();
    public void Clear() => Received.Clear();
}

/// <summary>A service on the in-process link with a few raw peers, stepped together.</summary>
public sealed class ServiceFixture
{
    public ServiceFixture(ServiceOptions? options = null)
    {
        // The copy replaces Log and RoomEvents even if the caller set them, so read the fixture's
        // lists instead.
        Network = new InProcessNetwork(Clock.Func, (options ?? new ServiceOptions()) with { Log = Log.Add, RoomEvents = RoomEvents.Add });
    }

    public TestClock Clock { get; } = new();
    public InProcessNetwork Network { get; }
    public List<RawPeer> Peers { get; } = [];
    public List<string> Log { get; } = [];
    public List<string> RoomEvents { get; } = [];

    public RawPeer Connect(string nickname, string region = "eu", string version = "1.0", LinkImpairment? impairment = null, string userId = "", string? address = null)
    {
        var p = new RawPeer(Network, nickname, region, version, impairment, userId, address);
        Peers.Add(p);
        // The peer is in Peers by now, so this step polls it too; the step is 0.01 s, which an
        // impaired link may outlast.
        Step();
        return p;
    }

    /// <summary>Advances time a little and delivers everything both ways.</summary>
    public void Step(int times = 1, double dt = 0.01)
    {
        for (int i = 0; i < times; i++)
        {
            Clock.Advance(dt);
            Network.Step();
            foreach (var p in Peers) p.Poll();
        }
    }

    public RawPeer CreateRoom(string nickname, string room, int maxPlayers = 0, PropertyTable? props = null, string[]? lobbyKeys = null, bool visible = true)
    {
        var p = Connect(nickname);
        p.Send(new CreateRoomMessage(room, new RoomOptionsData(maxPlayers, visible, true, props ?? new PropertyTable(), lobbyKeys ?? [])));
        Step();
        Assert.True(p.Actor > 0, "room not created");
        return p;
    }

    public RawPeer Join(string nickname, string room)
    {
        var p = Connect(nickname);
        p.Send(new JoinRoomMessage(room));
        Step();
        Assert.True(p.Actor > 0, "room not joined");
        return p;
    }

    public static PropertyTable Table(params (string Key, object? Value)[] items)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in items) t[k] = v;
        return t;
    }
}
