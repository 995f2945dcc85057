using System.Net;
using NetProtocol;

namespace NetService.Tests;

public class UdpTests
{
    /// <summary>A raw protocol client over UDP, polled by the test loop.</summary>
    private sealed class UdpPeer(int port, string nick)
    {
        private readonly List<LinkEvent> _events = [];
        public readonly UdpClientLink Link = new("127.0.0.1", port, MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "1.0", nick, "")));
        public readonly List<NetMessage> Received = [];
        public int Actor;

        public void Send(NetMessage m) => Link.Send(MessageCodec.Encode(m), m.Delivery);
        public void Poll()
        {
            _events.Clear();
            Link.Poll(_events);
            foreach (var e in _events.Where(e => e.Kind == LinkEventKind.Message))
            {
                Assert.True(MessageCodec.TryDecode(e.Payload!, out var m, out _));
                if (m is JoinedRoomMessage j) Actor = j.LocalActor;
                Received.Add(m!);
            }
        }
    }

    [Fact]
    public void ReliableCallsSurviveAnImpairedRealPathInOrderAndStreamsNeverGoBack()
    {
        using var host = new UdpServiceHost();
        host.Start(IPAddress.Loopback, 0);
        using var proxy = new UdpImpairProxy(new IPEndPoint(IPAddress.Loopback, host.Port),
            new LinkImpairment { Latency = 0.01, Jitter = 0.01, Loss = 0.1, Duplication = 0.05, Reordering = 0.05 }, seed: 3);
        var a = new UdpPeer(host.Port, "a");
        var b = new UdpPeer(proxy.Port, "b");
        bool Until(Func<bool> condition)
        {
            for (int i = 0; i < 10000 && !condition(); i++) { host.Poll(); a.Poll(); b.Poll(); Thread.Sleep(1); }
            return condition();
        }

        Assert.True(Until(() => a.Received.OfType<JoinedLobbyMessage>().Any() && b.Received.OfType<JoinedLobbyMessage>().Any()));
        a.Send(new CreateRoomMessage("R", new RoomOptionsData(2, true, true, new(), [])));
        Assert.True(Until(() => a.Actor > 0));
        b.Send(new JoinRoomMessage("R"));
        Assert.True(Until(() => b.Actor > 0));
        a.Send(new InstantiateMessage([1001], "P", default, System.Numerics.Quaternion.Identity, 0, []));
        for (int i = 0; i < 100; i++)
        {
            a.Send(new RemoteCallMessage(1001, RpcTarget.Others, "Seq", [i]));
            a.Send(new StreamMessage([new StreamEntry(1001, [i])]));
            host.Poll(); a.Poll(); b.Poll();
            Thread.Sleep(1);
        }
        Assert.True(Until(() => b.Received.OfType<RemoteCallEventMessage>().Count() == 100), "every reliable call arrives");
        Assert.Equal(Enumerable.Range(0, 100), b.Received.OfType<RemoteCallEventMessage>().Select(m => (int)m.Args[0]!));
        var streamed = b.Received.OfType<StreamEventMessage>().SelectMany(m => m.Updates).Select(u => (int)u.Entries[0].Values[0]!).ToList();
        Assert.NotEmpty(streamed);
        Assert.Equal(streamed.Distinct().Order(), streamed);
        Assert.True(proxy.Dropped > 0, "the proxy did impair the path");
        a.Link.Close();
        b.Link.Close();
    }
}
