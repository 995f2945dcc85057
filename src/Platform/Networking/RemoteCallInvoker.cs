using System.Collections;
using System.Reflection;

namespace Platform.Networking;

/// <summary>Finds and calls remote-callable methods by name; lookups (and the methods' parameters) are cached per type and name.</summary>
internal sealed class RemoteCallInvoker
{
    /// <summary>
    /// A remote-callable method with what binding it needs: its parameter types, whether the last one takes the
    /// sender info, and how it is called: through a typed delegate bound to it where its shape allows (every world
    /// binds its own, and an invoker of its own made every world emit and compile a stub of its own for each
    /// method), otherwise through an invoker that takes the arguments one by one (no array for a call of up to four).
    /// </summary>
    private sealed record Callable(MethodInfo Method, Type[] Parameters, bool WantsInfo)
    {
        public Func<Component, object?[], RpcInfo, object?>? Direct { get; } = TypedCall.For(Method, Parameters, WantsInfo);
        private MethodInvoker? _invoker;
        public MethodInvoker Invoker => _invoker ??= MethodInvoker.Create(Method);
    }

    // The sender info goes to a method in a box; this one box serves every call, filled just before each:
    // the method gets its own copy of the value as it starts, so a call made from inside it may fill it again.
    private readonly object _infoBox = default(RpcInfo);

    private readonly Dictionary<(Type, string), (Callable[] callable, bool unmarkedExists)> _cache = [];

    // The names of each type's methods. A method name comes off the network: one that no method of the type
    // bears is answered from here and never kept, so a peer sending made-up names cannot grow the cache
    // without end, while the misses of real names (the other components of a called object) stay cached.
    private readonly Dictionary<Type, HashSet<string>> _methodNames = [];
    private readonly (Callable[] callable, bool unmarkedExists) _none = ([], false);

    // the search is a method of its own: its lambdas' captures are then made only when a lookup misses
    private (Callable[] callable, bool unmarkedExists) Lookup(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var found)) return found;
        if (!MethodNames(type).Contains(name)) return _none;
        return _cache[(type, name)] = Find(type, name);
    }

    private HashSet<string> MethodNames(Type type)
    {
        if (!_methodNames.TryGetValue(type, out var names))
            _methodNames[type] = names = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        return names;
    }

    /// <summary>How many (type, name) lookups are kept.</summary>
    internal int CachedLookups => _cache.Count;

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
        using var components = new ListSnapshot<Component>(target.ComponentList);
        return Invoke(world, target, components, method, args, info);
    }

    private int Invoke(World world, GameObject target, in ListSnapshot<Component> components, string method, object?[] args, RpcInfo info)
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
            foreach (var c in callable)
                if (Fits(c, args)) { chosen = c; break; }
            if (chosen is null)
            {
                world.Log.Error($"remote call '{method}' on {target.Name}: {component.GetType().Name} takes other arguments than ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
                continue;
            }
            ran++;
            object? result;
            try { result = Call(chosen, component, args, info); }
            catch (Exception e) { world.Log.Exception($"remote call '{method}' of {component.GetType().Name} on {target.Name}", e); continue; }
            if (result is IEnumerator routine && component is Behaviour b) b.StartRoutine(routine);
        }
        if (ran == 0)
        {
            if (refused) world.Log.Error($"remote call '{method}' on {target.Name} refused: the method is not marked remote-callable");
            else world.Log.Error($"remote call '{method}' on {target.Name}: no component has a remote-callable method of that name");
        }
        return ran;
    }

    /// <summary>Whether the arguments fit the method's parameters (a trailing <see cref="RpcInfo"/> parameter gets the sender info).</summary>
    private static bool Fits(Callable m, object?[] args)
    {
        var ps = m.Parameters;
        int count = m.WantsInfo ? ps.Length - 1 : ps.Length;
        if (count != args.Length) return false;
        for (int i = 0; i < count; i++)
        {
            var pt = ps[i];
            var a = args[i];
            if (a is null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) is null : !pt.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    /// <summary>Calls the method with the arguments (and the sender info last when it wants it); what the method throws comes out as it is.</summary>
    private object? Call(Callable m, Component component, object?[] args, RpcInfo info)
    {
        if (m.Direct is { } direct) return direct(component, args, info);
        object? last = null;
        if (m.WantsInfo)
        {
            System.Runtime.CompilerServices.Unsafe.Unbox<RpcInfo>(_infoBox) = info;
            last = _infoBox;
        }
        var invoker = m.Invoker;
        switch (m.Parameters.Length)
        {
            case 0: return invoker.Invoke(component);
            case 1: return invoker.Invoke(component, m.WantsInfo ? last : args[0]);
            case 2: return invoker.Invoke(component, args[0], m.WantsInfo ? last : args[1]);
            case 3: return invoker.Invoke(component, args[0], args[1], m.WantsInfo ? last : args[2]);
            case 4: return invoker.Invoke(component, args[0], args[1], args[2], m.WantsInfo ? last : args[3]);
            default:
                {
                    var call = new object?[m.Parameters.Length];
                    Array.Copy(args, call, args.Length);
                    if (m.WantsInfo) call[^1] = last;
                    return invoker.Invoke(component, call.AsSpan());
                }
        }
    }
}
