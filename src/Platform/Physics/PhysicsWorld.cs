using System.Numerics;

namespace Platform;

/// <summary>
/// The physics of one world: its colliders in a broad-phase tree, its bodies and controllers, the
/// queries, collision ignoring and the fixed-step simulation. Made on first use and installed as
/// <see cref="World.Physics"/>; component code reaches it through <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsModule
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Beside <see cref="colliders"/>, index for index: each collider's transform and the change count it
    /// was last brought up to date at. The scan for moved colliders reads only this array and the
    /// transforms, never the collider objects that did not move.
    /// </summary>
    private SyncSlot[] slots = new SyncSlot[64];
    /// <summary>One bit a collider index: the colliders the next sync looks at, in index order.</summary>
    private ulong[] candidates = new ulong[1];
    /// <summary>Colliders added or changed in their settings since the last sync, each once.</summary>
    private readonly List<Collider> unbuilt = new();
    internal readonly AabbTree Tree = new();
    private long syncedAt = -1;
    /// <summary>The world's set count at the last sync (see <see cref="unresolved"/>).</summary>
    private long setsSyncedAt = -1;
    /// <summary>
    /// Colliders whose body was removed: such a collider looks its body up again at the first sync after a set
    /// of its transform or a parent (or when asked for it), even a set that changed nothing, as it always has.
    /// </summary>
    private readonly List<Collider> unresolved = new();
    private bool shapesChanged;
    private readonly string[] layerNames = (string[])Layers.BuiltIn.Clone();
    private readonly int[] layerCollides = Enumerable.Repeat(~0, 32).ToArray();
    private readonly Dictionary<Collider, HashSet<Collider>> ignored = new(ReferenceEqualityComparer.Instance);

    /// <summary>Acceleration of gravity for bodies that use it.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that don't say otherwise report trigger colliders (default: they don't).</summary>
    public bool queriesHitTriggers { get; set; }

    public World World => world;
    public int ColliderCount => colliders.Count;
    internal IReadOnlyList<Collider> AllColliders => colliders;

    private PhysicsWorld(World world) => this.world = world;

    /// <summary>The world's physics, made and installed on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        if (world.Physics is PhysicsWorld p) return p;
        if (world.Physics is not null) throw new InvalidOperationException("the world has another physics module installed");
        p = new PhysicsWorld(world);
        world.Physics = p;
        return p;
    }

    /// <summary>The physics of the world that is current on this thread.</summary>
    public static PhysicsWorld Current => Of(World.Current);

    // ---- registration and transform sync ----

    internal void Add(Collider c)
    {
        c.Owner = this;
        c.Id = NewColliderId();
        c.Index = colliders.Count;
        c.BodyResolved = false;
        if (c.Index == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        slots[c.Index] = new SyncSlot { Transform = c.transform, SyncedAt = -1 };
        colliders.Add(c);
        (c.transform.OwnColliders ??= new List<Collider>(1)).Add(c);
        unbuilt.Add(c);
        shapesChanged = true;
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.Owner, this)) return;
        if (c.Proxy >= 0) Tree.Remove(c.Proxy);
        int i = c.Index;
        int last = colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(colliders[i], c))
        {
            colliders[i] = colliders[last];
            colliders[i].Index = i;
            colliders.RemoveAt(last);
            slots[i] = slots[last];
            slots[last] = default;
        }
        c.transform.OwnColliders?.Remove(c);
        c.Proxy = -1; c.Index = -1; c.Owner = null;
        if (ignored.Remove(c, out var partners))
            foreach (var p in partners) if (ignored.TryGetValue(p, out var back)) back.Remove(c);
        ForgetPairs(c);
    }

    internal void MarkShapeChanged(Collider c)
    {
        if (ReferenceEquals(c.Owner, this))
        {
            ref var slot = ref slots[c.Index];
            if (slot.SyncedAt >= 0) unbuilt.Add(c);
            slot.SyncedAt = -1;
        }
        shapesChanged = true;
    }

    /// <summary>Brings every collider that moved (or whose settings changed) up to date in the tree.</summary>
    public void SyncTransforms() => Sync();

    internal void Sync()
    {
        long sets = world.TransformSets;
        if (sets == setsSyncedAt && !shapesChanged) return;
        long now = world.TransformChanges;
        bool changed = now != syncedAt || shapesChanged;
        shapesChanged = false;
        if (changed) MarkCandidates();
        if (unresolved.Count > 0) MarkUnresolved();
        if (changed || unresolved.Count > 0)
        {
            // In index order, as a scan of every collider would meet them: the order of the tree's updates shapes
            // the tree, and with it the order in which queries meet colliders.
            var list = colliders;
            for (int w = 0; w < candidates.Length; w++)
            {
                ulong bits = candidates[w];
                if (bits == 0) continue;
                candidates[w] = 0;
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                while (true)
                {
                    bits &= bits - 1;
                    int next = bits == 0 ? -1 : (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    // the next candidate's collider and transform load while this one is refreshed
                    if (next >= 0)
                    {
                        CacheHints.Prefetch(list[next]);
                        CacheHints.Prefetch(slots[next].Transform);
                    }
                    ref var slot = ref slots[i];
                    var c = list[i];
                    if (slot.SyncedAt < 0 || ChangedSince(slot.Transform, slot.SyncedAt)
                        || (!c.BodyResolved && SetSince(slot.Transform, Math.Max(setsSyncedAt, slot.SyncedAt))))
                        Refresh(c, ref slot);
                    if (next < 0) break;
                    i = next;
                }
            }
        }
        // Many new colliders at once (a scene load): build the tree afresh for tight branches.
        if (Tree.Inserts > 64 && Tree.Inserts * 4 > Tree.Count) Tree.Rebuild();
        syncedAt = now;
        setsSyncedAt = sets;
    }

    /// <summary>A body of the collider was removed; it looks for another one as <see cref="unresolved"/> says.</summary>
    internal void BodyRemoved(Collider c)
    {
        if (ReferenceEquals(c.Owner, this)) unresolved.Add(c);
    }

    private void MarkUnresolved()
    {
        int words = (colliders.Count + 63) >> 6;
        if (candidates.Length < words) candidates = new ulong[Math.Max(words, candidates.Length * 2)];
        for (int i = unresolved.Count - 1; i >= 0; i--)
        {
            var c = unresolved[i];
            if (ReferenceEquals(c.Owner, this) && !c.BodyResolved) Mark(c.Index);
            else { unresolved[i] = unresolved[^1]; unresolved.RemoveAt(unresolved.Count - 1); }
        }
    }

    /// <summary>
    /// Marks every collider that can have moved or changed since the last sync: those at or below a watched
    /// transform changed since (every parent of a collider is watched from its first sync on, and a move
    /// under a new parent changes the moved transform itself), and those added or changed in their settings.
    /// </summary>
    private void MarkCandidates()
    {
        int words = (colliders.Count + 63) >> 6;
        if (candidates.Length < words) candidates = new ulong[Math.Max(words, candidates.Length * 2)];
        var changed = world.ChangedWatched;
        for (int i = 0; i < changed.Count; i++)
        {
            // Each moved transform leads through its lists to its colliders, one load after another: the transform
            // two ahead and the lists of the next one are asked for while this one is marked.
            if (i + 2 < changed.Count) CacheHints.Prefetch(changed[i + 2]);
            if (i + 1 < changed.Count)
            {
                var t = changed[i + 1];
                CacheHints.Prefetch(t.OwnColliders);
                CacheHints.Prefetch(t.ChildList);
            }
            MarkBelow(changed[i]);
        }
        for (int i = 0; i < changed.Count; i++) changed[i].Listed = false;
        changed.Clear();
        foreach (var c in unbuilt) if (ReferenceEquals(c.Owner, this)) Mark(c.Index);
        unbuilt.Clear();
    }

    private void Mark(int index) => candidates[index >> 6] |= 1UL << (index & 63);

    // Children that are listed themselves are walked from there; children never watched carry no collider.
    private void MarkBelow(Transform t)
    {
        if (t.OwnColliders is { } own)
            for (int i = 0; i < own.Count; i++) Mark(own[i].Index);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Watched && !children[i].Listed) MarkBelow(children[i]);
    }

    /// <summary>Whether the transform or one of its parents got another local pose or parent after the given set count.</summary>
    private static bool ChangedSince(Transform t, long since)
    {
        for (Transform? p = t; p is not null; p = p.parent) if (p.PoseStamp > since) return true;
        return false;
    }

    /// <summary>Whether the transform or one of its parents was set after the given set count, changed or not.</summary>
    private static bool SetSince(Transform t, long since)
    {
        for (Transform? p = t; p is not null; p = p.parent) if (p.ChangeStamp > since) return true;
        return false;
    }

    private void Refresh(Collider c) => Refresh(c, ref slots[c.Index]);

    /// <param name="slot">The collider's slot (which the caller has at hand).</param>
    private void Refresh(Collider c, ref SyncSlot slot)
    {
        // The shape is a function of the settings and of the local poses up the parent chain: when none of them
        // changed since the last refresh, building it again would give the same shape bit for bit.
        bool rebuild = slot.SyncedAt < 0 || c.Proxy < 0;
        // From now on moves of this transform and its parents count as changes the physics must see. The
        // whole chain every time: a watched transform moved under a new parent does not make that parent watched.
        for (var t = slot.Transform; t is not null; t = t.parent)
        {
            t.Watched = true;
            if (t.PoseStamp > slot.SyncedAt) rebuild = true;
        }
        slot.SyncedAt = world.TransformSets;
        if (rebuild)
        {
            c.WriteShape(ref c.Shape, slot.Transform);
            if (c.Proxy < 0) c.Proxy = Tree.Insert(c.Shape.Bounds, c);
            else Tree.Move(c.Proxy, c.Shape.Bounds);
        }
        c.RefreshBody(world.HierarchyChanges);
    }

    private struct SyncSlot
    {
        public Transform Transform;
        public long SyncedAt;
    }

    /// <summary>Whether nothing changed (and whether nothing was even set) since the last sync.</summary>
    internal SyncState InSync => new(!shapesChanged && syncedAt == world.TransformChanges, !shapesChanged && setsSyncedAt == world.TransformSets);

    internal readonly record struct SyncState(bool Changes, bool Sets);

    private readonly List<Collider> movedScratch = new();

    /// <summary>
    /// After the simulation moved an object itself: refreshes the colliders at and below it, and when
    /// everything else was in sync before the move, keeps the tree in sync without a full scan.
    /// </summary>
    internal void AfterPhysicsMove(Transform moved, SyncState was)
    {
        movedScratch.Clear();
        CollectColliders(moved, movedScratch);
        foreach (var c in movedScratch) Refresh(c);
        if (was.Changes) syncedAt = world.TransformChanges;
        if (was.Sets) setsSyncedAt = world.TransformSets;
    }

    private void CollectColliders(Transform t, List<Collider> into)
    {
        // The object's own list holds its colliders of this world in the order they were attached, which is their
        // order among its components: no walk over every component and its type.
        if (t.OwnColliders is { } own)
            for (int i = 0; i < own.Count; i++) into.Add(own[i]);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectColliders(children[i], into);
    }

    // ---- layers and ignoring ----

    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (layerNames[i].Length > 0 && layerNames[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? layerNames[layer] : "";

    /// <summary>Names a user layer (8 to 31).</summary>
    public void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "only layers 8 to 31 can be named");
        layerNames[layer] = name ?? "";
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore) { layerCollides[a] &= ~(1 << b); layerCollides[b] &= ~(1 << a); }
        else { layerCollides[a] |= 1 << b; layerCollides[b] |= 1 << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (layerCollides[a] & (1 << b)) == 0;

    /// <summary>Stops (or restores) collisions between two colliders; lasts until one of them is gone.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!a || !b || ReferenceEquals(a, b)) return;
        if (ignore)
        {
            Partners(a).Add(b);
            Partners(b).Add(a);
        }
        else
        {
            if (ignored.TryGetValue(a, out var pa)) pa.Remove(b);
            if (ignored.TryGetValue(b, out var pb)) pb.Remove(a);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignored.TryGetValue(a, out var p) && p.Contains(b);

    private HashSet<Collider> Partners(Collider c)
    {
        if (!ignored.TryGetValue(c, out var set)) ignored[c] = set = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        return set;
    }

    /// <summary>Whether the simulation lets two colliders touch (layers and pairwise ignoring).</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if ((layerCollides[a.gameObject.layer] & (1 << b.gameObject.layer)) == 0) return false;
        return ignored.Count == 0 || !GetIgnoreCollision(a, b);
    }

    /// <summary>The layers a collider on this layer collides with.</summary>
    internal int CollisionMaskOf(int layer) => layerCollides[Math.Clamp(layer, 0, 31)];
}
