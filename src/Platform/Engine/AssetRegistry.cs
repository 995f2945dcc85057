namespace Platform;

/// <summary>Resources by path: templates, sprites, textures, clips and any other asset object.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public void Register(string path, object asset)
    {
        path = Normalise(path);
        if (!byPath.ContainsKey(path)) order.Add(path);
        byPath[path] = asset;
    }

    public void RegisterTemplate(string path, Action<GameObject> build) =>
        Register(path, new Template(path[(path.LastIndexOf('/') + 1)..], build));

    /// <summary>The asset at the path if it is a <typeparamref name="T"/>; null when missing.</summary>
    public T? Load<T>(string path) where T : class =>
        byPath.TryGetValue(Normalise(path), out var a) ? a as T : null;

    public object? Load(string path) => byPath.TryGetValue(Normalise(path), out var a) ? a : null;

    /// <summary>Every asset of the type directly or indirectly under the folder, in registration order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = new List<T>();
        foreach (var p in order)
            if (p.StartsWith(prefix, StringComparison.Ordinal) && byPath[p] is T t) list.Add(t);
        return list;
    }

    public bool Contains(string path) => byPath.ContainsKey(Normalise(path));

    private static string Normalise(string path) => NetProtocol.ResourcePaths.Normalise(path);
}
