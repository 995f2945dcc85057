namespace Platform;

/// <summary>
/// Typed key-value preferences shared by the game, the networking package and the ads.
/// Reads never write. <see cref="Save"/> makes the current state durable.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}
