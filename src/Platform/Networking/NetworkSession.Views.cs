using NetProtocol;

namespace Platform.Networking;

// The session by concern: views: their ids, registration, order, instantiation and owners.
public sealed partial class NetworkSession
{
    public NetworkViewState? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Every registered view.</summary>
    public IEnumerable<NetworkViewState> Views => _views.Values;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the registered views in view-id order: no list made.</summary>
    public void CopyViewsInIdOrder(List<NetworkViewState> into)
    {
        // sorted again only when a view came or went: a tick asks for them all, and the views change far less often
        if (_viewsInIdOrderVersion != _viewsVersion)
        {
            _viewsInIdOrder.Clear();
            _viewsInIdOrder.AddRange(_views.Values);
            _viewsInIdOrder.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
            _ownersInIdOrder.Clear();
            foreach (var v in _viewsInIdOrder) _ownersInIdOrder.Add(v.OwnerActor);
            _viewsInIdOrderVersion = _viewsVersion;
        }
        into.Clear();
        into.AddRange(_viewsInIdOrder);
    }

    private readonly List<NetworkViewState> _viewsInIdOrder = [];
    // their owners, kept beside them: a tick asks every view whether it is this client's, and most are not
    private readonly List<int> _ownersInIdOrder = [];
    private int _viewsVersion, _viewsInIdOrderVersion = -1;

    /// <summary>Moves on whenever a view comes, goes or changes hands.</summary>
    internal int ViewsVersion => _viewsVersion;

    internal void OwnersChanged() => _viewsVersion++;

    /// <summary>
    /// Whether the view at <paramref name="index"/> of the last <see cref="CopyViewsInIdOrder"/> can be this client's,
    /// from the owners kept beside the list, without reaching the view: false only when nothing changed since
    /// <paramref name="version"/> (<see cref="ViewsVersion"/> then) and its owner is another player.
    /// </summary>
    internal bool MayBeMine(int index, int version)
    {
        if (version != _viewsVersion || version != _viewsInIdOrderVersion) return true;
        int owner = _ownersInIdOrder[index];
        return InRoom && (owner != 0 ? owner : CurrentRoom!.MasterClientId) == LocalPlayer.ActorNumber;
    }

    /// <summary>Registers a view; ids must be unique. Scene views have creator 0 and belong to the master.</summary>
    public NetworkViewState RegisterView(int viewId, int creator, OwnershipOption option = OwnershipOption.Fixed)
    {
        var state = new NetworkViewState(this, viewId, creator, option);
        _views[viewId] = state;
        _viewsVersion++;
        return state;
    }

    public void UnregisterView(int viewId)
    {
        if (_views.Remove(viewId)) _viewsVersion++;
    }

    /// <summary>
    /// Allocates free view ids in the local player's range (actor n owns n*1000+1 .. n*1000+999), going round
    /// the range rather than taking the lowest free one: an id freed by a destroy is taken again only after
    /// all the others, so a call still in flight for the destroyed object never lands on a new one.
    /// </summary>
    public int[] AllocateViewIds(int count)
    {
        int actor = InRoom ? LocalPlayer.ActorNumber : 1;
        int low = actor * WireLimits.ViewIdsPerActor, slots = WireLimits.ViewIdsPerActor - 1;
        var ids = new List<int>(count);
        for (int tried = 0; tried < slots && ids.Count < count; tried++)
        {
            int id = low + 1 + (_nextViewSlot + tried) % slots;
            if (!_views.ContainsKey(id)) ids.Add(id);
        }
        if (ids.Count < count) throw new InvalidOperationException("no free network view ids left for this player");
        _nextViewSlot = (ids[^1] - low) % slots;
        return ids.ToArray();
    }

    private int _nextViewSlot;

    public bool SendInstantiate(int[] viewIds, string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group, object?[] data)
    {
        if (CurrentRoom is not { } room) return false;
        if (room.IsOffline) return true;
        if (_views.TryGetValue(viewIds[0], out var root)) root.AwaitingService = true;
        return SendOp(new InstantiateMessage(viewIds, path, position, rotation, group, ToWire(data)));
    }

    public void SendDestroy(int viewId)
    {
        if (CurrentRoom is { IsOffline: false }) SendOp(new DestroyMessage(viewId));
    }

    /// <summary>
    /// Asks the service to drop a view's kept calls (those named, or all; its kept states stay); obeyed from the view's
    /// owner, or the master client on a view the room owns (a scene view, an object the master made).
    /// </summary>
    public void RemoveKeptCalls(int viewId, string[] methods)
    {
        if (CurrentRoom is not { IsOffline: false } || !_views.TryGetValue(viewId, out var view)) return;
        if (!MayActFor(view))
        {
            _log(NetLogLevel.Warning, $"removal of the kept calls of view {viewId} not sent: neither its owner nor the master client on a view the room owns");
            return;
        }
        SendOp(new RemoveKeptCallsMessage(viewId, methods));
    }

    /// <summary>
    /// Whether this client may act for a view (hand it on, change what the room keeps of it): its owner may, and the
    /// master client on what the room owns (a scene view, an object it made), as the service judges it. Asked here
    /// first, so that what the service would refuse is not shown on this copy alone.
    /// </summary>
    private bool MayActFor(NetworkViewState view) =>
        view.IsMine || (IsMasterClient && (view.IsSceneView || view.CreatorActor == LocalPlayer.ActorNumber));

    public void RequestOwnership(int viewId)
    {
        if (CurrentRoom is not { } room || !_views.TryGetValue(viewId, out var view) || view.IsMine) return;
        if (room.IsOffline) return;
        SendOp(new RequestOwnershipMessage(viewId));
    }

    /// <summary>Gives the view to another player (or 0: the master client); shown locally at once.</summary>
    public void TransferOwnership(int viewId, int newOwner)
    {
        if (CurrentRoom is not { } room || !_views.TryGetValue(viewId, out var view)) return;
        if (view.KeepsItsOwner) { _log(NetLogLevel.Warning, $"transfer of view {viewId} refused: its owner is fixed"); return; }
        if (!MayActFor(view)) { _log(NetLogLevel.Warning, $"transfer of view {viewId} refused: neither its owner nor the master client on a view the room owns"); return; }
        view.OwnerActor = newOwner;
        if (!room.IsOffline) SendOp(new TransferOwnershipMessage(viewId, newOwner));
    }
}
