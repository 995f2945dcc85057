/*
 * Checks the random draws and clip-driven sounds of enemy models, and how the offline player start
 * and aiming position behave with and without a room. The draw tests repeat one small setup under
 * a run of fixed seeds and gather the entries that come up, so the result is repeatable and both a
 * missing and an unwanted entry show. DrawOnce makes the enemy for the footstep, sound and clip
 * cases. StartAndGun makes the player start and the gun, and the tests step a frame before they
 * look at the outcome.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class EnemyModelTests
{
    [Fact]
    public void TheWalkClipsStepEventsPlayPositionalFootsteps()
    {
        var game = new TestGame(seed: 3);
        // Two events in a looping clip of one second make about 20 steps in the ten seconds below;
        // the range of 18 to 21 leaves room for the frames at either end.
        var walk = new AnimationClip("dino_walk", 1f, WrapMode.Loop).AddEvent(0.25f, "step").AddEvent(0.75f, "step");
        var steps = new List<AudioClip> { new("step_a", 0.2f), new("step_b", 0.2f), new("step_c", 0.2f) };
        var feet = game.Spawn("Dino", new DinoFootstep { stepAuds = steps, distVolum = 40 }, go => go.AddComponent(new ClipAnimation { clips = [walk] }));
        game.Step();
        Assert.Equal(1, feet.stepAud!.spatialBlend);
        Assert.Equal(40, feet.stepAud.maxDistance);
        Assert.False(feet.stepAud.isPlaying);

        game.Do(() => feet.GetComponent<ClipAnimation>()!.Play("dino_walk"));
        game.RunSeconds(10);
        var played = game.Do(() => AudioSystem.For(game.World).Played.Select(p => p.Clip).ToList());
        Assert.InRange(played.Count, 18, 21); // two steps a second
        Assert.Equal(["step_a", "step_b"], played.Distinct().Order());
    }

    /// <summary>
    /// The enemy's own draws: footsteps, its aggro and hit sounds and its walk clip leave out the last
    /// entry of a list of two or more and take the only entry of a list of one; the swing's attack clip
    /// comes from the whole list.
    /// </summary>
    [Theory]
    [InlineData("footstep", 3, new[] { 0, 1 })]
    [InlineData("footstep", 1, new[] { 0 })]
    [InlineData("aggro sound", 3, new[] { 0, 1 })]
    [InlineData("aggro sound", 1, new[] { 0 })]
    [InlineData("attack sound", 3, new[] { 0, 1 })]
    [InlineData("walk clip", 3, new[] { 0, 1 })]
    [InlineData("walk clip", 1, new[] { 0 })]
    [InlineData("attack clip", 3, new[] { 0, 1, 2 })]
    public void EnemyDrawsLeaveOutTheLastEntryExceptTheSwing(string list, int count, int[] drawn)
    {
        // If three entries are drawn evenly, a given one stays unseen over 40 seeds with a chance
        // of (2/3)^40, under one in a million. The sorted set yields the indices in the ascending
        // order of the expected arrays.
        var seen = new SortedSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var game = new TestGame(seed);
            string name = game.Do(() => DrawOnce(list, count));
            // The last character is the entry's index, "entry2" giving 2, so a list here must not
            // have more than ten entries.
            seen.Add(int.Parse(name[^1..], System.Globalization.CultureInfo.InvariantCulture));
            game.AssertNoErrors();
        }
        Assert.Equal(drawn, seen);
    }

    private static string DrawOnce(string list, int count)
    {
        var names = Enumerable.Range(0, count).Select(i => "entry" + i).ToArray();
        var go = new GameObject("Enemy");
        if (list == "footstep")
        {
            var feet = go.AddComponent(new DinoFootstep { stepAuds = names.Select(n => new AudioClip(n, 0.2f)).ToList() });
            // No frame has run when step() is called, so the audio source is assigned by hand.
            feet.stepAud = go.AddComponent(new AudioSource());
            feet.step();
            return feet.stepAud.clip!.name;
        }
        // No frame runs between adding the AI and reading it, so both sounds must be chosen by
        // then; the clips are asked for through GetClip.
        var ai = go.AddComponent(new AI
        {
            aggroSounds = names.Select(n => new AudioClip(n, 1f)).ToArray(),
            attackSounds = names.Select(n => new AudioClip(n, 1f)).ToArray(),
            walkClips = names.Select(n => new WalkClip { name = n }).ToArray(),
            attackClips = names.Select(n => new AttackClip { name = n }).ToArray(),
        });
        return list switch
        {
            "aggro sound" => ai.aggroSound!.name,
            "attack sound" => ai.attackSound!.name,
            "walk clip" => ai.GetClip("Walk").name,
            _ => ai.GetClip("Attack").name,
        };
    }

    [Fact]
    public void ARandomDeathPoseIsPlayedWhenTheModelIsMade()
    {
        var game = new TestGame();
        var only = new AnimationClip("death_1", 2f);
        var pose = game.Do(() =>
        {
            var go = new GameObject("Body");
            // Automatic play is off, so the clip found playing was started by RandomAttack, and
            // without a frame being stepped.
            var a = go.AddComponent(new ClipAnimation { playAutomatically = false });
            go.AddComponent(new RandomAttack { a = a, deathClips = [only] });
            return a;
        });
        Assert.Same(only, pose.clip);
        Assert.True(pose.IsPlaying("death_1"));
    }

    [Fact]
    public void TheDeathPoseIsDrawnFromTheWholeList()
    {
        var seen = new HashSet<string>();
        // Even draws from two clips would miss one over 30 seeds with a chance of 2 * (1/2)^30.
        // The last clip has to come up too, unlike in an enemy's footsteps.
        for (int seed = 0; seed < 30; seed++)
        {
            var game = new TestGame(seed);
            var pose = game.Do(() =>
            {
                var go = new GameObject("Body");
                var a = go.AddComponent(new ClipAnimation { playAutomatically = false });
                go.AddComponent(new RandomAttack { a = a, deathClips = [new AnimationClip("death_1", 2f), new AnimationClip("death_2", 2f)] });
                return a;
            });
            Assert.True(pose.IsPlaying(pose.clip!.name));
            seen.Add(pose.clip.name);
        }
        Assert.Equal(["death_1", "death_2"], seen.Order());
    }
}

public class OfflinePiecesInARoomTests
{
    [Fact]
    public void InARoomTheSpawnerMakesNoPlayerAndTheWeaponKeepsItsAimingPosition()
    {
        var game = new TestGame();
        game.Template("Offline/Player", go => go.tag = "Player");
        // Offline mode gives a room without a server, so it is set before CreateRoom. The room has
        // to stand before the start and the gun are made, because being in one keeps both from
        // acting.
        game.Do(() =>
        {
            Platform.Networking.Net.OfflineMode = true;
            Platform.Networking.Net.CreateRoom("Room: TDM");
        });
        game.Step();
        var weapon = StartAndGun(game);
        game.Step();
        Assert.Null(game.Do(() => GameObject.FindWithTag("Player")));
        Assert.Equal(new System.Numerics.Vector3(0, -0.1f, 0.3f), weapon.Aim.aimPosition);
    }

    [Fact]
    public void OfflineTheSpawnerPlacesThePlayerAtItsPointAndTheWeaponTakesItsOfflineAimingPosition()
    {
        var game = new TestGame();
        game.Template("Offline/Player", go => go.tag = "Player");
        var weapon = StartAndGun(game);
        game.Step();
        var player = game.Do(() => GameObject.FindWithTag("Player"));
        Assert.NotNull(player);
        Assert.Equal(Start, game.Do(() => player.transform.position));
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), weapon.Aim.aimPosition);
    }

    /// <summary>
    /// The start lies off the origin, so a player left at the default position would fail the
    /// check.
    /// </summary>
    private static readonly System.Numerics.Vector3 Start = new(4, 0, -7);

    /// <summary>A player start and a weapon with an aiming position of its template and one for offline play.</summary>
    private static WeaponScript StartAndGun(TestGame game) => game.Do(() =>
    {
        // The "Offline/Player" template is loaded here, so a test has to register it before
        // calling this method.
        World.Current.CreateObject("Start", Start).AddComponent(new SingleplayerPlayerSpawner { m_prefab = Assets.Load<Template>("Offline/Player") });
        var gun = new GameObject("Gun");
        var script = gun.AddComponent(new WeaponScript());
        // The weapon's own position is set before the offline piece is added, so that nothing here
        // undoes what that piece writes.
        script.Aim.aimPosition = new System.Numerics.Vector3(0, -0.1f, 0.3f);
        gun.AddComponent(new SingleplayerAimPosition { AimPosition = new System.Numerics.Vector3(1, 1, 1) });
        return script;
    });
}
