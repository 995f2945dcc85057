using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>Finds methods by name for messages and delayed calls; looked up once per type and name.</summary>
internal sealed class MethodCache
{
    private readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public MethodInfo? Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var m)) return m;
        m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != name || candidate.IsGenericMethodDefinition || candidate.GetParameters().Length > 1) continue;
                // Prefer the overload taking one argument; either serves.
                if (m is null || candidate.GetParameters().Length == 1) m = candidate;
            }
        }
        cache[(type, name)] = m;
        return m;
    }

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/>; a routine method is started as a routine.</summary>
    public static void Call(MethodInfo method, Component target, object? arg)
    {
        var ps = method.GetParameters();
        object? result;
        if (ps.Length == 0) result = method.Invoke(target, null);
        else
        {
            object? value = arg;
            var pt = ps[0].ParameterType;
            if (value is null && pt.IsValueType) value = Activator.CreateInstance(pt);
            else if (value is not null && !pt.IsInstanceOfType(value)) value = Convert.ChangeType(value, pt, System.Globalization.CultureInfo.InvariantCulture);
            result = method.Invoke(target, new[] { value });
        }
        if (result is IEnumerator routine && target is Behaviour b) b.StartRoutine(routine);
    }
}
