using System.Collections;

namespace Platform;

/// <summary>Something a routine can wait for by yielding it.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new WaitNextFrame();
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait PhysicsStep = new WaitPhysicsStep();
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

public sealed class WaitNextFrame : Wait { }
public sealed class WaitEndOfFrame : Wait { }
public sealed class WaitPhysicsStep : Wait { }
/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

/// <summary>A request that completes later (a web request, a scene load); a routine can yield it.</summary>
public interface IPendingRequest
{
    bool IsDone { get; }
}

/// <summary>A running routine. Yield one from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Due;
    internal long SetFrame;
    internal object? WaitTarget;

    public Behaviour Host { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour host, IEnumerator body) { Host = host; Stack.Push(body); }

    public void Stop() => End();

    /// <summary>Ends the routine and lets its host forget it, however it ended.</summary>
    internal void End()
    {
        IsRunning = false;
        Host.HostedRoutines?.Remove(this);
    }
}

internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, PhysicsStep, Condition, Request, Routine }

/// <summary>Runs routines: first segment at once, the rest at the wait points of the main loop.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    // A routine that goes on leaves an empty place here until its pass ends (see Resume).
    private readonly List<Routine?> waiting = new();
    private int passes;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => waiting.Count;

    public Routine Start(Behaviour host, IEnumerator body)
    {
        var r = new Routine(host, body);
        if (!host.gameObject.activeInHierarchy)
        {
            world.Log.Error($"cannot start a routine on {host.GetType().Name} of inactive object {host.Name}");
            r.IsRunning = false;
            return r;
        }
        (host.HostedRoutines ??= new()).Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour host)
    {
        if (host.HostedRoutines is null) return;
        var hosted = host.HostedRoutines;
        host.HostedRoutines = null;
        foreach (var r in hosted) r.IsRunning = false;
    }

    public void ResumeFrameWaits() => Resume(static (r, w) => r.Kind switch
    {
        WaitKind.NextFrame => r.SetFrame < w.FrameCount,
        WaitKind.ScaledTime => r.SetFrame < w.FrameCount && w.Time.GameClock + 1e-9 >= r.Due,
        WaitKind.RealTime => r.SetFrame < w.FrameCount && w.Time.RealClock + 1e-9 >= r.Due,
        WaitKind.Condition => ((Func<bool>)r.WaitTarget!)(),
        WaitKind.Request => ((IPendingRequest)r.WaitTarget!).IsDone,
        WaitKind.Routine => !((Routine)r.WaitTarget!).IsRunning,
        _ => false,
    });

    // Whether a routine may wait for the frame's end or for a physics step: set as one starts waiting so, and
    // cleared by the pass that resumes every such waiter (one that waits so again sets it again). Without one,
    // that pass would walk every waiting routine for nothing.
    private bool endOfFrameWaiter, physicsWaiter;

    public void ResumeEndOfFrame()
    {
        if (!endOfFrameWaiter) return;
        endOfFrameWaiter = false;
        Resume(static (r, _) => r.Kind == WaitKind.EndOfFrame);
    }

    // A routine's wait is set in the frame it yields, so every physics-step waiter is due at every step.
    public void ResumePhysicsWaits()
    {
        if (!physicsWaiter) return;
        physicsWaiter = false;
        Resume(static (r, w) => r.Kind == WaitKind.PhysicsStep && r.SetFrame <= w.FrameCount);
    }

    private void Resume(Func<Routine, World, bool> ready)
    {
        if (waiting.Count == 0) return;
        // The pass goes over the routines that waited when it began, in their order. One that goes on leaves its
        // place empty and, waiting again, joins the end: the order a removal and an append would leave, without
        // moving every later routine up a place each time. The empty places go with the ended routines when the
        // outermost pass ends: places do not move while one goes on.
        int count = waiting.Count;
        passes++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var r = waiting[i];
                if (r is null || !r.IsRunning) continue;
                bool go;
                try { go = ready(r, world); }
                catch (Exception e)
                {
                    world.Log.Exception($"routine wait of {r.Host.GetType().Name}", e);
                    r.End();
                    continue;
                }
                if (go) { waiting[i] = null; Advance(r); }
            }
        }
        finally { if (--passes == 0) waiting.RemoveAll(static r => r is null || !r.IsRunning); }
    }

    /// <summary>Runs the routine to its next wait point.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Host.IsDestroyed) { r.IsRunning = false; break; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.HookFailed(r.Host, "routine", e);
                r.IsRunning = false;
                break;
            }
            if (!r.IsRunning) break; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; break; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            SetWait(r, y);
            waiting.Add(r);
            return;
        }
        r.End();
    }

    private void SetWait(Routine r, object? y)
    {
        r.SetFrame = world.FrameCount;
        r.WaitTarget = null;
        switch (y)
        {
            case null: case WaitNextFrame: r.Kind = WaitKind.NextFrame; break;
            case WaitSeconds s: r.Kind = WaitKind.ScaledTime; r.Due = world.Time.GameClock + s.Duration; break;
            case WaitRealSeconds s: r.Kind = WaitKind.RealTime; r.Due = world.Time.RealClock + s.Duration; break;
            case WaitEndOfFrame: r.Kind = WaitKind.EndOfFrame; endOfFrameWaiter = true; break;
            case WaitPhysicsStep: r.Kind = WaitKind.PhysicsStep; physicsWaiter = true; break;
            case WaitUntil u: r.Kind = WaitKind.Condition; r.WaitTarget = u.Condition; break;
            case IPendingRequest p: r.Kind = WaitKind.Request; r.WaitTarget = p; break;
            case Routine other: r.Kind = WaitKind.Routine; r.WaitTarget = other; break;
            default: r.Kind = WaitKind.NextFrame; break;
        }
    }
}
