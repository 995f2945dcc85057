using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Makes its vehicle over the network and, on the master client, makes it again some time after it was destroyed.</summary>
public class VehicleSpawn : Behaviour
{
    /// <summary>The vehicle; its object name is its resource path.</summary>
    public Template? VehicleToSpawn;
    public float TimeToRespawnAfterDestroy = 10;
    public float timer;
    public bool Destroyed;

    protected override void OnFrame()
    {
        if (!Destroyed) return;
        timer += Clock.DeltaTime;
        if (timer < TimeToRespawnAfterDestroy) return;
        Spawn();
        timer = 0;
        Destroyed = false;
    }

    /// <summary>Makes the vehicle at this point, except in the modes that have none.</summary>
    public void Spawn()
    {
        if (!HasVehicles(RoomMultiplayerMenu.instance.OrNull() is { } match ? match.gameMode : OnlineState.RoomMode)) return;
        if (VehicleToSpawn == null) return;
        var vehicle = Net.Instantiate(VehicleToSpawn.Name, transform.position, transform.rotation, 0);
        if (vehicle != null && vehicle.GetComponent<DrivenVehicle>().OrNull() is { } driven) driven.origin = this;
    }

    public static bool HasVehicles(string? mode) => mode is not (GameModes.GunGame or GameModes.FindObject);

    /// <summary>The vehicle of this point was wrecked: the master counts down to the next one.</summary>
    public void NotifyVehicleDestroyed()
    {
        if (!Net.IsMasterClient) return;
        Log.Debug("A vehicle was destroyed");
        Destroyed = true;
        timer = 0;
    }
}
