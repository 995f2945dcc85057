/*
 * Covers looking up registered assets by path and changing an object's components while the world
 * runs. Templates and other assets are registered first, then read through the static Assets
 * inside game.Do, where the current world is the one under test. The component test follows a
 * Recorder's journal from creation to its deferred removal.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Engine;

public class AssetTests
{
    [Fact]
    public void LoadFindsByPathAndTypeAndLoadAllWalksAFolderInRegistrationOrder()
    {
        var game = new TestGame()
            .Template("WaveAI/Zombies/Runner", go => go.tag = "Enemy")
            .Template("WaveAI/Zombies/Walker", go => go.tag = "Enemy")
            .Template("WaveAI/Humans/Soldier", go => go.tag = "Enemy");
        // A string asset, so that the path exists but holds something other than a Template.
        game.World.Assets.Register("icons/1", "rank one");
        game.Do(() =>
        {
            Assert.NotNull(Assets.Load<Template>("WaveAI/Zombies/Runner"));
            Assert.Null(Assets.Load<Template>("WaveAI/Zombies/Nobody"));
            Assert.Null(Assets.Load<Template>("icons/1"));          // wrong type reads as missing
            Assert.Equal(new[] { "Runner", "Walker" }, Assets.LoadAll<Template>("WaveAI/Zombies").Select(t => t.Name));
            // The parent folder also takes in its subfolders: two zombies and one human.
            Assert.Equal(3, Assets.LoadAll<Template>("WaveAI").Count);
            var enemy = EngineObject.Instantiate(Assets.Load<Template>("WaveAI/Humans/Soldier")!);
            Assert.Equal("Soldier", enemy.Name);
            Assert.Equal("Enemy", enemy.tag);
        });
    }

    [Fact]
    public void ComponentsCanBeAddedAndRemovedAtRunTime()
    {
        var journal = new List<string>();
        var game = new TestGame();
        var go = game.Do(() => World.Current.CreateObject("o"));
        var r = game.Do(() => go.AddComponent(new Recorder { Journal = journal }));
        Assert.Equal(new[] { "r.created", "r.enabled" }, journal);
        game.Step();
        game.Do(() => EngineObject.Destroy(r));
        Assert.NotNull(go.GetComponent<Recorder>());
        game.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);
        // Two frame entries: Destroy waits for the end of the frame, so the component still runs
        // in the step that removes it.
        Assert.Equal(new[] { "r.created", "r.enabled", "r.started", "r.frame", "r.frame", "r.disabled", "r.destroyed" }, journal);
    }
}
