using NetProtocol;
using Xunit;

namespace TestSupport;

/// <summary>
/// A client speaking the protocol itself over real UDP, as a modified client would, polled by the test's
/// own loop: it says hello as it is made, and keeps every message it receives.
/// </summary>
public sealed class UdpPeer(int port, string nick)
{
    private readonly List<LinkEvent> _events = [];
    public readonly UdpClientLink Link = new("127.0.0.1", port, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "1.0", nick, "")));
    public readonly List<NetMessage> Received = [];
    /// <summary>The actor number of the room it last joined.</summary>
    public int Actor;

    public void Send(NetMessage m) => Link.Send(MessageCodec.Encode(m), m.Delivery);
    public bool Has<T>() => Received.OfType<T>().Any();

    public void Poll()
    {
        _events.Clear();
        Link.Poll(_events);
        foreach (var e in _events.Where(e => e.Kind == LinkEventKind.Message))
        {
            Assert.True(MessageCodec.TryDecode(e.Payload!, out var m, out var error), error);
            if (m is JoinedRoomMessage j) Actor = j.LocalActor;
            Received.Add(m!);
        }
    }
}
