using Platform;

namespace Game;

/// <summary>A place where the vehicle handler makes a vehicle: the object that carries its spawner.</summary>
public class VehicleSpawnPoint
{
    public Transform? point;
    /// <summary>Set once the point has spawned.</summary>
    public bool IsBusy;
}
