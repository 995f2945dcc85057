using NetProtocol;

namespace NetService.Tests;

/// <summary>
/// A service core driven straight, with no link between, whose output goes nowhere: for rooms of many thousand
/// entries, which the in-process links would take long to fill, and for what the core alone holds or does.
/// </summary>
internal static class DirectCore
{
    private sealed class DiscardingOutput : IServiceOutput
    {
        public void Send(int connection, byte[] payload, Delivery delivery) { }
        public void Send(int connection, ReadOnlySpan<byte> payload, Delivery delivery) { }
        public void Disconnect(int connection, string reason) { }
    }

    /// <summary>A core at time 0 whose rates are raised so that a member may fill its share in one go.</summary>
    public static ServiceCore Create(long cache = 8 * 1024 * 1024) =>
        new(new DiscardingOutput(), new ServiceOptions { Clock = () => 0, MaxCachedBytesPerRoom = cache, MessagesPerSecond = 1e6, BytesPerSecond = 1e9 });

    /// <summary>Connects a client on <paramref name="connection"/>, named after it.</summary>
    public static void Connect(ServiceCore core, int connection) =>
        core.Connect(connection, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "1.0", $"p{connection}", "")), out _);

    public static void Send(ServiceCore core, int connection, NetMessage m) => core.Receive(connection, MessageCodec.Encode(m));
}
