/*
 * Checks what a client does with bad data in both directions. Coming in, a link wrapper sits
 * between one client and the in-process service: each poll delivers the real events first and then
 * adds mutated or random ones, while another client keeps sending calls that must still arrive
 * complete and in order. Going out, values of an unsupported type must be refused before the call
 * runs or the property is set locally.
 */
using System.Numerics;
using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class ClientRobustnessTests
{
    /// <summary>Wraps a real link and slips random and mutated service messages in after what really arrived.</summary>
    private sealed class FuzzingLink(IClientLink inner, Random rng) : PassThroughLink(inner)
    {
        /// <summary>
        /// Valid encodings, made once and shared, as the starting points for mutation. Several are
        /// already odd when well formed: a duplicated id in [1001, 1001], a "Hit" call carrying
        /// text, a count of -4.
        /// </summary>
        private static readonly byte[][] Seeds =
        [
            .. new NetMessage[]
            {
                new WelcomeMessage("x", 1), new JoinedLobbyMessage(), new RoomListMessage([new RoomInfoData("r", 1, 2, true, new())], 1, 1, 1),
                new OperationFailedMessage(MessageKind.JoinRoom, FailureCode.RoomFull, "full"),
                new JoinedRoomMessage(false, "R", 0, true, true, new(), [], [new ActorData(1, "a", "u", false, new())], 1, 1, 5),
                new PlayerEnteredMessage(new ActorData(9, "z", "z", false, new() { ["k"] = 1 })), new PlayerLeftMessage(9, false), new MasterSwitchedMessage(9),
                new PropertiesChangedMessage(0, new() { ["GameMode"] = 3 }, 1), new PropertiesChangedMessage(2, new() { ["Kills"] = "x" }, 2),
                new InstantiatedMessage(1, [1001, 1001], NetTestScenes.PlayerPath, Vector3.One, Quaternion.Identity, 0, [new ActorRef(77)], 1),
                new DestroyedMessage(7), new RemoteCallEventMessage(1, true, 7, "Hit", ["wrong"], 1), new RemoteCallEventMessage(1, true, 7, "Blame", [new ActorRef(42)], 1),
                new StreamEventMessage(1, [new StreamUpdate(1, [new StreamEntry(7, [1, 2, 3])])]), new OwnershipChangedMessage(7, 55, 1), new OwnershipRequestedMessage(7, 3),
                new LeftRoomMessage(), new RoomFlagsChangedMessage(false, false, -4), new PlayerRenamedMessage(1, ""),
            }.Select(MessageCodec.Encode),
        ];

        /// <summary>
        /// On from the start; the test turns it off so that its last steps carry real traffic only.
        /// </summary>
        public bool Fuzzing { get; set; } = true;

        public override void Poll(List<LinkEvent> into)
        {
            // Real events go in first, so the injected ones follow them in the same batch and the
            // real order is kept.
            Inner.Poll(into);
            if (!Fuzzing || Inner.State != LinkState.Connected) return;
            for (int i = 0; i < 20; i++)
            {
                // A third of the picks go in unchanged, as a copy, so that well-formed but
                // unexpected messages are tried as well as broken ones.
                var seed = Seeds[rng.Next(Seeds.Length)];
                var bytes = rng.Next(3) == 0 ? seed.ToArray() : Fuzz.Mutate(seed, rng);
                // One round in five drops the pick for 0 to 39 random bytes, which includes the
                // empty message.
                if (rng.Next(5) == 0) bytes = Enumerable.Range(0, rng.Next(40)).Select(_ => (byte)rng.Next(256)).ToArray();
                // Messages that would really change this client's room are kept out; everything else goes in.
                if (MessageCodec.TryDecode(bytes, out var m, out _) && m is JoinedRoomMessage or LeftRoomMessage or WelcomeMessage or PlayerLeftMessage or MasterSwitchedMessage or DestroyedMessage { ViewId: 7 }) continue;
                into.Add(new LinkEvent(LinkEventKind.Message, bytes));
            }
        }
    }

    [Fact]
    public void GarbageFromTheServiceNeverBreaksTheClientAndHonestTrafficStillFlows()
    {
        var net = new NetworkedGames();
        var a = net.Add("a");
        FuzzingLink? fuzz = null;
        // The factory runs when b connects, so fuzz stays null until then. The fixed seed makes
        // the random choices repeatable.
        var b = net.Add("b", s => s.LinkFactory = (_, hello) => fuzz = new FuzzingLink(net.Network.Connect(hello), new Random(5)));
        NetTestScenes.Register(a);
        NetTestScenes.Register(b);
        net.Room("R", a, b);
        var matchA = a.MatchProbe();
        for (int i = 0; i < 60; i++)
        {
            // The step number travels as the x coordinate, so a lost, doubled or reordered call
            // shows in the list compared below.
            a.Do(() => matchA.networkView!.RPC("Teleport", RpcTarget.Others, new Vector3(i, 0, 0)));
            net.Step();
        }
        fuzz!.Fuzzing = false;
        net.Step(3);
        // Only the Teleport calls are compared, since injected messages can name other methods on
        // the same probe.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"Teleport {i}"), b.MatchProbe().Calls.Where(c => c.StartsWith("Teleport")));
        Assert.DoesNotContain(b.World.Log.Entries, e => e.Message.Contains("network dispatch failed") || e.Message.Contains("network callback"));
        // Shows that garbage really reached the decoder; without it the test could pass with
        // nothing injected.
        Assert.Contains(b.World.Log.Entries, e => e.Message.Contains("malformed"));
        Assert.True(b.Do(() => Net.InRoom));
        // The other direction: b can still change the room, and a sees the change.
        b.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["After"] = 1 }));
        net.Step(3);
        Assert.Equal(1, a.Do(() => Net.CurrentRoom!.CustomProperties["After"]));
    }

    [Fact]
    public void UnsupportedArgumentsAreRefusedBeforeAnythingRuns()
    {
        var net = new NetworkedGames();
        var a = net.Add("a");
        NetTestScenes.Register(a);
        net.Room("R", a);
        var probe = a.MatchProbe();
        // RpcTarget.All includes the sender, so an empty call list also shows that nothing ran
        // locally before the refusal.
        a.Do(() => probe.networkView!.RPC("Hit", RpcTarget.All, DateTime.Now));
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { ["When"] = DateTime.Now }));
        Assert.Empty(probe.Calls);
        Assert.False(a.Do(() => Net.CurrentRoom!.CustomProperties.ContainsKey("When")));
        Assert.Equal(2, a.Errors.Count(e => e.Contains("not sent")));
    }
}
