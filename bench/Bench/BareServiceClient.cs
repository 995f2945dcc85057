using System.Diagnostics;
using LiteNetLib;
using NetProtocol;

namespace Bench;

/// <summary>
/// A bare client of the served program, as a modified game's would be: it sends the protocol's messages as it likes,
/// counts the calls the service refused, and can wait for all it sent to be served (a marked call sent now coming back).
/// </summary>
internal sealed class BareServiceClient : IDisposable
{
    private readonly NetManager _client;
    private readonly NetPeer _peer;
    private readonly SemaphoreSlim _marked = new(0);
    private volatile NetMessage? _last;
    /// <summary>The method of this client's marked call: in a room of several, each waits for its own.</summary>
    private readonly string _mark;
    private volatile int _joinedAs;
    private int _refused;

    public BareServiceClient(int port, string nickname)
    {
        _mark = "Mark " + nickname;
        var listener = new EventBasedNetListener();
        _client = new NetManager(listener) { AutoRecycle = true, UnsyncedEvents = true, ChannelsCount = 1 };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytes();
            // what a room sends every member (the kept calls of the others) is of no interest here, nor worth decoding
            if (bytes.Length > 0 && bytes[0] == (byte)MessageKind.RemoteCallEvent && !MarkIn(bytes)) return;
            if (!MessageCodec.TryDecode(bytes, out var m, out _)) return;
            if (m is RemoteCallRefusedMessage) Interlocked.Increment(ref _refused);
            else if (m is RemoteCallEventMessage call) { if (call.Method == _mark) _marked.Release(); }
            else if (m is JoinedRoomMessage joined) _joinedAs = joined.LocalActor;
            else _last = m;
        };
        _client.Start();
        var hello = new LiteNetLib.Utils.NetDataWriter();
        hello.Put(MessageCodec.Encode(new HelloMessage(HelloMessage.CurrentProtocol, "eu", "bench", nickname, "")));
        _peer = _client.Connect("127.0.0.1", port, hello)!;
        Until(() => _last is JoinedLobbyMessage or RoomListMessage);
    }

    private static readonly byte[] Mark = "Mark"u8.ToArray();

    private static bool MarkIn(byte[] bytes) => bytes.AsSpan().IndexOf(Mark) >= 0;

    /// <summary>Calls the service refused so far.</summary>
    public int Refused => Volatile.Read(ref _refused);

    /// <summary>Makes room <paramref name="name"/> for <paramref name="players"/>, or joins it; returns the actor number.</summary>
    public int Enter(string name, int players, bool create)
    {
        _joinedAs = 0;
        Send(create ? new CreateRoomMessage(name, new RoomOptionsData(players, false, true, new(), [])) : new JoinRoomMessage(name));
        Until(() => _joinedAs != 0);
        return _joinedAs;
    }

    public void Send(NetMessage m) => Send(MessageCodec.Encode(m));

    public void Send(byte[] encoded, int times = 1)
    {
        for (int i = 0; i < times; i++) _peer.Send(encoded, DeliveryMethod.ReliableOrdered);
        _client.TriggerUpdate();
    }

    /// <summary>
    /// Waits for a call sent now to <paramref name="view"/> to come back, so that all sent before were served; returns
    /// how long it took (ms), null for longer than the wait.
    /// </summary>
    public double? Settled(int view, TimeSpan wait)
    {
        long sent = Stopwatch.GetTimestamp();
        Send(new RemoteCallMessage(view, RpcTarget.AllViaServer, _mark, []));
        return _marked.Wait(wait) ? Stopwatch.GetElapsedTime(sent).TotalMilliseconds : null;
    }

    private void Until(Func<bool> done)
    {
        var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
        while (!done())
        {
            if (Stopwatch.GetTimestamp() > end) throw new TimeoutException("the service did not answer");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => _client.Stop();
}
