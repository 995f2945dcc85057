namespace Platform;

// Lookups over the loaded scenes, in creation order.
public sealed partial class World
{
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in ComponentsOfType(typeof(T)))
            if (!c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) return (T)c;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live components of the type: no list made.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : Component
    {
        into.Clear();
        foreach (var c in ComponentsOfType(typeof(T)))
            if (!c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) into.Add((T)c);
    }

    // Every type asked for keeps the list of its components, in creation order, from the first lookup on:
    // a lookup every frame then walks only its own kind, not every component of the scene.
    private readonly Dictionary<Type, List<Component>> componentsByType = new();
    private readonly List<List<Component>> typeIndexes = new();
    // For each concrete component type, the lists it belongs in; forgotten whenever a new type is indexed.
    private readonly Dictionary<Type, List<Component>[]> indexesOfType = new();

    private List<Component> ComponentsOfType(Type type)
    {
        if (componentsByType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        foreach (var c in allComponents) if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        componentsByType[type] = list;
        typeIndexes.Add(list);
        indexesOfType.Clear();
        return list;
    }

    private void IndexComponent(Component c)
    {
        if (typeIndexes.Count == 0) return;
        var concrete = c.GetType();
        if (!indexesOfType.TryGetValue(concrete, out var lists))
        {
            var found = new List<List<Component>>();
            foreach (var (type, list) in componentsByType) if (type.IsAssignableFrom(concrete)) found.Add(list);
            indexesOfType[concrete] = lists = found.ToArray();
        }
        foreach (var list in lists) list.Add(c);
    }

    private void CompactTypeIndexes()
    {
        foreach (var list in typeIndexes) list.RemoveAll(c => c.IsDestroyed);
        typeIndexCompactions++;
    }

    private int typeIndexCompactions;

    /// <summary>
    /// The components of a type (or interface), destroyed ones included, in creation order, as the world keeps
    /// them: only ever added to at the end, except when destroyed ones are cleared out, which moves
    /// <paramref name="compactions"/> on. So (count, compactions) names what the list holds. Read, never change.
    /// </summary>
    internal List<Component> IndexedComponents(Type type, out int compactions)
    {
        compactions = typeIndexCompactions;
        return ComponentsOfType(type);
    }

    /// <summary>First active object with the name; a path "a/b/c" walks from a root object.</summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in RootObjects)
            {
                if (r.IsDestroyed || r.Name != parts[0]) continue;
                var t = parts.Length == 1 ? r.transform : r.transform.Find(parts[1]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        if (ObjectsNamed(name) is { } named)
            foreach (var go in named)
                if (!go.IsDestroyed && go.activeInHierarchy) return go;
        return null;
    }

    // Objects by name, each list in creation order, made on the first lookup by name and kept from then on:
    // a scene that looks names up every frame walks the few objects of that name, not every object.
    private Dictionary<string, List<GameObject>>? objectsByName;

    private List<GameObject>? ObjectsNamed(string name)
    {
        if (objectsByName is null)
        {
            objectsByName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
            foreach (var go in objects) if (!go.IsDestroyed) NamedList(go.Name).Add(go);
        }
        return objectsByName.TryGetValue(name, out var list) ? list : null;
    }

    private List<GameObject> NamedList(string name)
    {
        if (!objectsByName!.TryGetValue(name, out var list)) objectsByName[name] = list = new List<GameObject>();
        return list;
    }

    private void IndexName(GameObject go)
    {
        if (objectsByName is not null) NamedList(go.Name).Add(go);
    }

    /// <summary>An object took another name: it moves to that name's list, at its place in creation order.</summary>
    internal void ObjectRenamed(GameObject go, string oldName)
    {
        if (objectsByName is null || go.CreationOrder == 0 || go.IsDestroyed) return;
        if (objectsByName.TryGetValue(oldName, out var was)) was.Remove(go);
        var list = NamedList(go.Name);
        int at = list.Count;
        while (at > 0 && list[at - 1].CreationOrder > go.CreationOrder) at--;
        list.Insert(at, go);
    }

    private void CompactNameIndex()
    {
        if (objectsByName is null) return;
        List<string>? emptied = null;
        foreach (var (name, list) in objectsByName)
        {
            list.RemoveAll(o => o.IsDestroyed);
            if (list.Count == 0) (emptied ??= new()).Add(name);
        }
        if (emptied is not null) foreach (var name in emptied) objectsByName.Remove(name);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list;
    }

    /// <summary>Every live object, active or not, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var go in objects) if (!go.IsDestroyed) yield return go;
    }
}
