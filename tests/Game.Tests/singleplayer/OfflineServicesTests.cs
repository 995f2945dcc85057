/*
 * Tests the rules behind the offline match: money notices, real-time waits, damage to enemies and
 * player, stored wave rows, kill streaks and healing. Most tests drive a TestGame, building
 * objects in game.Do or Spawn and stepping so that starts and destructions take effect. The streak
 * and healing tests instead enter a bare World whose clock reads a local variable, which lets them
 * land exactly on a time limit. Results are read from the components and from the Account that
 * kills are credited to.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class OfflineServicesTests
{
    /// <summary>
    /// Gives the manager the three texts it writes to and steps once, so it has started before a
    /// test changes money or health.
    /// </summary>
    private static (TestGame game, SinglePlayerGameManager manager) Match()
    {
        var game = new TestGame();
        var manager = game.Spawn("Manager", new SinglePlayerGameManager
        {
            expForKillText = game.Spawn("Gain", new Text()),
            upgradePointsText = game.Spawn("Money", new Text()),
            hpText = game.Spawn("Health", new Text()),
        });
        game.Step();
        return (game, manager);
    }

    [Fact]
    public void MoneyGainShowsTheDifferenceWithTheHeadshotTextOnceAndHidesAfterTwoRealSeconds()
    {
        var (game, m) = Match();
        // The notice is hidden first, so the spend can be seen to leave it hidden. The balance
        // starts at 2500, hence 2000 afterwards, and the texts follow the assignment at once
        // without a frame in between.
        game.Do(() => { m.HideExpForKillPopup(); m.headshot = true; m.upgradePoints -= 500; });
        Assert.Equal("$ 2000", m.upgradePointsText!.text);
        Assert.Equal("", m.expForKillText!.text);
        Assert.False(m.expForKillText.gameObject.activeSelf);
        Assert.True(m.headshot); // a spend leaves the flag for the next gain

        game.Do(() => m.upgradePoints += 130);
        Assert.True(m.expForKillText.gameObject.activeSelf);
        Assert.Equal("+$130" + SinglePlayerGameManager.HeadshotSuffix, m.expForKillText.text);
        Assert.False(m.headshot);
        Assert.Equal("$ 2130", m.upgradePointsText.text);
        // A second gain replaces the notice with its own amount instead of adding up to 180, and
        // has no headshot text because the first gain used up the flag.
        game.Do(() => m.upgradePoints += 50);
        Assert.Equal("+$50", m.expForKillText.text);

        game.Time.TimeScale = 0; // real time: the notice hides while paused too
        game.RunSeconds(1.9f);
        Assert.True(m.expForKillText.gameObject.activeSelf);
        // Together with the 1.9 s before, this makes 2.1 s, just past the limit of two seconds.
        game.RunSeconds(0.2f);
        Assert.False(m.expForKillText.gameObject.activeSelf);
    }

    /// <summary>
    /// Fractions round up to the next whole second, so 2.5 waits for 3, while 0 calls back
    /// practically at once.
    /// </summary>
    [Theory]
    [InlineData(2f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(0f, 0)]
    public void RealTimeWaitCountsWholeSeconds(float seconds, int expectedWholeSeconds)
    {
        var (game, m) = Match();
        // With scaled time stopped, a wait that counted game time would never finish.
        game.Time.TimeScale = 0;
        double? calledAt = null;
        double start = game.Time.RealClock;
        game.Do(() => m.StartRoutine(AiSpawner.WaitForSecondsRealtime(seconds, () => calledAt = game.Time.RealClock - start)));
        // Longer than the longest expected wait of 3 s, so a callback that never comes is caught
        // by the null check.
        game.RunSeconds(4f);
        Assert.NotNull(calledAt);
        // The callback can run only on a frame, so it may be slightly late but never early.
        Assert.InRange(calledAt!.Value, expectedWholeSeconds, expectedWholeSeconds + 0.05);
    }

    /// <summary>
    /// A scene with one enemy, its director, a manager and an account. The constructor steps once,
    /// so a test can hit the enemy straight away.
    /// </summary>
    private sealed class EnemyWorld
    {
        public readonly TestGame Game = new();
        public AI Enemy = null!;
        public AiSpawner Director = null!;
        public SinglePlayerGameManager Manager = null!;
        public Account Account = new();

        public EnemyWorld(int health)
        {
            // The body has as many textures as the living enemy, so the enemy's skin index is
            // valid on it too.
            Game.Template("Ragdolls/Zombie", go => go.AddComponent(new randomTexture { isRagdoll = true, possibleTextures = [new(), new(), new()] }));
            Game.Do(() =>
            {
                new GameObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
                Manager = new GameObject("Manager").AddComponent(new SinglePlayerGameManager());
                Director = new GameObject("Director").AddComponent(new AiSpawner());
                // This player has no tag and no health, just a child with an AmmoDisplay, and that
                // is enough for a hit enemy to choose it as its target.
                var player = new GameObject("Player");
                new GameObject("Hud", player.transform).AddComponent(new AmmoDisplay());
                var go = new GameObject("Zombie");
                go.AddComponent(new randomTexture { possibleTextures = [new(), new(), new()] });
                // The reaction clip lasts 1 s and plays at speed 2, so a flinch takes half a
                // second.
                Enemy = go.AddComponent(new AI
                {
                    health = health,
                    ragdoll = Assets.Load<Template>("Ragdolls/Zombie"),
                    clips = [new Clip { name = "React", animationClip = new AnimationClip("zombie_react", 1f), speed = 2 }],
                });
                // The director did not spawn this enemy, so it is entered by hand; otherwise there
                // would be nothing to take off the list when it dies.
                Director.aiAlive.Add(go);
            });
            Game.Step();
        }
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(25, true)]
    public void AHitThatBringsHealthToZeroKills(int dmg, bool kills)
    {
        // In the killing case 25 - 25 leaves exactly 0, which already counts as dead. In the
        // other, 31 - 30 leaves 1, the smallest health that survives.
        var w = new EnemyWorld(health: 25 + (kills ? 0 : 6));
        w.Game.Do(() => w.Enemy.ApplyDamage(kills ? dmg : 30));
        w.Game.Step();
        Assert.Equal(kills, w.Enemy == null);
        Assert.Equal(kills ? 1 : 0, w.Director.kills);
        Assert.Equal(kills ? 0 : 1, w.Director.aiAlive.Count);
        Assert.Equal(kills ? 1 : 0, w.Account.spbotKills);
        // A kill is recorded in three places, the director, the account and the stored
        // preferences, and they must agree.
        Assert.Equal(kills ? 1 : 0, w.Game.Do(() => m_PrefsHandler.GetInt("SpBotKills", 0)));
    }

    [Fact]
    public void TheHitEnemyTurnsOnThePlayerAndItsBodyWearsItsSkin()
    {
        var w = new EnemyWorld(health: 50);
        w.Game.Do(() => w.Enemy.ApplyDamage(10));
        Assert.Equal("Player", w.Enemy.objectToAttack!.name);
        Assert.Equal(AI.States.Attack, w.Enemy.state);

        // Read before the kill, since the component disappears with the enemy.
        int skin = w.Enemy.GetComponent<randomTexture>()!.activeTexture;
        // After the first 10 points 40 are left, so the first of these hits kills and the second
        // strikes a dead enemy in the same frame.
        w.Game.Do(() => { w.Enemy.ApplyDamage(40); w.Enemy.ApplyDamage(40); });
        w.Game.Step();
        Assert.Equal(1, w.Director.kills); // a dead enemy counts once
        // The living enemy is gone after the step, so the texture component found here belongs to
        // the body, which isRagdoll confirms.
        var body = w.Game.Do(() => EngineObject.FindObjectOfType<randomTexture>());
        Assert.True(body!.isRagdoll);
        Assert.Equal(skin, body.activeTexture);
        Assert.Equal(1, w.Manager.killstreak);
    }

    [Fact]
    public void AnEnemyFlinchesOnceAndOnlyWhileAlive()
    {
        var w = new EnemyWorld(health: 50);
        w.Game.Do(() => w.Enemy.React());
        Assert.Equal(AI.States.nul, w.Enemy.state);
        w.Game.RunSeconds(0.4f);
        Assert.Equal(AI.States.nul, w.Enemy.state);
        w.Game.RunSeconds(0.2f); // the 1 s clip at speed 2
        Assert.Equal(AI.States.Idle, w.Enemy.state);
        // The enemy is alive and idle again, yet a second React changes nothing: the flinch is
        // spent after one use.
        w.Game.Do(() => w.Enemy.React());
        Assert.Equal(AI.States.Idle, w.Enemy.state);
    }

    [Fact]
    public void OnlyTheHitThatCrossesZeroEndsTheOfflineMatch()
    {
        var (game, manager) = Match();
        game.Template("Ragdolls/PlayerBody", _ => { });
        // The health component is added after the manager has started and is given no text of its
        // own.
        var health = game.Do(() =>
        {
            var player = new GameObject("Player") { tag = "Player" };
            new GameObject("Camera", player.transform);
            return player.AddComponent(new SinglePlayerDamage { hp = 30, ragdoll = Assets.Load<Template>("Ragdolls/PlayerBody") });
        });
        game.Step(); // takes the manager's health line over
        // A hit of 0 must neither change health nor end the match.
        game.Do(() => health.DoDamage(0));
        Assert.Equal(30, health.hp);
        Assert.False(manager.gameOver);
        // The first hit takes 30 to exactly 0 and ends the match. The second would make it -5, but
        // the line must still read 0.
        game.Do(() => { health.DoDamage(30); health.DoDamage(5); });
        Assert.Equal(":0", health.hpText!.text);
        Assert.True(manager.gameOver);
        Assert.False(manager.wonGame);
        game.Step();
        Assert.True(health == null);
        Assert.NotNull(game.Do(() => GameObject.Find("PlayerBody")));
    }

    /// <summary>
    /// The second row leaves out the prefab, which must then read as an empty string and not as
    /// null.
    /// </summary>
    [Theory]
    [InlineData("{\"prefab\": \"WaveAI/Zombies/Z1\", \"numberToSpawn\": 4}", "WaveAI/Zombies/Z1", 4)]
    [InlineData("{\"numberToSpawn\": 2}", "", 2)]
    public void StoredWaveRowsReadTheirJsonForm(string json, string prefab, int count)
    {
        var row = XmlWaveAi.FromJson(json)!;
        Assert.Equal(prefab, row.prefab);
        Assert.Equal(count, row.numberToSpawn);
        // Text that is not JSON gives null instead of an exception, so callers have to check the
        // result.
        Assert.Null(XmlWaveAi.FromJson("not json"));
    }
}

public class OfflineServicesInARoomTests
{
    [Fact]
    public void InARoomTheOfflineComponentsSwitchThemselvesOff()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // The room is entered before the components exist, because they decide on being
            // created whether to run.
            Platform.Networking.Net.OfflineMode = true;
            Platform.Networking.Net.CreateRoom("Room: DM");
        });
        game.Step();
        var (manager, director, enemy) = game.Do(() => (
            new GameObject("Manager").AddComponent(new SinglePlayerGameManager()),
            new GameObject("Director").AddComponent(new AiSpawner()),
            new GameObject("Enemy").AddComponent(new AI { health = 10 })));
        // No step has run since they were added, so they must already be off. The single condition
        // fails if even one is still enabled.
        Assert.False(manager.enabled || director.enabled || enemy.enabled);
        // The manager must not register itself either, so code that looks for an offline match
        // finds none.
        Assert.Null(game.Do(() => SinglePlayerGameManager.Instance));
    }
}

public class KillStreakTests
{
    [Fact]
    public void KillsWithinFortySecondsCountUpTheStreakAndTheEleventhIsSilent()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        // The clock reads the captured variable, so moving now forward is the same as letting time
        // pass. Entering the world makes it current, and objects can be created without game.Do.
        var world = new World(new WorldOptions { MonotonicClock = () => (now - DateTime.UnixEpoch).TotalSeconds });
        using var scope = world.Enter();
        var manager = new GameObject("Manager").AddComponent(new SinglePlayerGameManager { killingSpreeText = new GameObject("Banner").AddComponent(new Text()) });
        var registry = new GameObject("Registry").AddComponent(new GameResources());
        // Ten clips fill indexes 0 to 9, and the banner shows the clip's name: kill 1 gives
        // "spree0" and kill 10 gives "spree9". There is no clip for an eleventh.
        for (int i = 0; i < 10; i++) registry.KillSpreeClips[i] = new AudioClip("spree" + i, 1f);
        new GameObject("Audio").AddComponent(new Audio());
        world.Step();

        // One point of health against a hit of 5, so each call to ApplyDamage is a kill within the
        // same instant.
        AI Enemy() => new GameObject("Z").AddComponent(new AI { health = 1 });
        var banner = manager.killingSpreeText!;
        for (int kill = 1; kill <= 11; kill++)
        {
            Enemy().ApplyDamage(5);
            Assert.Equal(kill, manager.killstreak);
            if (kill <= 10) Assert.Equal("spree" + (kill - 1), banner.text);
            // Exactly 40 s still continues the streak, so the limit itself is included. The clock
            // also moves after the eleventh kill, which leaves one more second to break it.
            now = now.AddSeconds(40);
        }
        // The streak still counts to 11, but with no clip left the banner is switched off instead
        // of keeping the tenth text.
        Assert.False(banner.gameObject.activeSelf);
        now = now.AddSeconds(1); // 41 s after the last kill
        Enemy().ApplyDamage(5);
        Assert.Equal(1, manager.killstreak);
        Assert.Equal("spree0", banner.text);
        Assert.True(banner.gameObject.activeSelf);
    }
}

public class OfflineHealthTests
{
    [Fact]
    public void PlayingTheZombieHealsAfterAQuietSpellThatEachHitRestarts()
    {
        // A hand-moved clock is needed here because the test stops exactly on the limit of 5 s.
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        var world = new World(new WorldOptions { MonotonicClock = () => (now - DateTime.UnixEpoch).TotalSeconds });
        using var scope = world.Enter();
        new GameObject("Connect").AddComponent(new ConnectMenu { enemyType = "ImZombie" });
        var health = new GameObject("Player").AddComponent(new SinglePlayerDamage { regenAfterSecondsIfZombie = 5 });
        world.Step();
        health.DoDamage(60);
        now = now.AddSeconds(3);
        world.Step();
        // Health goes from 100 to 40 and now to 30. This hit restarts the wait: at the next check
        // 8 s have passed since the first hit, which would otherwise have healed the player.
        health.DoDamage(10);
        now = now.AddSeconds(5);
        world.Step();
        Assert.Equal(30, health.hp); // 5 s after the second hit is not yet more than 5 s
        now = now.AddSeconds(0.1);
        world.Step();
        // Healing restores full health in one go, from 30 to 100 in a single step.
        Assert.Equal(100, health.hp);
    }

    [Fact]
    public void OtherEnemyTypesNeverHeal()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        var world = new World(new WorldOptions { MonotonicClock = () => (now - DateTime.UnixEpoch).TotalSeconds });
        using var scope = world.Enter();
        // The same regeneration time is set as in the test above, so the enemy type is the one
        // thing that prevents healing, even after 60 s.
        new GameObject("Connect").AddComponent(new ConnectMenu { enemyType = "Zombies" });
        var health = new GameObject("Player").AddComponent(new SinglePlayerDamage { regenAfterSecondsIfZombie = 5 });
        world.Step();
        health.DoDamage(60);
        now = now.AddSeconds(60);
        world.Step();
        Assert.Equal(40, health.hp);
    }
}
