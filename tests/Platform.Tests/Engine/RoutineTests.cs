/*
 * Tests how routines start, wait, resume and end on a Behaviour host. Most tests spawn a Host,
 * start an iterator inside game.Do, advance frames with game.Step, and compare a list of logged
 * steps with the expected order. A routine runs up to its first yield inside StartRoutine, at
 * frame 0 in a new game, and the first Step is frame 1. Frames last 1/60 s unless a test changes
 * that, which is where the expected frame counts come from.
 */
using System.Collections;
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Logs one step before the wait and one after it, so a test can tell a routine that started
    /// from one that resumed.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = new();
        public IEnumerator Body(object? wait, string name)
        {
            Steps.Add(name + ":1");
            yield return wait;
            Steps.Add(name + ":2");
        }
        /// <summary>
        /// Called by its name as a string in the InvokeRepeating test, so renaming it breaks that
        /// test without a compile error.
        /// </summary>
        public void Ping() => Steps.Add("ping");
    }

    [Fact]
    public void FirstSegmentRunsSynchronously()
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        game.Do(() => h.StartRoutine(h.Body(null, "a")));
        Assert.Equal(new[] { "a:1" }, h.Steps);
        game.Step();
        Assert.Equal(new[] { "a:1", "a:2" }, h.Steps);
    }

    /// <summary>
    /// The number is the frames until the routine resumes: 0.5 s at 60 frames a second is 30.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "next", 1 }, { "scaled0.5", 30 }, { "real0.5", 30 }, { "endOfFrame", 1 }, { "physics", 1 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitKindResumesWhenDue(string kind, int framesAtScale1)
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        object? wait = kind switch
        {
            "next" => null,
            "scaled0.5" => Wait.Seconds(0.5f),
            "real0.5" => Wait.RealSeconds(0.5f),
            "endOfFrame" => Wait.EndOfFrame,
            _ => Wait.PhysicsStep,
        };
        game.Do(() => h.StartRoutine(h.Body(wait, "w")));
        int frames = 0;
        // The cap turns a wait that does not resume into a failed range check instead of an
        // endless loop.
        while (!h.Steps.Contains("w:2") && frames < 200) { game.Step(); frames++; }
        // One extra frame is allowed because a physics step need not fall in the first frame and
        // summed frame times may round just short of 0.5 s.
        Assert.InRange(frames, framesAtScale1, framesAtScale1 + 1);
    }

    /// <summary>
    /// Records the frame of each resume, not of the start, so a wait that resumes twice in one
    /// frame or skips a frame shows up in the list.
    /// </summary>
    private static IEnumerator Repeatedly(object wait, List<long> at, int times)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            at.Add(World.Current.FrameCount);
        }
    }

    [Theory]
    [InlineData("endOfFrame")]
    [InlineData("physics")]
    public void ARoutineWaitingAgainAndAgainResumesEveryTimeAndALaterOneAfterQuietFrames(string kind)
    {
        var game = new TestGame();
        game.World.DefaultFrameSeconds = game.Time.FixedDeltaTime;   // one physics step a frame
        var h = game.Spawn("h", new Host());
        var wait = kind == "endOfFrame" ? Wait.EndOfFrame : Wait.PhysicsStep;
        var first = new List<long>();
        var later = new List<long>();
        game.Do(() => h.StartRoutine(Repeatedly(wait, first, 3)));
        // Three more frames than the first routine needs, so frames 4 to 6 pass with nobody
        // waiting before the later one starts at frame 6 and resumes at 7 and 8.
        game.Step(6);
        Assert.Equal(new long[] { 1, 2, 3 }, first);
        game.Do(() => h.StartRoutine(Repeatedly(wait, later, 2)));   // after frames with no such waiter
        game.Step(3);
        Assert.Equal(new long[] { 7, 8 }, later);
    }

    [Fact]
    public void WaitersResumeInTheOrderTheyBeganWaiting()
    {
        // One that goes on and waits again comes after those still waiting; one started during a pass waits for
        // the next; one stopped earlier in a pass is not resumed.
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        var log = new List<string>();
        // Declared ahead of the loops because a's callback captures it. It is assigned when
        // StartRoutine returns in frame 0, well before the callback reads it in frame 2.
        Routine? b = null;
        IEnumerator Loop(string name, Action<long>? also = null)
        {
            while (true)
            {
                // Logged before the callback runs, so "1b" stands ahead of the "1n" that b's
                // callback causes.
                log.Add(World.Current.FrameCount + name);
                also?.Invoke(World.Current.FrameCount);
                yield return null;
            }
        }
        IEnumerator Late()
        {
            // Two frames make 0.033 s and three make 0.05 s, so 0.04 s falls due in frame 3.
            yield return Wait.Seconds(0.04f);   // due in the third frame
            while (true) { log.Add(World.Current.FrameCount + "x"); yield return null; }
        }
        game.Do(() =>
        {
            h.StartRoutine(Loop("a", frame => { if (frame == 2) b!.Stop(); }));
            h.StartRoutine(Late());
            b = h.StartRoutine(Loop("b", frame => { if (frame == 1) h.StartRoutine(Loop("n")); }));
        });
        game.Step(3);
        // In frame 1, n logs at once from its start but is not resumed again in that pass. In
        // frame 2, a stops b before b's turn, so there is no "2b". In frame 3, x comes first
        // because it has been waiting since frame 0, while a and n began their present waits in
        // frame 2.
        Assert.Equal(new[] { "0a", "0b", "1a", "1b", "1n", "2a", "2n", "3x", "3a", "3n" }, log);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroButRealWaitsDoNot()
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        game.Do(() =>
        {
            Clock.TimeScale = 0;
            h.StartRoutine(h.Body(Wait.Seconds(0.1f), "scaled"));
            h.StartRoutine(h.Body(Wait.RealSeconds(0.1f), "real"));
        });
        // Sixty frames are a full second, ten times the wait, so the scaled routine is held by the
        // time scale and not by too short a run.
        game.Step(60);
        Assert.Contains("real:2", h.Steps);
        Assert.DoesNotContain("scaled:2", h.Steps);
    }

    [Fact]
    public void DeactivatingTheHostStopsItsRoutinesButDisablingDoesNot()
    {
        var game = new TestGame();
        var a = game.Spawn("a", new Host());
        var b = game.Spawn("b", new Host());
        game.Do(() =>
        {
            a.StartRoutine(a.Body(null, "a"));
            b.StartRoutine(b.Body(null, "b"));
            a.gameObject.SetActive(false);
            b.enabled = false;
        });
        game.Step(2);
        // Reactivating must not revive the routine: a stays at "a:1" although two more frames run.
        game.Do(() => a.gameObject.SetActive(true));
        game.Step(2);
        Assert.Equal(new[] { "a:1" }, a.Steps);
        Assert.Equal(new[] { "b:1", "b:2" }, b.Steps);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        IEnumerator Outer()
        {
            // Yielding an IEnumerator runs it as part of this routine, and Outer goes on once it
            // has finished.
            yield return h.Body(null, "inner");
            h.Steps.Add("outer");
        }
        game.Do(() => h.StartRoutine(Outer()));
        game.Step(3);
        Assert.Equal(new[] { "inner:1", "inner:2", "outer" }, h.Steps);
    }

    [Fact]
    public void ExceptionInRoutineEndsOnlyThatRoutine()
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        game.Do(() => { h.StartRoutine(Bad()); h.StartRoutine(h.Body(Wait.Seconds(0.1f), "ok")); });
        // Bad throws when it resumes in the first frame, while "ok" still needs about six, so its
        // second step proves that the others carry on.
        game.Step(20);
        Assert.Contains("ok:2", h.Steps);
        Assert.Contains(game.Errors, e => e.Contains("routine broke"));
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("finished")]
    [InlineData("thrown")]
    [InlineData("wait thrown")]
    public void AHostForgetsEveryRoutineThatEndedHoweverItEnded(string how)
    {
        // A long-lived host (a match manager) starts and ends routines every round: none that ended may stay
        // on it, or a room played for hours keeps every one of them and what its body holds.
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        IEnumerator Ending()
        {
            // Sets up the four endings: a condition that stays false until StopRoutine, a
            // condition that throws when it is evaluated, and a one-frame wait after which the
            // body either throws or runs off its end.
            yield return how switch
            {
                "stopped" => Wait.Until(() => false),
                "wait thrown" => Wait.Until(() => throw new InvalidOperationException("wait broke")),
                _ => null,
            };
            if (how == "thrown") throw new InvalidOperationException("routine broke");
        }
        for (int round = 0; round < 50; round++)
        {
            game.Do(() =>
            {
                var r = h.StartRoutine(Ending());
                if (how == "stopped") h.StopRoutine(r);
            });
            game.Step();
        }
        game.Step(2);
        // HostedRoutines may be null, which counts as empty here.
        Assert.Empty(h.HostedRoutines ?? []);
        // The host must still run a new routine after fifty have ended on it.
        game.Do(() => h.StartRoutine(h.Body(Wait.Seconds(0.1f), "after")));
        game.Step(20);
        Assert.Contains("after:2", h.Steps);
    }

    [Fact]
    public void DelayedAndRepeatingCallsRunInScaledTimeAndCancel()
    {
        var game = new TestGame();
        var h = game.Spawn("h", new Host());
        game.Do(() => h.InvokeRepeating("Ping", 0.5f, 0.25f));
        game.RunSeconds(1.0f);
        Assert.Equal(3, h.Steps.Count); // 0.5, 0.75, 1.0
        game.Do(() => h.CancelInvoke("Ping"));
        game.RunSeconds(1f);
        // Without the cancel, another second would add four calls, at 1.25, 1.5, 1.75 and 2.0.
        Assert.Equal(3, h.Steps.Count);
        game.Do(() => h.Invoke("NoSuchMethod", 0.1f));
        // No Step comes between, so the unknown name has to be reported by Invoke itself and not
        // when the delay runs out.
        Assert.Contains(game.Errors, e => e.Contains("NoSuchMethod"));
    }
}
