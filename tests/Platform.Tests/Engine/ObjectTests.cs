/*
 * Covers objects and their world: deferred and immediate destruction, transforms, lookups by name,
 * tag and type, copying, messages, and the separation of worlds. Scene code runs inside game.Do,
 * which makes the game's world the current one for the static calls. A plain Destroy takes effect
 * when a step ends, so tests step the game before they check for the loss. The lookup tests search
 * first and change the scene afterwards, so that an answer remembered from the first search would
 * be caught. Marker and LoudMarker are the components searched for, copied and messaged.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

public class ObjectTests
{
    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndThenTestsAsMissing()
    {
        var journal = new List<string>();
        var game = new TestGame();
        var parent = game.Spawn("parent", new Recorder { Journal = journal, Tag = "p" });
        var child = game.Do(() =>
        {
            var c = World.Current.CreateObject("child", parent.transform);
            return c.AddComponent(new Recorder { Journal = journal, Tag = "c" });
        });
        game.Do(() => EngineObject.Destroy(parent.gameObject));
        Assert.True(parent.gameObject);                      // still there until the end of the frame
        Assert.NotNull(game.Do(() => GameObject.Find("child")));
        game.Step();
        // The variable still holds a C# reference; the overloaded == reports a destroyed object as
        // equal to null.
        Assert.True(parent == null);
        Assert.False(child.gameObject);
        Assert.Null(game.Do(() => GameObject.Find("child")));
        Assert.Contains("c.destroyed", journal);
        Assert.Contains("p.destroyed", journal);
        // C#'s null forms see the destruction only through OrNull; OrThrow names what is missing.
        Assert.Null(parent!.gameObject.OrNull());
        var live = game.Do(() => World.Current.CreateObject("live"));
        Assert.Same(live, live.OrNull());
        Assert.Equal("no parent", Assert.Throws<InvalidOperationException>(() => parent.gameObject.OrThrow("no parent")).Message);
    }

    [Fact]
    public void ImmediateDestroyDropsChildCountAtOnceAndDelayedDestroyCountsScaledSeconds()
    {
        var game = new TestGame();
        var (parent, delayed) = game.Do(() =>
        {
            var p = World.Current.CreateObject("p");
            World.Current.CreateObject("c1", p.transform);
            var c2 = World.Current.CreateObject("c2", p.transform);
            EngineObject.DestroyImmediate(c2);
            var d = World.Current.CreateObject("d");
            EngineObject.Destroy(d, 1f);
            return (p, d);
        });
        // One of two children is left within the same frame, without a step in between.
        Assert.Equal(1, parent.transform.childCount);
        game.Do(() => Clock.TimeScale = 0.5f);
        game.RunSeconds(1.5f);                       // 0.75 scaled seconds
        Assert.True(delayed);
        // Together 2.1 s at half speed are 1.05 scaled seconds, which passes the delay of 1.
        game.RunSeconds(0.6f);
        Assert.False(delayed);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var a = World.Current.CreateObject("a", new Vector3(10, 0, 0));
            a.transform.rotation = MathX.Euler(0, 90, 0);
            var b = World.Current.CreateObject("b", new Vector3(10, 0, 5));
            // b lies 5 along Z from a. With a turned 90 degrees its own X axis points along world
            // -Z, so the same place reads as -5 on local X.
            b.transform.SetParent(a.transform);
            Assert.Equal(new Vector3(10, 0, 5), Round(b.transform.position));
            Assert.Equal(new Vector3(-5, 0, 0), Round(b.transform.localPosition));
            a.transform.position = Vector3.Zero;
            // Moving the parent by -10 on X carries the child along, and its offset of 5 on Z
            // stays.
            Assert.Equal(new Vector3(0, 0, 5), Round(b.transform.position));
        });
    }

    [Fact]
    public void YawTurnsForwardTowardsRightAndEulerRoundTrips()
    {
        var q = MathX.Euler(30, 90, 0);
        Assert.Equal(new Vector3(30, 90, 0), Round(MathX.ToEuler(q)));
        Assert.Equal(new Vector3(1, 0, 0), Round(Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0))));
        var look = MathX.LookRotation(new Vector3(1, 0, 1));
        // The direction passed in is not of unit length, so the turned forward vector is compared
        // with its normalized form.
        Assert.Equal(Round(Vector3.Normalize(new Vector3(1, 0, 1))), Round(Vector3.Transform(Vector3.UnitZ, look)));
    }

    [Fact]
    public void AListAskedToRemoveOneDestroyedObjectRemovesThatOneAndNoOther()
    {
        var game = new TestGame();
        var (a, b) = game.Do(() => (World.Current.CreateObject("a"), World.Current.CreateObject("b")));
        game.Do(() => { EngineObject.Destroy(a); EngineObject.Destroy(b); });
        game.Step();
        // Both objects are destroyed and so both equal null. If they also equalled each other,
        // Remove(b) would take out a, the first match.
        var list = new List<GameObject> { a, b };
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
        Assert.Equal(-1, new List<GameObject> { a }.IndexOf(b));
        // Equals(null) is true for a destroyed object, although Equals between two destroyed
        // objects is not.
        Assert.True(b.Equals(null));
        Assert.True(b == null);                                  // still equal to null, as game code tests it
    }

    [Fact]
    public void LookupsAreInCreationOrderAndSkipInactiveUnlessAsked()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var w = World.Current;
            var a = w.CreateObject("a"); a.tag = "T"; a.AddComponent<Marker>().Id = 1;
            var b = w.CreateObject("b"); b.tag = "T"; b.AddComponent<Marker>().Id = 2; b.SetActive(false);
            var c = w.CreateObject("c"); c.tag = "T"; c.AddComponent<Marker>().Id = 3;
            Assert.Equal(new[] { 1, 3 }, w.FindObjectsOfType<Marker>().Select(m => m.Id));
            Assert.Equal(new[] { 1, 2, 3 }, w.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Id));
            Assert.Equal(new[] { "a", "c" }, GameObject.FindGameObjectsWithTag("T").Select(g => g.Name));
            Assert.Null(GameObject.Find("b"));
            // Gives a only if the search from a returned marker 2, so null shows that b, which is
            // not a child of a, was not reached.
            Assert.Null(a.GetComponentInChildren<Marker>() is { Id: 2 } ? a : null);
            var child = w.CreateObject("child", c.transform);
            // The child has no Marker of its own, so the search goes up to c.
            Assert.Equal(3, child.GetComponentInParent<Marker>()!.Id);
            // A slash in the name makes it a path from parent to child.
            Assert.Equal("child", GameObject.Find("c/child")!.Name);
        });
    }

    [Fact]
    public void LookupsByNameFollowRenamesCreationsAndDestroysAfterTheFirstLookup()
    {
        var game = new TestGame();
        GameObject first = null!, second = null!, third = null!;
        game.Do(() =>
        {
            var w = World.Current;
            first = w.CreateObject("x");
            second = w.CreateObject("y");
            Assert.Same(first, GameObject.Find("x"));           // the first lookup by name indexes the scene
            third = w.CreateObject("x");
            // The index now holds an old name for this object; the search for x must pass over it
            // to the third one.
            first.name = "z";
            Assert.Same(third, GameObject.Find("x"));
            Assert.Same(first, GameObject.Find("z"));
            // renamed back, the older object comes first again: its place is its creation, not its rename
            second.name = "x";
            first.name = "x";
            Assert.Same(first, GameObject.Find("x"));
            // An inactive object is skipped, so the next oldest of that name, the second, is
            // found.
            first.SetActive(false);
            Assert.Same(second, GameObject.Find("x"));
            second.GetComponent<Transform>()!.name = "w";       // a component's name is its object's
            Assert.Same(third, GameObject.Find("x"));
            Assert.Same(second, GameObject.Find("w"));
            Assert.Null(GameObject.Find("y"));
            EngineObject.Destroy(third);
        });
        game.Step();
        game.Do(() =>
        {
            // Of the former holders of the name, the first is inactive, the second is now w and
            // the third is destroyed.
            Assert.Null(GameObject.Find("x"));
            for (int i = 0; i < 600; i++) EngineObject.Destroy(World.Current.CreateObject("x"));
        });
        game.Step(2);                                           // enough dead objects to clear them out
        game.Do(() =>
        {
            Assert.Null(GameObject.Find("x"));
            // Found again after the clearing: inactive objects must stay in the index, as they can
            // come back without being created or renamed.
            first.SetActive(true);
            Assert.Same(first, GameObject.Find("x"));
            Assert.Same(second, GameObject.Find("w"));
        });
    }

    [Fact]
    public void LookupsByTypeFollowWhatIsAddedAndDestroyedAfterTheFirstLookup()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var w = World.Current;
            w.CreateObject("plain").AddComponent(new Marker { Id = 1 });
            Assert.Equal(new[] { 1 }, w.FindObjectsOfType<Marker>().Select(m => m.Id));
            // Asked before any exists, so an empty answer has been given for this type and must
            // not outlive the creation that follows.
            Assert.Empty(w.FindObjectsOfType<LoudMarker>());
            var loud = w.CreateObject("loud").AddComponent(new LoudMarker { Id = 2 });
            w.CreateObject("later").AddComponent(new Marker { Id = 3 });
            // a lookup of a base type sees the derived kind too, in creation order
            Assert.Equal(new[] { 1, 2, 3 }, w.FindObjectsOfType<Marker>().Select(m => m.Id));
            Assert.Equal(new[] { 2 }, w.FindObjectsOfType<LoudMarker>().Select(m => m.Id));
            Assert.Equal(3, w.FindObjectsOfType<Behaviour>().Count(b => b is Marker));
            w.DestroyImmediate(loud);
            // The list starts with a stray marker of Id 0; its absence below shows that the call
            // replaces the contents instead of adding to them.
            var into = new List<Marker> { new() };
            w.FindObjectsOfType(into);
            Assert.Equal(new[] { 1, 3 }, into.Select(m => m.Id));
            Assert.Empty(w.FindObjectsOfType<LoudMarker>());
        });
        // many destroyed at once: the lists are compacted at the end of the frame and still right afterwards
        game.Do(() =>
        {
            for (int i = 0; i < 300; i++) World.Current.CreateObject("gone").AddComponent(new LoudMarker { Id = 100 + i });
            // The found objects are destroyed with the deferred call, so the scene does not change
            // under the loop.
            foreach (var m in World.Current.FindObjectsOfType<LoudMarker>()) EngineObject.Destroy(m.gameObject);
        });
        game.Step();
        game.Do(() =>
        {
            World.Current.CreateObject("last").AddComponent(new LoudMarker { Id = 4 });
            Assert.Equal(new[] { 1, 3, 4 }, World.Current.FindObjectsOfType<Marker>().Select(m => m.Id));
            Assert.Equal(4, World.Current.FindObjectOfType<LoudMarker>()!.Id);
        });
    }

    [Fact]
    public void InstantiatingAnObjectCopiesValuesAndRemapsInnerReferences()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var w = World.Current;
            var src = w.CreateObject("src");
            var child = w.CreateObject("child", src.transform);
            var m = src.AddComponent(new Marker { Id = 7 });
            // A reference inside the copied tree, which must come out pointing at the copy's own
            // child and not at the source's.
            m.Target = child;
            var copy = EngineObject.Instantiate(src, new Vector3(1, 2, 3), Quaternion.Identity);
            var cm = copy.GetComponent<Marker>()!;
            Assert.Equal(7, cm.Id);
            Assert.Same(copy.transform.GetChild(0).gameObject, cm.Target);
            Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        });
    }

    [Fact]
    public void MessagesReachReceiversAndMissingRequiredReceiverIsLoggedNotThrown()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var w = World.Current;
            var root = w.CreateObject("root"); var rm = root.AddComponent<Marker>();
            var leaf = w.CreateObject("leaf", root.transform); var lm = leaf.AddComponent<Marker>();
            leaf.SendMessageUpwards("Hit", 2);
            root.BroadcastMessage("Hit", 10);
            leaf.SendMessage("Nobody", null, requireReceiver: false);
            leaf.SendMessage("Nobody");
            // 2 from the message going up from leaf and 10 from the broadcast going down from
            // root; both objects are on both ways.
            Assert.Equal(12, rm.Hits);
            Assert.Equal(12, lm.Hits);
        });
        // One error for two unanswered messages: the call with requireReceiver false stays silent.
        Assert.Single(game.Errors, e => e.Contains("\"Nobody\""));
    }

    [Fact]
    public void TwoWorldsNeverSeeEachOther()
    {
        var one = new TestGame(label: "one");
        var two = new TestGame(label: "two");
        one.Do(() => World.Current.CreateObject("only-in-one").AddComponent<Marker>());
        two.Do(() => { Assert.Null(GameObject.Find("only-in-one")); Assert.Null(World.Current.FindObjectOfType<Marker>()); });
        one.Do(() => WorldStatics.Set(typeof(Marker), 5, "count"));
        // Values are kept per world under a type and a name; one that was never set here reads as
        // the default, 0.
        two.Do(() => Assert.Equal(0, WorldStatics.Get<int>(typeof(Marker), "count")));
        var group = new PeerGroup();
        group.Add(one.World); group.Add(two.World);
        group.Step(3);
        Assert.Equal(3, one.World.FrameCount);
        Assert.Equal(3, two.World.FrameCount);
    }

    [Fact]
    public void APeerGroupStepsItsClockTheServiceThenEveryWorldInOrder()
    {
        var group = new PeerGroup(0.02f);
        var a = group.Add(new World(new WorldOptions { Label = "a" }));
        var b = group.Add(new World(new WorldOptions { Label = "b" }));
        var order = new List<string>();
        // Runs inside the step after the group's clock has moved and before the worlds do, hence
        // 0.02 while both frame counts are still 0.
        group.StepService = () => order.Add($"service {group.Now:0.00} a{a.FrameCount} b{b.FrameCount}");
        Assert.True(group.RunUntil(() => b.FrameCount == 2, maxFrames: 10));
        Assert.Equal(["service 0.02 a0 b0", "service 0.04 a1 b1"], order);
        Assert.Equal(0.02f, a.DefaultFrameSeconds);
        Assert.False(group.RunUntil(() => false, maxFrames: 3));
        // The failed wait used up its limit of 3 frames on top of the earlier 2.
        Assert.Equal(5, b.FrameCount);
        // 0.1 s at 0.02 s a frame is 5 frames.
        Assert.Equal(5, group.Frames(0.1f));
    }

    /// <summary>
    /// Three decimals hide the small float errors that rotations leave, so that vectors can be
    /// compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    public class Marker : Behaviour
    {
        public int Id;
        public int Hits;
        public GameObject? Target;
        /// <summary>
        /// Called by name through the message methods; adding up the numbers shows which messages
        /// arrived.
        /// </summary>
        public void Hit(int n) => Hits += n;
    }

    /// <summary>
    /// Adds nothing of its own; it is there so that searches for a base type and for a derived type
    /// give different answers.
    /// </summary>
    public sealed class LoudMarker : Marker { }
}
