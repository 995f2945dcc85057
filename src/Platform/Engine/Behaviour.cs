using System.Collections;

namespace Platform;

/// <summary>
/// A component with lifecycle hooks. Override only the hooks you need: the world looks at each
/// type once and calls only what a type overrides. Every hook call is guarded: an exception ends
/// that call, is logged, and the loop goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    internal bool Awoken;          // creation hook has run
    internal bool Started;         // start hook has run
    internal bool Live;            // enable hook ran and disable hook has not since
    internal bool AwaitingStart;   // queued for its start hook
    internal bool SetAside;        // awaiting its start on an inactive object, off the world's queue until it is active
    internal long StartQueued;     // when it joined the world's queue of starts: its place there
    internal long CreatedFrame;    // frame in which the component joined a live object
    internal HookSet Hooks;
    // The routines running on it, for StopAllRoutines: a set, so that one ending or stopped leaves at once
    // whatever else runs there (a burst of routines on one host ends each one at the same cost)
    internal HashSet<Routine>? HostedRoutines;
    internal int GuiDepth;         // the GUI depth its last GUI step set: the next pass runs the deepest first
    internal bool GuiListed;       // among the GUI steps of the world's last pass
    // "name/Type" its GUI draws carry, made only for a behaviour that draws: kept here rather than in a table
    // of the GUI's, so a destroyed behaviour leaves nothing of itself behind in the world's GUI
    internal GuiOwnerLabel? GuiLabel;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (IsAttached && !IsDestroyed) gameObject.World.RefreshLive(this);
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Awoken = Started = Live = SetAside = false;
        HostedRoutines = null;
        GuiDepth = 0;
        GuiListed = false;
        GuiLabel = null;
    }

    public bool isActiveAndEnabled => IsAttached && !IsDestroyed && enabledSelf && gameObject.activeInHierarchy;

    // ---- lifecycle hooks ----
    /// <summary>Runs once when the object is created (or first activated).</summary>
    protected virtual void OnCreated() { }
    /// <summary>Runs on every transition to active-and-enabled.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Runs once before the first frame step.</summary>
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnGuiPass() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // ---- contact hooks, raised by the physics ----
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnControllerHit(ControllerHit hit) { }

    // The world calls the hooks through these.
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunStarted() => OnStarted();
    internal void RunFrame() => OnFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunGuiPass() => OnGuiPass();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunContactBegin(Contact c) => OnContactBegin(c);
    internal void RunTriggerEntered(Collider c) => OnTriggerEntered(c);
    internal void RunTriggerExited(Collider c) => OnTriggerExited(c);
    internal void RunControllerHit(ControllerHit h) => OnControllerHit(h);

    // ---- routines ----
    public Routine StartRoutine(IEnumerator routine) => gameObject.World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) routine.Stop(); }
    public void StopAllRoutines() => gameObject.World.Routines.StopAll(this);

    // ---- delayed calls by method name, in scaled seconds ----
    public void Invoke(string method, float delaySeconds) => gameObject.World.DelayedCalls.Add(this, method, delaySeconds, -1f);
    public void InvokeRepeating(string method, float delaySeconds, float repeatSeconds) => gameObject.World.DelayedCalls.Add(this, method, delaySeconds, repeatSeconds);
    public void CancelInvoke() => gameObject.World.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string method) => gameObject.World.DelayedCalls.Cancel(this, method);
    public bool IsInvoking(string method) => gameObject.World.DelayedCalls.IsPending(this, method);
    public bool IsInvoking() => gameObject.World.DelayedCalls.IsPending(this, null);
}
