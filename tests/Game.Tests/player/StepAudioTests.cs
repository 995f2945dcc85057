using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>The dust under a walking or running body.</summary>
public class StepAudioTests
{
    // The rhythm follows what plays as it changes: a step that went on with what it found before would keep the
    // walking rhythm while the body runs, or raise dust under a body that stands.
    [Fact]
    public void DustComesAtTheRhythmOfTheClipThatPlaysAndStopsWhenTheBodyStands()
    {
        var game = new TestGame();
        int dust = 0;
        var sand = new Template("Sand", _ => dust++);
        AnimationClip walk = new("Walk", 1f, WrapMode.Loop), run = new("Run", 1f, WrapMode.Loop), idle = new("Idle", 1f, WrapMode.Loop);
        game.Do(() =>
        {
            var floor = World.Current.CreateObject("Floor", new Vector3(0, -0.5f, 0));
            floor.tag = "Sand";
            floor.AddComponent(new BoxCollider { size = new Vector3(50, 1, 50) });
        });
        var anim = game.Spawn("Body", new ClipAnimation { clips = [walk, run, idle], clip = walk, playAutomatically = false },
            go => go.transform.position = new Vector3(0, 1, 0));
        game.Do(() => anim.gameObject.AddComponent(new StepAudio
        {
            animation = anim, walkClips = [walk], runClips = [run], walkTime = 0.5f, runTime = 0.25f, stepPrefabs = [sand],
        }));
        int DustIn(float seconds, string playing)
        {
            game.Do(() => anim.Play(playing));
            int before = dust;
            game.RunSeconds(seconds);
            return dust - before;
        }
        Assert.InRange(DustIn(2f, "Walk"), 3, 4);
        Assert.InRange(DustIn(2f, "Run"), 7, 8);
        Assert.Equal(0, DustIn(1f, "Idle"));
        Assert.InRange(DustIn(2f, "Walk"), 3, 4);
    }
}
