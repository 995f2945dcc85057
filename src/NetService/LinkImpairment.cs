namespace NetService;

/// <summary>
/// Network conditions one direction of a link suffers. Reliable-ordered traffic never loses a message:
/// a lost packet is resent after a retransmission delay and holds back the ones behind it. Sequenced
/// traffic loses packets, may see them twice or out of order, and drops any older than one already delivered.
/// </summary>
public sealed record LinkImpairment
{
    public static readonly LinkImpairment None = new();

    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; init; }

    /// <summary>Extra random delay in seconds, uniform in [0, Jitter).</summary>
    public double Jitter { get; init; }

    /// <summary>Chance a packet is lost (resent, for reliable traffic).</summary>
    public double Loss { get; init; }

    /// <summary>Chance a packet arrives twice.</summary>
    public double Duplication { get; init; }

    /// <summary>Chance a packet is held back by an extra delay of up to four times the latency plus jitter, so later ones overtake it.</summary>
    public double Reordering { get; init; }

    /// <summary>Delay before a lost reliable packet is resent, in seconds.</summary>
    public double RetransmitDelay { get; init; } = 0.1;

    public bool IsNone => Latency == 0 && Jitter == 0 && Loss == 0 && Duplication == 0 && Reordering == 0;
}
