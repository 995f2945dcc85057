using Platform;
using Platform.Networking;

namespace Game;

/// <summary>A scene script: in a "WaveZombies" room the master moves an object to one of its places.</summary>
public class MultiplayerObjectMover : Behaviour
{
    public List<Transform> spawns = new();
    public GameObject? obj;

    protected override void OnCreated()
    {
        if (Net.OfflineMode || !Net.IsMasterClient || OnlineState.RoomMode != "WaveZombies") return;
        if (obj == null || spawns.Count == 0) return;
        // the last place is taken only when it is the only one
        var place = spawns[Rng.Range(0, spawns.Count - 1)];
        if (place != null) obj.transform.position = place.position;
    }
}
