using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class OfflineServicesTests
{
    private static (TestGame game, SinglePlayerGameManager manager) Match()
    {
        var game = new TestGame();
        var manager = game.Spawn("Manager", new SinglePlayerGameManager());
        game.Step();
        return (game, manager);
    }

    [Fact]
    public void MoneyGainShowsTheDifferenceWithTheHeadshotTextOnceAndHidesAfterTwoRealSeconds()
    {
        var (game, m) = Match();
        game.Do(() => { m.headshot = true; m.upgradePoints -= 500; });
        Assert.Equal("$ 2000", m.upgradePointsText);
        Assert.False(m.expForKillShown);
        Assert.True(m.headshot); // a spend leaves the flag for the next gain

        game.Do(() => m.upgradePoints += 130);
        Assert.Equal("+$130" + SinglePlayerGameManager.HeadshotSuffix, m.expForKillText);
        Assert.False(m.headshot);
        Assert.Equal("$ 2130", m.upgradePointsText);
        game.Do(() => m.upgradePoints += 50);
        Assert.Equal("+$50", m.expForKillText);

        game.Time.TimeScale = 0; // real time: the notice hides while paused too
        game.RunSeconds(1.9f);
        Assert.True(m.expForKillShown);
        game.RunSeconds(0.2f);
        Assert.False(m.expForKillShown);
    }

    [Theory]
    [InlineData(2f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(0f, 0)]
    public void RealTimeWaitCountsWholeSeconds(float seconds, int expectedWholeSeconds)
    {
        var (game, m) = Match();
        game.Time.TimeScale = 0;
        double? calledAt = null;
        double start = game.Time.RealClock;
        game.Do(() => m.StartRoutine(AiSpawner.WaitForSecondsRealtime(seconds, () => calledAt = game.Time.RealClock - start)));
        game.RunSeconds(4f);
        Assert.NotNull(calledAt);
        Assert.InRange(calledAt!.Value, expectedWholeSeconds, expectedWholeSeconds + 0.05);
    }

    private sealed class EnemyWorld
    {
        public readonly TestGame Game = new();
        public AI Enemy = null!;
        public AiSpawner Director = null!;
        public SinglePlayerGameManager Manager = null!;
        public Account Account = new();

        public EnemyWorld(int health)
        {
            Game.Template("Ragdolls/Zombie", go => go.AddComponent(new randomTexture { isRagdoll = true, possibleTextures = [new(), new(), new()] }));
            Game.Do(() =>
            {
                new GameObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
                Manager = new GameObject("Manager").AddComponent(new SinglePlayerGameManager());
                Director = new GameObject("Director").AddComponent(new AiSpawner());
                var player = new GameObject("Player");
                new GameObject("Hud", player.transform).AddComponent(new AmmoDisplay());
                var go = new GameObject("Zombie");
                go.AddComponent(new randomTexture { possibleTextures = [new(), new(), new()] });
                Enemy = go.AddComponent(new AI { health = health, ragdoll = Assets.Load<Template>("Ragdolls/Zombie") });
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
        var w = new EnemyWorld(health: 25 + (kills ? 0 : 6));
        w.Game.Do(() => w.Enemy.ApplyDamage(kills ? dmg : 30));
        w.Game.Step();
        Assert.Equal(kills, w.Enemy == null);
        Assert.Equal(kills ? 1 : 0, w.Director.kills);
        Assert.Equal(kills ? 0 : 1, w.Director.aiAlive.Count);
        Assert.Equal(kills ? 1 : 0, w.Account.spbotKills);
        Assert.Equal(kills ? 1 : 0, w.Game.Do(() => m_PrefsHandler.GetInt("SpBotKills", 0)));
    }

    [Fact]
    public void TheHitEnemyTurnsOnThePlayerAndItsBodyWearsItsSkin()
    {
        var w = new EnemyWorld(health: 50);
        w.Game.Do(() => w.Enemy.ApplyDamage(10));
        Assert.Equal("Player", w.Enemy.objectToAttack!.name);
        Assert.Equal(AI.States.Attack, w.Enemy.state);

        int skin = w.Enemy.GetComponent<randomTexture>()!.activeTexture;
        w.Game.Do(() => { w.Enemy.ApplyDamage(40); w.Enemy.ApplyDamage(40); });
        w.Game.Step();
        Assert.Equal(1, w.Director.kills); // a dead enemy counts once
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
        w.Game.RunSeconds(0.6f);
        Assert.Equal(AI.States.Idle, w.Enemy.state);
        w.Game.Do(() => w.Enemy.React());
        Assert.Equal(AI.States.Idle, w.Enemy.state);
    }

    [Fact]
    public void OnlyTheHitThatCrossesZeroEndsTheOfflineMatch()
    {
        var (game, manager) = Match();
        game.Template("Ragdolls/PlayerBody", _ => { });
        var health = game.Do(() =>
        {
            var player = new GameObject("Player");
            new GameObject("Camera", player.transform);
            return player.AddComponent(new SinglePlayerDamage { hp = 30, ragdoll = Assets.Load<Template>("Ragdolls/PlayerBody") });
        });
        game.Do(() => health.DoDamage(0));
        Assert.Equal(30, health.hp);
        Assert.False(manager.gameOver);
        game.Do(() => { health.DoDamage(30); health.DoDamage(5); });
        Assert.Equal(":0", health.hpText);
        Assert.True(manager.gameOver);
        Assert.False(manager.wonGame);
        game.Step();
        Assert.True(health == null);
        Assert.NotNull(game.Do(() => GameObject.Find("PlayerBody")));
    }

    [Theory]
    [InlineData("{\"prefab\": \"WaveAI/Zombies/Z1\", \"numberToSpawn\": 4}", "WaveAI/Zombies/Z1", 4)]
    [InlineData("{\"numberToSpawn\": 2}", "", 2)]
    public void StoredWaveRowsReadTheirJsonForm(string json, string prefab, int count)
    {
        var row = XmlWaveAi.FromJson(json)!;
        Assert.Equal(prefab, row.prefab);
        Assert.Equal(count, row.numberToSpawn);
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
            Platform.Networking.Net.OfflineMode = true;
            Platform.Networking.Net.CreateRoom("Room: DM");
        });
        game.Step();
        var (manager, director, enemy) = game.Do(() => (
            new GameObject("Manager").AddComponent(new SinglePlayerGameManager()),
            new GameObject("Director").AddComponent(new AiSpawner()),
            new GameObject("Enemy").AddComponent(new AI { health = 10 })));
        Assert.False(manager.enabled || director.enabled || enemy.enabled);
        Assert.Null(game.Do(() => SinglePlayerGameManager.Instance));
    }
}
