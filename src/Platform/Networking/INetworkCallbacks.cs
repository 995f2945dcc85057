using NetProtocol;

namespace Platform.Networking;

/// <summary>
/// Networking callbacks. A component implements the ones it cares about (the rest default to nothing);
/// every such component of the world gets them, enabled or not, during the main loop's network dispatch.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>The client reached the service (first connection or a reconnect; not after leaving a room).</summary>
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(FailureCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(FailureCode code, string message) { }
    void OnJoinRandomFailed(FailureCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnPlayerPropertiesUpdate(Player player, PropertyTable changed) { }
    void OnDisconnected(string reason) { }
    void OnOwnershipRequest(NetworkViewState view, Player requester) { }
    void OnOwnershipTransferred(NetworkViewState view, Player? previousOwner) { }
}

/// <summary>What the engine side does with the session's object-level traffic and callbacks.</summary>
public interface ISessionHost
{
    /// <summary>Calls every interested receiver.</summary>
    void Broadcast(Action<INetworkCallbacks> callback);

    /// <summary>Calls every interested receiver with what the callback needs, so that the callback itself can be made once.</summary>
    void Broadcast<T>(T state, Action<INetworkCallbacks, T> callback) => Broadcast(c => callback(c, state));
    void Instantiate(InstantiatedMessage message, Player creator);
    void Destroy(int viewId);
    void RemoteCall(int viewId, string method, object?[] args, RpcInfo info);
    void StreamUpdate(int viewId, object?[] values, RpcInfo info);

    /// <summary>The service refused an object this client made: nobody else has it, so it goes here too.</summary>
    void InstantiationRefused(int viewId, string reason) => Destroy(viewId);

    /// <summary>The service refused a remote call this client sent on the view: it was applied nowhere.</summary>
    void RemoteCallRefused(int viewId, string method, string reason) { }

    /// <summary>
    /// A view's stream update as the session reads it, into one stream it reuses for every update (read it
    /// before returning); a host that has no use for unboxed values gets them as objects.
    /// </summary>
    void StreamUpdate(int viewId, ViewStream stream, RpcInfo info) => StreamUpdate(viewId, stream.Values, info);

    /// <summary>The same for a view the session has just looked up (so that the host need not look again).</summary>
    void StreamUpdate(NetworkViewState view, ViewStream stream, RpcInfo info) => StreamUpdate(view.ViewId, stream, info);
}

/// <summary>How a view answers when another player asks for it.</summary>
public enum OwnershipOption : byte
{
    /// <summary>Stays with its owner.</summary>
    Fixed,
    /// <summary>Whoever asks gets it at once.</summary>
    Takeover,
    /// <summary>The owner's callbacks decide (and transfer it, or not).</summary>
    Request,
}

/// <summary>The session's record of one network view: its id, creator and owner.</summary>
public sealed class NetworkViewState
{
    private readonly NetworkSession _session;

    internal NetworkViewState(NetworkSession session, int viewId, int creator, OwnershipOption option)
    {
        _session = session;
        ViewId = viewId;
        CreatorActor = creator;
        OwnerActor = creator;
        Ownership = option;
    }

    public int ViewId { get; }
    /// <summary>Actor that network-instantiated the view; 0 for a scene view.</summary>
    public int CreatorActor { get; }
    /// <summary>Explicit owner; 0 means the master client.</summary>
    public int OwnerActor
    {
        get => _ownerActor;
        internal set
        {
            _ownerActor = value;
            _session.OwnersChanged();
        }
    }

    private int _ownerActor;
    public OwnershipOption Ownership { get; set; }
    public bool IsSceneView => CreatorActor == 0;

    /// <summary>
    /// A player's own object (network-instantiated, ownership fixed) is run by its creator for good: it is
    /// never handed over, by the master client neither.
    /// </summary>
    public bool KeepsItsOwner => !IsSceneView && Ownership == OwnershipOption.Fixed;

    /// <summary>Actor number of whoever runs the view now.</summary>
    public int EffectiveOwner => OwnerActor != 0 ? OwnerActor : _session.CurrentRoom?.MasterClientId ?? 0;

    /// <summary>The owner's handle; null outside a room.</summary>
    public Player? Owner => _session.CurrentRoom?.GetPlayer(EffectiveOwner);

    /// <summary>This client owns the view: always false outside a room.</summary>
    public bool IsMine => _session.InRoom && EffectiveOwner == _session.LocalPlayer.ActorNumber;

    /// <summary>
    /// The service time the view's object was network-instantiated at, the same on every member (a late joiner's
    /// replay carries it too); 0 for a scene view. The creator holds its own network time until the service's
    /// stamp comes back, which is before any call that names the object.
    /// </summary>
    public double InstantiatedAt { get; internal set; }

    /// <summary>On its creator: the object was sent to the service, which has neither stamped nor refused it yet.</summary>
    internal bool AwaitingService { get; set; }

    /// <summary>An object this view's host registered to stand for it (the engine's view component).</summary>
    public object? Tag { get; set; }
}
