using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Lists the map's vehicle spawn points; the master client makes a vehicle at each when the scene starts.</summary>
public class VehicleHandler : Behaviour
{
    public static VehicleHandler? instance { get => WorldStatics.Get<VehicleHandler>(typeof(VehicleHandler)); set => WorldStatics.Set(typeof(VehicleHandler), value); }

    public List<VehicleSpawnPoint> SpawnPoints = new();

    protected override void OnCreated() => instance = this;

    protected override void OnStarted()
    {
        if (Net.InRoom && Net.IsMasterClient) InitializeSpawner();
    }

    public void InitializeSpawner()
    {
        foreach (var entry in SpawnPoints)
        {
            if (entry.point == null) continue;
            if (entry.point.GetComponent<VehicleSpawn>() is not { } spawn)
            {
                Log.Warning($"vehicle spawn point {entry.point.gameObject.name} has no spawner: skipped");
                continue;
            }
            spawn.Spawn();
            entry.IsBusy = true;
        }
    }
}
