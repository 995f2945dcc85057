using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class EnemyModelTests
{
    [Fact]
    public void TheWalkClipsStepEventsPlayFootstepsFromTheWholeList()
    {
        var game = new TestGame(seed: 3);
        var walk = new AnimationClip("dino_walk", 1f, WrapMode.Loop).AddEvent(0.25f, "step").AddEvent(0.75f, "step");
        var steps = new List<AudioClip> { new("step_a", 0.2f), new("step_b", 0.2f) };
        var feet = game.Spawn("Dino", new DinoFootstep { stepAuds = steps, distVolum = 40 }, go => go.AddComponent(new ClipAnimation { clips = [walk] }));
        game.Step();
        Assert.Equal(1, feet.stepAud!.spatialBlend);
        Assert.Equal(40, feet.stepAud.maxDistance);
        Assert.False(feet.stepAud.isPlaying);

        game.Do(() => feet.GetComponent<ClipAnimation>()!.Play("dino_walk"));
        game.RunSeconds(10);
        var played = game.Do(() => AudioSystem.For(game.World).Played.Select(p => p.Clip).ToList());
        Assert.InRange(played.Count, 18, 21); // two steps a second
        Assert.Contains("step_a", played);
        Assert.Contains("step_b", played); // the last entry sounds too
    }

    [Fact]
    public void ARandomDeathPoseIsPlayedWhenTheModelIsMade()
    {
        var game = new TestGame();
        var only = new AnimationClip("death_1", 2f);
        var pose = game.Do(() =>
        {
            var go = new GameObject("Body");
            var a = go.AddComponent(new ClipAnimation { playAutomatically = false });
            go.AddComponent(new RandomAttack { a = a, deathClips = [only] });
            return a;
        });
        Assert.Same(only, pose.clip);
        Assert.True(pose.IsPlaying("death_1"));
    }
}

public class OfflinePiecesInARoomTests
{
    [Fact]
    public void InARoomTheSpawnerMakesNoPlayerAndTheWeaponKeepsItsAimingPosition()
    {
        var game = new TestGame();
        game.Template("Offline/Player", go => go.tag = "Player");
        game.Do(() =>
        {
            Platform.Networking.Net.OfflineMode = true;
            Platform.Networking.Net.CreateRoom("Room: TDM");
        });
        game.Step();
        var weapon = game.Do(() =>
        {
            new GameObject("Start").AddComponent(new SingleplayerPlayerSpawner { m_prefab = Assets.Load<Template>("Offline/Player") });
            var gun = new GameObject("Gun");
            var script = gun.AddComponent(new WeaponScript());
            script.Aim.aimPosition = new System.Numerics.Vector3(0, -0.1f, 0.3f);
            gun.AddComponent(new SingleplayerAimPosition { AimPosition = new System.Numerics.Vector3(1, 1, 1) });
            return script;
        });
        game.Step();
        Assert.Null(game.Do(() => GameObject.FindWithTag("Player")));
        Assert.Equal(new System.Numerics.Vector3(0, -0.1f, 0.3f), weapon.Aim.aimPosition);
    }
}
