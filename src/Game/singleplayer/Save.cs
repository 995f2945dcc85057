using Platform;

namespace Game;

/// <summary>A saved offline match carried by a scene (its least form).</summary>
public class Save : Behaviour
{
    public static Save? Instance { get => WorldStatics.Get<Save>(typeof(Save)); set => WorldStatics.Set(typeof(Save), value); }

    public int maxAi;
    public int numberOfCollectibleObjectsToSpawn;
    public int matchTimeInSeconds;
    public int aiToKill;

    protected override void OnCreated() => Instance = this;
}
