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
