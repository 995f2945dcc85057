namespace NetService;

/// <summary>Where the service core sends its bytes; implemented by each link host.</summary>
public interface IServiceOutput
{
    void Send(int connection, byte[] payload, NetProtocol.Delivery delivery);

    /// <summary>
    /// A payload the caller writes over as soon as this returns (the stream relays, one per player per flush): a
    /// host whose transport copies it anyway sends it as it is; the others keep a copy.
    /// </summary>
    void Send(int connection, ReadOnlySpan<byte> payload, NetProtocol.Delivery delivery) => Send(connection, payload.ToArray(), delivery);

    /// <summary>Asks the transport to drop a connection (flooding, bad handshake); the host then reports it disconnected.</summary>
    void Disconnect(int connection, string reason);
}

public sealed record ServiceOptions
{
    /// <summary>Seconds on the service clock; injectable so tests drive time. Defaults to a monotonic clock starting at 0.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Diagnostics (malformed or refused messages); rate-limited per connection.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>One line per room event: created, joined, left, closed.</summary>
    public Action<string>? RoomEvents { get; init; }

    /// <summary>Seed for generated user ids, so tests are deterministic.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Sustained messages per second a connection may send; bursts up to <see cref="MessageBurst"/>.</summary>
    public double MessagesPerSecond { get; init; } = 300;
    public double MessageBurst { get; init; } = 600;

    /// <summary>Sustained bytes per second a connection may send; bursts up to <see cref="ByteBurst"/>.</summary>
    public double BytesPerSecond { get; init; } = 256 * 1024;
    public double ByteBurst { get; init; } = 512 * 1024;

    /// <summary>
    /// Seconds of the sustained rates a connection may run ahead by before it counts as flooding and is told
    /// and disconnected. Reliable messages over the rates are still handled (reliable delivery brings a
    /// stalled client's backlog in one burst, and an honest client must never lose a call to the throttle);
    /// stream updates over them are dropped. Longer than the transport's time-out, so no backlog an honest
    /// client can build up before its link would drop exceeds it.
    /// </summary>
    public double FloodGraceSeconds { get; init; } = 12;

    /// <summary>Most log lines per connection per second; the rest are counted only.</summary>
    public int LogLinesPerSecond { get; init; } = 5;

    /// <summary>
    /// Seconds stream updates are gathered before they are relayed, batched per recipient; 0 relays at every step.
    /// A short wait turns a room's many small relays into one datagram per player.
    /// </summary>
    public double StreamRelayInterval { get; init; } = 0.02;

    /// <summary>
    /// Fewest seconds between two pushes of a realm's changed room list to its lobby (a player entering the lobby
    /// gets the list at once). Null leaves it to the host: the in-process network pushes at every step, the UDP host
    /// at most <see cref="ServedRoomListInterval"/>, since while hundreds of rooms fill, a list at every step to
    /// every lobby member is more traffic than all the rooms' play.
    /// </summary>
    public double? RoomListInterval { get; init; }

    public const double ServedRoomListInterval = 0.5;

    /// <summary>
    /// Most bytes of kept calls and instantiations one room caches for late joiners, each counting its bytes and 32 at
    /// least (what its record and its place in the cache's index take beside them); beyond it new kept calls are refused.
    /// </summary>
    public long MaxCachedBytesPerRoom { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// The least each member's share of a room's cache holds: a player object and its states (this game's take a few
    /// hundred bytes), a master's round with its enemies. A member may keep the cache over the room's player limit plus
    /// one (the one more part for what leavers left), so this decides the largest player limit the service accepts: one
    /// above it, or none, is taken as that largest one, as one above <see cref="MaxPlayersPerRoom"/> is (with the
    /// default cache it allows 511, so the cap decides).
    /// </summary>
    public long MinCachedBytesPerMember { get; init; } = 16 * 1024;

    /// <summary>
    /// A late joiner's replay of the cache is paced per connection: this many bytes at once, then
    /// <see cref="ReplayBytesPerSecond"/>, each message counting at least the 32 bytes a kept entry counts (so what
    /// a room's size costs the service is bounded per client in messages as in bytes). Joining and leaving again never
    /// buys more than that.
    /// </summary>
    public long ReplayBurstBytes { get; init; } = 256 * 1024;
    public long ReplayBytesPerSecond { get; init; } = 1024 * 1024;

    /// <summary>
    /// Most bytes of reliable messages that wait for a late joiner behind its replay, each counting at least the 32 bytes
    /// a kept entry counts; once the replay is out they go to the link at once. A joiner its room sends more than this
    /// while its replay runs cannot keep up with the room: it is disconnected as a slow consumer rather than held in
    /// memory without end. As much as the room's cache by default: a room sending each player over a megabyte a second
    /// reliably while the fullest replay runs is past it.
    /// </summary>
    public long MaxJoinerBacklogBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// Each player's own table may take an equal part of the message that seats a joiner, but never less than
    /// this many bytes (a room of very many players would leave each next to nothing).
    /// </summary>
    public long MinPropertyBytesPerMember { get; init; } = 1024;

    /// <summary>Most keys in one room's or player's property table.</summary>
    public int MaxPropertyKeys { get; init; } = 256;

    /// <summary>
    /// Wrong room passwords a client may try per window before its tries are refused unchecked; the same
    /// number holds for all connections from one address to one room, so reconnecting buys no more guesses.
    /// </summary>
    public int PasswordTriesPerWindow { get; init; } = 5;

    /// <summary>Length of the wrong-password window, in seconds.</summary>
    public double PasswordWindowSeconds { get; init; } = 30;

    /// <summary>
    /// Template folders whose objects only the room's master client may network-instantiate: the computer
    /// enemies and bots, which the master alone makes and runs.
    /// </summary>
    public string[] MasterOnlyFolders { get; init; } = ["WaveAI"];

    /// <summary>
    /// Room properties the players raise as counters (a game's team scores). A member may only raise one by 1;
    /// a set, a removal or a raise by another amount comes only from the master client. The service cannot tell
    /// whether a raise stands for something that happened, only that it is the one step a member may take.
    /// </summary>
    public string[] RaisedCounterKeys { get; init; } = [];

    /// <summary>
    /// Whether the room's properties are the master client's alone (beside members' raises of 1 of
    /// <see cref="RaisedCounterKeys"/>): a game whose room table holds what decides a round (its mode, its clock,
    /// its limits) lets no member set, remove or raise any other key of it. Off, every member may.
    /// </summary>
    public bool MasterOnlyRoomProperties { get; init; }

    /// <summary>
    /// Whether a remote call may go to the master client alone. A game none of whose calls is meant for one peer
    /// turns it off: such a call (a hit) would change that peer's copies only, and the room's copies of one object
    /// would differ from then on.
    /// </summary>
    public bool MasterClientTarget { get; init; } = true;

    /// <summary>Most players in one room whatever its options say (fewer if the cache could not give each <see cref="MinCachedBytesPerMember"/>).</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;
}

/// <summary>Counters for the serve command's stats line and the benchmarks.</summary>
public sealed class ServiceStats
{
    // Fields, so the counters that rooms served in parallel raise can be raised atomically (Count).
    internal long messagesIn, messagesOut, bytesIn, bytesOut, malformed, refused, throttled;

    public int Connections { get; internal set; }
    public int Rooms { get; internal set; }
    public long MessagesIn => Volatile.Read(ref messagesIn);
    public long MessagesOut => Volatile.Read(ref messagesOut);
    public long BytesIn => Volatile.Read(ref bytesIn);
    public long BytesOut => Volatile.Read(ref bytesOut);
    public long Malformed => Volatile.Read(ref malformed);
    public long Refused => Volatile.Read(ref refused);
    public long Throttled => Volatile.Read(ref throttled);

    internal static void Count(ref long counter, long by = 1) => Interlocked.Add(ref counter, by);

    public override string ToString() =>
        $"connections {Connections}, rooms {Rooms}, in {MessagesIn} msgs/{BytesIn} B, out {MessagesOut} msgs/{BytesOut} B, " +
        $"malformed {Malformed}, refused {Refused}, throttled {Throttled}";
}
