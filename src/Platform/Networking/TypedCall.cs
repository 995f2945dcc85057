using System.Reflection;

namespace Platform.Networking;

/// <summary>
/// Binds a remote-callable method to a typed delegate that takes the call's arguments as they came, cast to the
/// parameters' types (the caller has checked that they are of them) and the sender info unboxed. Made of the
/// generic shapes here, whose code the runtime compiles once for all worlds; a method of another shape (more
/// than four parameters, one passed by reference, a value returned that is not a reference) gets none.
/// </summary>
internal static class TypedCall
{
    public static Func<Component, object?[], RpcInfo, object?>? For(MethodInfo method, Type[] parameters, bool wantsInfo)
    {
        if (method.IsStatic || method.DeclaringType is not { IsValueType: false } target || target.ContainsGenericParameters || parameters.Length > 4) return null;
        if (parameters.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike || p.ContainsGenericParameters)) return null;
        bool returns = method.ReturnType != typeof(void);
        if (returns && (method.ReturnType.IsValueType || method.ReturnType.IsByRef || method.ReturnType.IsByRefLike)) return null;
        var shape = typeof(TypedCall).GetMethod((returns ? "Returning" : "Void") + parameters.Length, BindingFlags.NonPublic | BindingFlags.Static)!;
        var bind = shape.MakeGenericMethod([target, .. parameters]);
        return (Func<Component, object?[], RpcInfo, object?>)bind.Invoke(null, [method, wantsInfo ? parameters.Length - 1 : -1])!;
    }

    /// <summary>Argument <paramref name="index"/> of the call: the sender info where the method wants it, else the one that came.</summary>
    private static T Arg<T>(object?[] args, int index, int infoAt, in RpcInfo info)
    {
        if (index == infoAt) return (T)(object)info;
        return (T)args[index]!;
    }

    private static Func<Component, object?[], RpcInfo, object?> Void0<TTarget>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget>>();
        return (c, a, i) => { d((TTarget)(object)c); return null; };
    }

    private static Func<Component, object?[], RpcInfo, object?> Void1<TTarget, P0>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, P0>>();
        return (c, a, i) => { d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i)); return null; };
    }

    private static Func<Component, object?[], RpcInfo, object?> Void2<TTarget, P0, P1>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, P0, P1>>();
        return (c, a, i) => { d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i)); return null; };
    }

    private static Func<Component, object?[], RpcInfo, object?> Void3<TTarget, P0, P1, P2>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, P0, P1, P2>>();
        return (c, a, i) => { d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i), Arg<P2>(a, 2, infoAt, i)); return null; };
    }

    private static Func<Component, object?[], RpcInfo, object?> Void4<TTarget, P0, P1, P2, P3>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Action<TTarget, P0, P1, P2, P3>>();
        return (c, a, i) => { d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i), Arg<P2>(a, 2, infoAt, i), Arg<P3>(a, 3, infoAt, i)); return null; };
    }

    private static Func<Component, object?[], RpcInfo, object?> Returning0<TTarget>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Func<TTarget, object?>>();
        return (c, a, i) => d((TTarget)(object)c);
    }

    private static Func<Component, object?[], RpcInfo, object?> Returning1<TTarget, P0>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Func<TTarget, P0, object?>>();
        return (c, a, i) => d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i));
    }

    private static Func<Component, object?[], RpcInfo, object?> Returning2<TTarget, P0, P1>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Func<TTarget, P0, P1, object?>>();
        return (c, a, i) => d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i));
    }

    private static Func<Component, object?[], RpcInfo, object?> Returning3<TTarget, P0, P1, P2>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Func<TTarget, P0, P1, P2, object?>>();
        return (c, a, i) => d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i), Arg<P2>(a, 2, infoAt, i));
    }

    private static Func<Component, object?[], RpcInfo, object?> Returning4<TTarget, P0, P1, P2, P3>(MethodInfo m, int infoAt) where TTarget : class
    {
        var d = m.CreateDelegate<Func<TTarget, P0, P1, P2, P3, object?>>();
        return (c, a, i) => d((TTarget)(object)c, Arg<P0>(a, 0, infoAt, i), Arg<P1>(a, 1, infoAt, i), Arg<P2>(a, 2, infoAt, i), Arg<P3>(a, 3, infoAt, i));
    }
}
