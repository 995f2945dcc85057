using NetProtocol;

namespace NetService;

/// <summary>
/// A service core and the in-process links to it, all driven by one clock and stepped by the caller:
/// nothing happens between calls, so tests step the service and every client frame by frame.
/// </summary>
public sealed class InProcessNetwork : IServiceOutput
{
    private readonly Dictionary<int, InProcessLink> _links = [];
    private readonly List<InProcessLink> _order = [];
    // kept for every step: the links as they were when it began, and what one of them delivered
    private readonly List<InProcessLink> _stepping = [];
    private readonly List<ImpairedPipe.Arrival> _arrived = [];
    private readonly Random _random;
    private int _nextConnection = 1;

    /// <param name="clock">Seconds; shared by the service and the links' impairment timing.</param>
    /// <param name="options">Service options; their clock, when unset, becomes <paramref name="clock"/>.</param>
    public InProcessNetwork(Func<double> clock, ServiceOptions? options = null, int seed = 1)
    {
        Clock = clock;
        _random = new Random(seed);
        options ??= new ServiceOptions();
        Service = new ServiceCore(this, options with { Clock = options.Clock ?? clock });
    }

    public Func<double> Clock { get; }
    public ServiceCore Service { get; }

    /// <summary>
    /// Opens a link that starts connecting with the given hello; impairment applies to both directions.
    /// <paramref name="address"/> stands for the client's network address (links sharing one share its limits).
    /// </summary>
    public InProcessLink Connect(byte[] hello, LinkImpairment? impairment = null, string? address = null)
    {
        var link = new InProcessLink(this, _nextConnection++, impairment ?? LinkImpairment.None, new Random(_random.Next())) { Address = address };
        _links[link.Connection] = link;
        _order.Add(link);
        link.ToService.Enqueue(Clock(), ImpairedPipe.EntryKind.Connect, Delivery.ReliableOrdered, hello);
        return link;
    }

    /// <summary>A client's link factory onto this service: every link opens with <paramref name="impairment"/>.</summary>
    public Func<string, byte[], IClientLink> LinkFactory(LinkImpairment? impairment = null) => (_, hello) => Connect(hello, impairment);

    /// <summary>
    /// A link factory onto a service of one client's own, made on its first connect and kept for the next:
    /// the embedded default of a game with no service address. Nobody else steps that service, so each poll
    /// of the client's link steps it first.
    /// </summary>
    public static Func<string, byte[], IClientLink> Embedded(Func<double> clock, ServiceOptions? options = null)
    {
        InProcessNetwork? network = null;
        return (_, hello) =>
        {
            network ??= new InProcessNetwork(clock, options);
            return new SelfSteppedLink(network, network.Connect(hello));
        };
    }

    /// <summary>Delivers what has reached the service by now, then lets the service do its periodic work.</summary>
    public void Step()
    {
        var now = Clock();
        _stepping.Clear();
        _stepping.AddRange(_order);
        foreach (var link in _stepping)
        {
            link.ToService.Drain(now, _arrived);
            foreach (var (kind, delivery, payload, _) in _arrived)
            {
                switch (kind)
                {
                    case ImpairedPipe.EntryKind.Connect:
                        if (Service.Connect(link.Connection, payload, out var reason, link.Address)) link.ToClient.Enqueue(now, ImpairedPipe.EntryKind.Connect, Delivery.ReliableOrdered, null);
                        else Drop(link, reason);
                        break;
                    case ImpairedPipe.EntryKind.Message:
                        if (_links.ContainsKey(link.Connection)) Service.Receive(link.Connection, payload, delivery);
                        // the service copies out what it keeps of a message: bytes the link lent go back now
                        _lender.TakeBack(payload!);
                        break;
                    case ImpairedPipe.EntryKind.Disconnect:
                        Forget(link);
                        Service.Disconnected(link.Connection);
                        break;
                }
            }
        }
        _arrived.Clear();
        _stepping.Clear();
        Service.Step();
    }

    void IServiceOutput.Send(int connection, byte[] payload, Delivery delivery)
    {
        if (_links.TryGetValue(connection, out var link)) link.ToClient.Enqueue(Clock(), ImpairedPipe.EntryKind.Message, delivery, payload);
    }

    void IServiceOutput.Send(int connection, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        if (_links.TryGetValue(connection, out var link)) link.ToClient.Enqueue(Clock(), ImpairedPipe.EntryKind.Message, delivery, _lender.Lend(payload));
    }

    private readonly ByteLender _lender = new();

    /// <summary>The client is done with bytes the service sent it: those lent from the pool go back to it.</summary>
    internal void TakeBack(byte[] payload) => _lender.TakeBack(payload);

    internal byte[] Lend(ReadOnlySpan<byte> payload) => _lender.Lend(payload);

    /// <summary>
    /// Arrays for the bytes the service sends from its writers (its stream batches, to every player on every
    /// tick), lent to the client and taken back when it is done with them, by their exact length. Only an array
    /// lent and not yet taken back is taken back, once; one never given back (lost on the way, dropped as a
    /// duplicate, kept by a test) is simply forgotten once too many are out.
    /// </summary>
    private sealed class ByteLender
    {
        // what the pool keeps stays bounded: the arrays of each length a batch has had (as many as were out at once
        // in a room's busiest step, whose players' batches often have the same length), no more than so many in
        // all, and none of a length only an oversized entry reaches (such an array is made for it and left to the collector)
        private const int MaxOut = 4096, MaxFreePerLength = 64, MaxFree = 4096, MaxLentLength = 2048;
        private readonly Dictionary<int, Stack<byte[]>> _free = [];
        private int _freeCount;
        private readonly HashSet<byte[]> _out = new(ReferenceEqualityComparer.Instance);

        public byte[] Lend(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > MaxLentLength) return bytes.ToArray();
            lock (_out)
            {
                byte[] array;
                if (_free.TryGetValue(bytes.Length, out var free) && free.Count > 0) { array = free.Pop(); _freeCount--; }
                else array = new byte[bytes.Length];
                bytes.CopyTo(array);
                if (_out.Count >= MaxOut) _out.Clear();
                _out.Add(array);
                return array;
            }
        }

        public void TakeBack(byte[] array)
        {
            lock (_out)
            {
                if (!_out.Remove(array)) return;
                if (!_free.TryGetValue(array.Length, out var free)) _free[array.Length] = free = new Stack<byte[]>();
                if (free.Count < MaxFreePerLength && _freeCount < MaxFree) { free.Push(array); _freeCount++; }
            }
        }
    }

    void IServiceOutput.Disconnect(int connection, string reason)
    {
        if (!_links.TryGetValue(connection, out var link)) return;
        Drop(link, reason);
        Service.Disconnected(connection);
    }

    private void Drop(InProcessLink link, string reason)
    {
        Forget(link);
        link.ToClient.Enqueue(Clock(), ImpairedPipe.EntryKind.Disconnect, Delivery.ReliableOrdered, null, reason);
    }

    private void Forget(InProcessLink link)
    {
        _links.Remove(link.Connection);
        _order.Remove(link);
    }

    /// <summary>Cuts a link as if the network failed: both ends see it disconnected.</summary>
    public void Sever(InProcessLink link)
    {
        if (!_links.ContainsKey(link.Connection)) return;
        Drop(link, "connection lost");
        link.ToService.Clear();
        Service.Disconnected(link.Connection);
    }
}

/// <summary>The client's end of an in-process connection.</summary>
public sealed class InProcessLink : IClientLink
{
    private readonly InProcessNetwork _network;

    internal InProcessLink(InProcessNetwork network, int connection, LinkImpairment impairment, Random random)
    {
        _network = network;
        Connection = connection;
        ToService = new ImpairedPipe(impairment, new Random(random.Next()));
        ToClient = new ImpairedPipe(impairment, new Random(random.Next()));
    }

    public int Connection { get; }
    public string? Address { get; init; }
    internal ImpairedPipe ToService { get; }
    internal ImpairedPipe ToClient { get; }
    public LinkState State { get; private set; } = LinkState.Connecting;
    public int TransportRoundTripMs => -1;

    /// <summary>Changes the conditions of both directions from now on.</summary>
    public LinkImpairment Impairment
    {
        get => ToService.Impairment;
        set { ToService.Impairment = value; ToClient.Impairment = value; }
    }

    public void Send(byte[] payload, Delivery delivery)
    {
        if (State == LinkState.Disconnected) return;
        ToService.Enqueue(_network.Clock(), ImpairedPipe.EntryKind.Message, delivery, payload);
    }

    /// <summary>Bytes from the client's own buffer go in an array lent by the network, taken back once the service has read them.</summary>
    public void Send(ReadOnlySpan<byte> payload, Delivery delivery)
    {
        if (State == LinkState.Disconnected) return;
        ToService.Enqueue(_network.Clock(), ImpairedPipe.EntryKind.Message, delivery, _network.Lend(payload));
    }

    private readonly List<ImpairedPipe.Arrival> _arrived = [];

    public void Poll(List<LinkEvent> into)
    {
        if (State == LinkState.Disconnected) return;
        ToClient.Drain(_network.Clock(), _arrived);
        foreach (var (kind, _, payload, reason) in _arrived)
        {
            if (State == LinkState.Disconnected) break;
            switch (kind)
            {
                case ImpairedPipe.EntryKind.Connect: MarkConnected(into); break;
                case ImpairedPipe.EntryKind.Message:
                    // The service's first messages travel ahead of the accept: data means the connection is up.
                    MarkConnected(into);
                    into.Add(new LinkEvent(LinkEventKind.Message, payload));
                    break;
                case ImpairedPipe.EntryKind.Disconnect: State = LinkState.Disconnected; into.Add(new LinkEvent(LinkEventKind.Disconnected, null, reason)); break;
            }
        }
        _arrived.Clear();
    }

    private void MarkConnected(List<LinkEvent> into)
    {
        if (State != LinkState.Connecting) return;
        State = LinkState.Connected;
        into.Add(new LinkEvent(LinkEventKind.Connected));
    }

    public void Release(byte[] payload) => _network.TakeBack(payload);

    public void Close()
    {
        if (State == LinkState.Disconnected) return;
        State = LinkState.Disconnected;
        ToClient.Clear();
        ToService.Enqueue(_network.Clock(), ImpairedPipe.EntryKind.Disconnect, Delivery.ReliableOrdered, null);
    }

    public void Dispose() => Close();
}

/// <summary>A link onto a service only its client steps: each poll lets the service deliver first.</summary>
internal sealed class SelfSteppedLink(InProcessNetwork network, InProcessLink link) : IClientLink
{
    public LinkState State => link.State;
    public int TransportRoundTripMs => link.TransportRoundTripMs;
    public void Send(byte[] payload, Delivery delivery) => link.Send(payload, delivery);
    public void Send(ReadOnlySpan<byte> payload, Delivery delivery) => link.Send(payload, delivery);

    public void Poll(List<LinkEvent> into)
    {
        network.Step();
        link.Poll(into);
    }

    public void Release(byte[] payload) => link.Release(payload);
    public void Close() => link.Close();
    public void Dispose() => link.Dispose();
}
