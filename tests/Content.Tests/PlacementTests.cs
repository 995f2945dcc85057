using Game;
using Platform;
using TestSupport;

namespace Content.Tests;

/// <summary>Every component of the game stands in a scene or a template, where a player meets it.</summary>
public class PlacementTests
{
    /// <summary>Components no scene or template carries because another component makes them while the game runs.</summary>
    private static readonly Dictionary<Type, string> MadeAtRunTime = new()
    {
        [typeof(HitBox)] = "PlayerDamage puts one on each hit collider of its player",
    };

    /// <summary>Components the design gives no way to meet (the README's list says why, component by component).</summary>
    private static readonly Dictionary<Type, string> NotMet = new()
    {
    };

    /// <summary>The component types found in every registered scene (loaded one by one) and every template.</summary>
    private static HashSet<Type> PlacedTypes()
    {
        var placed = new HashSet<Type>();
        var probe = new World();
        GameContent.Register(probe);
        foreach (var scene in probe.Scenes.Names.ToList())
        {
            var game = new TestGame();
            GameContent.Register(game.World);
            game.Load(scene);
            game.Do(() => { foreach (var c in game.World.FindObjectsOfType<Component>(includeInactive: true)) placed.Add(c.GetType()); });
            foreach (var template in game.World.Assets.LoadAll<Template>(""))
                game.World.Inspect(template, root => { foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true)) placed.Add(c.GetType()); return 0; });
        }
        return placed;
    }

    [Fact]
    public void EveryComponentIsPlacedMadeByAnotherOrListedAsNotMet()
    {
        var placed = PlacedTypes();
        var components = typeof(GameResources).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        var unplaced = components.Where(t => !placed.Contains(t) && !MadeAtRunTime.ContainsKey(t) && !NotMet.ContainsKey(t)).Select(t => t.Name).Order().ToList();
        Assert.True(unplaced.Count == 0, "placed nowhere: " + string.Join(", ", unplaced));
        // the lists stay true: what they excuse is indeed not placed
        Assert.Empty(NotMet.Keys.Concat(MadeAtRunTime.Keys).Where(placed.Contains).Select(t => t.Name));
    }
}
