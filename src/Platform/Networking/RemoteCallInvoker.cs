using System.Collections;
using System.Reflection;

namespace Platform.Networking;

/// <summary>Finds and calls remote-callable methods by name; lookups are cached per type and name.</summary>
internal sealed class RemoteCallInvoker
{
    private readonly Dictionary<(Type, string), (MethodInfo[] callable, bool unmarkedExists)> _cache = [];

    private (MethodInfo[] callable, bool unmarkedExists) Lookup(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var found)) return found;
        var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
        var callable = all.Where(m => m.GetCustomAttribute<RemoteCallableAttribute>() is not null).ToArray();
        return _cache[(type, name)] = (callable, all.Length > callable.Length);
    }

    /// <summary>Calls the method on every component of <paramref name="target"/> that has it; returns how many ran.</summary>
    public int Invoke(World world, GameObject target, string method, object?[] args, RpcInfo info)
    {
        int ran = 0;
        bool refused = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component) continue;
            var (callable, unmarked) = Lookup(component.GetType(), method);
            if (callable.Length == 0) { refused |= unmarked; continue; }
            var chosen = callable.Select(m => (m, call: Bind(m, args, info))).FirstOrDefault(x => x.call is not null);
            if (chosen.call is null)
            {
                world.Log.Error($"remote call '{method}' on {target.Name}: {component.GetType().Name} takes other arguments than ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
                continue;
            }
            ran++;
            try
            {
                var result = chosen.m.Invoke(component, chosen.call);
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

    /// <summary>Argument list for <paramref name="m"/>, or null when the arguments don't fit (a trailing <see cref="RpcInfo"/> parameter gets the sender info).</summary>
    private static object?[]? Bind(MethodInfo m, object?[] args, RpcInfo info)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        int count = wantsInfo ? ps.Length - 1 : ps.Length;
        if (count != args.Length) return null;
        var call = new object?[ps.Length];
        for (int i = 0; i < count; i++)
        {
            var pt = ps[i].ParameterType;
            var a = args[i];
            if (a is null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) is null : !pt.IsInstanceOfType(a)) return null;
            call[i] = a;
        }
        if (wantsInfo) call[^1] = info;
        return call;
    }
}
