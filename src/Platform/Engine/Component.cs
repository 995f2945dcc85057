namespace Platform;

/// <summary>A part of a <see cref="GameObject"/>. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    internal bool IsAttached => owner is not null;
    internal long CreationOrder { get; set; }

    public override string Name { get => owner?.Name ?? base.Name; set { if (owner is not null) owner.Name = value; else base.Name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public string name { get => Name; set => Name = value; }

    internal void Attach(GameObject go) => owner = go;

    public World world => gameObject.World;

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) => gameObject.SendMessage(method, arg, requireReceiver);
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) => gameObject.SendMessageUpwards(method, arg, requireReceiver);
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) => gameObject.BroadcastMessage(method, arg, requireReceiver);

    /// <summary>Called right after the component joins an object (platform components register themselves here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is removed or its object destroyed; platform components clean up here.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Clears the engine's bookkeeping on a field-by-field copy made for instantiation.</summary>
    internal virtual void ResetForCopy()
    {
        owner = null;
        IsDestroyed = false;
    }
}
