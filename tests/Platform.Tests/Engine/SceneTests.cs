/*
 * Tests scene changes: a load asked for during a frame, one in the background, and one of an
 * unknown name. Scenes are registered on TestGame with a builder that fills the world, and some
 * with an index that Scenes.Load also accepts. A request leaves the active scene as it is until a
 * later Step carries it out.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void LoadTakesEffectAtEndOfFrameKeepsPersistentObjectsAndNotifiesAfterCreation()
    {
        var journal = new List<string>();
        var game = new TestGame()
            .Scene("First", w => w.CreateObject("scenery"), 0)
            .Scene("Singleplayer menu", w => w.CreateObject("menu").AddComponent(new Recorder { Journal = journal, Tag = "menu" }), 1);
        game.Load("First");
        var kept = game.Do(() => { var k = World.Current.CreateObject("kept"); EngineObject.KeepAcrossScenes(k); return k; });
        // Subscribed after "First" has loaded, so the journal holds the menu's load alone.
        game.World.Scenes.Loaded += name => journal.Add("loaded:" + name);
        // The capital M differs from the registered name: lookup ignores case, and ActiveSceneName
        // reports the registered spelling.
        game.Do(() => Scenes.Load("Singleplayer Menu"));
        Assert.Equal("First", game.World.Scenes.ActiveSceneName);
        game.Step();
        Assert.Equal("Singleplayer menu", game.World.Scenes.ActiveSceneName);
        // Relies on the object's conversion to bool, which tells whether it survived the change.
        Assert.True(kept);
        Assert.Null(game.Do(() => GameObject.Find("scenery")));
        Assert.Equal(new[] { "menu.created", "menu.enabled", "loaded:Singleplayer menu" }, journal);
        game.Do(() => Scenes.Load(0));
        game.Step();
        Assert.Equal("First", game.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndCompletes()
    {
        var game = new TestGame().Scene("A", _ => { }).Scene("B", w => w.CreateObject("b"));
        game.Load("A");
        var op = game.Do(() => Scenes.LoadInBackground("B"))!;
        game.Step();
        Assert.False(op.IsDone);
        Assert.True(game.RunUntil(() => op.IsDone, 10));
        Assert.Equal("B", game.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        var game = new TestGame().Scene("A", w => w.CreateObject("a"));
        game.Load("A");
        game.Do(() => Scenes.Load("Nowhere"));
        game.Step();
        Assert.Equal("A", game.World.Scenes.ActiveSceneName);
        Assert.Contains(game.Errors, e => e.Contains("Nowhere"));
    }
}
