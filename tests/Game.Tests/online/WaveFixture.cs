using System.Numerics;
using Content;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Game copies on the real content in one room of "Outpost" (by default in "Survival"), with a number
/// of enemies per player chosen as the lobby would, and helpers to read each copy's wave state.
/// </summary>
internal sealed class WaveFixture
{
    public readonly MatchFixture Match;

    public WaveFixture(int players, string mode = GameModes.Survival, int maxAiPerPlayer = 2, NetService.ServiceOptions? service = null, float lobbySeconds = 0)
    {
        Match = new MatchFixture(mode, players, service: service, lobbySeconds: lobbySeconds);
        foreach (var g in Match.Games) g.Do(() => ConnectMenu.instance!.maxAi = maxAiPerPlayer);
    }

    public List<TestGame> Games => Match.Games;

    /// <summary>The number of enemies of the map's first wave.</summary>
    public int FirstWave => Director(Match[0]).BackUpListZombie[0].numberToSpawn;
    public TestGame this[int i] => Match[i];

    public static MultiplayerWaveManager Director(TestGame g) => g.Do(() => MultiplayerWaveManager.instance!);
    public static WaveHumanSpectatorManager Humans(TestGame g) => g.Do(() => WaveHumanSpectatorManager.instance!);
    public static WaveZombieSpectatorManager Zombies(TestGame g) => g.Do(() => WaveZombieSpectatorManager.instance!);
    public static List<MultiplayerAi> Enemies(TestGame g) => g.Do(() => g.World.FindObjectsOfType<MultiplayerAi>());
    public static NetworkView MatchView(TestGame g) => g.Do(() => RoomMultiplayerMenu.instance!.networkView!);

    public void Step(int frames = 1) => Match.Step(frames);
    public bool RunUntil(Func<bool> c, int max = 600) => Match.RunUntil(c, max);
    public void RunSeconds(float s) => Match.Step((int)MathF.Ceiling(s * 60));

    /// <summary>Steps until the master has spawned this many enemies of the current wave and every copy shows them.</summary>
    public void WaitForEnemies(int count, int maxFrames = 1500) =>
        Assert.True(RunUntil(() => Games.All(g => Zombies(g).players.Count(p => p != null) == count), maxFrames),
            "enemies on the peers: " + string.Join(", ", Games.Select(g => Zombies(g).players.Count)));

    /// <summary>Steps until every copy has its player in the map, spawned by the wave's respawn.</summary>
    public void WaitForPlayers(int maxFrames = 900) =>
        Assert.True(RunUntil(() => Games.All(g => Humans(g).players.Count(p => p != null) == Games.Count(o => o.Do(() => Net.InRoom))), maxFrames),
            "players listed: " + string.Join(", ", Games.Select(g => Humans(g).players.Count)));

    /// <summary>The local player's object in a copy, out of its spawn protection.</summary>
    public static GameObject Unshielded(TestGame g) => g.Do(() =>
    {
        var me = RoomMultiplayerMenu.instance!.Player!;
        var pnc = me.GetComponent<PlayerNetworkController>()!;
        pnc.SpawnProtectionTimer = 0;
        return me;
    });

    /// <summary>Moves a copy's own player (its copies follow the stream).</summary>
    public static void Place(TestGame g, Vector3 at) => g.Do(() =>
    {
        var me = RoomMultiplayerMenu.instance!.Player!;
        var controller = me.GetComponent<CharacterController>();
        if (controller != null) controller.enabled = false;
        me.transform.position = at;
        if (controller != null) controller.enabled = true;
    });

    /// <summary>Moves a copy's own player and steps until every other copy shows it there.</summary>
    public void PlaceSeen(TestGame g, Vector3 at)
    {
        Place(g, at);
        var nick = MatchFixture.Nick(g);
        Assert.True(RunUntil(() => Games.All(o => o == g || o.Do(() => Vector3.Distance(MatchFixture.CopyOf(o, nick)!.transform.position, at)) < 0.1f), 120),
            $"the copies of {nick} did not come to {at}");
    }

    /// <summary>A hit on an enemy as the shooter's client sends it (the bullet's call).</summary>
    public static void Shoot(TestGame shooter, int viewId, int damage) => shooter.Do(() =>
        Net.GetView(viewId)!.GetComponent<MultiplayerAi>()!.SendHit(damage, null));

    public static int ViewId(TestGame g, GameObject enemy) => g.Do(() => NetworkView.Get(enemy)!.ViewId);
}
