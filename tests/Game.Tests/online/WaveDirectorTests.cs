using System.Numerics;
using Content;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class WaveDirectorTests
{
    [Fact]
    public void AWaveStartedByTheMasterShowsTheSameCountsOnEveryPeer()
    {
        var f = new WaveFixture(3);
        // the countdown runs on every peer before anything spawns, from the full wait down to one second
        var shown = CountdownToOne(f);
        Assert.Empty(WaveFixture.Enemies(f[0]));
        Assert.All(shown, s => Assert.Equal(Countdown(int.Parse(s[0].Split(' ')[5]), 1), s));

        f.WaitForPlayers();      // the wave's start brings every player in
        int first = f.FirstWave;
        Assert.True(first <= 6);
        f.WaitForEnemies(first); // at most 2 per player alive: wave 1 whole
        f.Step(5);
        foreach (var g in f.Games)
        {
            var d = WaveFixture.Director(g);
            Assert.Equal(1, d.currentWave);
            Assert.Equal(first, d.aiRemaining);
            Assert.Equal("Wave#: 1/3", g.Do(() => Text(d.currentWaveText)));
            Assert.Equal("Survivors alive: 3", g.Do(() => Text(d.survivorsAliveText)));
            Assert.Equal("Spectators alive: 0", g.Do(() => Text(d.spectatorsText)));
            Assert.Equal("Kills: 0", g.Do(() => Text(d.killsText)));
            Assert.Equal(d.BackUpListZombie[0].msg, g.Do(() => Text(d.waveMessagePopupText)));
            Assert.NotEmpty(g.Do(() => AudioSystem.For(g.World).PlayedClip(d.BackUpListZombie[0].sound!.name).ToList())); // the wave's music
            Assert.Equal(first, WaveFixture.Enemies(g).Count);
            Assert.Equal(TeamNames.Team1, g.Do(() => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName)));
        }
        // each peer's kill line is its own player's kills
        f[1].Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = 3 }));
        f.Step(5);
        Assert.Equal("Kills: 3", f[1].Do(() => Text(Director(f[1]).killsText)));
        Assert.Equal("Kills: 0", f[0].Do(() => Text(Director(f[0]).killsText)));
        Assert.Equal(first, WaveFixture.Director(f[0]).aiAlive.Count);
        Assert.All(f.Games.Skip(1), g => Assert.Empty(WaveFixture.Director(g).aiAlive)); // only the master keeps them
        Assert.Equal("Ai remaining: " + first, f[1].Do(() => Text(WaveFixture.Director(f[1]).aiRemainingText)));
    }

    /// <summary>
    /// The room's first countdown, watched from the moment its maker is in the map, runs from the whole wait; it
    /// starts at the master's clock rounded to whole seconds. The maker's map comes up about 0.1 s after it connects
    /// and the director waits a second for the clock, which reads about 1.1 s at "init", or about 1.7 s after
    /// 0.6 s more in the lobby.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.6f, 2)]
    public void TheFirstWavesCountdownRunsFromTheWholeWait(float lobbySeconds, double start)
    {
        var f = new WaveFixture(1, lobbySeconds: lobbySeconds);
        Assert.Equal(Countdown(OutpostWaves.TimeBetweenWaves, 1), CountdownToOne(f).Single());
        Assert.Equal(start, Director(f[0]).lastTimeWaveEnded);
        Assert.Empty(WaveFixture.Enemies(f[0]));
    }

    private static MultiplayerWaveManager Director(TestSupport.TestGame g) => WaveFixture.Director(g);

    private static List<string> Countdown(int from, int to) =>
        Enumerable.Range(to, from - to + 1).Reverse().Select(n => "The next wave begins in " + n + " seconds.").ToList();

    /// <summary>The countdown lines each peer shows, in turn, until every peer shows the last second.</summary>
    private static List<List<string>> CountdownToOne(WaveFixture f)
    {
        var shown = f.Games.Select(_ => new List<string>()).ToList();
        Assert.True(f.RunUntil(() =>
        {
            for (int i = 0; i < f.Games.Count; i++)
            {
                var line = f[i].Do(() => Text(Director(f[i]).timeBetweenWavesCountdownText));
                if (line != "" && shown[i].LastOrDefault() != line) shown[i].Add(line);
            }
            return shown.All(s => s.LastOrDefault() == Countdown(1, 1)[0]);
        }), "countdowns seen: " + string.Join(" | ", shown.Select(s => string.Join(", ", s))));
        return shown;
    }
    private static string Text(Text? t) => t != null ? t.text : "";

    [Fact]
    public void AWaveBuiltFromStoredRowsAddsUpTheRowsOfOneTemplate()
    {
        var g = new TestSupport.TestGame();
        g.Template("WaveAI/Undead/Walker", _ => { }).Template("WaveAI/Undead/Runner", _ => { });
        string Row(string path, int n) => "{\"prefab\":\"" + path + "\",\"numberToSpawn\":" + n + "}";
        var wave = g.Do(() => new Wave("Here", [Row("WaveAI/Undead/Walker", 2), Row("WaveAI/Undead/Runner", 1), Row("WaveAI/Undead/Walker", 3)], 6, "Undead"));
        Assert.Equal([("Walker", 5), ("Runner", 1)], wave.Ai.Select(a => (a.prefab!.Name, a.numberToSpawn)));
        Assert.Equal(("Here", 6, "Undead"), (wave.msg, wave.numberToSpawn, wave.folders));
    }

    /// <summary>The enemies alive at once: the lobby's number per player times the players, at most the director's limit.</summary>
    [Theory]
    [InlineData(2, 2, 4)]
    [InlineData(30, 1, 25)]
    // the limit holds the whole, not each player's number (that would let 26 in)
    [InlineData(13, 2, 25)]
    public void TheEnemiesAliveAtOnceAreTheNumberPerPlayerTimesThePlayersUpToTheLimit(int perPlayer, int players, int alive)
    {
        var f = new WaveFixture(players, maxAiPerPlayer: perPlayer);
        Assert.True(f.RunUntil(() => Director(f[0]).aiAlive.Count > 0, 900), "the master never spawned");
        Assert.Equal(alive, Director(f[0]).maxAi);
    }

    /// <summary>
    /// Two players stand on two of the wave's enemy points: the wave's enemies come up on the others, never inside a
    /// player (each point serves a wave once, so a wave of six from the eight points drawn from meets both).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AWavesEnemiesNeverComeUpOnAPlayerStandingOnTheirPoint(int seed)
    {
        var f = new WaveFixture(2, maxAiPerPlayer: 3);
        var master = f[0];
        // the wave waits for the players to stand on their points, as every peer shows them
        master.Do(() => ConnectMenu.instance!.maxAi = 0);
        f.WaitForPlayers();
        var standing = new[] { OutpostWaves.EnemySpawns[2], OutpostWaves.EnemySpawns[5] };
        for (int i = 0; i < 2; i++) f.PlaceSeen(f[i], standing[i]);
        master.World.Random.Reseed(seed);
        master.Do(() => ConnectMenu.instance!.maxAi = 3);
        Assert.Empty(WaveFixture.Enemies(master));
        var seen = new HashSet<MultiplayerAi>();
        var cameUp = new List<Vector3>();
        Assert.True(f.RunUntil(() =>
        {
            foreach (var e in WaveFixture.Enemies(master))
                if (seen.Add(e)) cameUp.Add(master.Do(() => e.transform.position));
            return cameUp.Count >= f.FirstWave;
        }, 1500), $"{cameUp.Count} enemies came up");
        foreach (var at in cameUp)
            Assert.All(standing, p => Assert.True(Vector3.Distance(at, p) >= SpawnPointChoice.TakenWithin, $"an enemy came up at {at}, on the player at {p}"));
    }

    /// <summary>
    /// A wave's own list of points, two of them with a player on: its enemies come up on that list's points only,
    /// one a point, a free one first, a player's when the players stand on every point left to draw from, and the
    /// list's last when it is the only one left; then the emptied list is filled again with the map's points.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 8 })]
    [InlineData(2, new[] { 0, 1, 8 })]
    [InlineData(1, new[] { 0, 1, 3, 8 })]
    [InlineData(2, new[] { 0, 1, 3, 8 })]
    [InlineData(3, new[] { 0, 1, 3, 8 })]
    public void AWavesEnemiesComeUpOnlyOnItsOwnListsPoints(int seed, int[] list)
    {
        var f = new WaveFixture(2, maxAiPerPlayer: 3);
        var master = f[0];
        master.Do(() => ConnectMenu.instance!.maxAi = 0);
        f.WaitForPlayers();
        var spawns = OutpostWaves.EnemySpawns;
        for (int i = 0; i < 2; i++) f.PlaceSeen(f[i], spawns[i]);
        master.Do(() =>
        {
            var d = MultiplayerWaveManager.instance!;
            d.zombieWaves[0].spawnPoints = list.Select(i => d.waveSpawnPoints[i]).ToList();
        });
        master.World.Random.Reseed(seed);
        master.Do(() => ConnectMenu.instance!.maxAi = 3);
        var seen = new HashSet<MultiplayerAi>();
        var cameUp = new List<int>();
        Assert.True(f.RunUntil(() =>
        {
            foreach (var e in WaveFixture.Enemies(master))
                if (seen.Add(e))
                {
                    var at = master.Do(() => e.transform.position);
                    int nearest = Enumerable.Range(0, spawns.Length).MinBy(i => Vector3.Distance(spawns[i], at));
                    Assert.True(Vector3.Distance(spawns[nearest], at) < 0.5f, $"an enemy came up at {at}, on no spawn point");
                    cameUp.Add(nearest);
                }
            return cameUp.Count >= list.Length + 1;
        }, 1500), $"{cameUp.Count} enemies came up");
        var ofTheList = cameUp.Take(list.Length).ToList();
        Assert.Equal(list.Order(), ofTheList.Order());
        // the players' points only once no free one is left to draw from, and the list's last point last
        var free = list.Where(i => i >= 2 && i != list[^1]).ToList();
        Assert.Equal(free.Order(), ofTheList.Take(free.Count).Order());
        Assert.Equal(list[^1], ofTheList[^1]);
        // the wave's list is filled again once empty, from the map's points: what it has left and what came up since
        master.Do(() =>
        {
            var d = MultiplayerWaveManager.instance!;
            Assert.Equal(spawns.Length, d.zombieWaves[0].spawnPoints.Count + d.aiSpawned - list.Length);
        });
    }

    /// <summary>
    /// A wave's enemies all come up on one point (its list names that point again and again) and chase the one player:
    /// when they reach him they stand apart, each on a spot of its own, every one strikes, and those in reach then
    /// hold still.
    /// </summary>
    [Fact]
    public void AWavesEnemiesMadeOnOnePointStandApartWhenTheyReachThePlayer()
    {
        var f = new WaveFixture(1, maxAiPerPlayer: 4);
        var master = f[0];
        master.Do(() => ConnectMenu.instance!.maxAi = 0);
        f.WaitForPlayers();
        var player = master.Do(() => RoomMultiplayerMenu.instance!.Player!);
        // he outlives their swings
        master.Do(() => player.GetComponent<PlayerDamage>()!.currentHp = 1e6f);
        f.PlaceSeen(master, new Vector3(-20, 0, 17));
        master.Do(() =>
        {
            var d = MultiplayerWaveManager.instance!;
            d.zombieWaves[0].spawnPoints = Enumerable.Repeat(d.waveSpawnPoints[0], 8).ToList();
            ConnectMenu.instance!.maxAi = 4;
        });
        List<(Vector3 at, float radius)> Chasers() => master.Do(() => WaveFixture.Enemies(master)
            .Select(e => (e.transform.position, e.GetComponent<NavMeshAgent>()!.radius)).ToList());
        Assert.True(f.RunUntil(() =>
        {
            var chasers = Chasers();
            var at = master.Do(() => player.transform.position);
            return chasers.Count == 4 && chasers.All(c => Vector3.Distance(c.at, at) < 3.5f);
        }, 3000), "the wave's enemies did not reach the player");
        AssertApart(Chasers());
        // the ring round him has room for them all: each comes into reach and strikes, and settled, they hold still
        var enemies = WaveFixture.Enemies(master);
        NetworkedEnemyTests.AssertEachAttacks(f.RunUntil, () => master.Do(() => enemies.Select(e =>
            (e.isAttacking, Vector3.Distance(e.transform.position, player.transform.position), e.orignStopDist)).ToArray()), seconds: 20);
        NetworkedEnemyTests.AssertThoseInReachHoldStill(() => f.Step(), () => master.Do(() => enemies.Select(e => e.transform.position).ToArray()),
            () => master.Do(() => player.transform.position), master.Do(() => enemies.Max(e => e.orignStopDist)), inReach: enemies.Count);
    }

    /// <summary>No two of the enemies stand within one's radius of each other across the floor.</summary>
    internal static void AssertApart(List<(Vector3 at, float radius)> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
            for (int j = i + 1; j < enemies.Count; j++)
            {
                var (a, b) = (enemies[i].at, enemies[j].at);
                float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                Assert.True(d >= enemies[i].radius, $"enemies {i + 1} and {j + 1} stand {d:0.00} m apart, at {a} and {b}");
            }
    }

    [Fact]
    public void KillingAWaveStartsTheNextAndTheLastEndsTheMatchForEveryone()
    {
        var f = new WaveFixture(2);
        f.WaitForEnemies(4);
        KillAll(f, until: () => WaveFixture.Director(f[1]).currentWave == 2);
        foreach (var g in f.Games) Assert.Equal(2, WaveFixture.Director(g).currentWave);
        // the next wave's countdown goes on every peer from the whole wait down to one second
        Assert.All(CountdownToOne(f), s => Assert.Equal(Countdown(OutpostWaves.TimeBetweenWaves, 1), s));
        KillAll(f, until: () => WaveFixture.Director(f[1]).currentWave == 3);
        KillAll(f, until: () => f.Games.All(g => g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)));
        foreach (var g in f.Games)
        {
            Assert.Equal(MultiplayerWaveManager.WinText, g.Do(() => IngameInterface.instance!.WinText!.text));
            Assert.Equal(1, g.Do(() => Authentication.instance!.MyAccount!.gamesWon));
            Assert.Equal(1, g.Do(() => Authentication.instance!.MyAccount!.gameWin));
        }
        // the next round starts on the same map at wave 1, its waves whole again
        Assert.True(f.RunUntil(() => f.Games.All(g => !g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 600));
        Assert.Equal(3, WaveFixture.Director(f[0]).zombieWaves.Count);
        Assert.All(f.Games, g => Assert.Equal(1, WaveFixture.Director(g).currentWave));
    }

    /// <summary>
    /// The master fills its share of the room's cache with kept calls of its own, as a modified client may: big ones
    /// first, so the fill is over before the enemies reach the players, then a harmless wave call to the last byte.
    /// </summary>
    internal static void FillMastersShare(WaveFixture f, TestSupport.TestGame master, int view)
    {
        f.Match.FillShare(master, view, "Padding", [new string('x', 2000)]);
        f.Match.FillShare(master, view, "Padding", [new string('x', 100)]);
        f.Match.FillShare(master, view, "SetMaxAi", [2]);
    }

    /// <summary>
    /// The master's next wave is refused (its share used up): applied nowhere, the enemy count one kept call; the master
    /// is told and sends it again, so once its share has room the room goes on to the next wave instead of waiting for good.
    /// </summary>
    [Fact]
    public void AWaveCallTheServiceRefusesTheMasterIsAppliedNowhereAndTheEnemyCountStaysOneKeptCall()
    {
        var f = new WaveFixture(2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 120_000, MinCachedBytesPerMember = 0 });
        var (master, other) = (f[0], f[1]);
        f.WaitForEnemies(4);
        int view = WaveFixture.MatchView(master).ViewId;
        FillMastersShare(f, master, view);
        var kept = f.Match.Kept(GameModes.Survival);
        // the master sees its wave cleared: the new enemy count replaces the kept one, the next wave is refused
        master.Do(() =>
        {
            var director = WaveFixture.Director(master);
            director.aiAlive.Clear();
            director.zombieWaves[0].numberToSpawn = 0;
        });
        f.Step(30);
        foreach (var g in f.Games)
        {
            Assert.Equal(1, WaveFixture.Director(g).currentWave);
            Assert.Equal(0, WaveFixture.Director(g).aiRemaining);
        }
        Assert.Equal(kept, f.Match.Kept(GameModes.Survival));
        master.Do(() => WaveFixture.MatchView(master).RemoveKeptCalls("Padding", "SetMaxAi"));
        Assert.True(f.RunUntil(() => f.Games.All(g => WaveFixture.Director(g).currentWave == 2), 600), "the room never went on to wave 2");
    }

    /// <summary>
    /// Enemies the room refuses (the master's share used up) are shown nowhere and stay the wave's to spawn: the wave is
    /// not cleared by enemies nobody had, and once the master's share has room they come, a moment apart.
    /// </summary>
    [Fact]
    public void EnemiesTheRoomRefusesStayTheWavesToSpawn()
    {
        var f = new WaveFixture(2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 120_000, MinCachedBytesPerMember = 0 });
        var master = f[0];
        int view = WaveFixture.MatchView(master).ViewId;
        FillMastersShare(f, master, view);
        f.RunSeconds(15);
        Assert.All(f.Games, g => Assert.Empty(WaveFixture.Enemies(g)));
        var director = WaveFixture.Director(master);
        Assert.Equal(f.FirstWave, master.Do(() => director.zombieWaves[0].numberToSpawn));
        Assert.All(f.Games, g => Assert.Equal(1, WaveFixture.Director(g).currentWave));
        master.Do(() => WaveFixture.MatchView(master).RemoveKeptCalls("Padding", "SetMaxAi"));
        f.WaitForEnemies(4);
    }

    /// <summary>The second player shoots every enemy dead until the condition holds.</summary>
    internal static void KillAll(WaveFixture f, Func<bool> until, int maxFrames = 3000)
    {
        var shooter = f[1];
        Assert.True(f.RunUntil(() =>
        {
            if (until()) return true;
            foreach (var enemy in WaveFixture.Enemies(shooter))
                if (enemy.health > 0) WaveFixture.Shoot(shooter, WaveFixture.ViewId(shooter, enemy.gameObject), enemy.health);
            return false;
        }, maxFrames), "the waves did not move on; master's wave " + WaveFixture.Director(f[0]).currentWave);
    }

    [Fact]
    public void WhenTheMasterLeavesMidWaveTheNewMasterSpawnsTheWaveAgain()
    {
        var f = new WaveFixture(3);
        f.WaitForEnemies(Math.Min(f.FirstWave, 6));
        var (oldMaster, next, third) = (f[0], f[1], f[2]);
        oldMaster.Do(() => Net.LeaveRoom(false));
        // the old master's enemies leave with it; the new one counts down the same wave and spawns it whole
        Assert.True(f.RunUntil(() => next.Do(() => Net.IsMasterClient)));
        // both who stay are told the host left
        Assert.True(f.RunUntil(() => new[] { next, third }.All(g => g.Do(() => WaveFixture.Director(g).popup!.activeSelf)), 60), "the new master's notice was not shown");
        // two players left: 4 alive at once
        Assert.True(f.RunUntil(() => next.Do(() => WaveFixture.Director(next).aiAlive.Count) == 4, 1200), "the new master did not spawn the wave");
        f.Step(5);
        foreach (var g in new[] { next, third })
        {
            Assert.Equal(1, WaveFixture.Director(g).currentWave);
            Assert.Equal(f.FirstWave, WaveFixture.Director(g).aiRemaining);
            Assert.Equal(4, WaveFixture.Enemies(g).Count);
            Assert.Equal(4, WaveFixture.Zombies(g).players.Count);
            Assert.True(g.Do(() => WaveFixture.Director(g).popup!.activeSelf) || g.Do(() => g.World.Log.Entries.Any()));
        }
        // the enemies are the new master's, simulated there
        Assert.All(WaveFixture.Enemies(next), e => Assert.True(next.Do(() => e.networkView!.IsMine)));
    }

    [Fact]
    public void MasterOnlyCallsFromAnotherPeerAreRefused()
    {
        var f = new WaveFixture(3);
        int first = Math.Min(f.FirstWave, 6);
        f.WaitForEnemies(first);
        var forger = f[2];
        var view = WaveFixture.MatchView(forger);
        var clocks = f.Games.Select(g => WaveFixture.Director(g).lastTimeWaveEnded).ToList();
        forger.Do(() =>
        {
            view.RPC("init", RpcTarget.AllBuffered, Net.Time + 1000);
            view.RPC("SetCurrentWave", RpcTarget.AllBuffered, 3, Net.Time);
            view.RPC("SetAiRemaining", RpcTarget.AllBuffered, 0);
            view.RPC("GameOver", RpcTarget.AllBuffered);
            view.RPC("SetMaxAi", RpcTarget.AllBufferedViaServer, 25);
        });
        f.Step(10);
        foreach (var (g, clock) in f.Games.Zip(clocks))
        {
            var d = WaveFixture.Director(g);
            Assert.Equal(1, d.currentWave);
            Assert.Equal(clock, d.lastTimeWaveEnded);
            Assert.Equal(f.FirstWave, d.aiRemaining);
            Assert.False(g.Do(() => RoomMultiplayerMenu.instance!.roundEnded));
            Assert.Equal(2, g.Do(() => ConnectMenu.instance!.maxAi));
            Assert.Equal(0, g.Do(() => Authentication.instance!.MyAccount!.gamesWon));
            Assert.Contains(g.World.Log.Entries, e => e.Message.Contains("\"GameOver\" refused"));
        }
    }

    [Theory]
    [InlineData(GameModes.Survival)]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.DM)]
    [InlineData(GameModes.YouVsBots)]
    [InlineData(GameModes.GunGame)]
    [InlineData(GameModes.FindObject)]
    public void TheRoomsKeptCallsAtTheThirtiethRoundAreThoseOfTheSecondAndOnlyTheMasterSendsItsOwnCalls(string mode)
    {
        var f = new WaveFixture(3, mode);
        var kept = new List<(int Events, long Bytes)>();
        for (int round = 1; round < 30; round++)
        {
            // the round's wave calls and enemy notices are sent and kept
            if (mode == GameModes.Survival) f.WaitForEnemies(Math.Min(f.FirstWave, 6));
            kept.Add(EndTheRoundAndReadTheKeptCalls(f, mode, round));
        }
        Assert.Equal(kept[0], kept[^1]); // the start of round 30 against the start of round 2
        foreach (var g in f.Games) Assert.DoesNotContain(g.World.Log.Entries, e => e.Message.Contains("refused"));
    }

    /// <summary>
    /// Rounds in which enemies are hit, die and are made again: what the room keeps for a late joiner at the
    /// start of a round is the same at the twelfth as at the third, whatever died in the rounds between.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Survival)]
    [InlineData(GameModes.YouVsBots)]
    public void EnemiesHitAndKilledRoundAfterRoundLeaveTheRoomsKeptCallsAsTheyWere(string mode)
    {
        var f = new WaveFixture(3, mode);
        var master = f[0];
        var kept = new List<(int Events, long Bytes)>();
        for (int round = 1; round <= 12; round++)
        {
            f.WaitForEnemies(2);
            int Spawned() => mode == GameModes.Survival ? WaveFixture.Director(master).aiSpawned : master.Do(() => RoomMultiplayerMenu.instance!.aiSpawned);
            int spawned = Spawned();
            var shooter = f[1];
            Assert.True(f.RunUntil(() =>
            {
                if (Spawned() >= spawned + 4 && WaveFixture.Enemies(master).Count >= 2) return true;
                foreach (var enemy in WaveFixture.Enemies(shooter))
                    if (enemy.health > 0 && shooter.Do(() => enemy.transform.position.Y > -500))
                        WaveFixture.Shoot(shooter, WaveFixture.ViewId(shooter, enemy.gameObject), enemy.health);
                return false;
            }, 3000), $"round {round}: the enemies were not made again");
            // a few hits that kill nobody, kept with the enemies they hit
            foreach (var enemy in WaveFixture.Enemies(f[1])) WaveFixture.Shoot(f[1], WaveFixture.ViewId(f[1], enemy.gameObject), 1);
            f.Step(5);
            kept.Add(EndTheRoundAndReadTheKeptCalls(f, mode, round));
        }
        Assert.Equal(kept[2].Events, kept[^1].Events);
        Assert.InRange(kept[^1].Bytes, 0, kept[2].Bytes + 16); // a figure's written length may differ by a byte or two
    }

    /// <summary>
    /// The master ends the round as its mode does ("GameOver" of the waves, the kill limit's "NewGameOver"
    /// elsewhere); once the next round has started on every peer, what the room keeps for a late joiner.
    /// </summary>
    private static (int Events, long Bytes) EndTheRoundAndReadTheKeptCalls(WaveFixture f, string mode, int round)
    {
        var master = f[0];
        if (mode == GameModes.Survival) master.Do(() => WaveFixture.MatchView(master).RPC("GameOver", RpcTarget.AllBuffered));
        else master.Do(() => WaveFixture.MatchView(master).RPC("NewGameOver", RpcTarget.All));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 300), $"round {round} did not end");
        Assert.True(f.RunUntil(() => f.Games.All(g => !g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 600), $"round {round + 1} did not start");
        f.Step(30);
        return f.Match.Kept(mode);
    }

    /// <summary>
    /// Hits on an enemy from a player who then leaves: what the room keeps does not grow with the hits (the owner keeps
    /// the enemy's one health state), and a late joiner holds the enemy's health as the room does.
    /// </summary>
    [Fact]
    public void ALateJoinerHoldsAnEnemysHealthAsTheRoomDoesWhateverHitItAndLeft()
    {
        var f = new WaveFixture(3);
        f.WaitForEnemies(6);
        var (master, hitter) = (f[0], f[2]);
        var enemy = WaveFixture.Enemies(master)[0];
        int id = WaveFixture.ViewId(master, enemy.gameObject);
        f.Step(5);
        var kept = f.Match.Kept(GameModes.Survival);
        for (int hit = 0; hit < 5; hit++)
        {
            WaveFixture.Shoot(hitter, id, 5);
            f.Step(2);
        }
        f.Step(5);
        int health = master.Do(() => enemy.health);
        Assert.All(f.Games, g => Assert.Equal(health, g.Do(() => Net.GetView(id)!.GetComponent<MultiplayerAi>()!.health)));
        Assert.InRange(f.Match.Kept(GameModes.Survival).Events, kept.Events, kept.Events + 1);
        hitter.Do(() => RoomMultiplayerMenu.instance!.LeaveRoom());
        f.Games.Remove(hitter);
        f.Step(10);
        var late = f.Match.JoinLate(GameModes.Survival);
        f.Step(20);
        Assert.Equal(health, late.Do(() => Net.GetView(id)!.GetComponent<MultiplayerAi>()!.health));
    }

    [Fact]
    public void ALateJoinerAfterAFinishedRoundPlaysTheNewRound()
    {
        var f = new WaveFixture(2);
        f.WaitForEnemies(4);
        // a few enemies die, then the round ends: their kept spawn notices outlive them
        KillAll(f, until: () => WaveFixture.Director(f[0]).aiSpawned >= 6);
        f[0].Do(() => WaveFixture.MatchView(f[0]).RPC("GameOver", RpcTarget.AllBuffered));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => RoomMultiplayerMenu.instance!.roundEnded))));
        Assert.True(f.RunUntil(() => f.Games.All(g => !g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 900));
        f.RunSeconds(1);

        var late = f.Match.JoinLate(GameModes.Survival);
        f.Step(30);
        Assert.False(late.Do(() => RoomMultiplayerMenu.instance!.roundEnded));
        Assert.Equal(0, late.Do(() => Authentication.instance!.MyAccount!.gamesWon));
        Assert.False(late.Do(() => IngameInterface.instance!.WinMatch!.activeSelf));
        Assert.Equal(1, WaveFixture.Director(late).currentWave);
        // only enemies alive now are listed; the kept notices of the dead ones added nothing
        var living = WaveFixture.Enemies(f[0]).Count;
        Assert.Equal(living, WaveFixture.Enemies(late).Count);
        Assert.Equal(living, WaveFixture.Zombies(late).players.Count);
        Assert.Empty(late.Errors);
    }
}
