using LiteNetLib;

namespace NetProtocol;

/// <summary>Delivery rules both ends of a UDP connection share.</summary>
public static class UdpDelivery
{
    /// <summary>
    /// Resend timing for both ends. The transport resends an unacknowledged reliable packet after 25 ms plus
    /// a multiple of its round-trip estimate, and it measures the round trip once per ping interval; a lost
    /// ping or pong there counts as a round trip of about the interval (1 s by default), so on a lossy link the
    /// estimate ran several times the real one, and a lost packet held every later call (they are ordered)
    /// for most of a second. Pinging ten times a second keeps the estimate near the link's; 1.5 round trips
    /// still waits out an ordinary late acknowledgement, and a spurious resend costs a duplicate the transport drops.
    /// A pong that comes back after the next ping also counts as about the interval, so on a slow link the estimate
    /// reads about 100 ms (the interval bounds the resend delay). It has a price on a full service: pings and their
    /// answers are about a fifth of a served port's datagrams, and pinging once a second cut the service's CPU per
    /// room by about an eighth at 400 rooms of 12; but over 20 % loss each way a call the service relays took a
    /// median 855 ms instead of 415 ms to arrive (599 instead of 102 ms on a link with little jitter), as
    /// `lossy-delivery --lossy-receiver` shows.
    /// </summary>
    public const int PingIntervalMs = 100;
    public const float ResendRttMultiplier = 1.5f;

    public static void Tune(NetPeer peer) => peer.ResendRttMultiplier = ResendRttMultiplier;

    /// <summary>Sequenced datagrams cannot be fragmented; a stream batch too big for one falls back to reliable-ordered.</summary>
    public static void Send(NetPeer peer, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        var method = delivery == Delivery.Sequenced && payload.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        peer.Send(payload, 0, method);
    }
}
