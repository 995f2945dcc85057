using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Lists the map's vehicle spawn points; the master client makes a vehicle at each when the scene starts.</summary>
public class VehicleHandler : NetworkBehaviour
{
    public static VehicleHandler? instance { get => WorldStatics.Get<VehicleHandler>(typeof(VehicleHandler)); set => WorldStatics.Set(typeof(VehicleHandler), value); }

    public List<VehicleSpawnPoint> SpawnPoints = new();

    protected override void OnCreated() => instance = this;

    protected override void OnStarted()
    {
        if (Net.InRoom && Net.IsMasterClient) InitializeSpawner();
    }

    /// <summary>
    /// The vehicles are the master's objects, and the service removes a leaver's objects with it: when the
    /// master leaves, its vehicles go too. The new master makes the map's vehicles again, unless some made
    /// by a player still here are standing, so a room never loses its vehicles for the rest of the match.
    /// </summary>
    public override void OnMasterClientSwitched(Player newMaster)
    {
        if (!Net.InRoom || !Net.IsMasterClient || Net.CurrentRoom is not { } room) return;
        bool standing = FindObjectsOfType<DrivenVehicle>().Any(v => v.networkView.OrNull() is { } view && room.GetPlayer(view.CreatorActorNr) != null);
        if (standing) return;
        Log.Debug("the previous master's vehicles went with it: making them again");
        InitializeSpawner();
    }

    public void InitializeSpawner()
    {
        foreach (var entry in SpawnPoints)
        {
            if (entry.point == null) continue;
            if (entry.point.GetComponent<VehicleSpawn>().OrNull() is not { } spawn)
            {
                Log.Warning($"vehicle spawn point {entry.point.gameObject.name} has no spawner: skipped");
                continue;
            }
            spawn.Spawn();
            entry.IsBusy = true;
        }
    }
}
