/*
 * Plays wave matches with one to three networked games and checks the list of living players that
 * each game keeps in its own WaveHumanSpectatorManager. A test builds a WaveFixture, waits for the
 * players, kills through Die and reads the outcome with Listed and the match's texts and cameras
 * on every peer. Deaths travel over the network, so the tests step the games or wait with RunUntil
 * before they compare. The last test calls the manager directly in a single offline game.
 */
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class WaveSpectatorTests
{
    /// <summary>
    /// Deals 1000 damage through the game's own player, so the owner's client is the one that
    /// reports the death.
    /// </summary>
    private static void Die(TestGame g) => g.Do(() =>
        RoomMultiplayerMenu.instance!.Player!.GetComponent<PlayerDamage>()!.ICEDoDamage(1000));

    /// <summary>
    /// Destroyed objects compare equal to null and are skipped before their name is read. ToList
    /// runs the query inside Do, while this game's world is the current one.
    /// </summary>
    private static List<string> Listed(TestGame g) => g.Do(() => WaveHumanSpectatorManager.instance!.players.Where(p => p != null).Select(p => p.name).ToList());

    [Fact]
    public void DeadPlayersLeaveEveryPeersListAndAfterAWipeTheyRespawnWithoutLosingTheRound()
    {
        var f = new WaveFixture(3);
        f.WaitForPlayers();
        foreach (var g in f.Games) WaveFixture.Unshielded(g);
        f.Step(5);
        var names = f.Games.Select(MatchFixture.Nick).ToList();
        // Both sides are sorted because peers may have added the players in a different order.
        Assert.All(f.Games, g => Assert.Equal(names.OrderBy(n => n), Listed(g).OrderBy(n => n)));

        Die(f[1]);
        // The count only tells that somebody left; the next check tells that it was the second
        // player.
        Assert.True(f.RunUntil(() => f.Games.All(g => Listed(g).Count == 2)));
        Assert.All(f.Games, g => Assert.DoesNotContain(names[1], Listed(g)));
        Assert.All(f.Games, g => Assert.Equal("Survivors alive: 2", g.Do(() => WaveFixture.Director(g).survivorsAliveText!.text)));
        Assert.All(f.Games, g => Assert.Equal("Spectators alive: 1", g.Do(() => WaveFixture.Director(g).spectatorsText!.text)));

        // The second player must still be waiting to respawn here, or the lists would not become
        // empty.
        Die(f[0]);
        Die(f[2]);
        // every peer sees the list empty: the room camera shows and the cursor is free
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => !WaveFixture.Humans(g).enabled)), 120), "the wipe was not seen");
        foreach (var g in f.Games)
        {
            Assert.False(g.Do(() => GameResources.instance!.CursorLocked));
            Assert.False(g.Do(() => RoomMultiplayerMenu.instance!.roundEnded));
        }
        // each dead player's countdown brings that player back, and the round was not lost
        f.WaitForPlayers(900);
        foreach (var g in f.Games)
        {
            Assert.False(g.Do(() => RoomMultiplayerMenu.instance!.roundEnded));
            Assert.Equal(0, g.Do(() => Authentication.instance!.MyAccount!.gameLost));
            Assert.True(g.Do(() => RoomMultiplayerMenu.instance!.Player != null));
        }
    }

    /// <summary>When the last living player dies the view goes to the room's camera, except in the team fights, where each respawns.</summary>
    [Theory]
    [InlineData(GameModes.Survival, true)]
    [InlineData(GameModes.FindObject, true)]
    [InlineData(GameModes.YouVsBots, false)]
    [InlineData(GameModes.TDM, false)]
    [InlineData(GameModes.DM, false)]
    public void TheLastDeathShowsTheRoomCameraOutsideTheTeamFights(string mode, bool roomCamera)
    {
        var f = new WaveFixture(1, mode, maxAiPerPlayer: 0);
        var g = f[0];
        // Survival brings its player in without help; in the other modes WaitForPlayers needs this
        // spawn first.
        if (mode != GameModes.Survival) f.Match.Spawn(g, TeamNames.Team1);
        f.WaitForPlayers();
        WaveFixture.Unshielded(g);
        f.Step(3);
        Die(g);
        f.Step(5);
        Assert.Equal(roomCamera, g.Do(() => RoomMultiplayerMenu.instance!.roomCamera!.activeSelf));
        // The living-players component and the room camera are opposites: one is on exactly when
        // the other is off.
        Assert.Equal(!roomCamera, g.Do(() => WaveFixture.Humans(g).enabled));
    }

    [Fact]
    public void APeerCannotStrikeAnotherLivingPlayerOffTheList()
    {
        var f = new WaveFixture(2);
        f.WaitForPlayers();
        var victim = MatchFixture.Nick(f[0]);
        // The second game names the first game's player in a call to all peers, itself included,
        // so the sender's own list must keep the name too.
        f[1].Do(() => WaveFixture.MatchView(f[1]).RPC("_pd", RpcTarget.All, victim));
        f.Step(5);
        Assert.All(f.Games, g => Assert.Contains(victim, Listed(g)));
        Assert.Contains(f[0].World.Log.Entries, e => e.Message.Contains("\"_pd\" for"));
    }

    [Fact]
    public void TheListsDropDestroyedEntriesAndKeepEachPlayerOnce()
    {
        var g = new TestGame();
        // Five spawns give four entries: the repeated Ann is dropped, while both objects named Cy
        // stay, so entries are told apart by object and not by name.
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
            // The destroyed entry stays until the next list change: PlayerDied then removes it
            // along with twinA, leaving two of four.
            Platform.EngineObject.DestroyImmediate(gone);
            list.PlayerDied(twinA);       // offline: no view to send on, it goes at once
            Assert.Equal([a, twinB], list.players);
            Assert.True(list.happendAtleastOnce);
        });
    }
}
