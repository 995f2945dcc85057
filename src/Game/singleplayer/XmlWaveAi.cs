namespace Game;

/// <summary>One enemy row of a stored wave; its text form is JSON with the keys "prefab" and "numberToSpawn".</summary>
public class XmlWaveAi
{
    /// <summary>Resource path of the enemy's template.</summary>
    public string prefab = "";
    public int numberToSpawn;

    public XmlWaveAi() { }

    public XmlWaveAi(string prefab, int numberToSpawn)
    {
        this.prefab = prefab;
        this.numberToSpawn = numberToSpawn;
    }

    /// <summary>Reads the JSON form; a missing key leaves its field as it was; malformed text gives null.</summary>
    public static XmlWaveAi? FromJson(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var row = new XmlWaveAi();
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            if (doc.RootElement.TryGetProperty("prefab", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.String) row.prefab = p.GetString() ?? "";
            if (doc.RootElement.TryGetProperty("numberToSpawn", out var n) && n.TryGetInt32(out var count)) row.numberToSpawn = count;
            return row;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
