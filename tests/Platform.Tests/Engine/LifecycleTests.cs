/*
 * Pins down the order in which a world calls the hooks of its components: creation, enabling,
 * start, frame, disabling and destruction. Most tests attach Recorder components that write
 * "tag.hook" lines into a shared journal, change the scene through game.Do or from inside a hook,
 * step the world and compare the journal with the expected order. The journal is often cleared
 * after the setup, so that the comparison covers just the hooks of the change under test. Chained
 * and Counter are local components for nested hooks and for counting passes.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadRunsEveryCreationHookBeforeAnyStartAndFindsAllObjectsFirst()
    {
        var journal = new List<string>();
        string? seenByFirst = null;
        var game = new TestGame().Scene("S", w =>
        {
            var a = w.CreateObject("A").AddComponent(new Recorder { Journal = journal, Tag = "a" });
            // The hook of A looks for B, which is added later in the scene builder; finding it
            // shows that creation hooks wait until the whole scene is built.
            a.OnCreate = r => seenByFirst = World.Current.Find("B")?.Name;
            w.CreateObject("B").AddComponent(new Recorder { Journal = journal, Tag = "b" });
        });
        game.Load("S");
        Assert.Equal("B", seenByFirst);
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled" }, journal);
        game.Step();
        // Start hooks run for both components before the first frame hook, so a frame hook can
        // rely on the other's start having run.
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled", "a.started", "b.started", "a.frame", "b.frame" }, journal);
    }

    [Fact]
    public void ComponentCreatedDuringAFrameStartsInTheNextFrame()
    {
        var journal = new List<string>();
        var game = new TestGame();
        var spawner = game.Spawn("spawner", new Recorder { Journal = journal, Tag = "s" });
        spawner.OnUpdate = r =>
        {
            // The frame count already reads 1 while the hooks of the first step run, so the object
            // is created once, in the middle of that pass.
            if (World.Current.FrameCount == 1) World.Current.CreateObject("late").AddComponent(new Recorder { Journal = journal, Tag = "late" });
        };
        game.Step();
        Assert.DoesNotContain("late.started", journal);
        Assert.Contains("late.created", journal);
        game.Step();
        Assert.True(journal.IndexOf("late.started") < journal.IndexOf("late.frame"));
        // Two steps were made but one frame hook ran: the step that created the component gave it
        // neither a start nor a frame.
        Assert.Equal(1, journal.Count(j => j == "late.frame"));
    }

    // The frame walk leaves out the hooks that could not run as the pass began, for as long as nothing changes:
    // whatever an earlier hook does to a later one in the same pass, or anything between passes, is seen at its turn.
    [Theory]
    [InlineData("enable", true)]
    [InlineData("disable", false)]
    [InlineData("deactivate", false)]
    [InlineData("destroy", false)]
    [InlineData("activate", true)]
    public void AHookSeesWhatAnEarlierHookOfThePassDidToIt(string change, bool runsThisPass)
    {
        var journal = new List<string>();
        var game = new TestGame();
        var first = game.Spawn("first", new Recorder { Journal = journal, Tag = "first" });
        var between = game.Spawn("between", new Recorder { Journal = journal, Tag = "between" });
        var later = game.Spawn("later", new Recorder { Journal = journal, Tag = "later" });
        game.Step(); // all started
        game.Do(() =>
        {
            // This one stays disabled through the changed pass, as a control: changing another
            // component must not bring it back.
            between.enabled = false;
            // The two switching-on cases need the later component switched off beforehand, or the
            // change in the hook would have no effect.
            if (change == "enable") later.enabled = false;
            if (change == "activate") later.gameObject.SetActive(false);
        });
        game.Spawn("newcomer", new Recorder { Journal = journal, Tag = "newcomer" });
        game.Step(); // the walk now knows who cannot run
        journal.Clear();
        first.OnUpdate = _ =>
        {
            switch (change)
            {
                case "enable": later.enabled = true; break;
                case "disable": later.enabled = false; break;
                case "deactivate": later.gameObject.SetActive(false); break;
                // Destroyed at once, because a deferred Destroy would leave it alive until the end
                // of the frame and its hook would still run in this pass.
                case "destroy": World.Current.DestroyImmediate(later); break;
                case "activate": later.gameObject.SetActive(true); break;
            }
            // The hook removes itself so that the change is made once and the next step shows its
            // lasting effect.
            first.OnUpdate = null;
        };
        game.Step();
        Assert.Equal(runsThisPass, journal.Contains("later.frame"));
        Assert.DoesNotContain("between.frame", journal);
        journal.Clear();
        game.Do(() => between.enabled = true);
        game.Step();
        Assert.Contains("between.frame", journal);
        // The change must also hold in the following pass, not just in the one where it was made.
        Assert.Equal(runsThisPass, journal.Contains("later.frame"));
    }

    [Fact]
    public void EnableAndDisableHooksFollowTransitionsOnly()
    {
        var journal = new List<string>();
        var game = new TestGame();
        var r = game.Spawn("o", new Recorder { Journal = journal });
        game.Step();
        journal.Clear();
        game.Do(() =>
        {
            r.gameObject.SetActive(true);   // already active: nothing
            r.gameObject.SetActive(false);
            r.gameObject.SetActive(false);
            r.enabled = false;              // inactive object: no hook
            r.gameObject.SetActive(true);   // still disabled: no hook
            r.enabled = true;
        });
        // Six calls give two hooks. The first SetActive(false) disables, and the final enabled =
        // true enables, because only then are both the object active and the component enabled.
        Assert.Equal(new[] { "r.disabled", "r.enabled" }, journal);
    }

    [Fact]
    public void CreationHookThatDeactivatesItsObjectGetsNoEnableHook()
    {
        var journal = new List<string>();
        var game = new TestGame();
        game.Spawn("o", new Recorder { Journal = journal, OnCreate = r => r.gameObject.SetActive(false) });
        // The object is already inactive when the creation hook returns, so enabling is skipped,
        // and with no enabling there is no disabled entry either.
        Assert.Equal(new[] { "r.created" }, journal);
    }

    [Fact]
    public void InactiveObjectRunsItsCreationHookAtFirstActivation()
    {
        var journal = new List<string>();
        var game = new TestGame();
        var go = game.Do(() =>
        {
            var parent = World.Current.CreateObject("p");
            // The parent is switched off before the child exists, so the child is inactive through
            // its parent from the start and its creation hook has to wait.
            parent.SetActive(false);
            var child = World.Current.CreateObject("c", parent.transform);
            child.AddComponent(new Recorder { Journal = journal });
            return parent;
        });
        game.Step(2);
        Assert.Empty(journal);
        game.Do(() => go.SetActive(true));
        Assert.Equal(new[] { "r.created", "r.enabled" }, journal);
    }

    /// <summary>
    /// Start hooks run from a queue, and these two cases tell apart a component that kept its place
    /// from one that lost it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "a.started", "c.started" })]  // waited on its inactive object: keeps its place in the queue
    [InlineData(true, new[] { "c.started", "a.started" })]   // disabled over a frame: queued anew when enabled, behind
    public void StartWaitingOnAnInactiveObjectKeepsItsPlaceUnlessDisabledMeanwhile(bool disabledOverAFrame, string[] starts)
    {
        var journal = new List<string>();
        var game = new TestGame();
        var a = game.Do(() =>
        {
            var r = World.Current.CreateObject("x").AddComponent(new Recorder { Journal = journal, Tag = "a" });
            r.gameObject.SetActive(false);   // awoken, not started
            return r;
        });
        game.Step(3);
        if (disabledOverAFrame)
        {
            game.Do(() => a.enabled = false);
            // The frame that passes while the component is disabled is what costs it its place;
            // without this step the toggle below would count for nothing.
            game.Step();
        }
        game.Do(() => a.enabled = false);
        game.Do(() => a.enabled = true);    // off and on within a frame: nothing to the queue
        game.Step(2);
        Assert.DoesNotContain("a.started", journal);
        game.Do(() =>
        {
            // c is created before a is activated, so a can come first only if it held its earlier
            // place in the queue.
            World.Current.CreateObject("c").AddComponent(new Recorder { Journal = journal, Tag = "c" });
            a.gameObject.SetActive(true);
        });
        game.Step();
        Assert.Equal(starts, journal.Where(j => j.EndsWith(".started")));
        game.Step();
        // Each of the last two steps gave a frame hook, the first of them in the same step as the
        // start.
        Assert.Equal(2, journal.Count(j => j == "a.frame"));
    }

    [Fact]
    public void FrameHooksKeepCreationOrderAsDestroyedOnesAreSweptAway()
    {
        var game = new TestGame();
        var ran = new List<string>();
        Recorder Make(string tag) => game.Spawn(tag, new Recorder { Tag = tag, OnUpdate = r => ran.Add(r.Tag) });
        var all = Enumerable.Range(0, 60).Select(i => Make("o" + i)).ToList();
        game.Step();
        for (int round = 0; round < 3; round++)
        {
            // a sweep's worth and more destroyed at the frame's end, and one by an earlier hook during the pass
            game.Do(() => { foreach (var r in all.Where((_, i) => i % 4 == round)) World.Current.Destroy(r.gameObject); });
            // Victims are taken from the end, behind the hook that destroys them. In round 2 the
            // victim, 57, already went in round 1, since 57 % 4 is 1, so there the call meets an
            // object that is gone.
            var victim = all[59 - round];
            all[round + 1].OnUpdate = r => { ran.Add(r.Tag); World.Current.DestroyImmediate(victim); };
            game.Step();
            // Put back to plain recording, so that the next step measures order without another
            // destruction.
            all[round + 1].OnUpdate = r => ran.Add(r.Tag);
            ran.Clear();
            game.Step();
            // A destroyed Recorder converts to false, so the filter leaves the survivors in
            // creation order.
            Assert.Equal(all.Where(r => r).Select(r => r.Tag), ran);
        }
        all.Add(Make("late"));
        game.Step();
        ran.Clear();
        game.Step();
        Assert.Equal(all.Where(r => r).Select(r => r.Tag), ran);
        Assert.Equal("late", ran[^1]);
    }

    /// <summary>
    /// Writes its journal line before calling the test's action, so whatever that action triggers
    /// in other trees appears after the hook that caused it.
    /// </summary>
    private sealed class Chained : Behaviour
    {
        public List<string> Journal = new();
        public string Tag = "";
        public Action? OnEnable, OnDestroy;
        protected override void OnEnabled() { Journal.Add(Tag + ".enabled"); OnEnable?.Invoke(); }
        protected override void OnDisabled() => Journal.Add(Tag + ".disabled");
        protected override void OnDestroyed() { Journal.Add(Tag + ".destroyed"); OnDestroy?.Invoke(); }
    }

    [Fact]
    public void HooksThatDestroyOrActivateOtherObjectsLeaveTheWalkInProgressWhole()
    {
        var journal = new List<string>();
        // Builds a root with two children of two components each and returns the first component,
        // the one whose hook sets off the nested change.
        var game = new TestGame();
        (GameObject root, Chained first) Tree(string name, bool active)
        {
            var root = World.Current.CreateObject(name);
            Chained first = null!;
            foreach (var child in new[] { "1", "2" })
            {
                var go = World.Current.CreateObject(name + child, root.transform);
                foreach (var part in new[] { "a", "b" })
                {
                    var c = go.AddComponent(new Chained { Journal = journal, Tag = name + child + part });
                    first ??= c;
                }
            }
            // Switched off after the components were added, so they have already been created and
            // a later activation brings just their enabled hooks.
            root.SetActive(active);
            return (root, first);
        }
        var (p, p1a) = game.Do(() => Tree("p", true));
        var (q, _) = game.Do(() => Tree("q", true));
        var (r, _) = game.Do(() => Tree("r", false));
        var (s, s1a) = game.Do(() => Tree("s", false));
        p1a.OnDestroy = () => World.Current.DestroyImmediate(q);   // a destruction inside a destruction
        s1a.OnEnable = () => r.SetActive(true);                     // an activation inside an activation
        // Building the trees has written entries too; they are dropped so that the destruction
        // alone is compared.
        journal.Clear();
        game.Do(() => World.Current.DestroyImmediate(p));
        // Expands to the hooks of a whole tree in walk order: Both("q", "disabled", "destroyed")
        // begins q1a.disabled, q1a.destroyed, q1b.disabled.
        string[] Both(string o, params string[] hooks) => [.. from c in new[] { "1a", "1b", "2a", "2b" } from h in hooks select o + c + "." + h];
        var inner = Both("q", "disabled", "destroyed");
        // The first two entries of p are those of p1a, whose destroyed hook takes q down. All
        // eight entries of q come next, then the six left of p: the inner walk ends before the
        // outer one goes on.
        Assert.Equal([.. Both("p", "disabled", "destroyed")[..2], .. inner, .. Both("p", "disabled", "destroyed")[2..]], journal);
        journal.Clear();
        game.Do(() => s.SetActive(true));
        // Activation nests the same way: the four components of r are enabled between s1a and s1b.
        Assert.Equal(["s1a.enabled", .. Both("r", "enabled"), "s1b.enabled", "s2a.enabled", "s2b.enabled"], journal);
    }

    [Fact]
    public void FailingHookEndsOnlyItselfAndIsLogged()
    {
        var journal = new List<string>();
        var game = new TestGame();
        game.Spawn("bad", new Recorder { Journal = journal, Tag = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        game.Spawn("good", new Recorder { Journal = journal, Tag = "good" });
        game.Step(3);
        Assert.Equal(3, journal.Count(j => j == "good.frame"));
        // One error for each of the three steps: a hook that throws is logged and called again in
        // the next frame, and does not switch its component off.
        Assert.Equal(3, game.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void DisabledComponentGetsNoFrameStepButStillReceivesMessages()
    {
        var game = new TestGame();
        var r = game.Spawn("o", new Counter());
        // Disabled before the first step, so the frame count must stay exactly 0.
        game.Do(() => r.enabled = false);
        game.Step(2);
        game.Do(() => r.gameObject.SendMessage("Bump", 5));
        Assert.Equal(0, r.Frames);
        Assert.Equal(5, r.Bumps);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsAndScaledTimeButNotFramesOrGui()
    {
        var game = new TestGame();
        var c = game.Spawn("o", new Counter());
        game.Do(() => Clock.TimeScale = 0f);
        game.Step(10);
        Assert.Equal(0, c.PhysicsSteps);
        Assert.Equal(10, c.Frames);
        Assert.Equal(10, c.GuiPasses);
        // Scaled time stands still while ten frames pass, so code that waits on the game clock
        // waits as long as the scale is 0.
        Assert.Equal(0, game.Time.GameClock);
        game.Do(() => Clock.TimeScale = 1f);
        game.RunSeconds(1f);
        // About 50 physics steps in one second means a step of 0.02 s, with one more or less
        // allowed for where the frames fall.
        Assert.InRange(c.PhysicsSteps, 49, 51);
    }

    public sealed class Counter : Behaviour
    {
        public int Frames, PhysicsSteps, GuiPasses, Bumps;
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => PhysicsSteps++;
        protected override void OnGuiPass() => GuiPasses++;
        /// <summary>
        /// Reached by its name through SendMessage, so renaming it breaks the message test without
        /// a compile error.
        /// </summary>
        public void Bump(int n) => Bumps += n;
    }
}
