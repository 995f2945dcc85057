using System.Numerics;

namespace Platform;

// Object registry, lifecycle and destruction.
public sealed partial class World
{
    private readonly List<GameObject> objects = new();        // creation order
    private readonly List<GameObject?> roots = new();          // null: a freed slot, compacted later
    private int freeRootSlots;
    private readonly List<Component> allComponents = new();   // creation order
    private readonly List<Behaviour> frameHooks = new(), physicsHooks = new(), lateHooks = new(), guiHooks = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startScratch = new(), keepWaiting = new();
    // A behaviour waiting to start on an inactive object is set aside instead of being looked at every frame:
    // only its object's activation can make it ready, and that comes through RefreshLive, which puts it back
    // where it stood. Each entry of the list carries the number of its joining, so the list stays in that
    // order and a returning behaviour is slotted in as if it had never left.
    private long startQueueCount;
    // Set-aside behaviours disabled since the last look: the look at the frame's start drops those still
    // disabled then (as it drops any disabled waiting behaviour), so a later enable queues them anew.
    private readonly List<Behaviour> setAsideDisabled = new();
    private readonly HashSet<EngineObject> destroyQueue = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> destroyOrder = new(), destroyBatch = new();
    // Where a change of activation gathers the objects it changed before their hooks run (and may change more).
    private readonly List<GameObject> propagated = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<GameObject> creationBatch = new();
    private readonly Dictionary<Type, HookSet> hookSets = new();
    private int batchDepth;
    private long creationCounter;
    private int deadObjects, deadComponents;
    // Destroyed behaviours still on a hook list: every pass steps over them, so the hook lists are swept
    // much sooner than the list of every component.
    private int deadHookEntries;
    private const HookSet Stepped = HookSet.Frame | HookSet.PhysicsStep | HookSet.LateFrame | HookSet.GuiPass;

    internal const string PersistentSceneName = "KeptAcrossScenes";

    public IEnumerable<GameObject> RootObjects
    {
        get { foreach (var r in roots) if (r is not null) yield return r; }
    }
    public int ObjectCount => objects.Count - deadObjects;

    internal int RootIndexOf(GameObject go)
    {
        int index = 0;
        foreach (var r in roots)
        {
            if (ReferenceEquals(r, go)) return index;
            if (r is not null) index++;
        }
        return -1;
    }

    internal void AddRoot(GameObject go)
    {
        go.RootSlot = roots.Count;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootSlot < 0 || go.RootSlot >= roots.Count || !ReferenceEquals(roots[go.RootSlot], go)) return;
        roots[go.RootSlot] = null;
        go.RootSlot = -1;
        freeRootSlots++;
    }

    internal void Register(GameObject go, Transform? parent)
    {
        go.CreationOrder = ++creationCounter;
        objects.Add(go);
        IndexName(go);
        go.ActiveInHierarchy = parent is null || parent.gameObject.activeInHierarchy;
        if (batchDepth > 0) { go.Pending = true; creationBatch.Add(go); }
        if (parent is null) AddRoot(go);
        else go.transform.SetParent(parent, keepWorldPose: false);
    }

    internal void OnComponentAdded(Component c)
    {
        c.CreationOrder = ++creationCounter;
        allComponents.Add(c);
        IndexComponent(c);
        try { c.OnAttached(); } catch (Exception e) { Log.Exception($"attaching {c.GetType().Name}", e); }
        if (c is not Behaviour b) return;
        if (!hookSets.TryGetValue(b.GetType(), out var hooks))
            hookSets[b.GetType()] = hooks = HookSetReader.Read(b.GetType());
        b.Hooks = hooks;
        if ((hooks & HookSet.Frame) != 0) frameHooks.Add(b);
        if ((hooks & HookSet.PhysicsStep) != 0) physicsHooks.Add(b);
        if ((hooks & HookSet.LateFrame) != 0) lateHooks.Add(b);
        if ((hooks & HookSet.GuiPass) != 0) guiHooks.Add(b);
        if (!b.gameObject.Pending && b.gameObject.activeInHierarchy) Awaken(b);
    }

    /// <summary>Groups creations so that every object built inside exists before any creation hook runs.</summary>
    public CreationBatch BeginCreation() { batchDepth++; return new CreationBatch(this); }

    public readonly struct CreationBatch : IDisposable
    {
        private readonly World world;
        internal CreationBatch(World w) => world = w;
        public void Dispose() => world.EndCreation();
    }

    private void EndCreation()
    {
        if (--batchDepth > 0) return;
        var batch = creationBatch.ToArray();
        creationBatch.Clear();
        foreach (var go in batch) go.Pending = false;
        foreach (var go in batch)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b && !b.Awoken && go.activeInHierarchy) Awaken(b);
        }
    }

    private void Awaken(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed) return;
        b.Awoken = true;
        b.CreatedFrame = FrameCount;
        b.AwaitingStart = true;
        QueueStart(b);
        if ((b.Hooks & HookSet.Created) != 0)
        {
            try { b.RunCreated(); }
            catch (Exception e) { Log.HookFailed(b, "creation hook", e); }
        }
        RefreshLive(b);
    }

    /// <summary>Brings a behaviour's enable state in line with its flags, running the enable or disable hook.</summary>
    internal void RefreshLive(Behaviour b)
    {
        if (b.SetAside && !b.enabled) setAsideDisabled.Add(b);
        bool shouldLive = b.Awoken && !b.IsDestroyed && b.enabled && b.gameObject.activeInHierarchy && !b.gameObject.Pending;
        if (shouldLive == b.Live) return;
        b.Live = shouldLive;
        HookStateChanged(b);
        if (shouldLive)
        {
            if (b.SetAside) Unset(b);
            else if (!b.Started && !b.AwaitingStart) { b.AwaitingStart = true; QueueStart(b); }
            if ((b.Hooks & HookSet.Enabled) != 0)
            {
                try { b.RunEnabled(); }
                catch (Exception e) { Log.HookFailed(b, "enable hook", e); }
            }
        }
        else if ((b.Hooks & HookSet.Disabled) != 0)
        {
            try { b.RunDisabled(); }
            catch (Exception e) { Log.HookFailed(b, "disable hook", e); }
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the hooks of what changed.</summary>
    internal void RefreshHierarchy(GameObject go)
    {
        // Propagating runs no hooks, so the gathering list is free until the snapshot is taken; the hooks that
        // follow may change more objects, which gather theirs afresh.
        propagated.Clear();
        bool parentActive = go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchy;
        Propagate(go, parentActive, propagated);
        using var changed = new ListSnapshot<GameObject>(propagated);
        propagated.Clear();
        for (int k = 0; k < changed.Count; k++)
        {
            var o = changed[k];
            if (o.IsDestroyed || o.Pending) continue;
            using var components = new ListSnapshot<Component>(o.ComponentList);
            if (o.ActiveInHierarchy)
            {
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Behaviour b && !b.IsDestroyed && o.ActiveInHierarchy)
                    {
                        if (!b.Awoken) Awaken(b); else RefreshLive(b);
                    }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Behaviour b && !b.IsDestroyed)
                    {
                        Routines.StopAll(b);
                        RefreshLive(b);
                    }
            }
        }
    }

    private static void Propagate(GameObject go, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && go.activeSelf;
        if (now != go.ActiveInHierarchy) { go.ActiveInHierarchy = now; changed.Add(go); }
        foreach (var child in go.transform.ChildList) Propagate(child.gameObject, now, changed);
    }

    private void QueueStart(Behaviour b)
    {
        b.StartQueued = ++startQueueCount;
        pendingStarts.Add(b);
    }

    /// <summary>Puts a set-aside behaviour back in the queue at the place of its joining.</summary>
    private void Unset(Behaviour b)
    {
        b.SetAside = false;
        int lo = 0, hi = pendingStarts.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (pendingStarts[mid].StartQueued < b.StartQueued) lo = mid + 1; else hi = mid;
        }
        pendingStarts.Insert(lo, b);
    }

    private void RunPendingStarts()
    {
        if (setAsideDisabled.Count > 0)
        {
            foreach (var b in setAsideDisabled)
                if (b.SetAside && !b.enabled) { b.SetAside = false; b.AwaitingStart = false; } // re-queued by its next enable
            setAsideDisabled.Clear();
        }
        if (pendingStarts.Count == 0) return;
        startScratch.Clear();
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (b.IsDestroyed || b.Started) { b.AwaitingStart = false; continue; }
            bool ready = b.isActiveAndEnabled;
            if (b.CreatedFrame < FrameCount && ready) startScratch.Add(b);
            else if (b.Live || ready) keepWaiting.Add(b);
            else if (b.enabled) b.SetAside = true; // still awaiting its start, off the list until its object is active
            else b.AwaitingStart = false; // re-queued by its next enable
        }
        pendingStarts.Clear();
        pendingStarts.AddRange(keepWaiting);
        keepWaiting.Clear();
        foreach (var b in startScratch)
        {
            b.AwaitingStart = false;
            if (b.IsDestroyed || b.Started || !b.isActiveAndEnabled) { if (!b.IsDestroyed && !b.Started) { b.AwaitingStart = true; QueueStart(b); } continue; }
            b.Started = true;
            HookStateChanged(b);
            if ((b.Hooks & HookSet.Started) == 0) continue;
            try { b.RunStarted(); }
            catch (Exception e) { Log.HookFailed(b, "start hook", e); }
        }
        startScratch.Clear(); // it would hold the frame's starters, destroyed ones too, until the next start
    }

    private void RunHooks(List<Behaviour> list, HookSet which, RunnableHooks runnable)
    {
        int count = list.Count; // components added during the pass wait for the next frame
        // Only the hooks that could run when nothing had changed are visited, as long as nothing changes: a
        // behaviour turns runnable only by a change that is counted, so until one comes those left out stay out.
        // After one, the rest of the pass looks at every hook in turn.
        if (runnable.InUse) { RunHooks(list, which, 0, count); return; } // a pass from inside a pass walks on its own
        if (runnable.ListCount != count || runnable.States != runnable.Changes) runnable.Refill(list, count);
        long states = runnable.Changes;
        var places = runnable.Places;
        runnable.InUse = true;
        try
        {
            for (int k = 0; k < runnable.Count; k++)
            {
                int i = places[k];
                if (k + 2 < runnable.Count) CacheHints.Prefetch(list[places[k + 2]]);
                RunHook(list[i], which);
                if (runnable.Changes != states) { RunHooks(list, which, i + 1, count); return; }
            }
        }
        finally { runnable.InUse = false; }
    }

    private void RunHooks(List<Behaviour> list, HookSet which, int from, int count)
    {
        for (int i = from; i < count; i++)
        {
            if (i + 2 < count) CacheHints.Prefetch(list[i + 2]);
            RunHook(list[i], which);
        }
    }

    private void RunHook(Behaviour b, HookSet which)
    {
        if (!b.Started || !b.Live || b.IsDestroyed) return;
        try
        {
            switch (which)
            {
                case HookSet.Frame: b.RunFrame(); break;
                case HookSet.PhysicsStep: b.RunPhysicsStep(); break;
                case HookSet.LateFrame: b.RunLateFrame(); break;
            }
        }
        catch (Exception e) { Log.HookFailed(b, which + " step", e); }
    }

    /// <summary>A behaviour's started, live or destroyed state changed: what makes its hooks runnable or not.</summary>
    private void HookStateChanged(Behaviour b)
    {
        if ((b.Hooks & HookSet.Frame) != 0) frameRunnable.Changes++;
        if ((b.Hooks & HookSet.PhysicsStep) != 0) physicsRunnable.Changes++;
        if ((b.Hooks & HookSet.LateFrame) != 0) lateRunnable.Changes++;
    }

    private readonly RunnableHooks frameRunnable = new(), physicsRunnable = new(), lateRunnable = new();

    /// <summary>
    /// The places in a hook list of the behaviours that could run as of a count of the changes that can make one
    /// of them runnable or not (their started, live and destroyed states, and sweeps of the list).
    /// </summary>
    private sealed class RunnableHooks
    {
        public int[] Places = [];
        public int Count;
        public int ListCount = -1;
        public long Changes, States = -1;
        public bool InUse;

        public void Refill(List<Behaviour> list, int count)
        {
            if (Places.Length < count) Places = new int[Math.Max(count, Places.Length * 2)];
            Count = 0;
            for (int i = 0; i < count; i++)
            {
                if (i + 2 < count) CacheHints.Prefetch(list[i + 2]);
                var b = list[i];
                if (b.Started && b.Live && !b.IsDestroyed) Places[Count++] = i;
            }
            ListCount = count;
            States = Changes;
        }
    }

    // ---- instantiation ----
    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root;
        using (BeginCreation())
        {
            root = new GameObject(this, template.Name, parent);
            root.transform.position = position;
            root.transform.rotation = rotation;
            template.Build(root);
            root.transform.position = position;
            root.transform.rotation = rotation;
        }
        return root;
    }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.transform.position, original.transform.rotation, null);

    public GameObject Instantiate(GameObject original, Transform parent) =>
        Instantiate(original, original.transform.localPosition, original.transform.localRotation, parent, local: true);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, position, rotation, parent, local: false);

    private GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool local)
    {
        if (!original) throw new ArgumentException("cannot instantiate a destroyed object");
        GameObject copy;
        using (BeginCreation())
        {
            copy = ObjectCloner.Clone(this, original, parent);
            if (local) { copy.transform.localPosition = position; copy.transform.localRotation = rotation; }
            else { copy.transform.position = position; copy.transform.rotation = rotation; }
        }
        return copy;
    }

    // ---- destruction ----
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (target is Transform) { Log.Error("a transform cannot be destroyed; destroy its object"); return; }
        if (delaySeconds > 0f) { delayedDestroys.Add((target!, Time.GameClock + delaySeconds)); return; }
        if (destroyQueue.Add(target!)) destroyOrder.Add(target!);
    }

    public void DestroyImmediate(EngineObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        switch (target)
        {
            case GameObject go: DestroyObjectNow(go, detach: true); break;
            case Transform: Log.Error("a transform cannot be destroyed; destroy its object"); break;
            case Component c: DestroyComponentNow(c); break;
        }
    }

    private void RunDeferredDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.GameClock;
            // A target destroyed before it is due only needs to leave the list some time: looking at every
            // waiting target each frame would visit each object, so that sweep is left to every 64th frame.
            bool sweep = (FrameCount & 63) == 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, due) = delayedDestroys[i];
                if (due <= now + 1e-9 || (sweep && target.IsDestroyed))
                {
                    delayedDestroys.RemoveAt(i--);
                    if (!target.IsDestroyed && destroyQueue.Add(target)) destroyOrder.Add(target);
                }
            }
        }
        // Destroy hooks may destroy more objects: keep going until the queue is empty.
        while (destroyOrder.Count > 0)
        {
            var batch = destroyBatch;
            batch.AddRange(destroyOrder);
            destroyOrder.Clear();
            destroyQueue.Clear();
            foreach (var t in batch) DestroyImmediate(t);
            batch.Clear();
        }
    }

    private void DestroyObjectNow(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Disable hooks first (the object is leaving the live set), then destroy hooks, children first, each walk
        // over the children and components as they are now.
        using (var children = new ListSnapshot<Transform>(go.transform.ChildList))
            for (int i = 0; i < children.Count; i++) DestroyObjectNow(children[i].gameObject, detach: false);
        using (var components = new ListSnapshot<Component>(go.ComponentList))
            for (int i = 0; i < components.Count; i++)
                if (components[i] is not Transform) DestroyComponentNow(components[i], fromObject: true);
        go.IsDestroyed = true;
        go.transform.IsDestroyed = true;
        go.ActiveInHierarchy = false;
        deadObjects++;
        if (detach)
        {
            var p = go.transform.parent;
            if (p is null) RemoveRoot(go); else p.ChildList.Remove(go.transform);
        }
    }

    private void DestroyComponentNow(Component c, bool fromObject = false)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
            if (b.Live)
            {
                b.Live = false;
                HookStateChanged(b);
                if ((b.Hooks & HookSet.Disabled) != 0)
                {
                    try { b.RunDisabled(); } catch (Exception e) { Log.HookFailed(b, "disable hook", e); }
                }
            }
            if (b.Awoken && (b.Hooks & HookSet.Destroyed) != 0)
            {
                try { b.RunDestroyed(); } catch (Exception e) { Log.HookFailed(b, "destroy hook", e); }
            }
        }
        try { c.OnRemoved(); } catch (Exception e) { Log.Exception($"removing {c.GetType().Name}", e); }
        c.IsDestroyed = true;
        if (c is Behaviour gone) HookStateChanged(gone);
        deadComponents++;
        if (c is Behaviour stepped && (stepped.Hooks & Stepped) != 0) deadHookEntries++;
        if (!fromObject) c.gameObject.RemoveComponentEntry(c);
    }

    /// <summary>Marks an object (and its children) to survive scene loads. Only root objects can be kept.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        if (!go) return;
        var root = go.transform.root.gameObject;
        MarkPersistent(root);
    }

    private static void MarkPersistent(GameObject go)
    {
        go.Persistent = true;
        foreach (var c in go.transform.ChildList) MarkPersistent(c.gameObject);
    }

    /// <summary>Destroys every object not kept across scenes (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
            if (root is not null && !root.Persistent) DestroyObjectNow(root, detach: true);
    }

    private void CompactLists()
    {
        if (deadComponents > 256 || deadComponents > allComponents.Count / 4)
        {
            allComponents.RemoveAll(c => c.IsDestroyed);
            CompactHookLists();
            CompactTypeIndexes();
            deadComponents = 0;
        }
        else if (deadHookEntries > 16) CompactHookLists();
        if (deadObjects > 256 || deadObjects > objects.Count / 4)
        {
            objects.RemoveAll(o => o.IsDestroyed);
            CompactNameIndex();
            deadObjects = 0;
        }
        if (freeRootSlots > 256 || freeRootSlots > roots.Count / 4)
        {
            roots.RemoveAll(r => r is null);
            for (int i = 0; i < roots.Count; i++) roots[i]!.RootSlot = i;
            freeRootSlots = 0;
        }
    }

    // Removing keeps the order, so the hooks run in the same order as before.
    private void CompactHookLists()
    {
        // the places the runnable lists keep are places no more
        frameRunnable.Changes++;
        physicsRunnable.Changes++;
        lateRunnable.Changes++;
        frameHooks.RemoveAll(c => c.IsDestroyed);
        physicsHooks.RemoveAll(c => c.IsDestroyed);
        lateHooks.RemoveAll(c => c.IsDestroyed);
        guiHooks.RemoveAll(c => c.IsDestroyed);
        deadHookEntries = 0;
    }
}
