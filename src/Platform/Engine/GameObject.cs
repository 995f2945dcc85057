/*
 * Ties a name, tag, layer, active flag and component list to the world that owns the object.
 * Construction attaches the transform first and registers with the world last; after that,
 * renames, activation, parent changes and added components are reported to the world, which
 * carries out their wider effects. Parent and child links live in the transform, so searches up or
 * down walk it and ask each object for its own components. Component searches pass over entries
 * that are destroyed but still listed.
 */
namespace Platform;

/// <summary>An object in a scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The transform sits first and later components are appended. Lookups return the first match,
    /// and KeptComponent relies on a found one staying first while it lives, so do not insert or
    /// reorder.
    /// </summary>
    private readonly List<Component> components = new();
    /// <summary>
    /// The object's own switch. It can be true while the object is inactive because of a parent;
    /// ActiveInHierarchy holds the combined state.
    /// </summary>
    private bool activeSelfFlag = true;
    private string tagValue = Untagged;
    private int layerValue;

    internal bool ActiveInHierarchy;
    internal bool Pending;          // built inside a creation batch whose hooks have not run yet
    internal long CreationOrder;
    internal bool Persistent;
    internal int RootSlot = -1;
    /// <summary>Moves on whenever a component joins or leaves the list: what is worked out from the list can be kept until it does.</summary>
    internal int ComponentsVersion;

    public World World { get; }
    public Transform transform { get; }

    /// <summary>Creates an empty object at the root of the current world's scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name, null) { }

    public GameObject(string name, Transform? parent) : this(World.Current, name, parent) { }

    internal GameObject(World world, string name, Transform? parent)
    {
        // Must come before Name, whose setter calls World when the name changes.
        World = world;
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        // Added directly because AddComponent refuses transforms; ComponentsVersion stays at 0 and
        // OnComponentAdded is not called for it.
        components.Add(transform);
        // Comes last so the world receives an object that already has its name, transform and
        // component list.
        world.Register(this, parent);
    }

    /// <summary>
    /// Null or empty turns into Untagged, so the tag is never empty and CompareTag with an empty
    /// string is false.
    /// </summary>
    public string tag { get => tagValue; set => tagValue = string.IsNullOrEmpty(value) ? Untagged : value; }
    /// <summary>
    /// Kept within 0 to 31: 40 becomes 31 and -1 becomes 0.
    /// </summary>
    public int layer { get => layerValue; set => layerValue = Math.Clamp(value, 0, 31); }
    public string name { get => Name; set => Name = value; }

    public override string Name
    {
        get => base.Name;
        set
        {
            var old = base.Name;
            base.Name = value;
            // Compares what the base class stored before and after, so setting the same name again
            // reports nothing.
            if (!string.Equals(old, base.Name, StringComparison.Ordinal)) World.ObjectRenamed(this, old);
        }
    }
    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// A destroyed object reads as inactive even if its flag is still set.
    /// </summary>
    public bool activeInHierarchy => ActiveInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;
    /// <summary>
    /// The same list in the form ListSnapshot needs. Change it through AddComponent or
    /// RemoveComponentEntry, or ComponentsVersion no longer tells users that their kept results are
    /// stale.
    /// </summary>
    internal List<Component> ComponentList => components;
    /// <summary>
    /// Not stored per object: one that is not persistent gives the name of whichever scene is
    /// active now.
    /// </summary>
    public string SceneName => Persistent ? World.PersistentSceneName : World.Scenes.ActiveSceneName;

    public bool CompareTag(string t) => tagValue == t;

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        // A child appearing or vanishing can alter its parent's layout, so this is counted, but
        // only where the parent has layout groups.
        if (transform.parent is { } p && p.LayoutGroups > 0) World.LayoutChanges++;
        World.RefreshHierarchy(this);
    }

    /// <summary>
    /// The new parent may be active where the old one was not, so the combined state is worked out
    /// again.
    /// </summary>
    internal void OnParentChanged() => World.RefreshHierarchy(this);

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built elsewhere, e.g. with designer values in an object initialiser.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        // The three checks run before anything changes, so a refused component leaves both it and
        // the object as they were.
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        ComponentsVersion++;
        // Called once the component is attached, listed and counted in the version, so code run
        // from here can already find it with GetComponent.
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        // T need only be a class, so an interface or base type works too.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class { result = GetComponent<T>(); return result is not null; }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the object's live components of the type: no list made.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, unless includeInactive is set.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed down the recursion, so an object's components come before those of its
    /// children.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.ChildList) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips only this object and climbs on, so an active ancestor above an inactive object
            // is still found, unlike the downward search, which stops.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Starts at this object, so the nearest components come first in the list.
        for (var t = transform; t is not null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) list.AddRange(t.gameObject.GetComponents<T>());
        return list;
    }

    // ---- messages by method name ----
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Send(this, method, arg, requireReceiver, MessageReach.Self);
    /// <summary>
    /// Reaches this object and then each active ancestor. Nothing is sent, and no error logged, if
    /// this object is inactive; otherwise the error comes only when nobody on the way received it.
    /// </summary>
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Send(this, method, arg, requireReceiver, MessageReach.Upwards);
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Send(this, method, arg, requireReceiver, MessageReach.Downwards);

    // ---- lookups in the current world ----
    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindGameObjectsWithTag(tag);
}
