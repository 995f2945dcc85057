using Platform;

namespace Game;

/// <summary>Keeps the objects of the players alive in the room, on every peer.</summary>
public class WaveHumanSpectatorManager : Behaviour
{
    public static WaveHumanSpectatorManager? instance
    {
        get => WorldStatics.Get<WaveHumanSpectatorManager>(typeof(WaveHumanSpectatorManager));
        set => WorldStatics.Set(typeof(WaveHumanSpectatorManager), value);
    }

    public List<GameObject> players = new();

    protected override void OnCreated() => instance = this;

    /// <summary>A player of this room died.</summary>
    public void PlayerDied(GameObject player) => players.Remove(player);

    /// <summary>A player object announced itself.</summary>
    public void PlayerSpawned(GameObject player)
    {
        if (player != null && !players.Contains(player)) players.Add(player);
    }
}
