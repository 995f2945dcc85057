using System.Numerics;
using Content;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class NetworkedEnemyTests
{
    /// <summary>A room in "TDM" (the wave director idles) with every player spawned, and enemies made by hand on the master.</summary>
    internal sealed class Yard
    {
        public readonly WaveFixture F;
        public readonly List<GameObject> Players = [];

        public Yard(int players, string mode = GameModes.TDM)
        {
            F = new WaveFixture(players, mode, maxAiPerPlayer: 0); // no top-up: only the enemies made by hand
            for (int i = 0; i < players; i++) Players.Add(F.Match.Spawn(F[i], i % 2 == 0 ? TeamNames.Team1 : TeamNames.Team2));
            F.Step(5);
        }

        public TestGame Master => F[0];

        /// <summary>Makes an enemy on the master and steps until every peer has its copy; returns the view id.</summary>
        public int Enemy(string path, Vector3 at)
        {
            int id = Master.Do(() => NetworkView.Get(Net.Instantiate(path, at, Quaternion.Identity, 0)!)!.ViewId);
            Assert.True(F.RunUntil(() => F.Games.All(g => g.Do(() => Net.GetView(id) != null))));
            return id;
        }

        public MultiplayerAi On(TestGame g, int id) => g.Do(() => Net.GetView(id)!.GetComponent<MultiplayerAi>()!);

        /// <summary>The object a peer holds for player i (its own, or its copy).</summary>
        public GameObject PlayerOn(TestGame g, int i) => g == F[i]
            ? Players[i]
            : MatchFixture.CopyOf(g, MatchFixture.Nick(F[i]))!.gameObject;

        public float Health(TestGame g, int i) => g.Do(() => PlayerOn(g, i).GetComponent<PlayerDamage>()!.currentHp);

        /// <summary>Puts player i somewhere and waits until every copy stands there.</summary>
        public void Put(int i, Vector3 at)
        {
            WaveFixture.Place(F[i], at);
            Assert.True(F.RunUntil(() => F.Games.All(g => g.Do(() => Vector3.Distance(PlayerOn(g, i).transform.position, at) < 0.3f)), 300), "the copies did not follow");
        }
    }

    [Fact]
    public void AnEnemyChasesTheFirstNearerLivingPlayerAndTakesAnotherWhenItsTargetDies()
    {
        var y = new Yard(2);
        y.Put(0, new Vector3(0, 0, -20));
        y.Put(1, new Vector3(8, 0, 10));
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 20));
        var enemy = y.On(y.Master, id);
        y.F.Step(5);
        Assert.Equal(AiStates.Attack, enemy.state);
        Assert.Same(y.PlayerOn(y.Master, 1), enemy.objectToAttack);
        float before = y.Master.Do(() => Vector3.Distance(enemy.transform.position, y.PlayerOn(y.Master, 1).transform.position));
        y.F.RunSeconds(2);
        float after = y.Master.Do(() => Vector3.Distance(enemy.transform.position, y.PlayerOn(y.Master, 1).transform.position));
        Assert.True(after < before - 2, $"the enemy did not close in: {before} -> {after}");
        // within its aggro distance of the target it growls, once, on every peer
        Assert.All(y.F.Games, g => Assert.Single(g.Do(() => AudioSystem.For(g.World).Played.Where(p => p.Clip is "undead_growl" or "undead_moan").ToList())));
        // the copy on the other peer follows the master's
        var copy = y.On(y.F[1], id);
        Assert.True(y.F.RunUntil(() => Vector3.Distance(y.F[1].Do(() => copy.transform.position), y.Master.Do(() => enemy.transform.position)) < 2f, 60));

        // its target dies: the enemy turns to the one left
        WaveFixture.Unshielded(y.F[1]);
        y.F.Step(3);
        y.F[1].Do(() => y.Players[1].GetComponent<PlayerDamage>()!.ICEDoDamage(1000));
        Assert.True(y.F.RunUntil(() => enemy.objectToAttack == y.PlayerOn(y.Master, 0), 120), "the enemy kept its dead target");
        Assert.Single(WaveFixture.Humans(y.Master).players);
    }

    /// <summary>
    /// A wandering enemy's first choice among the listed players, seen in the step it takes one (the chase
    /// that follows holds its target against the nearer ones anew). The players stand east, west and south of it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 5f }, 2)]
    [InlineData(new[] { 5f, 3f, 1f }, 1)]   // the first one nearer than the first listed, not the nearest
    [InlineData(new[] { 1f, 3f, 5f }, 0)]   // nobody nearer than the first listed
    public void AWanderingEnemyTakesTheFirstListedPlayerUnlessALaterOneIsNearer(float[] listedAt, int taken)
    {
        var y = new Yard(3);
        var at = new Vector3(0, 0, 20);
        Vector3[] ways = [Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ];
        var listed = y.Master.Do(() => WaveFixture.Humans(y.Master).players.ToList());
        Assert.Equal(3, listed.Count);
        for (int k = 0; k < 3; k++)
        {
            int owner = Enumerable.Range(0, 3).Single(i => y.PlayerOn(y.Master, i) == listed[k]);
            y.Put(owner, at + ways[k] * listedAt[k]);
        }
        int id = y.Master.Do(() => NetworkView.Get(Net.Instantiate("WaveAI/Undead/Walker", at, Quaternion.Identity, 0)!)!.ViewId);
        var enemy = y.On(y.Master, id);
        Assert.True(y.F.RunUntil(() => y.Master.Do(() => enemy.state) == AiStates.Attack, 60), "the enemy took nobody");
        var target = y.Master.Do(() => enemy.objectToAttack);
        Assert.True(target == listed[taken], $"took the player listed {listed.IndexOf(target!)}, not {taken}");
    }

    [Theory]
    [InlineData(0, 0, 0, 5, true)]
    [InlineData(-10, 20, 10, 20, true)]    // due east of the enemy: measured from the world's origin this was 180 degrees
    [InlineData(300, -400, 300, -395, true)]
    [InlineData(300, -400, 300, -405, false)] // behind
    [InlineData(-10, 20, -10, 15, false)]
    public void AnArmedEnemyJudgesItsLineOfFireOnTheGround(float ex, float ez, float tx, float tz, bool inFront)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var go = game.World.CreateObject("Gunner", new Vector3(ex, 0, ez));
            // facing the target's side: east for the second case, north for the others
            go.transform.rotation = MathX.LookRotation(tx > ex ? Vector3.UnitX : Vector3.UnitZ);
            var ai = go.AddComponent(new MultiplayerAi());
            Assert.Equal(inFront, ai.InFront(new Vector3(tx, 0.9f, tz)));
        });
    }

    [Fact]
    public void AnArmedEnemyFiresSpreesAtAPlayerWhereverTheMapLiesAndHurtsHimOnlyThroughHisOwnClient()
    {
        var y = new Yard(3);
        y.Put(0, new Vector3(8, 0, 18));
        y.Put(1, new Vector3(-20, 0, -20));
        y.Put(2, new Vector3(20, 0, -20));
        WaveFixture.Unshielded(y.F[0]);
        int id = y.Enemy("WaveAI/Raiders/Gunner", new Vector3(-4, 0, 18));
        var enemy = y.On(y.Master, id);
        y.Master.Do(() => { enemy.objectToAttack = y.Players[0]; enemy.state = AiStates.Attack; });
        Assert.True(y.F.RunUntil(() => enemy.isAttacking, 300), "the gunner never opened fire");
        // one spree is 3 shots; let it end and the damage settle
        y.F.RunSeconds(1.5f);
        float hp = y.Health(y.Master, 0);
        Assert.All(y.F.Games, g => Assert.Equal(hp, y.Health(g, 0)));
        float lost = PlayerDamage.FullHealth - hp;
        Assert.True(lost > 0, "no bullet of the spree hit");
        Assert.True(lost <= 3 * Bullet.BotBulletDamage, $"a spree of 3 took {lost}: the damage counted once per peer");
        Assert.Equal(0, lost % Bullet.BotBulletDamage);
    }

    [Fact]
    public void AnArmedEnemyThatLosesSightOfItsTargetBehindTheBunkerHoldsFireAndClosesIn()
    {
        var y = new Yard(1);
        y.Put(0, new Vector3(-15, 0, -10));   // north of the bunker
        int id = y.Enemy("WaveAI/Raiders/Gunner", new Vector3(-15, 0, -20.5f)); // south of it, within reach
        var enemy = y.On(y.Master, id);
        var start = y.Master.Do(() => enemy.transform.position);
        y.F.RunSeconds(0.5f);
        Assert.Equal(AiStates.Attack, enemy.state);
        Assert.False(enemy.isAttacking);                            // no spree through the wall
        Assert.Equal(1, y.Master.Do(() => enemy.navMeshAgent!.stoppingDistance));
        Assert.True(y.Master.Do(() => Vector3.Distance(start, enemy.transform.position)) > 0.3f, "it did not close in");
        Assert.Equal(PlayerDamage.FullHealth, y.Health(y.Master, 0));
    }

    [Fact]
    public void AnArmedEnemyComesWithinReachOfAPlayerWhoStandsStillAndOpensFire()
    {
        // the players stand in the yard when the first enemy makes the map's navigation mesh: the body of
        // another peer's player on the master is no wall on it, so the path ends at his feet, not short of reach
        var y = new Yard(2);
        y.Put(0, new Vector3(20, 0, -20));
        y.Put(1, new Vector3(0, 0, -10));
        WaveFixture.Unshielded(y.F[1]);
        int id = y.Enemy("WaveAI/Raiders/Gunner", new Vector3(0, 0, -27));
        var enemy = y.On(y.Master, id);
        var target = y.PlayerOn(y.Master, 1);
        y.Master.Do(() => { enemy.objectToAttack = target; enemy.state = AiStates.Attack; });
        Assert.True(y.F.RunUntil(() => enemy.isAttacking, 600),
            $"the gunner stopped {y.Master.Do(() => Vector3.Distance(enemy.transform.position, target.transform.position)):0.00} m away and never opened fire");
    }

    /// <summary>Where a player stands in the open: nothing stands or walls the way within 17 m of him along any of the lines.</summary>
    internal static readonly Vector3 InTheOpen = new(-8, 0, -4);

    /// <summary>One of eight lines out from a player, 45 degrees apart (turned off the map's axes).</summary>
    internal static Vector3 Line(int line)
    {
        float a = line * MathF.PI / 4 + 0.2f;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    public static TheoryData<string, int> EnemiesOnLines()
    {
        var data = new TheoryData<string, int>();
        foreach (var template in new[] { "WaveAI/Undead/Walker", "WaveAI/Raiders/Gunner" })
            for (int line = 0; line < 8; line++) data.Add(template, line);
        return data;
    }

    /// <summary>
    /// Two enemies come at a player who holds still in the open, one behind the other on one line: the one behind
    /// goes round the first, and both attack (the walkers swing, the gunners fire), whatever the line.
    /// </summary>
    [Theory]
    [MemberData(nameof(EnemiesOnLines))]
    public void TwoEnemiesInLineOnAPlayerWhoHoldsStillBothAttack(string template, int line)
    {
        var y = new Yard(1, GameModes.YouVsBots);
        y.Put(0, InTheOpen);
        var player = y.Players[0];
        y.Master.Do(() => player.GetComponent<PlayerDamage>()!.currentHp = 1e6f);
        // the gunners beyond their reach of 12 m
        float first = template.EndsWith("Gunner") ? 14f : 5f;
        var enemies = new[] { first, first + 1.2f }.Select(d => y.On(y.Master, y.Enemy(template, InTheOpen + Line(line) * d))).ToArray();
        AssertAllAttack(y, enemies, seconds: 25);
    }

    /// <summary>
    /// Three or four walkers come at a player from one side, in one file: the ring round him has room for them all,
    /// and each strikes. Once they stand round him they hold still, with no jostling.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void EnemiesFromOneSideAllStrikeWhereTheRingRoundThePlayerHasRoomAndThenHoldStill(int count)
    {
        var y = new Yard(1, GameModes.YouVsBots);
        y.Put(0, InTheOpen);
        var player = y.Players[0];
        y.Master.Do(() => player.GetComponent<PlayerDamage>()!.currentHp = 1e6f);
        var enemies = Enumerable.Range(0, count).Select(i => y.On(y.Master, y.Enemy("WaveAI/Undead/Walker", InTheOpen + Line(0) * (5 + i)))).ToArray();
        AssertAllAttack(y, enemies, seconds: 30);
        AssertThoseInReachHoldStill(() => y.F.Step(), () => y.Master.Do(() => enemies.Select(e => e.transform.position).ToArray()),
            () => y.Master.Do(() => player.transform.position), enemies[0].orignStopDist, inReach: count);
    }

    /// <summary>
    /// Six gunners come at a player who holds still in the open, in one file on the line that runs past the east face
    /// of the crate 8 m north of him: the first fire at once, and those behind are held between the crate and the
    /// others. None swings between its two sides, and every one, in its reach, then holds still.
    /// </summary>
    [Fact]
    public void SixGunnersInAFilePastACrateNeverSwingBetweenTheirSidesAndThenHoldStill()
    {
        var y = new Yard(1, GameModes.YouVsBots);
        y.Put(0, InTheOpen);
        var player = y.Players[0];
        y.Master.Do(() => player.GetComponent<PlayerDamage>()!.currentHp = 1e6f);
        var enemies = Enumerable.Range(0, 6).Select(i => y.On(y.Master, y.Enemy("WaveAI/Raiders/Gunner", InTheOpen + Line(0) * (6 + 1.2f * i)))).ToArray();
        Vector3[] Crowd() => y.Master.Do(() => enemies.Select(e => e.transform.position).ToArray());
        AssertNoneSwings(() => y.F.Step(), Crowd, seconds: 8);
        AssertThoseInReachHoldStill(() => y.F.Step(), Crowd, () => y.Master.Do(() => player.transform.position), enemies[0].orignStopDist, inReach: 6);
    }

    /// <summary>Steps until each of the enemies has attacked its target from within its reach.</summary>
    private static void AssertAllAttack(Yard y, MultiplayerAi[] enemies, float seconds)
    {
        var target = y.Players[0];
        AssertEachAttacks(y.F.RunUntil, () => y.Master.Do(() => enemies.Select(e =>
            (e.isAttacking, Vector3.Distance(e.transform.position, target.transform.position), e.orignStopDist)).ToArray()), seconds);
    }

    /// <summary>
    /// Steps (by <paramref name="runUntil"/>) until each of a crowd has attacked from within its reach (half a metre
    /// of slack); fails saying where each stands. <paramref name="crowd"/> reads whether each attacks now, how far off
    /// its target it stands and its reach.
    /// </summary>
    internal static void AssertEachAttacks(Func<Func<bool>, int, bool> runUntil, Func<(bool attacking, float off, float reach)[]> crowd, float seconds)
    {
        var now = crowd();
        var attacked = new bool[now.Length];
        runUntil(() =>
        {
            now = crowd();
            for (int i = 0; i < now.Length; i++) attacked[i] |= now[i].attacking && now[i].off <= now[i].reach + 0.5f;
            return attacked.All(a => a);
        }, (int)(seconds * 60));
        Assert.True(attacked.All(a => a), $"in {seconds} s: " + string.Join(", ",
            now.Select((e, i) => $"enemy {i + 1} {(attacked[i] ? "attacked" : "never attacked")}, {e.off:0.00} m off (reach {e.reach})")));
    }

    /// <summary>
    /// A second of a crowd round its target: every frame at least <paramref name="inReach"/> of them stand within
    /// <paramref name="reach"/> of it, and those that do step less than 2 cm a frame.
    /// </summary>
    internal static void AssertThoseInReachHoldStill(Action step, Func<Vector3[]> crowd, Func<Vector3> target, float reach, int inReach)
    {
        var last = crowd();
        for (int frame = 0; frame < 60; frame++)
        {
            step();
            var now = crowd();
            var at = target();
            int within = 0;
            for (int i = 0; i < now.Length; i++)
            {
                if (Vector3.Distance(now[i], at) > reach) continue;
                within++;
                float stepped = Vector3.Distance(now[i], last[i]);
                Assert.True(stepped < 0.02f, $"enemy {i + 1}, in reach, stepped {stepped:0.000} m in frame {frame}");
            }
            Assert.True(within >= inReach, $"in frame {frame} {within} of {inReach} stand in reach ({reach} m): "
                + string.Join(", ", now.Select((p, i) => $"enemy {i + 1} {Vector3.Distance(p, at):0.000} m off")));
            last = now;
        }
    }

    /// <summary>
    /// Steps the seconds and fails once one of a crowd turns back (a step of over 1 mm against its last such step) more
    /// than <paramref name="most"/> times within two seconds: one that cannot pass keeps to its side or waits.
    /// </summary>
    internal static void AssertNoneSwings(Action step, Func<Vector3[]> crowd, float seconds, int most = 3)
    {
        var steps = new CrowdSteps(crowd());
        for (int frame = 0; frame < (int)(seconds * 60); frame++)
        {
            step();
            var now = crowd();
            if (!steps.Record(now)) continue;
            for (int i = 0; i < now.Length; i++)
            {
                var (times, from) = steps.MostTurnsBackWithin(i, 120);
                Assert.True(times <= most,
                    $"enemy {i + 1} turned back {times} times in frames {from}-{frame}, at {now[i]}, stepping {steps.LongestStepInLast(i, 1):0.000} m");
            }
        }
    }

    /// <summary>
    /// Six walkers stand abreast before a wall, with the player 4 m past the door in it, a door a walker and a little
    /// wide: they crowd it and go through one at a time, every one within 30 s.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.0f)]
    [InlineData(3f, 1.2f)]
    [InlineData(4f, 0.9f)]
    [InlineData(4f, 1.2f)]
    public void SixWalkersAbreastAtADoorOneOfThemWideAllComeThrough(float before, float apart)
    {
        var y = new Yard(1, GameModes.YouVsBots);
        var at = InTheOpen;
        y.Put(0, at);
        var player = y.Players[0];
        float wall = at.Z - 4;
        y.Master.Do(() =>
        {
            player.GetComponent<PlayerDamage>()!.currentHp = 1e6f;
            WallWithADoor(at.X, wall, door: 1.4f);
        });
        var enemies = Enumerable.Range(0, 6).Select(i => y.On(y.Master, y.Enemy("WaveAI/Undead/Walker", new Vector3(at.X + (i - 2.5f) * apart, 0, wall - before)))).ToArray();
        AssertAllComeThroughTheWall(y.F.RunUntil, () => y.Master.Do(() => enemies.Select(e => e.transform.position).ToArray()), wall, seconds: 30);
    }

    /// <summary>How thick the wall of <see cref="WallWithADoor"/> is.</summary>
    internal const float WallThickness = 0.4f;

    /// <summary>
    /// Builds in the current world a wall 3 m high and 16 m long across the floor along x at <paramref name="z"/>, with
    /// a door <paramref name="door"/> wide centred on <paramref name="x"/>, and bakes the navigation mesh again with it.
    /// </summary>
    internal static void WallWithADoor(float x, float z, float door)
    {
        const float half = 8f;
        float inner = (half - door / 2) / 2 + door / 2;
        MapScene.Block(World.Current, "WallWest", new Vector3(x - inner, 1.5f, z), new Vector3(half - door / 2, 3, WallThickness));
        MapScene.Block(World.Current, "WallEast", new Vector3(x + inner, 1.5f, z), new Vector3(half - door / 2, 3, WallThickness));
        NavMesh.Bake();
    }

    /// <summary>
    /// Steps (by <paramref name="runUntil"/>) until each of a crowd has come through the wall at <paramref name="z"/>
    /// (from its south, to stand clear of its north face); fails saying where each stands.
    /// </summary>
    internal static void AssertAllComeThroughTheWall(Func<Func<bool>, int, bool> runUntil, Func<Vector3[]> crowd, float z, float seconds)
    {
        var now = crowd();
        var through = new bool[now.Length];
        runUntil(() =>
        {
            now = crowd();
            for (int i = 0; i < now.Length; i++) through[i] |= now[i].Z > z + WallThickness / 2;
            return through.All(t => t);
        }, (int)(seconds * 60));
        Assert.True(through.All(t => t), $"in {seconds} s {through.Count(t => t)} of {now.Length} came through: "
            + string.Join(", ", now.Select((p, i) => $"enemy {i + 1} at ({p.X:0.00}, {p.Z:0.00})")));
    }

    [Fact]
    public void AMeleeEnemyStrikesOnItsClipsEventAndATargetThatStepsAwayIsSpared()
    {
        var y = new Yard(1);
        y.Put(0, new Vector3(0, 0, 0));
        WaveFixture.Unshielded(y.F[0]);
        y.F.Step(3);
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 1.2f));
        var enemy = y.On(y.Master, id);
        Assert.True(y.F.RunUntil(() => enemy.isAttacking, 120), "no swing");
        double swingAt = y.Master.Do(() => Clock.GameClock);
        Assert.True(y.F.RunUntil(() => y.Health(y.Master, 0) < PlayerDamage.FullHealth, 120), "the swing never landed");
        double landedAt = y.Master.Do(() => Clock.GameClock);
        // the undead's swing clip raises its event half a second in
        Assert.InRange(landedAt - swingAt, 0.45, 0.75);
        Assert.Equal(PlayerDamage.FullHealth - enemy.damage, y.Health(y.Master, 0));
        Assert.Contains(AudioSystem.For(y.Master.World).Played, p => p.Clip == "undead_swipe");

        // the next swing: the player steps out of reach during the wind-up and takes nothing
        Assert.True(y.F.RunUntil(() => !enemy.isAttacking, 120));
        Assert.True(y.F.RunUntil(() => enemy.isAttacking, 120));
        WaveFixture.Place(y.F[0], new Vector3(0, 0, -6));
        float hp = y.Health(y.Master, 0);
        y.F.RunSeconds(0.8f);
        Assert.Equal(hp, y.Health(y.Master, 0));
    }

    [Fact]
    public void ASwingOnAnotherPeersPlayerHurtsItOnceOnEveryPeer()
    {
        var y = new Yard(3);
        y.Put(0, new Vector3(-20, 0, -20));
        y.Put(2, new Vector3(20, 0, -20));
        y.Put(1, new Vector3(0, 0, 0));
        WaveFixture.Unshielded(y.F[1]);
        y.F.Step(10);
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 1.2f));
        var enemy = y.On(y.Master, id);
        Assert.True(y.F.RunUntil(() => y.Health(y.F[1], 1) < PlayerDamage.FullHealth, 240), "the swing never landed");
        y.F.Step(10);
        Assert.All(y.F.Games, g => Assert.Equal(PlayerDamage.FullHealth - enemy.damage, y.Health(g, 1)));
    }

    [Fact]
    public void AnExplosionHitsAnEnemyOncePerColliderAndPaysItsKillOnce()
    {
        var y = new Yard(2);
        y.Put(0, new Vector3(-20, 0, -20));
        y.Put(1, new Vector3(20, 0, -20));
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 20));
        var shooter = y.F[1];
        int full = y.On(shooter, id).health;
        int Money() => shooter.Do(() => IngameInterface.instance!.upgradePoints);
        int Kills() => shooter.Do(() => RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills));
        // the centre inside both the body's and the head's bounds: each collider takes the full damage
        void Blast(float damage) => shooter.Do(() =>
        {
            var go = new GameObject("Explosion");
            go.transform.position = Net.GetView(id)!.transform.position + new Vector3(0, 1.6f, 0);
            go.AddComponent(new ExplosionDamage { isRemote = false, fromZombie = false, explosionDamage = damage });
        });
        int money = Money();
        Blast(30);
        y.F.Step(10);
        Assert.All(y.F.Games, g => Assert.Equal(full - 60, y.On(g, id).health));
        Assert.Equal(money + 60, Money());
        var enemy = y.On(shooter, id);
        int reward = enemy.killMoneyReward;

        // the body's hit kills; the head's, judged after the death, pays nothing
        money = Money();
        Blast(full - 60);
        y.F.Step(10);
        Assert.Equal(money + reward, Money());
        Assert.Equal(1, Kills());
        Assert.Equal(1, shooter.Do(() => Authentication.instance!.MyAccount!.kills));
    }

    [Fact]
    public void AKillIsPaidOnceToTheStampedShooterAndTheRagdollTakesTheEnemysPlace()
    {
        var y = new Yard(3);
        y.Put(0, new Vector3(-20, 0, -20));
        y.Put(1, new Vector3(20, 0, -20));
        y.Put(2, new Vector3(0, 0, -25));
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 20));
        var (master, shooter, forger) = (y.Master, y.F[1], y.F[2]);
        y.Master.Do(() => WaveFixture.Director(master).aiAlive.Add(Net.GetView(id)!.gameObject));
        y.F.Step(2);

        // a hit that names another shooter than its sender is refused everywhere
        forger.Do(() => Net.GetView(id)!.RPC("ApplyDamage", RpcTarget.AllBuffered, 50, Net.PlayerList.First(p => p.ActorNumber == shooter.Do(() => Net.LocalPlayer.ActorNumber))));
        y.F.Step(5);
        int full = y.On(master, id).health;
        Assert.All(y.F.Games, g => Assert.Equal(full, y.On(g, id).health));

        WaveFixture.Shoot(shooter, id, full - 1);       // leaves 1: the owner reacts, once
        y.F.Step(5);
        Assert.True(y.On(master, id).reactedOnce);
        Assert.All(y.F.Games, g => Assert.Equal(1, y.On(g, id).health));
        Assert.All(y.F.Games, g => Assert.Single(g.Do(() => AudioSystem.For(g.World).PlayedClip("undead_hit").ToList()))); // every peer hears it
        WaveFixture.Shoot(shooter, id, 1);              // exactly the rest: dead at 0
        WaveFixture.Shoot(shooter, id, 40);             // after the kill: nothing
        WaveFixture.Shoot(forger, id, 40);
        y.F.Step(10);

        Assert.Equal(1, shooter.Do(() => Authentication.instance!.MyAccount!.zombieKills));
        Assert.Equal(1, shooter.Do(() => Authentication.instance!.MyAccount!.botKills));
        Assert.Equal(0, master.Do(() => Authentication.instance!.MyAccount!.zombieKills));
        Assert.Equal(0, forger.Do(() => Authentication.instance!.MyAccount!.zombieKills));
        // in "TDM" the shooter's team (the second player is on team 2) scores the kill, once
        Assert.All(y.F.Games, g => Assert.Equal((0, 1), g.Do(() =>
            (RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score), RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team2Score)))));
        Assert.Empty(WaveFixture.Director(master).aiAlive);
        foreach (var g in y.F.Games)
        {
            Assert.Null(g.Do(() => Net.GetView(id)));
            Assert.Empty(WaveFixture.Enemies(g));
            Assert.Single(g.Do(() => g.World.FindObjectsOfType<randomTexture>().Where(t => t.isRagdoll && t.gameObject.name.StartsWith(OutpostWaves.UndeadRagdoll)).ToList()));
            Assert.Contains(g.World.Log.Entries, e => e.Message.Contains("\"ApplyDamage\" on") && e.Message.Contains("refused"));
        }
        // the body keeps the enemy's skin on every peer
        var skins = y.F.Games.Select(g => g.Do(() => g.World.FindObjectsOfType<randomTexture>().First(t => t.isRagdoll).activeTexture)).Distinct();
        Assert.Single(skins);
    }

    /// <summary>
    /// The shooter's client settles a kill of an enemy by its mode: the team's score in "TDM", and the end of the
    /// round when the kill reaches the limit; in "GunGame" the kill steps the shooter's gun up instead.
    /// </summary>
    [Theory]
    [InlineData(GameModes.DM, true)]
    [InlineData(GameModes.YouVsBots, true)]
    [InlineData(GameModes.TDM, true)]
    [InlineData(GameModes.FindObject, false)]
    [InlineData(GameModes.GunGame, false)]
    public void AnEnemyKillReachingTheLimitEndsTheRoundInTheModesWithOne(string mode, bool ends)
    {
        var y = new Yard(1, mode);
        var shooter = y.Master;
        var match = MatchFixture.Match(shooter);
        shooter.Do(() =>
        {
            ConnectMenu.instance!.maxKills = 3;
            Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = 2 });
            Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.Team1Score] = 2 });
        });
        y.Put(0, new Vector3(-20, 0, -20));
        int id = y.Enemy("WaveAI/Undead/Walker", new Vector3(0, 0, 20));
        int gun = shooter.Do(() => match.currentGun);
        WaveFixture.Shoot(shooter, id, y.On(shooter, id).health);
        y.F.RunSeconds(2);
        Assert.Equal(mode == GameModes.TDM ? 3 : 2, shooter.Do(() => RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score)));
        Assert.Equal(ends, shooter.Do(() => match.gameOver));
        Assert.Equal(mode == GameModes.GunGame ? gun + 1 : gun, shooter.Do(() => match.currentGun));
    }

    /// <summary>
    /// Bots the room refuses (the master's share used up) are the match's top-up to make again, a spawn's time later,
    /// not asked for every step; once the master's share has room they come.
    /// </summary>
    [Fact]
    public void BotsTheRoomRefusesAreAskedForAgainASpawnsTimeLaterAndComeOnceThereIsRoom()
    {
        var f = new WaveFixture(2, GameModes.YouVsBots, maxAiPerPlayer: 1, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 120_000, MinCachedBytesPerMember = 0 });
        var master = f[0];
        f.WaitForEnemies(2);
        WaveDirectorTests.FillMastersShare(f, master, WaveFixture.MatchView(master).ViewId);
        int Refused() => f.Match.Net.ServiceLog.Count(l => l.Contains("keeps no more calls or objects"));
        int before = Refused();
        foreach (var bot in WaveFixture.Enemies(f[1])) WaveFixture.Shoot(f[1], WaveFixture.ViewId(f[1], bot.gameObject), bot.health);
        f.RunSeconds(6);
        // two bots asked for at once, again after the spawn's wait: a handful, not one a step
        Assert.InRange(Refused() - before, 1, 8);
        master.Do(() => WaveFixture.MatchView(master).RemoveKeptCalls("Padding", "SetMaxAi"));
        f.WaitForEnemies(2);
    }

    [Fact]
    public void InYouVsBotsTheMatchManagersEnemiesHuntThePlayersOnEveryPeer()
    {
        var f = new WaveFixture(2, GameModes.YouVsBots, maxAiPerPlayer: 1);
        var players = new[] { f.Match.Spawn(f[0], TeamNames.Team1), f.Match.Spawn(f[1], TeamNames.Team1) };
        Assert.True(f.RunUntil(() => f.Games.All(g => WaveFixture.Zombies(g).players.Count(p => p != null && p.activeInHierarchy) == 2), 1200), "the bots did not come");
        var bot = WaveFixture.Enemies(f[0]).First();
        Assert.True(f.RunUntil(() => bot.state == AiStates.Attack && bot.objectToAttack != null, 600), "the bot found nobody");
        var start = f[0].Do(() => bot.transform.position);
        f.RunSeconds(1);
        Assert.True(f[0].Do(() => Vector3.Distance(start, bot.transform.position)) > 0.5f, "the bot did not move");
        Assert.Empty(f[0].Errors);

        // the round ends at the kill limit: the bots leave every peer, not the master's scene alone
        f[0].Do(() => WaveFixture.MatchView(f[0]).RPC("NewGameOver", RpcTarget.All));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => RoomMultiplayerMenu.instance!.roundEnded)), 300));
        f.Step(10);
        Assert.All(f.Games, g => Assert.Empty(WaveFixture.Enemies(g)));
    }

    /// <summary>
    /// In "YouVsBots" the bots come up on the second team's points, where its players spawn too: a body made
    /// on a point another stands on is made inside it, and the motor throws one of them out of the other.
    /// </summary>
    [Fact]
    public void InYouVsBotsAPlayerNeverSpawnsOntoABotWhileAPointIsFree()
    {
        var f = new WaveFixture(2, GameModes.YouVsBots, maxAiPerPlayer: 2);
        var b = f[1];
        // four bots on the three points they are drawn from: every one is taken, the team's last is free
        Assert.True(f.RunUntil(() => WaveFixture.Enemies(b).Count == 4, 1200), "the bots did not come");
        for (int i = 0; i < 4; i++)
        {
            var player = f.Match.Spawn(b, TeamNames.Team2);
            var nearest = b.Do(() => WaveFixture.Enemies(b).Min(e => Vector3.Distance(e.transform.position, player.transform.position)));
            Assert.True(nearest >= 1f, $"spawn {i + 1}: the player came up {nearest:0.00} m from a bot");
            f.Step(); // the object this one replaces goes at the end of the frame
        }
    }

    [Fact]
    public void InYouVsBotsABotNeverComesUpOnAPlayerWhileAPointIsFree()
    {
        var f = new WaveFixture(2, GameModes.YouVsBots, maxAiPerPlayer: 0);
        var (a, b) = (f[0], f[1]);
        var last = a.Do(() => MatchFixture.Match(a).team_2.spawnPoints[^1].position);
        // the players stand on two of the three points the bots are drawn from (the team's last is never drawn)
        var players = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            var g = f[i];
            for (int tries = 0; tries < 20 && (players[i] == null || g.Do(() => Vector3.Distance(players[i].transform.position, last)) < 1f); tries++)
            {
                players[i] = f.Match.Spawn(g, TeamNames.Team2);
                f.Step();
            }
        }
        f.Step(30);
        // one bot at a time: one point it may come up on is free
        a.Do(() =>
        {
            MatchFixture.Match(a).limitAiInYouVsBots = 1;
            ConnectMenu.instance!.maxAi = 1;
        });
        var standing = new[] { a.Do(() => players[0].transform.position), b.Do(() => players[1].transform.position) };
        Assert.All(standing, p => Assert.True(Vector3.Distance(p, last) >= 1f));
        for (int i = 0; i < 5; i++)
        {
            Assert.True(f.RunUntil(() => WaveFixture.Enemies(a).Count == 1, 600), "the bot did not come");
            var bot = WaveFixture.Enemies(a)[0];
            var at = a.Do(() => bot.transform.position);
            Assert.All(standing, p => Assert.True(Vector3.Distance(at, p) >= 1f, $"bot {i + 1} came up at {at}, on the player at {p}"));
            a.Do(() => Net.Destroy(bot.gameObject));
            f.Step();
        }
    }

    /// <summary>
    /// Bots hold three of the second team's points and a team mate stands on the fourth: every point is taken, and
    /// a player of that team comes up on its team mate's point (the team mate walks off), never on a bot's. A bot a
    /// step in front of a point stands on it too: a player made there walks into it.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 1.2f)]
    public void InYouVsBotsWithEveryPointTakenAPlayerComesUpOnATeamMatesPointNeverOnABots(int seed, float botsAhead)
    {
        var f = new WaveFixture(2, GameModes.YouVsBots, maxAiPerPlayer: 2);
        var (a, b) = (f[0], f[1]);
        Assert.True(f.RunUntil(() => WaveFixture.Enemies(a).Count == 4, 1200), "the bots did not come");
        var points = a.Do(() => MatchFixture.Match(a).team_2.spawnPoints.Select(p => p.position).ToList());
        // the four bots stand on the three points they come up on and hold there, as gunners shooting from them do
        a.Do(() =>
        {
            var bots = WaveFixture.Enemies(a);
            for (int i = 0; i < bots.Count; i++)
            {
                bots[i].enabled = false;
                bots[i].GetComponent<NavMeshAgent>()!.enabled = false;
                // the second team's points face down the yard (toward -z)
                bots[i].transform.position = points[i % 3] + new Vector3(0, 0, -botsAhead);
            }
        });
        f.Match.Spawn(b, TeamNames.Team2);
        a.World.Random.Reseed(seed);
        for (int i = 0; i < 6; i++)
        {
            // the player that came up on the team mate out of the way, and the team mate back on the fourth point
            if (i > 0) f.PlaceSeen(a, new Vector3(12, 0, 12));
            f.PlaceSeen(b, points[3]);
            // where it is made, before the bodies made inside one another come apart
            var at = a.Do(() =>
            {
                var match = MatchFixture.Match(a);
                match.SpawnPlayer(TeamNames.Team2);
                return match.Player!.transform.position;
            });
            var nearest = a.Do(() => WaveFixture.Enemies(a).Min(e => Vector3.Distance(e.transform.position, at)));
            Assert.True(nearest >= SpawnPointChoice.TakenWithin, $"spawn {i + 1}: the player came up {nearest:0.00} m from a bot, at {at}");
            Assert.True(Vector3.Distance(at, points[3]) < 0.1f, $"spawn {i + 1}: the player came up at {at}, not on its team mate's point");
            f.Step(); // the object this one replaces goes at the end of the frame
        }
    }

    /// <summary>Steps the frames: every player, as its own copy shows it, stays within 0.3 m above and 3 m across of where it stood.</summary>
    private static void StepNobodyLiftedOrThrown(WaveFixture f, IReadOnlyList<Vector3> standing, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            f.Step();
            for (int i = 0; i < f.Games.Count; i++)
            {
                var g = f[i];
                var at = g.Do(() => MatchFixture.Match(g).Player!.transform.position);
                Assert.True(at.Y < standing[i].Y + 0.3f, $"p{i + 1} lifted to {at} (frame {frame})");
                Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(standing[i].X, standing[i].Z)) < 3f, $"p{i + 1} thrown to {at} (frame {frame})");
            }
        }
    }

    /// <summary>
    /// Five bots come up on the three points they are drawn from, with players on all three, on two and on none: two
    /// share a point at least, on a player or not. Two seconds after the last comes up no two stand within a bot's
    /// radius of each other, and nobody was lifted or thrown.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    public void InYouVsBotsFiveBotsOnThreePointsStepOutOfOneAnother(int playersOnPoints, int seed)
    {
        var f = new WaveFixture(3, GameModes.YouVsBots, maxAiPerPlayer: 0);
        var a = f[0];
        var points = a.Do(() => MatchFixture.Match(a).team_2.spawnPoints.Select(p => p.position).ToList());
        for (int i = 0; i < 3; i++) f.Match.Spawn(f[i], TeamNames.Team2);
        // out of one another's way first, then on the points or a few steps down the yard from them
        var standing = Enumerable.Range(0, 3).Select(i => i < playersOnPoints ? points[i] : points[i] + new Vector3(0, 0, -7)).ToArray();
        for (int i = 0; i < 3; i++) f.PlaceSeen(f[i], new Vector3(-8 + 6 * i, 0, 17));
        for (int i = 0; i < 3; i++) f.PlaceSeen(f[i], standing[i]);
        a.World.Random.Reseed(seed);
        // two a player, five at most: the first five of a scene come up one a frame without a wait
        a.Do(() => ConnectMenu.instance!.maxAi = 2);
        Assert.True(f.RunUntil(() => WaveFixture.Enemies(a).Count == 5, 60), $"{WaveFixture.Enemies(a).Count} of 5 bots came");
        StepNobodyLiftedOrThrown(f, standing, 120);
        WaveDirectorTests.AssertApart(a.Do(() => WaveFixture.Enemies(a).Select(e => (e.transform.position, e.GetComponent<NavMeshAgent>()!.radius)).ToList()));
    }

    /// <summary>
    /// Players stand on every point the bots come up on: the bots still come up at once, one a frame, on those
    /// points (never on the list's last), whatever the players do, and one that goes is made again after the
    /// spawns' wait. Shown for three players and three bots.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void InYouVsBotsWithPlayersOnEveryPointTheBotsStillComeUpAtOnce(int seed)
    {
        var f = new WaveFixture(3, GameModes.YouVsBots, maxAiPerPlayer: 0);
        var points = f[0].Do(() => MatchFixture.Match(f[0]).team_2.spawnPoints.Select(p => p.position).ToList());
        for (int i = 0; i < 3; i++) f.Match.Spawn(f[i], TeamNames.Team2);
        // out of one another's way first, then each on its point
        for (int i = 0; i < 3; i++) f.PlaceSeen(f[i], new Vector3(-6 + 6 * i, 0, 17));
        for (int i = 0; i < 3; i++) f.PlaceSeen(f[i], points[i]);
        var a = f[0];
        a.World.Random.Reseed(seed);
        // one bot a player: three, the first of a scene placed without a wait
        a.Do(() => ConnectMenu.instance!.maxAi = 1);
        Assert.True(f.RunUntil(() => WaveFixture.Enemies(a).Count == 3, 60), $"{WaveFixture.Enemies(a).Count} of 3 bots came within a second");
        foreach (var at in a.Do(() => WaveFixture.Enemies(a).Select(e => e.transform.position).ToList()))
            Assert.True(points.Take(3).Any(p => Vector3.Distance(at, p) < 0.5f), $"a bot came up at {at}, on none of the points bots are drawn from");
        // a bot made on a player comes apart from it on the floor: nobody is lifted or thrown
        StepNobodyLiftedOrThrown(f, points, 60);
        // a bot that goes is made again after the spawns' wait, the players still on every point
        a.Do(() => Net.Destroy(WaveFixture.Enemies(a)[0].gameObject));
        f.RunSeconds(4.5f);
        Assert.Equal(2, WaveFixture.Enemies(a).Count);
        Assert.True(f.RunUntil(() => WaveFixture.Enemies(a).Count == 3, 60), "the bot that went was not made again after the wait");
    }
}
