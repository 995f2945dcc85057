using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class WaveSpectatorTests
{
    private static void Die(TestGame g) => g.Do(() =>
        RoomMultiplayerMenu.instance!.Player!.GetComponent<PlayerDamage>()!.ICEDoDamage(1000));

    private static List<string> Listed(TestGame g) => g.Do(() => WaveHumanSpectatorManager.instance!.players.Where(p => p != null).Select(p => p.name).ToList());

    [Fact]
    public void DeadPlayersLeaveEveryPeersListAndAWipeEndsTheRoundOnce()
    {
        var f = new WaveFixture(3);
        f.WaitForPlayers();
        foreach (var g in f.Games) WaveFixture.Unshielded(g);
        f.Step(5);
        var names = f.Games.Select(MatchFixture.Nick).ToList();
        Assert.All(f.Games, g => Assert.Equal(names.OrderBy(n => n), Listed(g).OrderBy(n => n)));

        Die(f[1]);
        Assert.True(f.RunUntil(() => f.Games.All(g => Listed(g).Count == 2)));
        Assert.All(f.Games, g => Assert.DoesNotContain(names[1], Listed(g)));
        Assert.All(f.Games, g => Assert.Equal("Survivors alive: 2", g.Do(() => WaveFixture.Director(g).survivorsAliveText!.text)));

        Die(f[0]);
        Die(f[2]);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 120), "the wipe did not end the round");
        foreach (var g in f.Games)
        {
            Assert.True(g.Do(() => RoomMultiplayerMenu.instance!.roomCamera!.activeSelf));
            Assert.Equal(1, g.Do(() => Authentication.instance!.MyAccount!.gameLost));
        }
        // once the restart is over, the next round's first wave brings everyone back
        f.WaitForPlayers(1500);
    }

    [Fact]
    public void APeerCannotStrikeAnotherLivingPlayerOffTheList()
    {
        var f = new WaveFixture(2);
        f.WaitForPlayers();
        var victim = MatchFixture.Nick(f[0]);
        f[1].Do(() => WaveFixture.MatchView(f[1]).RPC("_pd", RpcTarget.All, victim));
        f.Step(5);
        Assert.All(f.Games, g => Assert.Contains(victim, Listed(g)));
        Assert.Contains(f[0].World.Log.Entries, e => e.Message.Contains("\"_pd\" for"));
    }

    [Fact]
    public void TheListsDropDestroyedEntriesAndKeepEachPlayerOnce()
    {
        var g = new TestGame();
        g.Do(() =>
        {
            var list = g.World.CreateObject("Lists").AddComponent(new WaveHumanSpectatorManager());
            var a = g.World.CreateObject("Ann");
            var gone = g.World.CreateObject("Bo");
            var twinA = g.World.CreateObject("Cy");
            var twinB = g.World.CreateObject("Cy");
            list.PlayerSpawned(gone);
            list.PlayerSpawned(a);
            list.PlayerSpawned(a);
            list.PlayerSpawned(twinA);
            list.PlayerSpawned(twinB);
            Assert.Equal(4, list.players.Count);
            Platform.EngineObject.DestroyImmediate(gone);
            list.PlayerDied(twinA);       // offline: no view to send on, it goes at once
            Assert.Equal([a, twinB], list.players);
            Assert.True(list.happendAtleastOnce);
        });
    }
}
