using NetProtocol;

namespace TestSupport;

/// <summary>
/// The lowest layer of a game's networking client, as a modified client uses it: whatever a test sends here goes to
/// the service as it is, past every check the client package makes.
/// </summary>
public sealed class RawClient
{
    /// <summary>The game's link to the service, once it connected.</summary>
    public IClientLink? Link { get; internal set; }

    public void Send(NetMessage message) =>
        (Link ?? throw new InvalidOperationException("the game has not connected yet")).Send(MessageCodec.Encode(message), message.Delivery);
}
