/*
 * Checks by reflection that each concrete component type in the game assembly is placed somewhere
 * or excused by one of two tables. `PlacedTypes` gathers the types from scenes, registered
 * templates and templates held in fields, and the test subtracts them from the assembly's list.
 * The tables are checked in the other direction too: an excused type that turns up placed fails
 * the test, so its entry must go when the component gets a place.
 */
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
        [typeof(m_PrefsHandler)] = "a static wrapper over the preference store: every component uses it, none places it",
    };

    /// <summary>Components the design gives no way to meet (the README's list says why, component by component).</summary>
    private static readonly Dictionary<Type, string> NotMet = new()
    {
        [typeof(DrawPlayerName1)] = "the player object's nameplate rules switch only DrawPlayerName; no rule says whose name the second kind shows",
        [typeof(ListHandlerMaxAi)] = "the lobby's option groups would be their place, but a picker hands its first value over when the lobby loads, which would change every quick-play room's limits",
        [typeof(ListHandlerMaxKills)] = "the lobby's option groups would be their place, but a picker hands its first value over when the lobby loads, which would change every quick-play room's limits",
        [typeof(ListHandlerMaxObject)] = "the lobby's option groups would be their place, but a picker hands its first value over when the lobby loads, which would change every quick-play room's limits",
        [typeof(Save)] = "nothing makes a saved match, and one standing in a map would make every offline match continue it",
        [typeof(sc_explosion)] = "no projectile, vehicle or scene names a push-only explosion as what it makes",
        [typeof(ShieldHp)] = "nothing calls a shield's damage, so a placed shield could never be destroyed",
        [typeof(SingleplayerAimPosition)] = "the weapons keep one aiming position online and offline; no offline position is given",
        [typeof(SingleplayerMapSlotSP)] = "the campaign's setup twin has no Play button that loads the map a tile would choose",
        [typeof(TimeShow)] = "its dialogue is given nowhere; kept across scenes it would open over every screen a minute into a run",
    };

    /// <summary>
    /// The component types found in every registered scene (loaded one by one), every registered template,
    /// and every template a placed component holds in a field (a ragdoll, an explosion, a row).
    /// </summary>
    private static HashSet<Type> PlacedTypes()
    {
        var placed = new HashSet<Type>();
        // This first world is used just to list the scene names; nothing is loaded into it.
        var probe = new World();
        GameContent.Register(probe);
        foreach (var scene in probe.Scenes.Names.ToList())
        {
            // A new game per scene keeps objects that survive a scene change from being counted
            // again in the next one.
            var game = new TestGame();
            GameContent.Register(game.World);
            game.Load(scene);
            // Templates can hold one another, even in a circle. `seen` lets each enter the queue
            // once per scene, which is what makes the loop below end.
            var seen = new HashSet<Template>();
            var pending = new Queue<Template>();
            // Records the type of each component and queues the templates its fields hold, so a
            // find inside one template leads on to the next.
            void Take(IEnumerable<Component> components)
            {
                foreach (var c in components)
                {
                    placed.Add(c.GetType());
                    foreach (var t in HeldTemplates(c)) if (seen.Add(t)) pending.Enqueue(t);
                }
            }
            // Inactive objects count as well, since closed panels and hidden menus are placed too.
            game.Do(() => Take(game.World.FindObjectsOfType<Component>(includeInactive: true)));
            foreach (var template in game.World.Assets.LoadAll<Template>("")) if (seen.Add(template)) pending.Enqueue(template);
            // Inspecting a template may add more to the queue, so this runs until nothing is left.
            // The 0 is a dummy result for a callback that has to return something.
            while (pending.TryDequeue(out var template))
                game.World.Inspect(template, root => { Take(root.GetComponentsInChildren<Component>(includeInactive: true).ToList()); return 0; });
        }
        return placed;
    }

    /// <summary>
    /// Climbs from the component's own class up to, but not including, `Component`, because
    /// reflection on a derived class does not return the private fields of its bases.
    /// `DeclaredOnly` keeps an inherited field from being read at several levels.
    /// </summary>
    private static IEnumerable<Template> HeldTemplates(Component c)
    {
        for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                // The match is on the value, not the declared type: a field typed as a base class
                // still counts when it holds a template, arrays and lists of templates go through
                // the second case, and null matches neither.
                switch (field.GetValue(c))
                {
                    case Template t: yield return t; break;
                    case IEnumerable<Template> many: foreach (var t in many) if (t is not null) yield return t; break;
                }
            }
    }

    [Fact]
    public void EveryComponentIsPlacedMadeByAnotherOrListedAsNotMet()
    {
        var placed = PlacedTypes();
        var components = typeof(GameResources).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        // Sorting keeps the failure message in the same order from run to run.
        var unplaced = components.Where(t => !placed.Contains(t) && !MadeAtRunTime.ContainsKey(t) && !NotMet.ContainsKey(t)).Select(t => t.Name).Order().ToList();
        Assert.True(unplaced.Count == 0, "placed nowhere: " + string.Join(", ", unplaced));
        // the lists stay true: what they excuse is indeed not placed
        Assert.Empty(NotMet.Keys.Concat(MadeAtRunTime.Keys).Where(placed.Contains).Select(t => t.Name));
    }
}
