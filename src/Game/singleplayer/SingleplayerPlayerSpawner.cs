using Platform;

namespace Game;

/// <summary>Places the offline player at this point when the map starts outside a room.</summary>
public class SingleplayerPlayerSpawner : Behaviour
{
    public Template? m_prefab;

    protected override void OnStarted()
    {
        if (OnlineState.InRoom) return;
        if (m_prefab is null)
        {
            Log.Warning("player spawner: no player template");
            return;
        }
        var player = Instantiate(m_prefab);
        player.transform.position = transform.position;
        if (GameResources.instance != null) GameResources.instance.CursorLocked = true;
    }
}
