using Platform;
using TestSupport;

namespace Platform.Tests.Animation;

public class ClipAnimationTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public void step() => Steps++;
    }

    private static (TestGame game, ClipAnimation anim) Make(params AnimationClip[] clips)
    {
        var game = new TestGame();
        var anim = game.Spawn("body", new ClipAnimation { clips = clips.ToList(), playAutomatically = false });
        game.Step();
        return (game, anim);
    }

    [Fact]
    public void PlayEveryFrameDoesNotRestartAPlayingClip()
    {
        var (game, anim) = Make(new AnimationClip("Run", 1f, WrapMode.Loop), new AnimationClip("Idle", 1f, WrapMode.Loop));
        for (int i = 0; i < 30; i++) { game.Do(() => anim.Play("Run")); game.Step(); }
        Assert.Equal(30 / 60f, anim["Run"]!.time, 3);
        Assert.True(anim.IsPlaying("Run"));

        game.Do(() => anim.Play("Idle"));
        Assert.False(anim.IsPlaying("Run"));      // same layer: stopped
        Assert.Equal(0f, anim["Run"]!.time);
    }

    [Fact]
    public void CrossFadeEveryFrameIsIdempotentAndFadesTheOtherOut()
    {
        var (game, anim) = Make(new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Aim", 1f, WrapMode.Loop));
        game.Do(() => anim.Play("Walk"));
        game.Step();
        for (int i = 0; i < 6; i++) { game.Do(() => anim.CrossFade("Aim", 0.2f)); game.Step(); }
        var aim = anim["Aim"]!;
        Assert.Equal(6 / 60f, aim.time, 3);                 // never restarted
        Assert.Equal(0.5f, aim.weight, 2);                  // 0.1 s into a 0.2 s fade
        Assert.True(anim.IsPlaying("Walk"));                // still fading out
        for (int i = 0; i < 10; i++) { game.Do(() => anim.CrossFade("Aim", 0.2f)); game.Step(); }
        Assert.Equal(1f, aim.weight);
        Assert.False(anim.IsPlaying("Walk"));
    }

    [Fact]
    public void OnceClipEndsAndStopsAndPlayingAgainStartsOver()
    {
        var (game, anim) = Make(new AnimationClip("KnifeHit", 0.5f));
        game.Do(() => anim.Play("KnifeHit"));
        game.RunSeconds(0.45f);
        Assert.True(anim.IsPlaying("KnifeHit"));
        game.RunSeconds(0.1f);
        Assert.False(anim.IsPlaying("KnifeHit"));
        Assert.Equal(0f, anim["KnifeHit"]!.time);
        game.Do(() => anim.Play("KnifeHit"));
        Assert.True(anim.IsPlaying("KnifeHit"));
    }

    [Fact]
    public void ClampForeverHoldsTheLastPoseWhilePlaying()
    {
        var (game, anim) = Make(new AnimationClip("Die", 0.2f, WrapMode.ClampForever));
        game.Do(() => anim.Play("Die"));
        game.RunSeconds(1f);
        Assert.True(anim.IsPlaying("Die"));
        Assert.Equal(0.2f, anim["Die"]!.LocalTime);
    }

    [Fact]
    public void LayersPlayTogetherAndMixingTransformsLimitAState()
    {
        var (game, anim) = Make(new AnimationClip("Run", 1f, WrapMode.Loop), new AnimationClip("Reload", 1f));
        var (shoulder, hand, leg) = game.Do(() =>
        {
            var s = game.World.CreateObject("shoulderR", anim.transform);
            var h = game.World.CreateObject("hand", s.transform);
            var l = game.World.CreateObject("leg", anim.transform);
            return (s.transform, h.transform, l.transform);
        });
        var reload = anim["Reload"]!;
        reload.layer = 1;
        reload.AddMixingTransform(shoulder);
        game.Do(() => { anim.Play("Run"); anim.Play("Reload"); });
        Assert.True(anim.IsPlaying("Run") && anim.IsPlaying("Reload"));
        Assert.True(reload.Affects(hand));
        Assert.False(reload.Affects(leg));
        Assert.True(anim["Run"]!.Affects(leg));
    }

    [Fact]
    public void IsPlayingFollowsTheStateANameHasNow()
    {
        var (game, anim) = Make(new AnimationClip("Walk", 1f, WrapMode.Loop));
        game.Do(() => anim.Play("Walk"));
        Assert.True(anim.IsPlaying("Walk"));
        game.Do(() => anim.AddClip(new AnimationClip("Idle", 1f, WrapMode.Loop), "Walk"));   // a new state under the same name
        Assert.False(anim.IsPlaying("Walk"));
        Assert.Equal(1, anim.ClipCount);
        game.Do(() => anim.Play("Walk"));
        Assert.True(anim.IsPlaying("Walk"));
        Assert.Equal("Idle", anim["Walk"]!.clip.name);
        game.Do(() => anim.RemoveClip("Walk"));
        Assert.False(anim.IsPlaying("Walk"));
        Assert.False(anim.IsPlaying("Idle"));
    }

    // A caller keeps what it found playing for as long as the count of changes stands still: every change that can
    // alter which states play under a name must move it on, or the caller goes on with a stale answer.
    [Fact]
    public void PlayingChangesMovesOnWithEveryChangeToWhatPlaysAndStandsWhileTheStatesOnlyAdvance()
    {
        var (game, anim) = Make(new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Run", 1f, WrapMode.Loop), new AnimationClip("Hit", 0.1f));
        void Moves(Action change, bool moves = true)
        {
            long before = anim.PlayingChanges;
            game.Do(change);
            if (moves) Assert.NotEqual(before, anim.PlayingChanges); else Assert.Equal(before, anim.PlayingChanges);
        }
        Moves(() => anim.Play("Walk"));
        Moves(() => anim.Play("Walk"), moves: false);                   // already playing
        Moves(() => game.RunSeconds(0.5f), moves: false);               // a looping clip only advances
        Moves(() => anim.CrossFade("Run", 0.1f));
        Moves(() => game.RunSeconds(0.2f));                             // the faded-out walk stops
        Moves(() => anim.Blend("Hit", 1f, 0f));
        Moves(() => game.RunSeconds(0.2f));                             // a Once clip ends
        Moves(() => anim.CrossFadeQueued("Walk", 0.1f));
        Moves(() => anim.AddClip(new AnimationClip("Idle", 1f), "Run"));
        Moves(() => anim.RemoveClip("Walk"));
        Moves(() => anim.Stop());
    }

    [Fact]
    public void QueuedCrossFadeStartsWhenTheOthersCompleteWithItsOwnSpeed()
    {
        var (game, anim) = Make(new AnimationClip("Fire", 0.25f), new AnimationClip("Recoil", 1f));
        game.Do(() => anim.Play("Fire"));
        var queued = game.Do(() => anim.CrossFadeQueued("Recoil", 0.1f))!;
        queued.speed = 2f;
        Assert.False(anim.IsPlaying("Recoil"));
        game.RunSeconds(0.3f);
        Assert.False(anim.IsPlaying("Fire"));
        Assert.True(anim.IsPlaying("Recoil"));
        game.RunSeconds(0.6f);                       // 1 s clip at speed 2 ends after 0.5 s
        Assert.False(anim.IsPlaying("Recoil"));
        Assert.Equal(1f, anim["Recoil"]!.speed);     // the clip's own state was not touched
    }

    [Fact]
    public void AQueuedPlayIsPlayingUnderItsNameButNeverStandsForTheClipsOwnState()
    {
        var (game, anim) = Make(new AnimationClip("Recoil", 1f), new AnimationClip("Idle", 1f, WrapMode.Loop));
        var own = anim["Recoil"]!;
        var queued = game.Do(() => anim.CrossFadeQueued("Recoil", 0f, QueueMode.PlayNow))!;
        game.Step();
        Assert.True(anim.IsPlaying("Recoil"));
        Assert.True(anim.isPlaying);
        Assert.Same(own, anim["Recoil"]);
        Assert.False(own.enabled);
        game.Do(() => anim.Stop());                  // takes the queued play off the lists as it plays
        Assert.False(anim.IsPlaying("Recoil"));
        Assert.False(anim.isPlaying);
        float at = queued.time;
        game.Step();
        Assert.Equal(at, queued.time);               // off the lists: no longer advanced
        game.Do(() => anim.Play("Idle"));
        game.Step();
        Assert.Equal(1 / 60f, anim["Idle"]!.time, 5);
        Assert.Equal(at, queued.time);
    }

    [Fact]
    public void UnknownClipNamesAreLoggedAndHarmless()
    {
        var (game, anim) = Make(new AnimationClip("Idle", 1f));
        game.Do(() =>
        {
            Assert.False(anim.Play("Nope"));
            Assert.False(anim.CrossFade("Nope"));
            Assert.Null(anim.CrossFadeQueued("Nope"));
            anim.Stop("Nope");
            anim.Rewind("Nope");
            Assert.False(anim.IsPlaying("Nope"));
            Assert.Null(anim["Nope"]);
        });
        game.AssertLogged("no clip \"Nope\"");
        game.AssertNoErrors();
    }

    [Fact]
    public void DefaultClipPlaysOnStartAndEventsCallMethodsByName()
    {
        var game = new TestGame();
        var walk = new AnimationClip("Walk", 0.5f, WrapMode.Loop).AddEvent(0.25f, "step");
        var counter = game.Spawn("enemy", new StepCounter(), go => go.AddComponent(new ClipAnimation { clip = walk }));
        game.RunSeconds(1.3f);
        var anim = game.Do(() => counter.GetComponent<ClipAnimation>()!);
        Assert.True(anim.IsPlaying("Walk"));
        Assert.Equal(3, counter.Steps);              // at 0.25, 0.75, 1.25
        walk.AddEvent(0.4f, "step");                 // a clip's events are read as they are now, not as they were
        game.RunSeconds(0.5f);
        Assert.Equal(5, counter.Steps);              // at 1.4 and 1.75
    }

    private sealed class Cutter : Behaviour
    {
        public ClipState? Queued;
        public void cut()
        {
            var anim = GetComponent<ClipAnimation>()!;
            anim.RemoveClip("Aim");
            Queued = anim.CrossFadeQueued("Walk", 0f, QueueMode.PlayNow);
            anim.Play("Look");
        }
    }

    [Fact]
    public void AnEventThatChangesTheStatesLeavesThatFramesAdvanceAsTheFrameBegan()
    {
        var game = new TestGame();
        var fire = new AnimationClip("Fire", 1f, WrapMode.Loop).AddEvent(0.01f, "cut");
        var cutter = game.Spawn("soldier", new Cutter(), go => go.AddComponent(new ClipAnimation
        {
            clips = [fire, new AnimationClip("Aim", 1f, WrapMode.Loop), new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Look", 1f, WrapMode.Loop)],
            playAutomatically = false,
        }));
        var anim = game.Do(() => cutter.GetComponent<ClipAnimation>()!);
        var aim = anim["Aim"]!;
        aim.layer = 1;
        anim["Walk"]!.layer = 2;
        anim["Look"]!.layer = 3;
        game.Do(() => { anim.Play("Fire"); anim.Play("Aim"); });
        game.Step();                                  // the event fires in this frame's advance
        Assert.Equal(1 / 60f, aim.time, 5);           // removed by the event, advanced all the same
        Assert.Equal(1 / 60f, anim["Look"]!.time, 5); // listed after the state that raised it: its turn came after
        Assert.False(anim.Has("Aim"));
        Assert.NotNull(cutter.Queued);
        Assert.Equal(0f, cutter.Queued!.time);        // queued by the event: starts with the next frame
        Assert.True(anim.IsPlaying("Walk"));
        game.Step();
        Assert.Equal(1 / 60f, cutter.Queued.time, 5);
        game.AssertNoErrors();
    }

    [Fact]
    public void ADefaultClipSetLaterStillPlays()
    {
        var (game, anim) = Make(new AnimationClip("Idle", 1f));
        anim.clip = new AnimationClip("React", 0.4f);
        Assert.True(game.Do(() => anim.Play()));
        Assert.True(anim.IsPlaying("React"));
        Assert.Equal(0.4f, anim["React"]!.length);
    }

    // A copy of an enemy sets its default clip and plays it on every stream tick: the state that already plays
    // is found among those playing, and whatever changed in between must still decide which state that is.
    [Fact]
    public void PlayingTheDefaultClipEveryTickFollowsTheClipAndTheStateItsNameHas()
    {
        var walk = new AnimationClip("Walk", 1f, WrapMode.Loop);
        var run = new AnimationClip("Run", 1f, WrapMode.Loop);
        var (game, anim) = Make(walk, run);
        void Tick(AnimationClip c) { game.Do(() => { anim.clip = c; Assert.True(anim.Play()); }); game.Step(); }

        for (int i = 0; i < 3; i++) Tick(walk);
        Assert.Equal(3 / 60f, anim["Walk"]!.time, 5);            // not restarted
        Tick(run);
        Assert.False(anim.IsPlaying("Walk"));
        Assert.Equal(1 / 60f, anim["Run"]!.time, 5);
        Tick(walk);
        Assert.Equal(1 / 60f, anim["Walk"]!.time, 5);            // played again from its start

        var walkBefore = anim["Walk"]!;
        game.Do(() => anim.AddClip(new AnimationClip("Walk", 2f, WrapMode.Loop)));   // a new state under the clip's name
        Tick(walk);
        Assert.NotSame(walkBefore, anim["Walk"]);
        Assert.True(anim["Walk"]!.enabled);
        Assert.Equal(2f, anim["Walk"]!.length);

        game.Do(() => anim.Stop());
        var queued = game.Do(() => anim.CrossFadeQueued("Run", 0f, QueueMode.PlayNow))!;   // a queued play, alone, under the name
        Tick(run);
        Assert.Same(run, anim["Run"]!.clip);
        Assert.True(anim["Run"]!.enabled);                      // the clip's own state, not the queued copy
        Assert.False(queued.enabled);
        game.AssertNoErrors();
    }

    [Fact]
    public void ClonedObjectsHaveTheirOwnStates()
    {
        var (game, anim) = Make(new AnimationClip("Idle", 1f, WrapMode.Loop));
        var copy = game.Do(() => EngineObject.Instantiate(anim.gameObject).GetComponent<ClipAnimation>()!);
        game.Do(() => anim.Play("Idle"));
        Assert.False(copy.IsPlaying("Idle"));
        Assert.NotSame(anim["Idle"], copy["Idle"]);
    }

    // An animation with nothing playing skips its walk until a state starts: every way of starting one
    // must end the skip, including a queued play that starts on its own and a copy of a playing object.
    public static TheoryData<string, int> StartsAfterIdleFrames => new()
    {
        { "Play", 2 }, { "CrossFade", 2 }, { "Blend", 2 }, { "default clip", 2 },
        { "queued now", 2 }, { "queued", 1 }, { "copy of a playing one", 2 }, { "stopped and played again", 2 },
    };

    [Theory]
    [MemberData(nameof(StartsAfterIdleFrames))]
    public void AStateStartedAfterIdleFramesAdvancesFromItsStart(string how, int framesAdvanced)
    {
        var (game, anim) = Make(new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Idle", 1f, WrapMode.Loop));
        anim.clip = anim.GetClip("Walk");
        if (how == "stopped and played again") { game.Do(() => anim.Play("Walk")); game.Step(); game.Do(() => anim.Stop()); }
        for (int i = 0; i < 3; i++) game.Step();
        var state = game.Do(() => how switch
        {
            "Play" => anim.Play("Walk") ? anim["Walk"]! : null,
            "CrossFade" => anim.CrossFade("Walk", 0.2f) ? anim["Walk"]! : null,
            "Blend" => Blended(anim),
            "default clip" => anim.Play() ? anim["Walk"]! : null,
            "queued now" => anim.CrossFadeQueued("Walk", 0f, QueueMode.PlayNow),
            "queued" => anim.PlayQueued("Walk"),
            "copy of a playing one" => Copied(anim),
            _ => anim.Play("Walk") ? anim["Walk"]! : null,
        })!;
        game.Step();
        game.Step();
        Assert.True(state.enabled);
        Assert.Equal(framesAdvanced / 60f, state.time, 5);
        game.AssertNoErrors();

        static ClipState Blended(ClipAnimation a) { a.Blend("Walk", 0.5f, 0.1f); return a["Walk"]!; }
        static ClipState Copied(ClipAnimation a)
        {
            a.Play("Walk");
            var copy = EngineObject.Instantiate(a.gameObject).GetComponent<ClipAnimation>()!;
            a.Stop();
            return copy["Walk"]!;
        }
    }

    [Fact]
    public void TryPlayAndTryCrossFadeActAsPlayAndCrossFadeAndPassOverUnknownNamesQuietly()
    {
        var (game, anim) = Make(new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Aim", 1f, WrapMode.Loop));
        game.Do(() =>
        {
            Assert.False(anim.TryPlay("Nope"));
            Assert.False(anim.TryCrossFade("Nope"));
            Assert.True(anim.TryPlay("Walk"));
        });
        game.Step();
        game.Do(() => Assert.True(anim.TryCrossFade("Aim", 0.2f)));
        game.Step();
        Assert.Equal(1 / 60f, anim["Aim"]!.time, 5);
        Assert.True(anim.IsPlaying("Walk"));             // fading out, as after CrossFade
        game.Do(() => Assert.True(anim.TryPlay("Walk")));
        Assert.False(anim.IsPlaying("Aim"));             // same layer: stopped, as after Play
        Assert.DoesNotContain(game.Log.Entries, e => e.ToString().Contains("Nope"));
        game.AssertNoErrors();
    }

    // The frame's walk ends once it has seen as many playing states as there were: every way a state starts,
    // stops, is replaced or is copied must keep that count from falling short of the listed states playing.
    [Fact]
    public void EveryPlayingStateAdvancesHoweverTheOthersStartedStoppedOrWereCopied()
    {
        var (game, anim) = Make(new AnimationClip("Flinch", 2.5f / 60f), new AnimationClip("Aim", 1f, WrapMode.Loop),
            new AnimationClip("Walk", 1f, WrapMode.Loop), new AnimationClip("Breathe", 1f, WrapMode.Loop));
        game.Do(() =>
        {
            for (int l = 0; l < 4; l++) anim.States[l].layer = l;
            anim.Play("Aim");
            anim.Play("Walk");
            anim.Play("Flinch");        // ends in its third frame, before the later states in the walk
        });
        for (int i = 0; i < 3; i++) game.Step();
        Assert.False(anim.IsPlaying("Flinch"));
        game.Do(() =>
        {
            anim.AddClip(new AnimationClip("Aim2", 1f, WrapMode.Loop), "Aim");    // replaces a playing state
            anim["Aim"]!.layer = 1;
            anim.Blend("Breathe", 0.5f, 0f);
            anim.Stop("Walk");
            anim.Play("Walk");
            anim.Play("Flinch");
            anim.Stop("Flinch");
        });
        game.Step();
        var copy = game.Do(() => EngineObject.Instantiate(anim.gameObject).GetComponent<ClipAnimation>()!);
        game.Step();
        foreach (var a in new[] { anim, copy })
        {
            Assert.Equal(2 / 60f, a["Walk"]!.time, 5);
            Assert.Equal(2 / 60f, a["Breathe"]!.time, 5);
            Assert.Equal(0f, a["Aim"]!.time);
        }
        game.Do(() => { anim.Play("Aim"); copy.Play("Aim"); });
        game.Step();
        Assert.Equal(1 / 60f, anim["Aim"]!.time, 5);
        Assert.Equal(1 / 60f, copy["Aim"]!.time, 5);
        Assert.Equal(3 / 60f, copy["Walk"]!.time, 5);
        game.Do(() => { copy["Walk"]!.layer = 1; copy.Play("Walk"); copy["Breathe"]!.layer = 1; copy.CrossFade("Breathe", 0f); });
        Assert.False(copy.IsPlaying("Aim"));           // each play stopped the one playing on its layer
        Assert.False(copy.IsPlaying("Walk"));
        Assert.True(copy.IsPlaying("Breathe"));
        game.AssertNoErrors();
    }
}
