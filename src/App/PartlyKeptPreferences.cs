using Platform;

namespace App;

/// <summary>
/// One copy's preferences split in two: the named keys live in the kept store (a profile's file), every
/// other key in the rest (memory). The game sees one store; a save makes both durable as far as each is.
/// </summary>
internal sealed class PartlyKeptPreferences(IPreferenceStore kept, IEnumerable<string> keptKeys, IPreferenceStore rest) : IPreferenceStore
{
    private readonly HashSet<string> _keptKeys = new(keptKeys, StringComparer.Ordinal);

    private IPreferenceStore For(string key) => _keptKeys.Contains(key) ? kept : rest;

    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => For(key).GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public void SetFloat(string key, float value) => For(key).SetFloat(key, value);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public bool HasKey(string key) => For(key).HasKey(key);
    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void DeleteAll()
    {
        // a key the kept store holds beyond the named ones is not this copy's to delete
        foreach (var key in kept.Keys.Where(_keptKeys.Contains).ToList()) kept.DeleteKey(key);
        rest.DeleteAll();
    }

    public void Save()
    {
        kept.Save();
        rest.Save();
    }

    public IReadOnlyCollection<string> Keys =>
        kept.Keys.Where(_keptKeys.Contains).Concat(rest.Keys.Where(k => !_keptKeys.Contains(k))).ToList();
}
