/*
 * Works out by reflection which lifecycle hooks a behaviour type overrides and returns them as a
 * bit set. Read goes through a table of method names and sets a flag when the method found is
 * declared by a type other than Behaviour. Results are not kept here, so each call repeats the
 * lookups.
 */
using System.Reflection;

namespace Platform;

/// <summary>Which lifecycle hooks a behaviour type overrides.</summary>
[Flags]
internal enum HookSet
{
    /// <summary>
    /// Each hook has its own bit, so sets combine: overriding OnStarted and OnFrame gives 4 + 8 =
    /// 12.
    /// </summary>
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Started = 1 << 2,
    Frame = 1 << 3,
    PhysicsStep = 1 << 4,
    LateFrame = 1 << 5,
    GuiPass = 1 << 6,
    Disabled = 1 << 7,
    Destroyed = 1 << 8,
}

internal static class HookSetReader
{
    /// <summary>
    /// Matched by text: if a hook is renamed without changing its entry here, the lookup finds
    /// nothing and its flag stays unset without an error.
    /// </summary>
    private static readonly (string Method, HookSet Flag)[] Table =
    {
        ("OnCreated", HookSet.Created),
        ("OnEnabled", HookSet.Enabled),
        ("OnStarted", HookSet.Started),
        ("OnFrame", HookSet.Frame),
        ("OnPhysicsStep", HookSet.PhysicsStep),
        ("OnLateFrame", HookSet.LateFrame),
        ("OnGuiPass", HookSet.GuiPass),
        ("OnDisabled", HookSet.Disabled),
        ("OnDestroyed", HookSet.Destroyed),
    };

    public static HookSet Read(Type type)
    {
        var set = HookSet.None;
        foreach (var (method, flag) in Table)
        {
            // NonPublic is needed to find protected overrides, and the empty parameter list
            // ignores overloads that take arguments.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // A hook that is not overridden resolves to Behaviour's own method and is left out;
            // one overridden in a class between counts for its subclasses too.
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= flag;
        }
        return set;
    }
}
