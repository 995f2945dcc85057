using Platform;

namespace Game;

/// <summary>A row of a wave table, set on the scene: the intro message, the enemies to make, their folders, points and music.</summary>
public class Wave
{
    public string msg = "";
    public int numberToSpawn = 1;
    /// <summary>Comma-separated folder names under "WaveAI/".</summary>
    public string folders = "";
    public List<WaveAi> Ai = new();
    public List<Transform> spawnPoints = new();
    public AudioClip? sound;

    public Wave() { }

    /// <summary>Keeps the given list of points itself, not a copy.</summary>
    public Wave(string msg, AudioClip? sound, List<Transform> spawns, int numberToSpawn, string folders)
    {
        this.msg = msg;
        this.sound = sound;
        spawnPoints = spawns;
        this.numberToSpawn = numberToSpawn;
        this.folders = folders;
    }

    /// <summary>Builds a row from stored enemy rows (the JSON form of <see cref="XmlWaveAi"/>); rows naming the same template add up.</summary>
    public Wave(string msg, string[] ai, int numberToSpawn, string folders)
    {
        foreach (var text in ai)
        {
            var row = XmlWaveAi.FromJson(text);
            if (row is null) continue;
            var prefab = Assets.Load<Template>(row.prefab);
            var existing = Ai.Find(a => ReferenceEquals(a.prefab, prefab));
            if (existing is not null) existing.numberToSpawn += row.numberToSpawn;
            else Ai.Add(new WaveAi(prefab, row.numberToSpawn));
        }
        this.msg = msg;
        this.folders = folders;
        this.numberToSpawn = numberToSpawn;
    }
}
