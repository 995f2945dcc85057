namespace NetProtocol;

/// <summary>
/// Template paths as the asset lookup reads them: either slash, no slash at either end. A path that came
/// off the network is judged in this form, the one its lookup will use, never as it was sent.
/// </summary>
public static class ResourcePaths
{
    public static string Normalise(string? path) => (path ?? "").Replace('\\', '/').Trim('/');

    /// <summary>Whether the path, normalised, lies in the folder (any letter case, so no spelling slips past).</summary>
    public static bool IsIn(string? path, string folder)
    {
        var p = Normalise(path);
        var f = Normalise(folder);
        return f.Length > 0 && p.Length > f.Length && p[f.Length] == '/' && p.StartsWith(f, StringComparison.OrdinalIgnoreCase);
    }
}
