/*
 * Drives remote calls from the sending view to the receiving method, mostly across three simulated
 * games in one process. A test acts as one client inside Do, which sends through that client's
 * view, then steps the shared network so that the others receive, and finally reads what the
 * probes noted in Calls, Infos or Journal. Nothing reaches another game before a Step, so what a
 * test asserts before stepping is only what ran inside the sending call. The two behaviours at the
 * end serve the nested-call test, where the order of components on the object matters.
 */
using System.Numerics;
using NetProtocol;
using Platform.Networking;
using TestSupport;

namespace Platform.Tests.Networking;

public class RemoteCallTests
{
    [Fact]
    public void MadeUpMethodNamesAreRefusedWithoutGrowingTheLookupsKept()
    {
        var game = new TestGame();
        var probe = game.Spawn("probe", new NetProbe());
        var invoker = new RemoteCallInvoker();
        var info = new RpcInfo(null!, false, 0);
        // Goes straight to the invoker with no network between, and returns how many methods ran:
        // 1 for the probe's Hit, 0 for a refused name.
        int Call(string method, params object?[] args) => game.Do(() => invoker.Invoke(game.World, probe.gameObject, method, args, info));
        Assert.Equal(1, Call("Hit", 3));
        // Read after a successful Hit, so the lookups that an ordinary call leaves behind are
        // already in the baseline.
        int kept = invoker.CachedLookups;
        for (int i = 0; i < 500; i++) Assert.Equal(0, Call("Made up " + i));
        Assert.Equal(0, Call("NotCallable"));
        Assert.Equal(1, Call("Hit", 4));
        // The 500 invented names may add nothing to the count; the one extra entry allowed is for
        // a name that the probe's type really has.
        Assert.InRange(invoker.CachedLookups, kept, kept + 1); // "NotCallable" is a method of the probe
        Assert.Contains("Hit 4", probe.Journal);
        Assert.DoesNotContain("NotCallable", probe.Journal);
        game.AssertLogged("remote call 'NotCallable' on probe refused: the method is not marked remote-callable");
    }

    /// <summary>
    /// Three games in one room, a joining first and so being its master. The scenes are registered
    /// before the room is entered, and every test reaches its probe through the match object in
    /// them.
    /// </summary>
    private sealed class Match
    {
        public readonly NetworkedGames Net = new();
        public readonly TestGame A, B, C;
        public Match()
        {
            A = Net.Add("a"); B = Net.Add("b"); C = Net.Add("c");
            foreach (var g in Net.Games) NetTestScenes.Register(g);
            Net.Room("R", A, B, C);
        }
        public NetProbe Probe(TestGame g) => g.MatchProbe();
    }

    /// <summary>
    /// The strings give the number of calls noted by a, b and c, first after stepping and then
    /// inside the sending call. Others ends as "0 1 1" because the sender is left out. AllViaServer
    /// is "0 0 0" inside the call but "1 1 1" later, because even the sender's own run waits for
    /// the service.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, "1 1 1", "1 0 0")]
    [InlineData(RpcTarget.AllBuffered, "1 1 1", "1 0 0")]
    [InlineData(RpcTarget.Others, "0 1 1", "0 0 0")]
    [InlineData(RpcTarget.OthersBuffered, "0 1 1", "0 0 0")]
    [InlineData(RpcTarget.MasterClient, "1 0 0", "1 0 0")]
    [InlineData(RpcTarget.AllViaServer, "1 1 1", "0 0 0")]
    [InlineData(RpcTarget.AllBufferedViaServer, "1 1 1", "0 0 0")]
    public void EachTargetRunsWhereAndWhenItShould(RpcTarget target, string eventually, string insideTheCall)
    {
        // A (the master) sends on the match's scene view.
        var m = new Match();
        string Count() => string.Join(" ", new[] { m.A, m.B, m.C }.Select(g => m.Probe(g).Calls.Count()));
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("Hit", target, 5));
        // Checked before any Step, so only a call run synchronously on the sender can show here.
        Assert.Equal(insideTheCall, Count());
        m.Net.Step(3);
        Assert.Equal(eventually, Count());
    }

    [Theory]
    [InlineData(false, RpcTarget.Others)]
    [InlineData(false, RpcTarget.AllViaServer)]
    [InlineData(true, RpcTarget.AllViaServer)]
    public void ACallerChangingItsArgumentsAfterTheCallChangesNothingSent(bool offline, RpcTarget target)
    {
        // the online call is encoded from the caller's own array at once; a queued offline one keeps a copy
        var net = new NetworkedGames();
        var a = net.Add("a");
        var b = net.Add("b");
        foreach (var g in net.Games) NetTestScenes.Register(g);
        if (offline) { a.Do(() => { Net.OfflineMode = true; Net.CreateRoom("solo"); }); net.Step(3); }
        else net.Room("R", a, b);
        // The array is passed as the params array itself, not wrapped in another, so the write of
        // 99 below lands in the very object that RPC was given. The call must have taken the 5 by
        // then, since no Step comes between.
        var args = new object?[] { 5 };
        a.Do(() => a.MatchProbe().networkView!.RPC("Hit", target, args));
        args[0] = 99;
        net.Step(3);
        // Offline there is only a. Online, Others leaves out the sender and so reaches b alone,
        // while AllViaServer comes back to a as well.
        var reached = offline ? [a] : target == RpcTarget.Others ? new[] { b } : [a, b];
        foreach (var g in reached) Assert.Equal(["Hit 5"], g.MatchProbe().Calls.Where(c => c.StartsWith("Hit")));
    }

    [Fact]
    public void MasterClientTargetFromANonMasterRunsOnlyOnTheMaster()
    {
        var m = new Match();
        m.B.Do(() => m.Probe(m.B).networkView!.RPC("Hit", RpcTarget.MasterClient, 1));
        m.Net.Step(3);
        Assert.Equal([1, 0, 0], new[] { m.A, m.B, m.C }.Select(g => m.Probe(g).Calls.Count()));
    }

    [Fact]
    public void HandlersSeeTheStampedSenderAndItsMasterFlag()
    {
        var m = new Match();
        m.B.Do(() => m.Probe(m.B).networkView!.RPC("Hit", RpcTarget.Others, 1));
        // This step carries b's call off before a sends, which fixes the order of the two entries
        // that c records.
        m.Net.Step();
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("Hit", RpcTarget.Others, 2));
        m.Net.Step(3);
        var infos = m.Probe(m.C).Infos;
        Assert.Equal([("b", false), ("a", true)], infos.Select(i => (i.Sender.NickName, i.SenderWasMaster)));
        // The sender must be the same object that c lists as its second player, not an equal copy,
        // so that state kept on the player is visible through either.
        Assert.Same(m.C.Do(() => Net.PlayerList[1]), infos[0].Sender);
    }

    [Fact]
    public void PlayerAndVectorArgumentsArriveTyped()
    {
        var m = new Match();
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("Blame", RpcTarget.Others, Net.LocalPlayer));
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("Teleport", RpcTarget.Others, new Vector3(4, 0, 0)));
        m.Net.Step(3);
        Assert.Equal(["Blame a", "Teleport 4"], m.Probe(m.B).Calls);
    }

    [Fact]
    public void OnlyRemoteCallableMethodsRunAndMismatchedArgumentsAreRefused()
    {
        var m = new Match();
        // Two different refusals: this method lacks the attribute, while the next call names a
        // permitted one but passes a string where it takes an int. Both are sent without complaint
        // here and are turned down on the receiving side, where the errors are logged.
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("NotCallable", RpcTarget.Others));
        m.A.Do(() => m.Probe(m.A).networkView!.RPC("Hit", RpcTarget.Others, "five"));
        m.Net.Step(3);
        Assert.Empty(m.Probe(m.B).Calls);
        Assert.Contains(m.B.Errors, e => e.Contains("not marked remote-callable"));
        Assert.Contains(m.B.Errors, e => e.Contains("takes other arguments"));
    }

    [Fact]
    public void ACallReachesEveryComponentOfTheViewsObjectThatHasTheMethod()
    {
        var m = new Match();
        var player = m.A.Do(() => Net.Instantiate(NetTestScenes.PlayerPath, Vector3.Zero, Quaternion.Identity))!;
        m.Net.Step(3);
        // The object reference belongs to a's world; the view id is what finds the matching copy
        // in b's.
        int id = m.A.Do(() => player.GetComponent<NetworkView>()!.ViewId);
        m.A.Do(() => player.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.All, 4));
        m.Net.Step(3);
        var copy = m.B.Do(() => Net.GetView(id)!.gameObject);
        Assert.Equal(["Hit 4"], m.B.Do(() => copy.GetComponent<NetProbe>()!.Calls.ToList()));
        Assert.Equal(4, m.B.Do(() => copy.GetComponent<SecondHitTaker>()!.Hits));
    }

    [Fact]
    public void CallsHeldWhilePausedAndCallsMadeFromInsideACallEachKeepTheirOwnArgumentsAndSender()
    {
        var m = new Match();
        var probeB = m.Probe(m.B);
        var viewA = m.A.Do(() => m.Probe(m.A).networkView!);
        // calls handled first leave their entries for the next ones; those then wait in the paused queue, frame after frame
        m.A.Do(() => { viewA.RPC("Hit", RpcTarget.Others, 100); viewA.RPC("Hit", RpcTarget.Others, 101); });
        m.Net.Step(3);
        // From here b receives without handling. Five calls pile up over five frames, and the
        // single Step after the resume must deliver them all in order, each with its own number.
        m.B.Do(() => Net.IsMessageQueueRunning = false);
        for (int i = 1; i <= 5; i++)
        {
            m.A.Do(() => viewA.RPC("Hit", RpcTarget.Others, i));
            m.Net.Step();
        }
        m.B.Do(() => Net.IsMessageQueueRunning = true);
        m.Net.Step();
        Assert.Equal(["Hit 100", "Hit 101", "Hit 1", "Hit 2", "Hit 3", "Hit 4", "Hit 5"], probeB.Calls);
        Assert.All(probeB.Infos, info => Assert.Equal("a", info.Sender.NickName));

        // on a (the master), b.s call reaches the first component, which calls the object at once itself: the second component
        // still hears b's call as b's
        foreach (var g in m.Net.Games)
            g.Do(() => g.World.Assets.RegisterTemplate("Nested", go =>
            {
                // Component order decides the outcome: CallsAgain has to come before NotesSender,
                // so that its nested call runs while b's call has yet to reach the second
                // component.
                go.AddComponent(new NetworkView());
                go.AddComponent(new CallsAgain());
                go.AddComponent(new NotesSender());
            }));
        var obj = m.A.Do(() => Net.Instantiate("Nested", Vector3.Zero, Quaternion.Identity))!;
        m.Net.Step(3);
        int id = m.A.Do(() => obj.GetComponent<NetworkView>()!.ViewId);
        m.B.Do(() => Net.GetView(id)!.RPC("Hit", RpcTarget.MasterClient, 1));
        m.Net.Step(3);
        Assert.Equal(["1 from b", "2 from a"], m.A.Do(() => obj.GetComponent<CallsAgain>()!.Heard));
        // Trace on a: CallsAgain notes "1 from b" and sends 2, which runs at once on both
        // components as "2 from a". Only then does the outer call go on to NotesSender, which must
        // still get 1 and b, although the inner call used other arguments and another sender
        // meanwhile.
        Assert.Equal(["2 from a", "1 from b"], m.A.Do(() => obj.GetComponent<NotesSender>()!.Heard));
    }
}

/// <summary>Notes who each call came from.</summary>
public class NotesSender : Behaviour
{
    public List<string> Heard { get; } = [];
    [RemoteCallable] public void Hit(int amount, RpcInfo info) => Heard.Add($"{amount} from {info.Sender.NickName}");
}

/// <summary>Notes who each call came from, and calls its object again at once the first time.</summary>
public class CallsAgain : Behaviour
{
    public List<string> Heard { get; } = [];
    [RemoteCallable]
    public void Hit(int amount, RpcInfo info)
    {
        Heard.Add($"{amount} from {info.Sender.NickName}");
        // Only the amount 1 calls again; the nested call carries 2, which ends the recursion.
        if (amount == 1) NetworkView.Get(this)!.RPC("Hit", RpcTarget.All, 2);
    }
}
