/*
 * Tests two scene scripts, the character skin picker and the timed destroyer, by running several
 * simulated peers in one process. The networked tests register the same templates on each peer
 * through AddGame, put the peers in a room, spawn an object from one of them and advance all with
 * net.Step. Static Net calls go through a game's Do, which decides the peer they act for. The
 * offline test uses a lone TestGame with its own smaller template.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class NetworkedSceneScriptTests
{
    private const string Character = "Characters/Team1/Soldier";
    private const string Debris = "Props/Debris";

    private static TestGame AddGame(NetworkedGames net, string name)
    {
        var g = net.Add(name);
        g.Template(Character, go =>
        {
            go.AddComponent(new NetworkView());
            SkinnedMeshRenderer Part(string name) => new GameObject(name, go.transform).AddComponent(new SkinnedMeshRenderer());
            go.AddComponent(new randomTexture
            {
                headMesh = Part("Head"), bodyMesh = Part("Body"), hand01Mesh = Part("Hand1"), hand02Mesh = Part("Hand2"), leg01Mesh = Part("Leg1"), leg02Mesh = Part("Leg2"),
                possibleTextures = Enumerable.Range(0, 5).Select(i => new TextureGroup
                {
                    head = new Texture("head" + i), body = new Texture("body" + i), hands = new Texture("hands" + i), legs = new Texture("legs" + i),
                }).ToArray(),
            });
        });
        g.Template(Debris, go =>
        {
            go.AddComponent(new NetworkView());
            go.AddComponent(new WaitForDestroy { lifeTime = 2 });
        });
        return g;
    }

    /// <summary>
    /// Looks the view up on the given peer, so the same id yields that peer's own copy. A missing
    /// view makes the call throw, which fails the test.
    /// </summary>
    private static randomTexture SkinOf(TestGame g, int viewId) => g.Do(() => Net.GetView(viewId)!.GetComponent<randomTexture>()!);

    [Fact]
    public void APlayerWhoJoinsLaterSeesTheSkinTheOwnerChose()
    {
        var net = new NetworkedGames();
        var a = AddGame(net, "a");
        var b = AddGame(net, "b");
        net.Room("R", a);
        var view = a.Do(() => Net.Instantiate(Character, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        net.Step(3);
        int chosen = SkinOf(a, view).activeTexture;

        // b enters only after the skin was chosen, so its copy can match only if the choice
        // reaches late joiners.
        net.Room("R", a, b);
        net.Step(3);
        var copy = SkinOf(b, view);
        Assert.Equal(chosen, copy.activeTexture);
        // Hands and legs appear twice because two meshes share each of those textures.
        Assert.Equal(new[] { "head", "body", "hands", "hands", "legs", "legs" }.Select(t => t + chosen),
            new[] { copy.headMesh, copy.bodyMesh, copy.hand01Mesh, copy.hand02Mesh, copy.leg01Mesh, copy.leg02Mesh }.Select(m => m!.material.mainTexture!.name));
    }

    [Fact]
    public void ASkinCallFromAnotherPeerOrWithAnIndexOutsideTheSkinsChangesNothingForAnyone()
    {
        var net = new NetworkedGames();
        var a = AddGame(net, "a");
        var b = AddGame(net, "b");
        var c = AddGame(net, "c");
        net.Room("R", a, b);
        var view = a.Do(() => Net.Instantiate(Character, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        net.Step(3);
        int chosen = SkinOf(a, view).activeTexture;
        // A valid index that differs from the chosen one, wrapping from 4 to 0, so the call from b
        // can be refused only for its sender.
        int other = (chosen + 1) % 5;

        b.Do(() => Net.GetView(view)!.RPC(randomTexture.SkinCall, RpcTarget.AllBuffered, other));
        // a owns the view, so here only the index is wrong: 99 lies outside the five skins.
        a.Do(() => Net.GetView(view)!.RPC(randomTexture.SkinCall, RpcTarget.AllBuffered, 99));
        net.Step(3);
        // c joins after both buffered calls, which shows whether either still affects a later
        // peer.
        net.Room("R", a, b, c);
        net.Step(3);
        foreach (var g in new[] { a, b, c }) Assert.Equal(chosen, SkinOf(g, view).activeTexture);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void OfflineEachCharacterPicksItsOwnSkinAndSendsNothing()
    {
        var game = new TestGame();
        game.Template(Character, go => go.AddComponent(new randomTexture { possibleTextures = [new()] }));
        var skin = game.Do(() => EngineObject.Instantiate(Assets.Load<Template>(Character)!).GetComponent<randomTexture>()!);
        // Index 0 is the only possible pick, so -1 is set first to prove that the step makes the
        // choice.
        skin.activeTexture = -1;
        game.Step();
        Assert.Equal(0, skin.activeTexture); // one skin: always index 0
        game.AssertNoErrors();
    }

    [Fact]
    public void TheMasterRemovesATimedObjectOnEveryPeerAndAnObjectWithoutViewGoesLocally()
    {
        var net = new NetworkedGames();
        var a = AddGame(net, "a");
        var b = AddGame(net, "b");
        net.Room("R", a, b);
        // b spawns the object while a is also in the room, so removal is checked on the spawning
        // peer and on another.
        var view = b.Do(() => Net.Instantiate(Debris, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        var local = b.Do(() => { var go = new GameObject("Shell"); go.AddComponent(new WaitForDestroy()); return go; });
        net.Step(3);
        Assert.NotNull(a.Do(() => Net.GetView(view)));

        net.Step(100); // 1.7 s
        Assert.NotNull(b.Do(() => Net.GetView(view)));
        // Compared with the == operator because the variable keeps its reference; the later check
        // for null can hold only through the engine's own equality for destroyed objects.
        Assert.True(local != null);
        // Brings the total to 133 steps, about 2.2 s, past the lifeTime of 2.
        net.Step(30);
        Assert.Null(a.Do(() => Net.GetView(view)));
        Assert.Null(b.Do(() => Net.GetView(view)));
        Assert.True(local == null);
    }

    [Fact]
    public void WhenTheMasterLeavesDuringTheWaitTheNewMasterRemovesTheObject()
    {
        var net = new NetworkedGames();
        var a = AddGame(net, "a");
        var b = AddGame(net, "b");
        var c = AddGame(net, "c");
        net.Room("R", a, b, c);
        var view = c.Do(() => Net.Instantiate(Debris, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        net.Step(30);
        a.Do(() => Net.LeaveRoom());
        // a leaves after about 0.5 s; 150 steps are 2.5 s, enough even if the new master waits the
        // full 2 s again.
        net.Step(150);
        Assert.Null(b.Do(() => Net.GetView(view)));
        Assert.Null(c.Do(() => Net.GetView(view)));
    }
}
