/*
 * Checks that World.Inspect can read a component inside a Template without its lifecycle hooks
 * running or its objects staying in the world. Noisy's hooks write log lines that start with
 * "hook", so counting those lines shows whether one ran.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public class TemplateInspectionTests
{
    private sealed class Noisy : Behaviour
    {
        public static int HookLines(World w) => w.Log.Entries.Count(e => e.Message.StartsWith("hook", StringComparison.Ordinal));
        public string Label = "";
        protected override void OnCreated() => Log.Info("hook created");
        protected override void OnStarted() => Log.Info("hook started");
        protected override void OnDestroyed() => Log.Info("hook destroyed");
    }

    [Fact]
    public void InspectingATemplateReadsItWithoutRunningItsHooksAndLeavesNothingBehind()
    {
        var game = new TestGame();
        var template = new Template("Soldier", go => new GameObject("Body", go.transform).AddComponent(new Noisy { Label = "camo" }));
        int before = game.World.RootObjects.Count();
        var label = game.World.Inspect(template, root => root.GetComponentInChildren<Noisy>(includeInactive: true)!.Label);
        // Gives hooks or objects left over from the inspection two frames to show themselves
        // before the counts are taken.
        game.Step(2);
        Assert.Equal("camo", label);
        Assert.Equal(0, Noisy.HookLines(game.World));
        Assert.Equal(before, game.World.RootObjects.Count());
        Assert.Empty(game.World.FindObjectsOfType<Noisy>(includeInactive: true));
    }
}
