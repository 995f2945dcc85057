using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Two or more game copies in one room, each with its own player spawned from a small player template:
/// a body and a head hit box, and the "Capsule" collider inside the body. Player n stands at z = 10 n,
/// facing +Z. Tests fire bullets and explosions in one copy and read the health on every copy.
/// </summary>
internal sealed class DuelFixture
{
    public const string PlayerPath = "Characters/Team1/Tester";
    public const string RoomName = "Arena: DM";
    public const float HeadExtra = 30;
    public readonly NetworkedGames Net;
    public readonly List<Peer> Peers = new();

    public sealed class Peer
    {
        public required TestGame Game;
        /// <summary>The game's link as a modified client would use it.</summary>
        public required RawClient Raw;
        public RoomMultiplayerMenu Match = null!;
        public GameObject Player = null!;
        public Account Account = new();
        public T Do<T>(Func<T> f) => Game.Do(f);
        public void Do(Action a) => Game.Do(a);
        public int ActorNumber => Do(() => Platform.Networking.Net.LocalPlayer.ActorNumber);
    }

    public DuelFixture(string mode = GameModes.DM, int players = 2, params string[] teams) : this(null, mode, players, teams) { }

    public DuelFixture(NetService.ServiceOptions? service, string mode, int players, params string[] teams)
    {
        // the service as the program makes it for the game's rooms
        Net = new NetworkedGames(options: Content.GameServiceRules.Apply(service ?? new NetService.ServiceOptions()) with { Log = l => Net!.ServiceLog.Add(l) });
        _mode = mode;
        for (int i = 0; i < players; i++) Peers.Add(NewPeer());
        Net.Room(RoomName, Peers.Select(p => p.Game).ToArray());
        Peers[0].Do(() => Platform.Networking.Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.GameMode] = mode, [RoomProperties.Team1Score] = 0, [RoomProperties.Team2Score] = 0 }));
        for (int i = 0; i < players; i++)
        {
            var peer = Peers[i];
            int at = i;
            peer.Do(() =>
            {
                Counters(teams.Length > i ? teams[i] : TeamNames.Team1);
                peer.Player = Platform.Networking.Net.Instantiate(PlayerPath, new Vector3(0, 0, 10 * at), Quaternion.Identity)!;
                peer.Player.name = "Player" + (at + 1);
                peer.Match.Player = peer.Player;
            });
        }
        // the copies follow their owners' streams to where the owners stand, and the spawn protection ends
        Net.Step(90);
    }

    private readonly string _mode;

    private Peer NewPeer()
    {
        var raw = new RawClient();
        var game = Net.Add("p" + (Peers.Count + 1), raw);
        game.Template(PlayerPath, BuildPlayer);
        var peer = new Peer { Game = game, Raw = raw };
        game.Do(() =>
        {
            peer.Match = new GameObject("Match").AddComponent(new RoomMultiplayerMenu { gameMode = _mode });
            peer.Match.team_1.teamName = TeamNames.Team1;
            peer.Match.team_2.teamName = TeamNames.Team2;
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = peer.Account;
            new GameObject("Registry").AddComponent(new GameResources { ExpForKill = 50 });
        });
        return peer;
    }

    private static void Counters(string team) =>
        Platform.Networking.Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.TeamName] = team, [PlayerProperties.Kills] = 0, [PlayerProperties.Deaths] = 0 });

    /// <summary>A game that joins the room now, after everything the others did, without a player of its own.</summary>
    public Peer JoinLate(string team = TeamNames.Team1) => JoinLate(ConnectLate(team), settle: 20);

    /// <summary>A game in the lobby, ready to join late (<see cref="JoinLate(Peer, int)"/>).</summary>
    public Peer ConnectLate(string team = TeamNames.Team1)
    {
        var peer = NewPeer();
        peer.Do(() => Counters(team));
        Net.Connect(peer.Game, peer.Game.World.Label);
        return peer;
    }

    /// <summary>The game joins the room and steps <paramref name="settle"/> frames once it is in.</summary>
    public Peer JoinLate(Peer peer, int settle)
    {
        Peers.Add(peer);
        Net.Room(RoomName, Peers.Select(p => p.Game).ToArray());
        Net.Step(settle);
        return peer;
    }

    private static void BuildPlayer(GameObject root)
    {
        root.AddComponent(new NetworkView());
        // the "Capsule" first, inside the body, as on the game's characters
        var capsule = new GameObject("Capsule", root.transform).AddComponent(new CapsuleCollider { radius = 0.2f, height = 1 });
        capsule.gameObject.tag = Bullet.CapsuleTag;
        capsule.transform.localPosition = new Vector3(0, 1, 0);
        var body = new GameObject("Body", root.transform).AddComponent(new BoxCollider { size = new Vector3(1, 1.4f, 0.8f) });
        body.transform.localPosition = new Vector3(0, 1, 0);
        var head = new GameObject("Head", root.transform).AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.4f, 0.4f) });
        head.transform.localPosition = new Vector3(0, 1.9f, 0);
        var damage = new PlayerDamage();
        damage.hitBoxes.Add(new PlayerDamage.HitBoxes(body, 0));
        damage.hitBoxes.Add(new PlayerDamage.HitBoxes(head, HeadExtra));
        // protected from the spawn, as every player is, with no time on the owner's clock
        root.AddComponent(new PlayerNetworkController { SpawnProtectionTimer = 0, playerDamage = damage });
        root.AddComponent(damage);
    }

    /// <summary>The copy of <paramref name="owner"/>'s player on <paramref name="on"/>.</summary>
    public GameObject PlayerOf(Peer owner, Peer on)
    {
        if (owner == on) return owner.Player;
        int actor = owner.ActorNumber;
        return on.Do(() => EngineObject.FindObjectsOfType<PlayerNetworkController>().First(p => p.networkView!.OwnerActorNr == actor).gameObject);
    }

    public IEnumerable<GameObject> Copies(Peer on) =>
        on.Do(() => EngineObject.FindObjectsOfType<PlayerNetworkController>(true).Where(p => !p.networkView!.IsMine).Select(p => p.gameObject).ToList());

    public float HealthOf(Peer owner, Peer on) => on.Do(() => PlayerOf(owner, on).GetComponent<PlayerDamage>()!.currentHp);

    public bool DeadOn(Peer owner, Peer on) => on.Do(() => PlayerOf(owner, on).GetComponent<PlayerDamage>()!.weKilled);

    public int Counter(Peer of, Peer on, string key) => MatchFixture.Counter(on.Game, of.Game, key);

    /// <summary>On every peer: whether <paramref name="victim"/>'s player is dead there and, if given, its health.</summary>
    public void AssertOnEveryPeer(Peer victim, bool dead, float? health = null)
    {
        foreach (var peer in Peers)
        {
            Assert.True(DeadOn(victim, peer) == dead, (dead ? "alive" : "dead") + " on " + peer.Game.World.Label);
            if (health is { } hp) Assert.Equal(hp, HealthOf(victim, peer));
        }
    }

    /// <summary>On every peer (or those given): <paramref name="victim"/>'s deaths and <paramref name="killer"/>'s kills in the room.</summary>
    public void AssertCounts(Peer victim, int deaths, Peer killer, int kills, IEnumerable<Peer>? on = null)
    {
        foreach (var peer in on ?? Peers)
        {
            Assert.Equal(deaths, Counter(victim, peer, PlayerProperties.Deaths));
            Assert.Equal(kills, Counter(killer, peer, PlayerProperties.Kills));
        }
    }

    /// <summary>A bullet made in <paramref name="on"/>'s world at a point, flying along +Z.</summary>
    public Bullet Shoot(Peer on, Vector3 from, bool doDamage = true, bool firedByAi = false, int damage = 20) => on.Do(() =>
    {
        var go = new GameObject("Bullet");
        go.transform.position = from;
        return go.AddComponent(new Bullet { doDamage = doDamage, firedByAi = firedByAi, damage = damage, shooter = on.Player });
    });

    public void Settle(int frames = 6) => Net.Step(frames);
}
