namespace NetService;

/// <summary>Where the service core sends its bytes; implemented by each link host.</summary>
public interface IServiceOutput
{
    void Send(int connection, byte[] payload, NetProtocol.Delivery delivery);

    /// <summary>Asks the transport to drop a connection (flooding, bad handshake); the host then reports it disconnected.</summary>
    void Disconnect(int connection, string reason);
}

public sealed class ServiceOptions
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

    /// <summary>A connection that has this many messages dropped by the throttle is disconnected.</summary>
    public int ThrottledDropsBeforeDisconnect { get; init; } = 2000;

    /// <summary>Most log lines per connection per second; the rest are counted only.</summary>
    public int LogLinesPerSecond { get; init; } = 5;

    /// <summary>
    /// Seconds stream updates are gathered before they are relayed, batched per recipient; 0 relays at every step.
    /// A short wait turns a room's many small relays into one datagram per player.
    /// </summary>
    public double StreamRelayInterval { get; init; } = 0.02;

    /// <summary>Most bytes of kept calls and instantiations one room caches for late joiners; beyond it new kept calls are refused.</summary>
    public long MaxCachedBytesPerRoom { get; init; } = 8 * 1024 * 1024;

    /// <summary>Most keys in one room's or player's property table.</summary>
    public int MaxPropertyKeys { get; init; } = 256;

    /// <summary>Wrong room passwords a client may try per window before its tries are refused unchecked.</summary>
    public int PasswordTriesPerWindow { get; init; } = 5;

    /// <summary>Length of the wrong-password window, in seconds.</summary>
    public double PasswordWindowSeconds { get; init; } = 30;

    /// <summary>Most players in one room whatever its options say.</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;
}

/// <summary>Counters for the serve command's stats line and the benchmarks.</summary>
public sealed class ServiceStats
{
    public int Connections { get; internal set; }
    public int Rooms { get; internal set; }
    public long MessagesIn { get; internal set; }
    public long MessagesOut { get; internal set; }
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }
    public long Malformed { get; internal set; }
    public long Refused { get; internal set; }
    public long Throttled { get; internal set; }

    public override string ToString() =>
        $"connections {Connections}, rooms {Rooms}, in {MessagesIn} msgs/{BytesIn} B, out {MessagesOut} msgs/{BytesOut} B, " +
        $"malformed {Malformed}, refused {Refused}, throttled {Throttled}";
}
