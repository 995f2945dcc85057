using System.Numerics;
using System.Text.Json;
using Platform;

namespace Game;

/// <summary>
/// The stored form of a saved offline match: the fields of <see cref="Save"/> in the same order, the
/// loadout as catalogue positions, the position also as a float array, the waves as text. Its text
/// form is a JSON object whose keys are the field names, as for <see cref="XmlWaveAi"/>.
/// </summary>
[Serializable]
public class XmlSaveData
{
    public string levelName = "";
    public string spGameMode = "";
    public string enemyType = "";
    public DateTime saveTime;
    public double spanTime;
    public int maxAi;
    public int kills;
    public int[] loadout = [];
    public int nadeCount;
    public int gunOneBullets;
    public int gunOneClips;
    public int gunTwoBullets;
    public int gunTwoClips;
    public float[] pos = [];
    public Vector3 playerPos;
    public int playerHealth;
    public int upgradePoints;
    public int currentWave;
    public string waves = "";
    public int numberOfCollectibleObjectsToSpawn;
    public int remainingObjects;
    public int matchTimeInSeconds;
    public int aiToKill;
    public int killRemain;

    private static JsonSerializerOptions Json => new() { IncludeFields = true };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// Reads the text form. Missing, damaged or foreign text is reported in the log and gives a fresh
    /// match's values, so whoever reads a saved match carries on with the defaults.
    /// </summary>
    public static XmlSaveData Read(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("no saved match; using the defaults");
            return new XmlSaveData();
        }
        try
        {
            var data = JsonSerializer.Deserialize<XmlSaveData>(json, Json);
            if (data is not null)
            {
                data.levelName ??= "";
                data.spGameMode ??= "";
                data.enemyType ??= "";
                data.loadout ??= [];
                data.pos ??= [];
                data.waves ??= "";
                return data;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("the saved match is damaged (" + e.Message + "); using the defaults");
            return new XmlSaveData();
        }
        Log.Warning("the saved match is damaged; using the defaults");
        return new XmlSaveData();
    }
}
