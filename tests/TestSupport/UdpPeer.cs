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

    /// <summary>
    /// Wall seconds a condition may take on a loaded machine before a test gives up; on an idle one each holds
    /// within milliseconds, so the bound costs nothing when the code is right.
    /// </summary>
    public const double Patience = 30;

    /// <summary>Polls the peers (the host serves on threads of its own) until the condition holds or the seconds pass.</summary>
    public static bool Until(Func<bool> condition, double seconds, params UdpPeer[] peers)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed.TotalSeconds < seconds) { foreach (var p in peers) p.Poll(); Thread.Sleep(1); }
        return condition();
    }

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
