using System.Collections;
using System.Reflection;

namespace Platform.Networking;

/// <summary>Finds and calls remote-callable methods by name; lookups (and the methods' parameters) are cached per type and name.</summary>
internal sealed class RemoteCallInvoker
{
    /// <summary>A remote-callable method with what binding it needs: its parameter types, and whether the last one takes the sender info.</summary>
    private sealed record Callable(MethodInfo Method, Type[] Parameters, bool WantsInfo);

    private readonly Dictionary<(Type, string), (Callable[] callable, bool unmarkedExists)> _cache = [];

    // the search is a method of its own: its lambdas' captures are then made only when a lookup misses
    private (Callable[] callable, bool unmarkedExists) Lookup(Type type, string name) =>
        _cache.TryGetValue((type, name), out var found) ? found : _cache[(type, name)] = Find(type, name);

    private static (Callable[] callable, bool unmarkedExists) Find(Type type, string name)
    {
        var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
        var callable = all.Where(m => m.GetCustomAttribute<RemoteCallableAttribute>() is not null).Select(m =>
        {
            var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
            return new Callable(m, ps, ps.Length > 0 && ps[^1] == typeof(RpcInfo));
        }).ToArray();
        return (callable, all.Length > callable.Length);
    }

    /// <summary>Calls the method on every component of <paramref name="target"/> that has it; returns how many ran.</summary>
    public int Invoke(World world, GameObject target, string method, object?[] args, RpcInfo info)
    {
        // the components as they are when the call comes: what the call adds or removes, or a call it makes at once, does not change who is called
        using var components = new ComponentSnapshot(target);
        return Invoke(world, target, components, method, args, info);
    }

    private int Invoke(World world, GameObject target, in ComponentSnapshot components, string method, object?[] args, RpcInfo info)
    {
        int ran = 0;
        bool refused = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component) continue;
            var (callable, unmarked) = Lookup(component.GetType(), method);
            if (callable.Length == 0) { refused |= unmarked; continue; }
            Callable? chosen = null;
            object?[]? call = null;
            foreach (var c in callable)
                if ((call = Bind(c, args, info)) is not null) { chosen = c; break; }
            if (chosen is null || call is null)
            {
                world.Log.Error($"remote call '{method}' on {target.Name}: {component.GetType().Name} takes other arguments than ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
                continue;
            }
            ran++;
            try
            {
                var result = chosen.Method.Invoke(component, call);
                if (result is IEnumerator routine && component is Behaviour b) b.StartRoutine(routine);
            }
            catch (TargetInvocationException e) { world.Log.Exception($"remote call '{method}' of {component.GetType().Name} on {target.Name}", e.InnerException ?? e); }
        }
        if (ran == 0)
        {
            if (refused) world.Log.Error($"remote call '{method}' on {target.Name} refused: the method is not marked remote-callable");
            else world.Log.Error($"remote call '{method}' on {target.Name}: no component has a remote-callable method of that name");
        }
        return ran;
    }

    /// <summary>Argument list for the method, or null when the arguments don't fit (a trailing <see cref="RpcInfo"/> parameter gets the sender info).</summary>
    private static object?[]? Bind(Callable m, object?[] args, RpcInfo info)
    {
        var ps = m.Parameters;
        int count = m.WantsInfo ? ps.Length - 1 : ps.Length;
        if (count != args.Length) return null;
        for (int i = 0; i < count; i++)
        {
            var pt = ps[i];
            var a = args[i];
            if (a is null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) is null : !pt.IsInstanceOfType(a)) return null;
        }
        var call = new object?[ps.Length];
        Array.Copy(args, call, count);
        if (m.WantsInfo) call[^1] = info;
        return call;
    }
}
