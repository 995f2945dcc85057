using System.Numerics;
using Content;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// An offline match on the map "Outpost" as the game starts it, with zombies of the map's templates;
/// given <paramref name="saved"/>, the map scene also carries a saved match set up by it.
/// </summary>
internal sealed class OfflineMap
{
    public readonly TestGame Game;

    public OfflineMap(string mode, Action<ConnectMenu>? choose = null, WorldOptions? options = null, Action<Save>? saved = null)
    {
        Game = new TestGame(options ?? new WorldOptions { Seed = 7 });
        GameContent.Register(Game.World);
        if (saved != null)
            Game.Scene(OutpostMap.Name, w =>
            {
                OutpostMap.Build(w);
                var save = new Save();
                saved(save);
                w.CreateObject("SavedMatch").AddComponent(save);
            });
        OfflineMatch.Start(Game.World, m =>
        {
            m.gameMode = mode;
            m.enemyType = "Zombies";
            m.aiFolders = OfflineMatch.FreeModeFolders;
            m.maxAi = 2;
            m.zombiesToKill = 3;
            m.MatchTime = 1;
            m.objectsToFind = 2;
            choose?.Invoke(m);
        });
        Game.Step();
        StartGame();
    }

    /// <summary>The map starts behind its objective course's menu (none in the time mode): the player presses "Start Game".</summary>
    public void StartGame()
    {
        Game.Step();
        if (Game.Do(() => EngineObject.FindObjectOfType<MainMenu>() == null)) return;
        Game.Do(() => ImmediateGui.For(Game.World).ClickButton("Start Game"));
        Game.Step();
        Assert.Equal(1f, Game.Time.TimeScale);
    }

    public SinglePlayerGameManager Manager => Game.Do(() => SinglePlayerGameManager.Instance!);
    public AiSpawner Director => Game.Do(() => AiSpawner.Instance!);
    public GameObject? Player => Game.Do(() => GameObject.FindWithTag("Player"));
    public bool Over => Manager.gameOver;

    /// <summary>The enemies standing in the map (placed, alive).</summary>
    public List<AI> Enemies => Game.Do(() => Director.aiAlive.Where(e => e != null && e.activeInHierarchy)
        .Select(e => e.GetComponent<AI>()!).Where(a => a.health > 0).ToList());

    /// <summary>Shoots every enemy in the map dead, as the player's bullets do.</summary>
    public void KillAll() => Game.Do(() => { foreach (var ai in Enemies) ai.TakePlayerHit(1000, false, byBullet: true); });

    /// <summary>Plays frames, killing every enemy that comes, until the match is over.</summary>
    public bool PlayUntilOver(int maxFrames = 20_000) => Game.RunUntil(() => { KillAll(); return Over; }, maxFrames);
}

public class OfflineModeEndTests
{
    [Fact]
    public void TheFindObjectMatchIsWonWhenTheLastObjectIsPickedUp()
    {
        var map = new OfflineMap(AiSpawner.FindObjectMode, m => m.maxAi = 0);
        var manager = map.Manager;
        Assert.True(map.Director.findObjectModeUI!.activeSelf);
        Assert.Equal("Find 2 Objects Hidded In Map To Complete Mission.", map.Director.findObjectModeUI!.transform.GetChild(1).GetComponent<Text>()!.text);
        for (int found = 1; found <= 2; found++)
        {
            Assert.True(map.Game.RunUntil(() => manager.activeCollectibleObjects.Count == 1, 10));
            Assert.False(map.Over);
            map.Game.Do(() =>
            {
                manager.activeCollectibleObjects.Clear();
                manager.collectibleObjectSspnawed++;
            });
            map.Game.Step();
            Assert.Equal($"Object#: {found}/2", map.Director.objectsRemainingText!.text);
        }
        Assert.True(map.Over);
        Assert.True(manager.wonGame);
        Assert.True(manager.winScreen!.activeSelf);
        Assert.False(map.Director.enabled); // the end stops the clock, the win tests and the spawning
    }

    [Fact]
    public void AWonMatchTakesThePlayerAndTheEnemiesOutForTheRoomCameraAndFreesTheCursor()
    {
        var map = new OfflineMap(AiSpawner.FindObjectMode);
        var enemies = map.Game.Do(() => map.Director.aiAlive);
        Assert.True(map.Game.RunUntil(() => enemies.Count == 2, 100));
        var standing = enemies.ToList();
        map.Game.Do(() => map.Manager.collectibleObjectSspnawed = 2);
        map.Game.Step(2);
        Assert.True(map.Manager.wonGame);
        Assert.Null(map.Player);
        // the player's camera went with the player: the room camera shows the map
        Assert.True(map.Game.Do(() => Camera.main != null && Camera.main.gameObject == RoomMultiplayerMenu.instance!.roomCamera));
        Assert.All(standing, e => Assert.True(e == null));
        Assert.False(map.Game.Input.CursorLocked);
        Assert.Contains("mission_won", map.Game.Do(() => AudioSystem.For(map.Game.World).Played.Select(p => p.Clip).ToList()));
    }

    [Theory]
    [InlineData("", 3)]            // free play: the number the kill picker chose
    [InlineData("mission 1", 5)]   // a campaign mission: its own target
    public void TheKillMatchIsWonAtItsTarget(string mission, int target)
    {
        var map = new OfflineMap(AiSpawner.KillMode, m => m.maxKills = 5, new WorldOptions { Seed = 2 });
        if (mission != "")
        {
            // A campaign mission is set before its map loads; start that map again with the ids set.
            map.Game.Do(() => { MissionHandler.m_curMissionID = mission; MissionHandler.m_nextMissionID = "mission 2"; });
            map.Game.Do(() => map.Manager.Restart());
            map.Game.Step();
            map.StartGame();
        }
        Assert.Equal(target, map.Director.aiToKill);
        // the goal line counts the kills still needed once the field is full again
        Assert.True(map.Game.RunUntil(() => map.Director.aiAlive.Count == 2, 10));
        Assert.Equal($"Kill {target} to finish this mission", map.Director.killsToFinishText!.text);
        int kills = 0;
        Assert.True(map.Game.RunUntil(() =>
        {
            foreach (var ai in map.Enemies)
                if (kills < target - 1) { map.Game.Do(() => ai.TakePlayerHit(1000, false, byBullet: true)); kills++; }
            return kills == target - 1;
        }, 2000));
        map.Game.Step(2);
        Assert.False(map.Over);
        Assert.Equal($"Ai remaining: {target - 1}/{target}", map.Director.killNumberOfAiUI!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count > 0, 400));
        map.Game.Do(() => map.Enemies[0].TakePlayerHit(1000, false, byBullet: true));
        map.Game.Step();
        Assert.True(map.Over);
        Assert.True(map.Manager.wonGame);
        Assert.Equal(target, map.Director.kills);
        Assert.Equal($"Kills: {target}", map.Director.killsText!.text);
        Assert.Empty(map.Manager.activeCollectibleObjects); // collectibles are the find-object mode's alone
    }

    [Fact]
    public void WithAnEmptyFieldTheKillMatchKeepsItsSetUpGoalLine()
    {
        var map = new OfflineMap(AiSpawner.KillMode, m => m.maxAi = 0);
        map.Game.Step(3);
        Assert.True(map.Director.killNumberOfAiUI!.activeSelf);
        Assert.Equal("Kill 3 AI to finish this mission!", map.Director.killsToFinishText!.text);
        Assert.False(map.Over);
    }

    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "00:00")] // the minutes wrap after 59
    [InlineData(3725, "02:05")]
    public void TheCountUpClockShowsMinutesAndSecondsOfTheMatch(int elapsed, string shown)
    {
        var map = new OfflineMap(AiSpawner.FindObjectMode, m => m.maxAi = 0);
        map.Game.Do(() => map.Director.refTime = Math.Round(AiSpawner.MatchClock) - elapsed);
        map.Game.Step();
        Assert.Equal(shown, map.Manager.timeText!.text);
    }

    [Theory]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("fast")]
    public void AStoredBestTimeThatIsNoTimeIsReplacedByTheNextWin(string stored)
    {
        var map = new OfflineMap(AiSpawner.KillMode);
        var key = PrefKeys.BestTime(AiSpawner.KillMode);
        map.Game.Do(() =>
        {
            if (int.TryParse(stored, out var n)) m_PrefsHandler.SetInt(key, n);
            else m_PrefsHandler.SetString(key, stored);
        });
        map.Game.RunSeconds(3);
        Assert.True(map.PlayUntilOver());
        Assert.True(map.Manager.wonGame);
        map.Game.RunSeconds(1);
        int best = map.Game.Do(() => m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault));
        Assert.InRange(best, 3, 60);
        var line = map.Game.Do(() => SingleplayerWinScreen.Instance!.bestTimeText!);
        Assert.True(line.activeSelf);
        Assert.Equal("Your best time: " + OfflineProgress.FormatBestTime(best), line.GetComponent<Text>()!.text);
        Assert.Equal("00:00", OfflineProgress.FormatBestTime(-5));
    }

    [Fact]
    public void TheTimeMatchIsWonWhenItsTimeIsUpAndAWallClockJumpChangesNothing()
    {
        var wall = new DateTime(2026, 3, 29, 1, 59, 50, DateTimeKind.Local);
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 0, new WorldOptions { WallClock = () => wall });
        var manager = map.Manager;
        Assert.Equal("Try to survive 1 minutes", map.Director.timeModeUI!.transform.GetChild(0).GetComponent<Text>()!.text);
        map.Game.RunSeconds(10);
        Assert.Equal("00:50", manager.timeText!.text);

        wall = wall.AddHours(1); // daylight saving: the device clock moves on an hour
        map.Game.Step();
        Assert.False(map.Over);
        Assert.Equal("00:50", manager.timeText.text);
        wall = wall.AddHours(-3); // and the player sets it back
        map.Game.RunSeconds(48);
        Assert.False(map.Over);
        Assert.Equal("00:02", manager.timeText.text);

        map.Game.RunSeconds(2);
        Assert.True(map.Over);
        Assert.True(manager.wonGame);
        Assert.Equal("00:00", manager.timeText.text);
    }

    [Fact]
    public void TheWaveMatchIsWonWhenTheLastWaveIsCleared()
    {
        var map = new OfflineMap(AiSpawner.WaveMode, m => m.maxAi = 3);
        var director = map.Director;
        Assert.Equal("Wave#: 1/3", director.currentWaveText!.text);
        Assert.Equal("Ai remaining: 4", director.aiRemainingText!.text);
        map.Game.RunSeconds(1);
        Assert.Equal("The next wave begins in 4 seconds.", director.timeBetweenWavesCountdownText!.text);
        Assert.Empty(director.aiAlive);

        Assert.True(map.Game.RunUntil(() => director.aiAlive.Count > 0, 400));
        Assert.Equal("They are coming...", director.waveMessagePopupText!.text);
        Assert.True(map.Game.RunUntil(() => director.aiAlive.Count == 3, 10)); // at most maxAi at once, one a frame
        map.Game.Step(5);
        Assert.Equal(3, director.aiAlive.Count);

        Assert.True(map.PlayUntilOver());
        Assert.True(map.Manager.wonGame);
        Assert.Equal(3, director.currentWave);
        Assert.Equal(4 + 6 + 8, director.kills);
        // The wave music starts once per wave, not on every frame of the intro second.
        var music = map.Game.Do(() => RoomMultiplayerMenu.instance!.GetComponent<AudioSource>()!);
        Assert.Equal("wave_music_3", music.clip!.name);
        Assert.Equal(3, map.Game.Do(() => AudioSystem.For(map.Game.World).Played.Count(p => p.Clip.StartsWith("wave_music", StringComparison.Ordinal))));
    }

    /// <summary>Against armed humans (also as the zombie) the waves come from the map's human table.</summary>
    [Theory]
    [InlineData("Humans")]
    [InlineData("ImZombie")]
    public void AHumanWaveMatchPlaysTheHumanTable(string enemyType)
    {
        var map = new OfflineMap(AiSpawner.WaveMode, m => { m.maxAi = 2; m.enemyType = enemyType; m.aiFolders = OfflineMatch.HumanFolder; });
        var director = map.Director;
        Assert.Equal("Wave#: 1/2", director.currentWaveText!.text);
        Assert.Equal("Ai remaining: 3", director.aiRemainingText!.text);
        Assert.True(map.Game.RunUntil(() => director.aiAlive.Count > 0, 400));
        Assert.Equal("A patrol approaches", director.waveMessagePopupText!.text);
        Assert.True(map.Game.Do(() => director.aiAlive[0].GetComponent<AI>()!.usesGuns));

        Assert.True(map.PlayUntilOver());
        Assert.True(map.Manager.wonGame);
        Assert.Equal((2, 3 + 5), (director.currentWave, director.kills));
        Assert.Equal((3, 0), (director.zombieWaves.Count, director.humanWaves.Count)); // the zombie table plays no part
    }

    [Fact]
    public void ARestartResumesTheWaveModeAtTheWaveUnderWay()
    {
        var map = new OfflineMap(AiSpawner.WaveMode, m => m.maxAi = 4);
        Assert.True(map.Game.RunUntil(() => { map.KillAll(); return map.Director.currentWave == 2; }, 2000));
        int played = map.Game.Do(() => Authentication.instance!.MyAccount!.gamesPlayedsP);
        map.Game.Do(() => map.Manager.Restart());
        Assert.Equal("Loading...", map.Game.Do(() => Feedback.instance!.FeedbackText!.text));
        map.Game.Step(2);

        var director = map.Director;
        Assert.Equal(2, director.currentWave);
        Assert.Equal("Wave#: 2/3", director.currentWaveText!.text);
        Assert.Equal(2, director.zombieWaves.Count);
        Assert.Equal(0, director.kills); // nothing else of the match survives
        Assert.Equal(2500, map.Manager.upgradePoints);
        Assert.Equal(played + 1, map.Game.Do(() => Authentication.instance!.MyAccount!.gamesPlayedsP));
        var menu = map.Game.Do(() => ConnectMenu.instance!);
        Assert.False(menu.isRoomRestarting);
        Assert.Empty(menu.lastSpMatchDetail);
    }
}

/// <summary>A map scene that carries a saved match continues it: its clocks go on from the saved elapsed time.</summary>
public class SavedMatchTests
{
    [Fact]
    public void TheTimeMatchCountsDownWhatTheSavedMatchHadLeft()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 0, saved: s => { s.matchTimeInSeconds = 120; s.spanTime = 30; });
        var manager = map.Manager;
        Assert.Equal("Try to survive 1 minutes", map.Director.timeModeUI!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("01:30", manager.timeText!.text);
        map.Game.RunSeconds(10);
        Assert.Equal("01:20", manager.timeText.text);
        map.Game.RunSeconds(79);
        Assert.False(map.Over);
        map.Game.RunSeconds(2);
        Assert.True(map.Over);
        Assert.True(manager.wonGame);
    }

    [Fact]
    public void AContinuedMatchTakesItsKillsFieldSizeAndEnemyTypeFromTheSavedMatch()
    {
        var map = new OfflineMap(AiSpawner.FindObjectMode, m => m.maxAi = 2,
            saved: s => { s.kills = 4; s.maxAi = 0; s.enemyType = "Humans"; });
        map.Game.Step(3);
        Assert.Equal(4, map.Director.kills);
        Assert.Equal("Kills: 4", map.Director.killsText!.text);
        Assert.Equal(0, map.Director.maxAi);
        Assert.Equal("Humans", map.Director.enemyType);
        Assert.Empty(map.Game.Do(() => map.Director.aiAlive));
    }

    [Fact]
    public void AContinuedKillMatchKeepsItsTargetAndCountsTheKillsItHadMade()
    {
        var map = new OfflineMap(AiSpawner.KillMode, saved: s => { s.aiToKill = 6; s.killRemain = 4; s.enemyType = "Zombies"; });
        map.Game.Step();
        Assert.Equal(6, map.Director.aiToKill);
        Assert.Equal(2, map.Director.aiSpawned);
        Assert.Equal("Kill 4 AI to finish this mission!", map.Director.killsToFinishText!.text);
        Assert.Equal("Ai remaining: 2/6", map.Director.killNumberOfAiUI!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.False(map.Over);
    }

    [Fact]
    public void TheClockAndTheBestTimeOfAContinuedMatchCountFromTheSavedStart()
    {
        var map = new OfflineMap(AiSpawner.FindObjectMode, m => m.maxAi = 0, saved: s => s.spanTime = 30);
        var manager = map.Manager;
        Assert.Equal("00:30", manager.timeText!.text);
        map.Game.RunSeconds(5);
        Assert.Equal("00:35", manager.timeText.text);
        map.Game.Do(() => manager.collectibleObjectSspnawed = manager.numberOfCollectibleObjectsToSpawn); // the last object picked up
        map.Game.Step();
        Assert.True(map.Over);
        Assert.True(manager.wonGame);
        Assert.Equal(35, map.Game.Do(() => m_PrefsHandler.GetInt(PrefKeys.BestTime(AiSpawner.FindObjectMode), m_PrefsHandler.NoDefault)));
        Assert.Equal("Your best time: 00:35", map.Game.Do(() => SingleplayerWinScreen.Instance!.bestTimeText!.GetComponent<Text>()!.text));
    }
}

/// <summary>The Tab menu of an offline match, opened over the running match on the map.</summary>
public class OfflineTabMenuTests
{
    [Fact]
    public void ItsContinueButtonLocksTheCursorForPlayAgain()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 0);
        var input = map.Game.Input;
        Assert.True(input.CursorLocked);
        input.TapKey("Tab");
        map.Game.Step(2);
        var menu = map.Game.Do(() => tabmenusp.Instance!);
        var grid = map.Manager.weaponsAvailableGrid!;
        Assert.True(menu.gameObject.activeSelf);
        Assert.False(input.CursorLocked);
        Assert.False(grid.activeSelf);

        // (a Tab press would lock it too: offline the same key closes the shops, which lock it)
        Assert.True(UiDriver.Press(map.Game.World, "Continue"));
        map.Game.Step(2);
        Assert.False(menu.gameObject.activeSelf);
        Assert.True(input.CursorLocked);
        Assert.False(input.CursorVisible);
        Assert.True(grid.activeSelf);
    }

    /// <summary>What a Tab press opens while a shop, the settings panel or the end of the match is showing.</summary>
    [Theory]
    [InlineData("shop open", false)]
    [InlineData("gun shop open", false)]
    [InlineData("settings shown", true)]
    [InlineData("match over", false)]
    [InlineData("objective menu", false)] // the map's objective menu has Tab to itself
    public void TabIsLeftToAnOpenShopGoesBackFromTheSettingsAndDoesNothingOnceTheMatchIsOver(string showing, bool tabMenuShown)
    {
        var map = new OfflineMap(showing == "objective menu" ? AiSpawner.KillMode : AiSpawner.TimeMode, m => m.maxAi = 0);
        var manager = map.Manager;
        var settings = map.Game.Do(() => manager.settingsMenu = new GameObject("Settings"));
        settings.SetActive(showing == "settings shown");
        switch (showing)
        {
            case "shop open": map.Game.Do(() => MultiplayerBuyAmmoAndHp.Instance!.ShowMenu()); break;
            case "gun shop open": map.Game.Do(() => MultiplayerBuyGunMenu.Instance!.ShowMenu()); break;
            case "match over": map.Game.Do(() => manager.EndGame(false)); break;
        }
        map.Game.Step(2);
        map.Game.Input.TapKey("Tab");
        // the shop closes on the same press, maybe before the manager's step: the press is the shop's still
        if (showing == "shop open") map.Game.Do(() => MultiplayerBuyAmmoAndHp.Instance!.HideMenu());
        if (showing == "gun shop open") map.Game.Do(() => MultiplayerBuyGunMenu.Instance!.HideMenu());
        map.Game.Step(2);
        Assert.Equal(tabMenuShown, map.Game.Do(() => tabmenusp.Instance!.gameObject.activeSelf));
        Assert.False(settings.activeSelf);
    }
}

public class OfflineEnemyTests
{
    /// <summary>
    /// The free modes draw among all spawn points but the last; a wave does the same over the points its
    /// row has left, so during the first wave (four enemies on six points) the last point stays unused.
    /// </summary>
    [Theory]
    [InlineData(AiSpawner.TimeMode, 18)]
    [InlineData(AiSpawner.WaveMode, 4)]
    public void EnemiesArePlacedOnTheSpawnPointsButTheLast(string mode, int enemies)
    {
        var map = new OfflineMap(mode, m => { m.maxAi = 4; m.MatchTime = 30; });
        var director = map.Director;
        var points = map.Game.Do(() => (mode == AiSpawner.WaveMode ? director.zombieWaves[0].spawnPoints : director.waveSpawnPoints)
            .Select(p => p.position).ToList());
        Assert.True(points.Count >= 5);
        var placed = new HashSet<AI>();
        var used = new List<int>();
        map.Game.RunUntil(() =>
        {
            foreach (var enemy in map.Enemies)
            {
                if (!placed.Add(enemy)) continue;
                var at = map.Game.Do(() => enemy.transform.position);
                used.Add(points.FindIndex(p => Vector3.Distance(p, at) < 1f));
            }
            map.KillAll();
            return placed.Count >= enemies || map.Over;
        }, 20_000);
        Assert.True(placed.Count >= enemies, $"{placed.Count} enemies placed");
        Assert.DoesNotContain(-1, used);
        Assert.DoesNotContain(points.Count - 1, used);
        Assert.True(used.Distinct().Count() >= 4, $"points used: {string.Join(",", used)}");
    }

    [Fact]
    public void AZombieChasesThePlayerAndItsSwingHitsWhenTheClipReachesItsHitTime()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        var player = map.Player!;
        var health = player.GetComponent<SinglePlayerDamage>()!;
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        // time mode: noticed at any distance, once nothing stands in the line between them
        Assert.True(map.Game.RunUntil(() => zombie.state == AI.States.Attack, 1200));
        Assert.Same(player, zombie.objectToAttack);
        float start = Vector3.Distance(zombie.transform.position, player.transform.position);
        map.Game.RunSeconds(1);
        Assert.True(Vector3.Distance(zombie.transform.position, player.transform.position) < start - 1);

        Assert.True(map.Game.RunUntil(() => zombie.isAttacking, 3000));
        double swing = map.Game.Time.GameClock;
        Assert.Equal(100, health.hp);
        Assert.True(map.Game.RunUntil(() => health.hp < 100, 100));
        double hitAfter = map.Game.Time.GameClock - swing;
        Assert.InRange(hitAfter, 0.5 - 0.02, 0.5 + 0.04); // the attack clip's hit time
        Assert.Equal(100 - zombie.damage, health.hp);
        Assert.Single(map.Game.Do(() => AudioSystem.For(map.Game.World).PlayedClip("zombie_swipe").ToList()));
    }

    /// <summary>
    /// Enemies placed on one point at one moment (the free modes place the field's first enemies together) chase the
    /// player as a crowd does: when they reach him they stand apart, each on a spot of its own.
    /// </summary>
    [Fact]
    public void EnemiesPlacedOnOnePointStandApartWhenTheyReachThePlayer()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => { m.maxAi = 0; m.MatchTime = 30; });
        var player = map.Player!;
        map.Game.Do(() =>
        {
            // one point to draw from: the list's first, twice (its last is never drawn)
            var director = map.Director;
            var point = director.waveSpawnPoints[0];
            director.waveSpawnPoints.Clear();
            director.waveSpawnPoints.AddRange([point, point]);
            // nine metres from the point, in the open; he outlives their swings
            var controller = player.GetComponent<CharacterController>()!;
            controller.enabled = false;
            player.transform.position = point.position + new Vector3(3, 0, -9);
            controller.enabled = true;
            player.GetComponent<SinglePlayerDamage>()!.hp = 1_000_000;
            director.maxAi = 4;
        });
        List<(Vector3 at, float radius)> Chasers() => map.Game.Do(() => map.Enemies.Select(e => (e.transform.position, e.GetComponent<NavMeshAgent>()!.radius)).ToList());
        Assert.True(map.Game.RunUntil(() =>
        {
            var chasers = Chasers();
            var at = map.Game.Do(() => player.transform.position);
            return chasers.Count == 4 && chasers.All(c => Vector3.Distance(c.at, at) < 3.5f);
        }, 3000), "the enemies did not reach the player");
        WaveDirectorTests.AssertApart(Chasers());
    }

    /// <summary>
    /// The field's zombies, moved to stand in a file on a line from the player, who holds still in the open and
    /// outlives their swings.
    /// </summary>
    private static (OfflineMap map, AI[] zombies) ZombiesInAFile(int count, int line, float first) =>
        Chasing(count, NetworkedEnemyTests.InTheOpen, i => NetworkedEnemyTests.InTheOpen + NetworkedEnemyTests.Line(line) * (first + 1.2f * i));

    /// <summary>
    /// The field's enemies (zombies, or armed humans), moved to stand each where <paramref name="at"/> says, and the
    /// player, who holds still and outlives their attacks, to <paramref name="player"/>; each already chases him.
    /// <paramref name="build"/> adds to the level first.
    /// </summary>
    internal static (OfflineMap map, AI[] enemies) Chasing(int count, Vector3 player, Func<int, Vector3> at, bool humans = false, Action? build = null)
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m =>
        {
            m.maxAi = count;
            m.MatchTime = 30;
            if (!humans) return;
            m.enemyType = "Humans";
            m.aiFolders = OfflineMatch.HumanFolder;
        });
        var him = map.Player!;
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == count, 2400), "the enemies did not come");
        var enemies = map.Enemies.ToArray();
        map.Game.Do(() =>
        {
            var controller = him.GetComponent<CharacterController>()!;
            controller.enabled = false;
            him.transform.position = player;
            controller.enabled = true;
            him.GetComponent<SinglePlayerDamage>()!.hp = 1_000_000;
            build?.Invoke();
            // moved as from outside, each already chasing him: each agent plans its way again from where it now stands
            for (int i = 0; i < count; i++)
            {
                enemies[i].transform.position = at(i);
                enemies[i].objectToAttack = him;
                enemies[i].state = AI.States.Attack;
            }
        });
        return (map, enemies);
    }

    internal static Func<Vector3[]> Positions(OfflineMap map, AI[] enemies) => () => map.Game.Do(() => enemies.Select(e => e.transform.position).ToArray());

    /// <summary>Steps until each of the zombies has swung at the player from within its reach.</summary>
    private static void AssertAllSwing(OfflineMap map, AI[] zombies, float seconds)
    {
        var player = map.Player!;
        NetworkedEnemyTests.AssertEachAttacks(map.Game.RunUntil, () => map.Game.Do(() => zombies.Select(z =>
            (z.isAttacking, Vector3.Distance(z.transform.position, player.transform.position), z.orignStopDist)).ToArray()), seconds);
    }

    /// <summary>Two zombies come at a player who holds still in the open, one behind the other: both swing, whatever the line.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void TwoZombiesInLineOnAPlayerWhoHoldsStillBothSwing(int line)
    {
        var (map, zombies) = ZombiesInAFile(2, line, first: 5);
        AssertAllSwing(map, zombies, seconds: 25);
    }

    /// <summary>Four zombies come at the player from one side: all swing, and once round him those in reach hold still.</summary>
    [Fact]
    public void FourZombiesFromOneSideAllSwingAndThenHoldStill()
    {
        var (map, zombies) = ZombiesInAFile(4, line: 3, first: 5);
        AssertAllSwing(map, zombies, seconds: 30);
        var player = map.Player!;
        NetworkedEnemyTests.AssertThoseInReachHoldStill(() => map.Game.Step(), Positions(map, zombies),
            () => map.Game.Do(() => player.transform.position), zombies[0].orignStopDist, inReach: 4);
    }

    /// <summary>
    /// Six zombies stand abreast 4 m before a wall, with the player 4 m past the door in it, a door a zombie and a
    /// little wide: they crowd it and go through one at a time, every one within 30 s.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.2f)]
    public void SixZombiesAbreastAtADoorOneOfThemWideAllComeThrough(float apart)
    {
        var at = NetworkedEnemyTests.InTheOpen;
        float wall = at.Z - 4;
        var (map, zombies) = Chasing(6, at, i => new Vector3(at.X + (i - 2.5f) * apart, 0, wall - 4),
            build: () => NetworkedEnemyTests.WallWithADoor(at.X, wall, door: 1.4f));
        NetworkedEnemyTests.AssertAllComeThroughTheWall(map.Game.RunUntil, Positions(map, zombies), wall, seconds: 30);
    }

    /// <summary>
    /// Three armed humans come in one file along the bunker's north face at a player beyond its corners: the first to
    /// come within its range stands and fires by a corner, in the way of those behind, with the bunker on one side.
    /// None swings between its two sides, and each comes within its range and then holds still.
    /// </summary>
    [Theory]
    [InlineData(2f, -15f)]  // east of the bunker
    [InlineData(-6f, -24f)] // south-east of it
    public void HumansComingRoundTheBunkersCornersNeverSwingBetweenTheirSidesAndThenHoldStill(float x, float z)
    {
        var (map, humans) = Chasing(3, new Vector3(x, 0, z), i => new Vector3(-19 - 1.2f * i, 0, -12.2f), humans: true);
        NetworkedEnemyTests.AssertNoneSwings(() => map.Game.Step(), Positions(map, humans), seconds: 8);
        NetworkedEnemyTests.AssertThoseInReachHoldStill(() => map.Game.Step(), Positions(map, humans),
            () => map.Game.Do(() => map.Player!.transform.position), humans[0].orignStopDist, inReach: 3);
    }

    [Fact]
    public void AnEnemyStopsChasingOnceThePlayerLosesItsControllerAndGoesOnWhenItHasOneAgain()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        var player = map.Player!;
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        Assert.True(map.Game.RunUntil(() => zombie.state == AI.States.Attack, 1200));
        map.Game.RunSeconds(0.5f);
        var agent = zombie.navMeshAgent!;
        var chased = map.Game.Do(() => agent.destination);
        // far beyond the way still to go, so that the chase plans its way again
        var moved = map.Game.Do(() => player.transform.position + new Vector3(agent.remainingDistance + 3, 0, 0));

        // without a controller the enemy only looks for a player: it plans no new way to the one that moved
        map.Game.Do(() => EngineObject.DestroyImmediate(player.GetComponent<CharacterController>()));
        map.Game.Do(() => player.transform.position = moved);
        map.Game.RunSeconds(0.5f);
        Assert.Equal(chased, map.Game.Do(() => agent.destination));

        map.Game.Do(() => player.AddComponent(new CharacterController()));
        map.Game.Do(() => player.transform.position = moved);
        map.Game.Step();
        Assert.Equal(moved, map.Game.Do(() => agent.destination));
    }

    [Fact]
    public void AnArmedEnemyFiresASpreeOfShotsThatHurtThePlayerThenReloadsAndPauses()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => { m.maxAi = 1; m.enemyType = "Humans"; m.aiFolders = OfflineMatch.HumanFolder; });
        var health = map.Player!.GetComponent<SinglePlayerDamage>()!;
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var soldier = map.Enemies[0];
        Assert.True(soldier.usesGuns);
        Assert.True(map.Game.RunUntil(() => soldier.isAttacking, 3000));
        double start = map.Game.Time.GameClock;
        Assert.True(map.Game.RunUntil(() => !soldier.isAttacking, 600));
        // three shots 0.1 s apart, the 1.5 s reload clip, then 2 s
        Assert.InRange(map.Game.Time.GameClock - start, 3.8 - 0.05, 3.8 + 0.1);
        Assert.True(map.Game.RunUntil(() => health.hp < 100, 600)); // the spree's bullets find the player
        Assert.Equal(0, (100 - health.hp) % 10); // each the bullet's own damage
    }

    [Fact]
    public void AKilledEnemyLeavesARagdollInItsSkinAndCountsOnce()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        var at = zombie.transform.position;
        int skin = zombie.GetComponent<randomTexture>()!.activeTexture;
        map.Game.Do(() => zombie.TakePlayerHit(1000, false, byBullet: true));
        map.Game.Step();
        Assert.True(zombie == null);
        Assert.Equal(1, map.Director.kills);
        var body = map.Game.Do(() => EngineObject.FindObjectsOfType<randomTexture>().Single(t => t.isRagdoll));
        Assert.True(Vector3.Distance(at, body.transform.position) < 0.1f);
        Assert.Equal(skin, body.activeTexture);
    }

    [Fact]
    public void TheKillOfAShotgunShotIsPaidOnceWhateverThePelletsAfterIt()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        var manager = map.Manager;
        zombie.health = 30;
        var kills = map.Game.Do(() => Enumerable.Range(0, 6).Count(_ => zombie.TakePlayerHit(20, onHead: false, byBullet: true)));
        Assert.Equal(1, kills);
        Assert.Equal(2500 + 20 + zombie.KillReward, manager.upgradePoints);
        Assert.Equal("+$" + zombie.KillReward, manager.expForKillText!.text);
        map.Game.Step();
        Assert.Equal(1, map.Director.kills);
        Assert.Equal(1, map.Game.Do(() => Authentication.instance!.MyAccount!.spbotKills));
    }

    [Fact]
    public void AHeadKillPaysTheHeadshotRewardWithItsNotice()
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        map.Game.Do(() => zombie.TakePlayerHit(500, onHead: true, byBullet: true));
        var manager = map.Manager;
        Assert.Equal("+$130" + SinglePlayerGameManager.HeadshotSuffix, manager.expForKillText!.text);
        Assert.Equal("$ 2630", manager.upgradePointsText!.text);
        Assert.False(manager.headshot);
        Assert.DoesNotContain(zombie.gameObject, map.Director.aiAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitThatDoesNotKillPaysItsDamageOnTheMoneyLine(bool byBullet)
    {
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.maxAi = 1);
        Assert.True(map.Game.RunUntil(() => map.Enemies.Count == 1, 400));
        var zombie = map.Enemies[0];
        Assert.False(map.Game.Do(() => zombie.TakePlayerHit(10, onHead: false, byBullet)));
        var manager = map.Manager;
        Assert.Equal(2510, manager.upgradePoints);
        Assert.Equal("$ 2510", manager.upgradePointsText!.text);
        Assert.Equal("+$10", manager.expForKillText!.text);

        // a bullet's hit lights the hit marker in the middle of the screen and flinches the enemy; an explosion does neither
        Assert.Equal(byBullet, zombie.reactedOnce);
        map.Game.Step();
        GuiDraw Drawn(string texture) => map.Game.Do(() => ImmediateGui.For(map.Game.World).LastPass!.Draws.Single(d => d.Texture == texture));
        var (w, h) = map.Game.Do(() => (Screen.width, Screen.height));
        Assert.Equal(new Rect(w / 2 - 13, h / 2 - 13, 26, 26), Drawn("HitMark").Rect);
        Assert.Equal(byBullet, Drawn("HitMark").Color.a >= 1);
        Assert.True(Drawn("BloodyScreen").Color.a < 0.01f); // the player took no hit
        map.Game.RunSeconds(3);
        Assert.True(Drawn("HitMark").Color.a < 0.05f);
    }
}
