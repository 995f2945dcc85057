using System.Reflection;

namespace Platform;

internal enum MessageReach { Self, Upwards, Downwards }

/// <summary>
/// Messages by method name: every component of an active object that has the method receives it,
/// enabled or not. A required message with no receiver logs an error; it never throws.
/// </summary>
internal sealed class MessageDispatcher
{
    private readonly World world;
    internal readonly MethodCache Methods = new();

    public MessageDispatcher(World world) => this.world = world;

    public void Send(GameObject target, string method, object? arg, bool requireReceiver, MessageReach reach)
    {
        if (!target || !target.activeInHierarchy) return;
        int received = 0;
        switch (reach)
        {
            case MessageReach.Self: received = Deliver(target, method, arg); break;
            case MessageReach.Upwards:
                for (var t = target.transform; t is not null; t = t.parent) received += Deliver(t.gameObject, method, arg);
                break;
            case MessageReach.Downwards: received = DeliverDown(target, method, arg); break;
        }
        if (received == 0 && requireReceiver)
            world.Log.Error($"message \"{method}\" sent to {target.Name} has no receiver");
    }

    private int DeliverDown(GameObject go, string method, object? arg)
    {
        if (!go.activeInHierarchy) return 0;
        int n = Deliver(go, method, arg);
        foreach (var child in go.transform.ChildList.ToArray()) n += DeliverDown(child.gameObject, method, arg);
        return n;
    }

    private int Deliver(GameObject go, string method, object? arg)
    {
        if (!go.activeInHierarchy) return 0;
        int n = 0;
        // The components there when the message starts: a receiver may add or remove some, or send another
        // message (animation events send one for every step of every walker).
        using var snapshot = new ListSnapshot<Component>(go.ComponentList);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (c.IsDestroyed) continue;
            var m = Methods.Find(c.GetType(), method);
            if (m is null) continue;
            n++;
            try { MethodCache.Call(m, c, arg); }
            catch (TargetInvocationException e) { world.Log.HookFailed(c, $"message \"{method}\"", e.InnerException ?? e); }
            catch (Exception e) { world.Log.HookFailed(c, $"message \"{method}\"", e); }
        }
        return n;
    }
}
