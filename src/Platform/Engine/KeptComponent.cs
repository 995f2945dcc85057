namespace Platform;

/// <summary>
/// An object's first component of a type, looked up once and kept for as long as it lives on that object, for
/// code that asks for it every frame. Components are only ever added after the others, so the first one found
/// stays the first while it lives: it is looked up again only when it is gone, when there was none, or when
/// another object is asked about.
/// </summary>
public struct KeptComponent<T> where T : Component
{
    private T? kept;

    /// <summary>The first <typeparamref name="T"/> on <paramref name="go"/>, or null when it has none.</summary>
    public T? On(GameObject go)
    {
        if (kept == null || !ReferenceEquals(kept.gameObject, go)) kept = go.GetComponent<T>();
        return kept;
    }
}
