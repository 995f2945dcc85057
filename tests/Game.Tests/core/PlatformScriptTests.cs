/*
 * Covers small scene scripts that remove, hide or show objects by platform, by name, at random or
 * after a delay, plus a group of scripts expected to have no effect. Each test builds a fresh
 * `TestGame`, spawns the scripts with their targets, advances game time and then looks at which
 * objects are still alive or active. `Root` and `Children` serve the random-pick test by building
 * inactive children and reading back their active flags. Destroyed objects are recognised by
 * comparing equal to null even though the variable still holds a reference.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Core;

public class PlatformScriptTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMobileBuildRemovesItsDesktopObjectsAndTheWebScriptsLeaveEverythingAlone(bool mobile)
    {
        var game = new TestGame();
        // Set before anything is spawned, so the scripts already see the chosen platform when they
        // wake or start.
        ShellService.For(game.World).Settings.IsMobileBuild = mobile;
        var keys = game.Do(() => new GameObject("KeyboardHints"));
        var webOnly = game.Do(() => new GameObject("WebOnly"));
        game.Spawn("Controls", new DestroyMobileControl { onMobileToDestroy = keys });
        var self = game.Spawn("DesktopButton", new DestroyOnMobile());
        game.Spawn("WebScript", new DestroyobjWeb { onWebToDestroy = webOnly });
        var web = game.Spawn("WebSelf", new DestroyOnWeb());
        game.Step();
        // Comparing with `mobile` covers both cases in one line: the object must be gone when it
        // is true and alive when it is false.
        Assert.Equal(mobile, keys == null);
        Assert.Equal(mobile, self == null);
        Assert.True(webOnly != null && web != null);
    }

    [Fact]
    public void PortalOverlaysAreSwitchedOffWhileActiveAndInactiveOnesAreLeftAlone()
    {
        var game = new TestGame();
        var (race, brk, skip, handle, other) = game.Do(() => (new GameObject("Race"), new GameObject("Break"), new GameObject("SkipButton"), new GameObject("Handle"), new GameObject("Other")));
        // Off from the start, so it is not among the overlays found on the first step. Switching
        // it on later shows that the script keeps looking in later frames.
        race.SetActive(false);
        game.Spawn("Overlays", new DisableDestroyGdByName());
        game.Step();
        Assert.False(brk.activeSelf || skip.activeSelf || handle.activeSelf);
        Assert.True(other.activeSelf);
        race.SetActive(true);
        game.Step();
        Assert.False(race.activeSelf);
    }

    private static List<bool> Children(TestGame game, Transform root) => game.Do(() => root.Children.Select(c => c.gameObject.activeSelf).ToList());

    /// <summary>
    /// Children start inactive, so one found active afterwards must have been switched on by the
    /// script under test.
    /// </summary>
    private static Transform Root(TestGame game, int children) => game.Do(() =>
    {
        var root = new GameObject("Root");
        for (int i = 0; i < children; i++) new GameObject("Child" + i, root.transform).SetActive(false);
        return root.transform;
    });

    [Fact]
    public void ARandomChildIsActivatedFromAllButTheLastChildAndEmptyRootsAreSkipped()
    {
        var seen = new HashSet<int>();
        // One game draws only once, so many seeds are needed to see the full set of possible
        // picks.
        for (int seed = 0; seed < 60; seed++)
        {
            var game = new TestGame(seed);
            var three = Root(game, 3);
            var one = Root(game, 1);
            var none = Root(game, 0);
            game.Spawn("Picker", new EnableRandomChildGD { rootTransforms = [three, one, none] });
            var active = Children(game, three);
            // Exactly one flag may be true. No step has been run since the spawn, so the pick is
            // made as the component is created and not in a later frame.
            Assert.Single(active, true);
            seen.Add(active.IndexOf(true));
            // With one child there is nothing else to choose, so the rule that leaves out the last
            // child does not apply. The root with no children must only pass without an error.
            Assert.Equal([true], Children(game, one));
            game.AssertNoErrors();
        }
        // the last child is never drawn
        Assert.Equal([0, 1], seen.Order());
    }

    [Fact]
    public void WithNoRootsTheRandomChildIsOneOfItsOwn()
    {
        var game = new TestGame();
        var picker = game.Do(() =>
        {
            var go = new GameObject("Picker");
            // The object is inactive while the picker is added, so the pick waits until
            // `SetActive(true)`. No roots are assigned, which makes the script fall back to its
            // own children.
            go.SetActive(false);
            for (int i = 0; i < 2; i++) new GameObject("Child" + i, go.transform).SetActive(false);
            var p = go.AddComponent(new EnableRandomChildGD());
            go.SetActive(true);
            return p;
        });
        // of two children only the first can be drawn
        Assert.Equal([true, false], Children(game, picker.transform));
    }

    [Fact]
    public void TimedScriptsRemoveHideAndShowOnGameTime()
    {
        var game = new TestGame();
        var target = game.Do(() => new GameObject("Later"));
        target.SetActive(false);
        var removed = game.Spawn("Removed", new DestroyAfterGD());
        var hidden = game.Spawn("Hidden", new DisableAfterXSecondsV1());
        game.Spawn("Shower", new activeGameObject { timerobject = target });
        // The running total decides each check: at 0.9 s the target is still off and at 1.1 s it
        // is on. The hiding script acts between 1.1 s and 2.1 s, and the removing one between 14.4
        // s and 15.6 s.
        game.RunSeconds(0.9f);
        Assert.False(target.activeSelf);
        game.RunSeconds(0.2f);
        Assert.True(target.activeSelf);
        Assert.True(hidden.gameObject.activeSelf);
        game.RunSeconds(1.0f);
        Assert.False(hidden.gameObject.activeSelf);
        // switched on again it stays on: it hides only once, after its creation
        hidden.gameObject.SetActive(true);
        game.RunSeconds(3);
        Assert.True(hidden.gameObject.activeSelf);
        Assert.True(removed != null);
        game.RunSeconds(9.3f);
        Assert.True(removed != null); // 14.4 s after it started
        game.RunSeconds(1.2f);
        Assert.True(removed == null);
    }

    [Fact]
    public void TheEmptyScriptsDoNothing()
    {
        var game = new TestGame();
        // A stored value acts as the witness: if one of the scripts cleared the preferences,
        // including those whose names speak of deleting them, the read at the end would not return
        // 1.
        game.Do(() => Prefs.SetInt("kept", 1));
        Behaviour[] scripts = [new AdsGameDistribution(), new StartAudioGD(), new ResumePaused(), new DeletePlayerPrefs(), new DeletePlayerPrefsGD(), new Link(), new GDguimore(), new GameDistribution(), new GameMonetize()];
        foreach (var s in scripts) game.Spawn(s.GetType().Name, s);
        game.RunSeconds(1);
        Assert.Equal(1, game.Do(() => Prefs.GetInt("kept")));
        game.AssertNoErrors();
    }
}
