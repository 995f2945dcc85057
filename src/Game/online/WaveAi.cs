using Platform;

namespace Game;

/// <summary>One enemy template of a wave row and how many of it to make.</summary>
public class WaveAi
{
    public Template? prefab;
    public int numberToSpawn;

    public WaveAi() { }

    public WaveAi(Template? prefab, int numberToSpawn)
    {
        this.prefab = prefab;
        this.numberToSpawn = numberToSpawn;
    }
}
