using NetProtocol;

namespace Platform.Networking;

/// <summary>Marks a method that remote calls may reach. Calls by name to unmarked methods are refused.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallableAttribute : Attribute;

/// <summary>A component whose state travels in its view's per-tick stream.</summary>
public interface INetworkObserved
{
    /// <summary>Writes (on the owner) or reads (on copies) this component's values, in the same order.</summary>
    void OnSerializeView(ViewStream stream, RpcInfo info);
}

/// <summary>A component told, right after its object was network-instantiated (here or on a peer), who made it.</summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(RpcInfo info);
}

/// <summary>
/// A component told what the service refused of its object on this client, which showed it at once: the object
/// itself (the room keeps no more for late joiners, a kind only the master makes), told to every component of the
/// object just before it goes; or a remote call sent on its view, told to the view object's components, so one that
/// waits for its own call to come back can try again.
/// </summary>
public interface INetworkRefused
{
    void OnInstantiateRefused(string reason) { }
    void OnRemoteCallRefused(string method, string reason) { }
}

/// <summary>
/// An object's network identity: its view id, owner and creator. Placed in a scene it is a scene view
/// (owned by the master client); made by network-instantiate it belongs to its creator.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>For a scene view: the id every peer uses (0 assigns the lowest free scene id in creation order).</summary>
    public int SceneViewId { get; init; }

    /// <summary>How this view answers ownership requests.</summary>
    public OwnershipOption Ownership { get; init; } = OwnershipOption.Fixed;

    /// <summary>Components whose state goes into the stream; empty means every <see cref="INetworkObserved"/> on this object.</summary>
    public List<Component> ObservedComponents { get; init; } = [];

    internal NetworkViewState? State { get; private set; }
    internal GameObject? InstantiationRoot { get; private set; }

    public int ViewId => State?.ViewId ?? 0;
    public bool IsSceneView => State?.IsSceneView ?? true;
    /// <summary>This client owns the view (false outside a room, true for local objects in offline mode).</summary>
    public bool IsMine => State?.IsMine ?? false;
    public Player? Owner => State?.Owner;
    public int OwnerActorNr => State?.EffectiveOwner ?? 0;
    public int CreatorActorNr => State?.CreatorActor ?? 0;
    /// <summary>The service time this view's object was network-instantiated at, as every member has it; 0 for a scene view.</summary>
    public double InstantiatedAt => State?.InstantiatedAt ?? 0;
    /// <summary>The data passed to network-instantiate.</summary>
    public object?[] InstantiationData { get; private set; } = [];
    public byte Group { get; private set; }

    private NetworkModule Module => NetworkModule.For(gameObject.World);

    internal override void OnAttached()
    {
        var module = NetworkModule.For(gameObject.World);
        if (!module.IsInstantiating) module.RegisterSceneView(this);
    }

    internal override void OnRemoved()
    {
        if (State is { } state && gameObject.World.Network is NetworkModule module) module.Unregister(state);
        State = null;
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        State = null;
        InstantiationRoot = null;
        // a copy starts with nothing kept of the original's components (its own count of them may well be the same)
        _observers = [];
        _singleObserver = null;
        _observerCount = 0;
        _observersVersion = -1;
        listed = new();
    }

    internal void Bind(NetworkViewState state, GameObject? root, object?[] data, byte group)
    {
        State = state;
        state.Tag = this;
        state.Ownership = Ownership;
        InstantiationRoot = root;
        InstantiationData = data;
        Group = group;
    }

    /// <summary>Calls <paramref name="method"/> on every component of this object that marks it remote-callable, on the chosen peers.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args)
    {
        if (State is null) { gameObject.World.Log.Error($"remote call '{method}' on {gameObject.Name}: the view has no id"); return; }
        Module.Session.RemoteCall(ViewId, method, target, args ?? [null]);
    }

    /// <summary>
    /// Takes this view's kept calls named in <paramref name="methods"/> (all of them when none is named) out of
    /// the room's cache, so late joiners no longer get them; the service obeys the view's owner, or the master on a
    /// view the room owns. A kept state (<see cref="RpcTarget.AllBufferedLatestViaServer"/>) is only ever replaced.
    /// </summary>
    public void RemoveKeptCalls(params string[] methods)
    {
        if (State is not null) Module.Session.RemoveKeptCalls(ViewId, methods ?? []);
    }

    public void RequestOwnership()
    {
        if (State is not null) Module.Session.RequestOwnership(ViewId);
    }

    public void TransferOwnership(Player player) => TransferOwnership(player.ActorNumber);

    public void TransferOwnership(int actorNumber)
    {
        if (State is not null) Module.Session.TransferOwnership(ViewId, actorNumber);
    }

    /// <summary>Whether <paramref name="component"/> goes into this view's stream.</summary>
    public bool IsObserving(Component component) =>
        component is INetworkObserved && (ObservedComponents.Count == 0 ? component.gameObject == gameObject : ObservedComponents.Contains(component));

    /// <summary>
    /// The components that write and read this view's stream. Streams run for every view on every tick, and
    /// asking each component of the object whether it observes was a good part of a tick: the answer is kept
    /// until a component joins or leaves the object (or one of those kept is destroyed). A kept array is never
    /// changed, only replaced, so a walk over it is safe whatever the observers do meanwhile.
    /// </summary>
    internal ReadOnlySpan<INetworkObserved> Observers()
    {
        if (ObservedComponents.Count > 0) return ListedObservers();
        var go = gameObject;
        if (_observersVersion != go.ComponentsVersion || AnyObserverDestroyed()) KeepObservers(go);
        // most views have one observer, kept in the view itself: one object less to reach for every update
        return _observerCount == 1 ? new ReadOnlySpan<INetworkObserved>(ref _singleObserver!) : _observers;
    }

    /// <summary>Asks for what the next stream update of this view reaches first: its object and its observers.</summary>
    internal void LoadForUpdate()
    {
        CacheHints.Prefetch(ObservedComponents);
        if (IsAttached) CacheHints.Prefetch(gameObject);
        CacheHints.Prefetch(_singleObserver);
    }

    private bool AnyObserverDestroyed()
    {
        // what is kept came from the object's components
        if (_observerCount == 1) return ((Component)_singleObserver!).IsDestroyed;
        foreach (var o in _observers) if (((Component)o).IsDestroyed) return true;
        return false;
    }

    private void KeepObservers(GameObject go)
    {
        var components = go.Components;
        int n = 0;
        for (int i = 0; i < components.Count; i++) if (components[i] is INetworkObserved && !components[i].IsDestroyed) n++;
        var observers = new INetworkObserved[n];
        n = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is INetworkObserved o && !components[i].IsDestroyed) observers[n++] = o;
        _observers = observers;
        _observerCount = n;
        _singleObserver = n == 1 ? observers[0] : null;
        _observersVersion = go.ComponentsVersion;
    }

    // The components named by hand are a list anyone may change: they are looked at on every call.
    private ReadOnlySpan<INetworkObserved> ListedObservers()
    {
        listed.Clear();
        foreach (var c in ObservedComponents)
            if (c && c is INetworkObserved o) listed.Add(o);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(listed);
    }

    private INetworkObserved[] _observers = [];
    private INetworkObserved? _singleObserver;
    private int _observerCount;
    private int _observersVersion = -1;
    private List<INetworkObserved> listed = new();

    public override string ToString() => $"view {ViewId} on {(IsAttached ? gameObject.Name : "?")}";

    /// <summary>The view of an object: on the object itself, else on its nearest parent.</summary>
    public static NetworkView? Get(Component component) => Get(component.gameObject);

    public static NetworkView? Get(GameObject go) => go.GetComponent<NetworkView>() ?? go.GetComponentInParent<NetworkView>(includeInactive: true);
}

/// <summary>A component that talks through its object's network view and hears the networking callbacks.</summary>
public abstract class NetworkBehaviour : Behaviour, INetworkCallbacks
{
    private NetworkView? _view;

    /// <summary>The view on this object (or its nearest parent).</summary>
    public NetworkView? networkView => _view ? _view : (_view = NetworkView.Get(this));

    public bool IsMine => networkView is { } v && v && v.IsMine;

    // Overridable callbacks (a class listing INetworkCallbacks itself may implement them directly instead).
    public virtual void OnConnectedToMaster() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(FailureCode code, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(FailureCode code, string message) { }
    public virtual void OnJoinRandomFailed(FailureCode code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(Player player) { }
    public virtual void OnPlayerLeftRoom(Player player) { }
    public virtual void OnMasterClientSwitched(Player newMaster) { }
    public virtual void OnRoomPropertiesUpdate(PropertyTable changed) { }
    public virtual void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) { }
    public virtual void OnDisconnected(string reason) { }
    public virtual void OnOwnershipRequest(NetworkViewState view, Player requester) { }
    public virtual void OnOwnershipTransferred(NetworkViewState view, Player? previousOwner) { }
}
