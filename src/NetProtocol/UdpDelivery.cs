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
    /// reads about 100 ms (the interval bounds the resend delay). The client pings at this interval; the service
    /// does not (<see cref="ServicePingIntervalMs"/>).
    /// </summary>
    public const int PingIntervalMs = 100;
    public const float ResendRttMultiplier = 1.5f;

    public static void Tune(NetPeer peer) => peer.ResendRttMultiplier = ResendRttMultiplier;

    /// <summary>
    /// The service's ping interval. Ten pings a second to every player and their answers were about a fifth of a
    /// full service's datagrams, and pinging once a second cut its CPU per room by about a seventh at 400 rooms of 12.
    /// But at one ping a second the transport's estimate is worth little on a lossy link (a lost ping or pong counts
    /// as a round trip of about a second, for several pings), and over 20 % loss each way a call the service relayed
    /// took a median 855 ms instead of 415 ms to arrive. So the client, which pings ten times a second, reports its
    /// estimate once a second (<see cref="WriteRoundTripReport"/>), and the service resends to it by that
    /// (<see cref="ResendDelayMs"/>), as it did by its own estimate at ten pings a second.
    /// </summary>
    public const int ServicePingIntervalMs = 1000;

    /// <summary>How often a client reports its round-trip estimate to the service.</summary>
    public const double RoundTripReportSeconds = 1.0;

    /// <summary>Bytes of a round-trip report: its kind and the estimate in milliseconds.</summary>
    public const int RoundTripReportBytes = 3;

    /// <summary>Writes a client's round-trip report (the estimate is clamped to what two bytes hold).</summary>
    public static void WriteRoundTripReport(Span<byte> into, int roundTripMs)
    {
        into[0] = (byte)MessageKind.LinkRoundTrip;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(into[1..], (ushort)Math.Clamp(roundTripMs, 0, ushort.MaxValue));
    }

    /// <summary>Reads a client's round-trip report; false for any other datagram.</summary>
    public static bool TryReadRoundTripReport(ReadOnlySpan<byte> bytes, out int roundTripMs)
    {
        roundTripMs = 0;
        if (bytes.Length != RoundTripReportBytes || bytes[0] != (byte)MessageKind.LinkRoundTrip) return false;
        roundTripMs = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes[1..]);
        return true;
    }

    /// <summary>
    /// The transport's resend rule (<paramref name="fixedMs"/> plus 1.5 round trips) for a reported round trip, counted
    /// at most as <see cref="PingIntervalMs"/>, which is what the transport's own estimate reads at ten pings a second
    /// on any slower link: a client's report never holds the service's resends longer than its own estimate did.
    /// </summary>
    public static float ResendDelayMs(float fixedMs, int roundTripMs) => fixedMs + ResendRttMultiplier * Math.Clamp(roundTripMs, 0, PingIntervalMs);

    /// <summary>Sequenced datagrams cannot be fragmented; a stream batch too big for one falls back to reliable-ordered.</summary>
    public static void Send(NetPeer peer, ReadOnlySpan<byte> payload, Delivery delivery)
    {
        var method = delivery == Delivery.Sequenced && payload.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced)
            ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        peer.Send(payload, 0, method);
    }
}
