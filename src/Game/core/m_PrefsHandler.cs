using Platform;

namespace Game;

/// <summary>
/// The game's door to the preference store: every key gets the product prefix, and reads with a
/// default store that default when the key is missing. A default of -1000 (numbers) or an empty
/// string means "no default": such a read never writes and a missing key reads as 0, 0.0, false or "".
/// Booleans are kept as the integers 1 and 0.
/// </summary>
public sealed class m_PrefsHandler : Component
{
    public const string UniqueGameID = "Dunmarrow Outbreak Prelude v2";

    /// <summary>The numeric "no default" marker.</summary>
    public const int NoDefault = -1000;

    private m_PrefsHandler() { }

    /// <summary>The key a name is stored under: the prefix followed directly by the name.</summary>
    public static string Key(string name)
    {
        // Settings are read every frame (the aim sensitivity, say): each world keeps the keys it made.
        if (World.CurrentOrNull is not { } world) return UniqueGameID + name;
        var keys = world.Statics.GetValue(typeof(m_PrefsHandler), "prefixed keys", static () => new Dictionary<string, string>());
        if (keys.TryGetValue(name, out var key)) return key;
        if (keys.Count >= 256) keys.Clear();
        return keys[name] = UniqueGameID + name;
    }

    public static void SetFloat(string name, float value) => Prefs.SetFloat(Key(name), value);
    public static void SetInt(string name, int value) => Prefs.SetInt(Key(name), value);
    public static void SetString(string name, string value) => Prefs.SetString(Key(name), value);
    public static void SetBool(string name, bool value) => Prefs.SetInt(Key(name), value ? 1 : 0);

    public static float GetFloat(string name, float defaultValue)
    {
        string key = Key(name);
        if (defaultValue == NoDefault || Prefs.HasKey(key)) return Prefs.GetFloat(key, 0f);
        Prefs.SetFloat(key, defaultValue);
        return defaultValue;
    }

    public static int GetInt(string name, int defaultValue)
    {
        string key = Key(name);
        if (defaultValue == NoDefault || Prefs.HasKey(key)) return Prefs.GetInt(key, 0);
        Prefs.SetInt(key, defaultValue);
        return defaultValue;
    }

    public static bool GetBool(string name, int defaultValue) => GetInt(name, defaultValue) == 1;

    public static string GetString(string name, string? defaultValue)
    {
        string key = Key(name);
        if (string.IsNullOrEmpty(defaultValue) || Prefs.HasKey(key)) return Prefs.GetString(key, "");
        Prefs.SetString(key, defaultValue);
        return defaultValue;
    }

    public static bool HasKey(string name) => Prefs.HasKey(Key(name));
    public static void RemoveKey(string name) => Prefs.DeleteKey(Key(name));
    public static void DeleteKey(string name) => Prefs.DeleteKey(Key(name));

    /// <summary>Erases the whole store: prefixed keys, raw keys and the keys of the networking and ads packages.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    public static void Save() => Prefs.Save();
}
