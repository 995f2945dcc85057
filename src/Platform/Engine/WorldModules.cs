namespace Platform;

/// <summary>The physics simulation, plugged into the fixed-step part of the main loop.</summary>
public interface IPhysicsModule
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Simulate(float step);
    /// <summary>Delivers the contact and trigger events of the last step.</summary>
    void RaiseEvents();
}

/// <summary>The networking client, plugged into the main loop.</summary>
public interface INetworkModule
{
    /// <summary>Dispatches incoming messages and callbacks (unless the queue is paused).</summary>
    void DispatchIncoming();
    /// <summary>Runs the outgoing serialisation tick when it is due.</summary>
    void SerialisationTick();
    /// <summary>Called when the world stops.</summary>
    void Shutdown();
}

/// <summary>The immediate-mode GUI pass: resets GUI state before each component's GUI step.</summary>
public interface IGuiModule
{
    void BeginPass();
    void BeforeComponent(Behaviour component);
    void EndPass();
    /// <summary>Order in which the GUI steps run this pass (e.g. by depth); null keeps creation order.</summary>
    IComparer<Behaviour>? Order { get; }
}

/// <summary>Anything else that wants a per-frame tick from the world at a fixed point (before frame hooks).</summary>
public interface IFrameModule
{
    void BeforeFrameHooks();
}
