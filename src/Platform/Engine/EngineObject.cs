namespace Platform;

/// <summary>
/// Base of every object the engine owns. A destroyed object compares equal to null and
/// converts to false, so game code can test references with <c>x == null</c> or <c>if (x)</c>.
/// (The C# operators <c>?.</c>, <c>??</c> and <c>is null</c> bypass this; don't use them on engine objects.)
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public bool IsDestroyed { get; internal set; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive && !bAlive) return true;
        if (!aAlive || !bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Collections find an object by Equals: between two engine objects it is identity, so a list asked to remove
    // one destroyed object never takes another destroyed one for it; a destroyed object still equals null.
    public override bool Equals(object? obj) => obj is EngineObject o ? ReferenceEquals(this, o) : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    // Conveniences for component code: they act on the current world.
    public static GameObject Instantiate(Template template) => World.Current.Instantiate(template);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(template, position, rotation, parent);
    public static GameObject Instantiate(GameObject original) => World.Current.Instantiate(original);
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(original, position, rotation, parent);
    public static GameObject Instantiate(GameObject original, Transform parent) => World.Current.Instantiate(original, parent);
    public static void Destroy(EngineObject? target, float delaySeconds = 0f) => World.Current.Destroy(target, delaySeconds);
    public static void DestroyImmediate(EngineObject? target) => World.Current.DestroyImmediate(target);
    public static void KeepAcrossScenes(GameObject target) => World.Current.KeepAcrossScenes(target);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component => World.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component => World.Current.FindObjectsOfType<T>(includeInactive);
}
