/*
 * Copies in two passes over one map from each original to its copy. CopyTree builds the new
 * objects parent first and fills the map; RemapFields then redirects component fields that still
 * point into the original hierarchy. The second pass waits for the whole tree because a field may
 * refer to an object copied later.
 */
using System.Reflection;

namespace Platform;

/// <summary>
/// Copies an object hierarchy with its components. Field values are copied as they are, except
/// references to objects and components inside the copied hierarchy, which point at their copies.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(World world, GameObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, original, parent, map);
        foreach (var (from, to) in map)
            if (from is Component src && to is Component dst && src is not Transform) RemapFields(src, dst, map);
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(world, src.Name, parent) { tag = src.tag, layer = src.layer };
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        map[src] = dst;
        map[src.transform] = dst.transform;
        if (!src.activeSelf) dst.SetActive(false);
        foreach (var c in src.Components)
        {
            // The new object already has its own transform, posed above.
            if (c is Transform || c.IsDestroyed) continue;
            var clone = ShallowCopy(c);
            map[c] = clone;
            dst.AddComponent(clone);
        }
        foreach (var child in src.transform.Children) CopyTree(world, child.gameObject, dst.transform, map);
        return dst;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The clone keeps the runtime type but copies references only, so a list or array in a field
    /// is shared by both components.
    /// </summary>
    private static Component ShallowCopy(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        copy.ResetForCopy();
        return copy;
    }

    private static void RemapFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // Reflection on a derived type omits its bases' private fields, so each level is asked in
        // turn, stopping before Component.
        for (var t = src.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.DeclaringType == typeof(Behaviour) || f.IsInitOnly) continue;
                // A reference to something outside the hierarchy has no map entry and keeps its
                // shallow-copied value.
                if (f.GetValue(src) is EngineObject o && map.TryGetValue(o, out var mapped)) f.SetValue(dst, mapped);
            }
        }
    }
}
