using System.Numerics;
using NetProtocol;

namespace Platform.Networking;

/// <summary>
/// The networking client plugged into a world's main loop: incoming dispatch at the loop's network-in
/// point, the stream serialisation tick at its network-out point. It binds the session's traffic to
/// objects: views, remote calls on components, streams, network instantiate and destroy, and callbacks
/// to every component that implements <see cref="INetworkCallbacks"/>, enabled or not.
/// </summary>
public sealed class NetworkModule : INetworkModule, ISessionHost
{
    private readonly World _world;
    private readonly RemoteCallInvoker _invoker = new();
    private readonly List<INetworkCallbacks> _extraTargets = [];
    private readonly List<NetworkViewState> _viewScratch = [];
    private readonly ViewStream _writeStream = ViewStream.ForWriting();   // one for every view of a tick: its values are encoded before the next view's
    private double _nextTick = double.NegativeInfinity;

    public NetworkModule(World world, NetworkSettings? settings = null)
    {
        _world = world;
        Session = new NetworkSession(settings, () => world.Time.RealClock, this, Log);
    }

    public NetworkSession Session { get; }
    public NetworkSettings Settings => Session.Settings;
    internal bool IsInstantiating { get; private set; }

    /// <summary>The world's networking client, created (with default settings) on first use.</summary>
    public static NetworkModule For(World world)
    {
        if (world.Network is NetworkModule m) return m;
        var module = new NetworkModule(world);
        world.Network = module;
        return module;
    }

    /// <summary>Installs a client with these settings in the world.</summary>
    public static NetworkModule Install(World world, NetworkSettings settings)
    {
        var module = new NetworkModule(world, settings);
        world.Network = module;
        return module;
    }

    /// <summary>Adds a receiver of the callbacks that is not a component (bots, tools).</summary>
    public void AddCallbackTarget(INetworkCallbacks target) => _extraTargets.Add(target);
    public void RemoveCallbackTarget(INetworkCallbacks target) => _extraTargets.Remove(target);

    private void Log(NetLogLevel level, string line)
    {
        switch (level)
        {
            case NetLogLevel.Debug: _world.Log.Debug(line); break;
            case NetLogLevel.Warning: _world.Log.Warning(line); break;
            default: _world.Log.Error(line); break;
        }
    }

    // ------------------------------------------------------------------ main loop

    public void DispatchIncoming() => Session.Dispatch();

    public void SerialisationTick()
    {
        var now = _world.Time.RealClock;
        if (now < _nextTick) return;
        var interval = 1.0 / Math.Max(1, Settings.SerializationRate);
        _nextTick = now - _nextTick > interval * 2 ? now + interval : _nextTick + interval;
        if (!Session.BeginStreams()) return;

        var info = new RpcInfo(Session.LocalPlayer, Session.IsMasterClient, Session.Time);
        Session.CopyViewsInIdOrder(_viewScratch);
        int version = Session.ViewsVersion;
        for (int i = 0; i < _viewScratch.Count; i++)
        {
            var state = _viewScratch[i];
            if (!Session.MayBeMine(i, version) || !state.IsMine || state.Tag is not NetworkView view || !view || !view.gameObject.activeInHierarchy) continue;
            var stream = _writeStream;
            stream.ClearForWriting();
            bool any = false;
            try
            {
                foreach (var observer in view.Observers()) { any = true; observer.OnSerializeView(stream, info); }
            }
            catch (Exception e) { _world.Log.Exception($"stream of {view}", e); continue; }
            if (any && stream.Count > 0) Session.AddStream(state.ViewId, stream);
        }
        _viewScratch.Clear();
        Session.EndStreams();
    }

    public void Shutdown() => Session.Shutdown();

    // ------------------------------------------------------------------ views

    internal void RegisterSceneView(NetworkView view)
    {
        int id = view.SceneViewId;
        if (id <= 0)
        {
            id = 1;
            while (id < WireLimits.ViewIdsPerActor && Session.GetView(id) is not null) id++;
        }
        if (id >= WireLimits.ViewIdsPerActor || Session.GetView(id) is { Tag: NetworkView other } && other && other != view)
        {
            _world.Log.Error($"scene view id {id} on {view.gameObject.Name} is taken or out of range; the view stays offline");
            return;
        }
        view.Bind(Session.RegisterView(id, 0, view.Ownership), null, [], 0);
    }

    internal void Unregister(NetworkViewState state)
    {
        if (Session.GetView(state.ViewId) == state) Session.UnregisterView(state.ViewId);
    }

    public NetworkView? FindView(int viewId) => Session.GetView(viewId)?.Tag is NetworkView v && v ? v : null;

    // ------------------------------------------------------------------ instantiate and destroy

    /// <summary>Creates an object from a template path here and on every peer; the creation hooks already see its views.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!Session.InRoom) { _world.Log.Error($"network-instantiate of '{path}' outside a room"); return null; }
        var template = _world.Assets.Load<Template>(path);
        if (template is null) { _world.Log.Error($"network-instantiate: no template at '{path}'"); return null; }
        data ??= [];
        var info = new RpcInfo(Session.LocalPlayer, Session.IsMasterClient, Session.Time);
        return Build(template, position, rotation, info, views =>
        {
            var ids = Session.AllocateViewIds(views.Count);
            for (int i = 0; i < views.Count; i++) views[i].Bind(Session.RegisterView(ids[i], Session.LocalPlayer.ActorNumber, views[i].Ownership), views[0].gameObject, data, group);
            if (views.Count == 0) _world.Log.Error($"network-instantiate: template '{path}' has no network view; made a local object");
            else Session.SendInstantiate(ids, path, position, rotation, group, data);
        });
    }

    void ISessionHost.Instantiate(InstantiatedMessage m, Player creator)
    {
        if (m.ViewIds.Any(id => Session.GetView(id) is not null)) { _world.Log.Debug($"instantiation of '{m.Path}' with views in use: ignored"); return; }
        if (Settings.AcceptInstantiation is { } accept && !Enter(() => accept(m.Path, creator)))
        {
            _world.Log.Warning($"network-instantiate of '{m.Path}' from {creator} refused");
            return;
        }
        var template = _world.Assets.Load<Template>(m.Path);
        if (template is null) { _world.Log.Error($"network-instantiate from {creator}: no template at '{m.Path}'"); return; }
        Build(template, m.Position, m.Rotation, new RpcInfo(creator, creator.IsMasterClient, m.ServerTime), views =>
        {
            if (views.Count != m.ViewIds.Length) _world.Log.Error($"network-instantiate of '{m.Path}': {views.Count} views here, {m.ViewIds.Length} on the sender");
            for (int i = 0; i < views.Count && i < m.ViewIds.Length; i++)
                views[i].Bind(Session.RegisterView(m.ViewIds[i], m.Creator, views[i].Ownership), views[0].gameObject, m.Data, m.Group);
        });
    }

    private T Enter<T>(Func<T> f)
    {
        using var _ = _world.Enter();
        return f();
    }

    private GameObject Build(Template template, Vector3 position, Quaternion rotation, RpcInfo info, Action<List<NetworkView>> bindViews)
    {
        GameObject root;
        // An outer creation batch holds the creation hooks back until the views know their ids and owners.
        using (_world.Enter())
        using (_world.BeginCreation())
        {
            IsInstantiating = true;
            try { root = _world.Instantiate(template, position, rotation); }
            finally { IsInstantiating = false; }
            var views = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
            bindViews(views);
            foreach (var view in views)
                if (view.State is { } state) state.InstantiatedAt = info.Timestamp;
        }
        using (_world.Enter())
        {
            foreach (var c in root.GetComponentsInChildren<INetworkInstantiated>(includeInactive: true))
            {
                try { c.OnNetworkInstantiate(info); }
                catch (Exception e) { _world.Log.Exception($"instantiate callback of {c.GetType().Name} on {root.Name}", e); }
            }
        }
        return root;
    }

    /// <summary>
    /// Removes an object here and on every peer, with its kept calls. Accepted from its owner, its creator or the
    /// master client; outside a room (or after the connection is gone) it is a plain local destroy. A repeat is harmless.
    /// </summary>
    public void Destroy(GameObject go)
    {
        if (!go) return;
        var view = NetworkView.Get(go);
        var state = view?.State;
        if (state is null || !Session.InRoom || Session.GetView(state.ViewId) != state) { _world.Destroy(view?.InstantiationRoot ?? go); return; }
        bool allowed = state.IsMine || state.CreatorActor == Session.LocalPlayer.ActorNumber || Session.IsMasterClient;
        if (!allowed) { _world.Log.Error($"network-destroy of {go.Name} refused: not its owner, creator or the master client"); return; }
        var root = view!.InstantiationRoot ?? view.gameObject;
        Session.SendDestroy(state.ViewId);
        RemoveLocally(root);
    }

    void ISessionHost.Destroy(int viewId)
    {
        if (FindView(viewId) is not { } view) { _world.Log.Debug($"destroy of view {viewId}, which does not exist here: ignored"); return; }
        RemoveLocally(view.InstantiationRoot ?? view.gameObject);
    }

    void ISessionHost.InstantiationRefused(int viewId, string reason)
    {
        if (FindView(viewId) is not { } view) return;
        var root = view.InstantiationRoot ?? view.gameObject;
        Tell(root.GetComponentsInChildren<INetworkRefused>(includeInactive: true), c => c.OnInstantiateRefused(reason), root);
        RemoveLocally(root);
    }

    void ISessionHost.RemoteCallRefused(int viewId, string method, string reason)
    {
        if (FindView(viewId) is { } view) Tell(view.gameObject.GetComponents<INetworkRefused>(), c => c.OnRemoteCallRefused(method, reason), view.gameObject);
    }

    private void Tell(IEnumerable<INetworkRefused> components, Action<INetworkRefused> tell, GameObject on)
    {
        using var _ = _world.Enter();
        foreach (var c in components)
        {
            try { tell(c); }
            catch (Exception e) { _world.Log.Exception($"refusal callback of {c.GetType().Name} on {on.Name}", e); }
        }
    }

    private void RemoveLocally(GameObject root)
    {
        // The views go at once so nothing more reaches them; the object itself at the end of the frame.
        foreach (var v in root.GetComponentsInChildren<NetworkView>(includeInactive: true))
            if (v.State is { } s) Unregister(s);
        _world.Destroy(root);
    }

    // ------------------------------------------------------------------ calls, streams, callbacks

    void ISessionHost.RemoteCall(int viewId, string method, object?[] args, RpcInfo info)
    {
        if (FindView(viewId) is not { } view) { _world.Log.Debug($"remote call '{method}' for view {viewId}, which does not exist here: dropped"); return; }
        using var _ = _world.Enter();
        _invoker.Invoke(_world, view.gameObject, method, args, info);
    }

    void ISessionHost.StreamUpdate(int viewId, object?[] values, RpcInfo info) => ((ISessionHost)this).StreamUpdate(viewId, ViewStream.ForReading(values), info);

    void ISessionHost.StreamUpdate(int viewId, ViewStream stream, RpcInfo info)
    {
        if (Session.GetView(viewId) is { } state) ((ISessionHost)this).StreamUpdate(state, stream, info);
    }

    void ISessionHost.StreamUpdate(NetworkViewState state, ViewStream stream, RpcInfo info)
    {
        if (state.Tag is not NetworkView view || !view) return;
        if (view.State!.IsMine) return;
        using var _ = _world.Enter();
        foreach (var observer in view.Observers())
        {
            try { observer.OnSerializeView(stream, info); }
            catch (Exception e)
            {
                // A value of the wrong type ends this update's reading; the next update starts afresh.
                _world.Log.Warning($"stream update of {view} from {info.Sender} ended: {e.Message}");
                return;
            }
        }
    }

    public void Broadcast(Action<INetworkCallbacks> callback) => Broadcast(callback, static (target, call) => call(target));

    public void Broadcast<T>(T state, Action<INetworkCallbacks, T> callback)
    {
        using var _ = _world.Enter();
        // The receivers are listed before any is called (a callback may make or destroy objects), into a list
        // kept for the next broadcast; a broadcast from inside a callback gets one of its own.
        var targets = _broadcastDepth < _broadcastTargets.Count ? _broadcastTargets[_broadcastDepth] : new List<INetworkCallbacks>();
        if (_broadcastDepth == _broadcastTargets.Count) _broadcastTargets.Add(targets);
        targets.Clear();
        targets.AddRange(CallbackComponents());
        targets.AddRange(_extraTargets);
        _broadcastDepth++;
        try
        {
            foreach (var target in targets)
            {
                if (target is Component c && !c) continue;
                try { callback(target, state); }
                catch (Exception e) { _world.Log.Exception($"network callback of {target.GetType().Name}", e); }
            }
        }
        finally
        {
            _broadcastDepth--;
            targets.Clear();
        }
    }

    /// <summary>
    /// The components that hear the callbacks, in the order of their objects' creation and then their place on
    /// the object (destroyed ones too: the call skips them). Worked out from the world's index of them, not from
    /// every component of every object, and kept until the index changes: a property change of any player
    /// reaches every peer, and the whole scene's walk made it one of a frame's costliest steps.
    /// </summary>
    private List<INetworkCallbacks> CallbackComponents()
    {
        var indexed = _world.IndexedComponents(typeof(INetworkCallbacks), out int compactions);
        if (indexed.Count == _callbacksIndexed && compactions == _callbacksCompactions) return _callbacks;
        // the index is in the components' creation order, which is already this order unless a component
        // joined an older object later; a broadcast copies the list out before it calls anyone, so it is refilled in place
        var order = _callbackOrder;
        order.Clear();
        order.AddRange(indexed);
        order.Sort(static (a, b) =>
        {
            int byObject = a.gameObject.CreationOrder.CompareTo(b.gameObject.CreationOrder);
            return byObject != 0 ? byObject : a.CreationOrder.CompareTo(b.CreationOrder);
        });
        _callbacks.Clear();
        foreach (var c in order) _callbacks.Add((INetworkCallbacks)c);
        order.Clear();
        _callbacksIndexed = indexed.Count;
        _callbacksCompactions = compactions;
        return _callbacks;
    }

    private readonly List<Component> _callbackOrder = [];
    private readonly List<INetworkCallbacks> _callbacks = [];
    private int _callbacksIndexed = -1, _callbacksCompactions = -1;

    private readonly List<List<INetworkCallbacks>> _broadcastTargets = [];
    private int _broadcastDepth;
}
