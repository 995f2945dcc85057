/*
 * Flies Bullet objects through a TestGame and checks what a hit does to health, money, experience
 * and kill counters. Fire places a bullet without turning it, so it travels along +Z, and the
 * targets are box colliders ten units out whose height decides which part is struck. Objects are
 * made and changed inside game.Do, while flight and impact happen in the frames that game.Step
 * runs. The reward tests therefore read the money first, fire, step, and compare against that
 * starting figure.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>Bullets on enemies and on the offline player; a bullet in a paused frame.</summary>
public class EnemyDamageTests
{
    /// <summary>
    /// The default 20 and 50 are the damages the tests' sums are built on, so changing them breaks
    /// the expected money and health. Fire enters game.Do itself and is also called from within
    /// another Do, which relies on such calls nesting.
    /// </summary>
    private static Bullet Fire(TestGame g, Vector3 from, bool doDamage = true, int aiDamage = 20, int aiHeadshotDamage = 50) => g.Do(() =>
    {
        var go = new GameObject("Bullet");
        go.transform.position = from;
        return go.AddComponent(new Bullet { doDamage = doDamage, aiDamage = aiDamage, aiHeadshotDamage = aiHeadshotDamage });
    });

    /// <summary>
    /// The body box spans heights 0 to 1.5 and the head box 1.5 to 2, so they meet without
    /// overlapping: a level shot at 0.75 can meet only the body and one at 1.75 only the head. The
    /// head also carries the name Bullet.HeadName, which sets it apart from the body.
    /// </summary>
    private static GameObject Enemy<T>(TestGame g, T brain) where T : Component => g.Do(() =>
    {
        var root = new GameObject("Zombie");
        root.transform.position = new Vector3(0, 0, 10);
        var body = new GameObject("Body", root.transform).AddComponent(new BoxCollider { size = new Vector3(1, 1.5f, 1) });
        body.transform.localPosition = new Vector3(0, 0.75f, 0);
        var head = new GameObject(Bullet.HeadName, root.transform).AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
        head.transform.localPosition = new Vector3(0, 1.75f, 0);
        root.AddComponent(brain);
        return root;
    });

    /// <summary>
    /// Body hits pay the body damage and a body kill its rewards; head hits the headshot damage, and a head kill
    /// the headshot rewards with the headshot notice. The enemy turns on the shooter. A dead enemy pays nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANetworkedEnemyPaysItsHitsAndItsKillOnceAndNothingWhenDead(bool head)
    {
        var game = new TestGame();
        var (hud, account, shooter) = game.Do(() =>
        {
            Net.OfflineMode = true;
            // The team score starts at 0 so that the 1 read at the end stands for exactly one
            // counted kill.
            Net.CreateRoom("Arena: YouVsBots", new RoomOptions { CustomRoomProperties = new PropertyTable { [RoomProperties.GameMode] = GameModes.YouVsBots, [RoomProperties.Team1Score] = 0 } });
            new GameObject("Registry").AddComponent(new GameResources());
            var account = new Account { level = 20 };
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = account;
            var hud = new GameObject("Hud").AddComponent(new IngameInterface());
            hud.expForKillText = new GameObject("Gain", hud.transform).AddComponent(new Text());
            return (hud, account, new GameObject("Shooter"));
        });
        game.Step();
        // Health is picked so that the second hit kills in both cases: 60 - 50 - 50 = -40 for the
        // head, 30 - 20 - 20 = -10 for the body. The third bullet then meets a dead enemy.
        var root = Enemy(game, new MultiplayerAi { health = head ? 60 : 30, killMoneyReward = 100, killHeadshotMoneyReward = 250, killXpReward = 10, killHeadshotXpReward = 15 });
        game.Do(() => root.AddComponent(new NetworkView()));
        var enemy = game.Do(() => root.GetComponent<MultiplayerAi>()!);
        game.Step();
        int money = game.Do(() => hud.upgradePoints);
        for (int i = 0; i < 3; i++)
        {
            game.Do(() => Fire(game, new Vector3(0, head ? 1.75f : 0.75f, 5)).shooter = shooter);
            // Three frames have to carry the bullet from z 5 to the body's front face at z 9.5 and
            // let the hit be judged.
            game.Step(3);
            Assert.Equal(shooter, game.Do(() => enemy.objectToAttack));
        }
        Assert.True(enemy.health <= 0);
        // the hit that did not kill paid its damage; the kill its reward
        Assert.Equal(money + (head ? 50 + 250 : 20 + 100), game.Do(() => hud.upgradePoints));
        // The gain text is read after the third shot, so it also shows that hitting the dead enemy
        // did not overwrite the kill's notice.
        Assert.Equal(head ? "+$250" + IngameInterface.HeadshotSuffix : "+$100", game.Do(() => hud.expForKillText!.text));
        Assert.Equal(head ? 15f : 10f, account.experience);
        Assert.Equal(1, game.Do(() => RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills)));
        Assert.Equal(1, game.Do(() => RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score)));
    }

    [Fact]
    public void AnOfflineEnemyDiesOnceFromAHeadshotAndLeavesTheLivingList()
    {
        var game = new TestGame();
        var (manager, spawner) = game.Do(() => (new GameObject("Manager").AddComponent(new SinglePlayerGameManager()), new GameObject("Spawner").AddComponent(new AiSpawner())));
        var root = Enemy(game, new AI { health = 60, KillReward = 100, HeadshotReward = 130 });
        var enemy = game.Do(() => root.GetComponent<AI>()!);
        // No spawner created this enemy, so the test lists it by hand; otherwise the final check
        // that death removes it would pass without proving anything.
        game.Do(() => spawner.aiAlive.Add(root));
        game.Step();
        int money = manager._upgradePoints;
        Fire(game, new Vector3(0, 0.75f, 5));       // body: 20
        game.Step(3);
        Assert.Equal(40, enemy.health);
        Assert.Equal(money + 20, manager._upgradePoints);
        Fire(game, new Vector3(0, 1.75f, 5));       // head: 50, a kill
        game.Step(3);
        Fire(game, new Vector3(0, 1.75f, 5));       // the body is dead: nothing more is paid
        game.Step(3);
        // The killing headshot pays its reward of 130 in place of its 50 damage, so with the
        // earlier body hit the gain is 20 + 130 = 150.
        Assert.Equal(money + 20 + 130, manager._upgradePoints);
        Assert.DoesNotContain(root, spawner.aiAlive);
    }

    [Fact]
    public void AnEnemysBulletHurtsTheOfflinePlayerByItsOwnDamage()
    {
        var game = new TestGame();
        var player = game.Do(() =>
        {
            var root = new GameObject("Player") { tag = "Player" };
            root.transform.position = new Vector3(0, 0, 10);
            var body = new GameObject("Body", root.transform).AddComponent(new BoxCollider { size = new Vector3(1, 2, 1) });
            body.transform.localPosition = new Vector3(0, 1, 0);
            return root.AddComponent(new SinglePlayerDamage());
        });
        var bullet = Fire(game, new Vector3(0, 1, 5), doDamage: false);
        // The value 15 differs from the default aiDamage of 20, so 100 - 15 = 85 shows which field
        // was applied; the other would leave 80. It is set before any frame runs, while the bullet
        // has yet to fly.
        game.Do(() => bullet.damageIfFiredByAI = 15);
        game.Step(3);
        Assert.Equal(85, player.hp);
    }

    [Fact]
    public void APausedFrameNeitherMovesABulletNorTestsItsPath()
    {
        var game = new TestGame();
        var bullet = Fire(game, Vector3.Zero);
        game.Step();
        var at = game.Do(() => bullet.transform.position);
        // Without this, a bullet that never moved at all would also pass the later check that it
        // stayed in place.
        Assert.True(at.Z > 0);
        game.Do(() => Clock.TimeScale = 0);
        // a wall where the last move ended: a ray of the old segment would meet it
        game.Do(() => new GameObject("Wall").AddComponent(new BoxCollider { size = new Vector3(5, 5, 0.1f) }).transform.position = at - new Vector3(0, 0, 1));
        // The wall sits one unit behind the bullet, on the stretch it has just crossed. Even with
        // no movement, repeating the last ray would set hasHit.
        game.Step(5);
        Assert.Equal(at, game.Do(() => bullet.transform.position));
        Assert.False(bullet.hasHit);
    }
}
