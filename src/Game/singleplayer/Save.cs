using Platform;

namespace Game;

/// <summary>A saved offline match carried by a scene object: the match picks its clocks, counts and money up from it.</summary>
public class Save : Behaviour
{
    /// <summary>The present saved match (the last one created); a destroyed one counts as absent.</summary>
    public static Save? Instance { get => WorldStatics.Get<Save>(typeof(Save)); set => WorldStatics.Set(typeof(Save), value); }

    public string enemyType = "";
    /// <summary>Seconds the saved match had run.</summary>
    public double spanTime;
    public int maxAi;
    public int kills;
    public int upgradePoints;
    public int matchTimeInSeconds;
    public int aiToKill;
    /// <summary>Kills still needed in the kill mode.</summary>
    public int killRemain;

    protected override void OnCreated() => Instance = this;
}
