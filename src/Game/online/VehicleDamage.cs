using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The health of a vehicle in a room. A hit judged on the shooter's client is sent to every peer, kept for
/// late joiners, and each peer takes it from its own copy of the health, so all agree; when it is used up
/// the driver dies on the driver's client, the master's spawner starts its count and the vehicle goes.
/// </summary>
public class VehicleDamage : NetworkBehaviour
{
    public const float MaxDamage = HitDamage.Max;
    /// <summary>What the wreck does to whoever sits inside.</summary>
    public const float WreckDamage = 10000;

    public float Health = 100;

    /// <summary>Bullets and explosions of the shooter's client send this up the hit object's parents.</summary>
    public void ApplyDamage(float damage)
    {
        if (!HitDamage.IsPlausible(damage)) return;
        if (networkView.OrNull() is { } view && Net.InRoom) view.RPC("GetVehicleDamage", RpcTarget.AllBuffered, damage);
        else Damage(damage);
    }

    [RemoteCallable]
    public void GetVehicleDamage(float damage, RpcInfo info)
    {
        if (!HitDamage.IsPlausible(damage))
        {
            Log.Warning($"GetVehicleDamage {damage} on {gameObject.name} from {info.Sender}: refused");
            return;
        }
        Damage(damage);
    }

    private void Damage(float damage)
    {
        Health -= damage;
        if (Health > 0) return;
        if (GetComponent<DrivenVehicle>().OrNull() is { } vehicle)
        {
            // The driver's client is the one where the seat is taken; the driver dies as hit by himself.
            if (vehicle.PlayerInside != null && vehicle.PlayerInside.GetComponent<PlayerDamage>().OrNull() is { } driver)
                driver.TotalDamage(WreckDamage);
            if (vehicle.origin != null) vehicle.origin.NotifyVehicleDestroyed();
        }
        // Every peer reaches this; the service honours the owner's, creator's or master's request and
        // removes the vehicle once, so the others only wait for it.
        if (!Net.InRoom) Destroy(gameObject);
        else if (networkView.OrNull() is { } view && (view.IsMine || Net.IsMasterClient || view.CreatorActorNr == Net.LocalPlayer.ActorNumber))
            Net.Destroy(gameObject);
    }
}
