using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The health of a vehicle in a room. A hit judged on the shooter's client goes to every peer through the
/// server, the shooter's own copy included, and each peer takes it from its own copy of the health in the
/// service's one order, so all agree; when it is used up the driver dies on the driver's client, the
/// master's spawner starts its count and the vehicle goes. The hits are not kept: a late joiner learns the
/// health from the master's one kept state ("VehicleHealthState"), replaced as it changes.
/// </summary>
public class VehicleDamage : NetworkBehaviour
{
    public const float MaxDamage = HitDamage.Max;
    /// <summary>What the wreck does to whoever sits inside.</summary>
    public const float WreckDamage = 10000;

    public float Health = 100;

    /// <summary>What a late joiner learns of this health, and how many hits this peer took.</summary>
    private KeptHealth kept = new(100);

    protected override void OnCreated() => kept = new KeptHealth(Health);

    /// <summary>
    /// The master keeps the state a late joiner goes by, whoever holds the vehicle: it takes every hit in the service's
    /// order as every peer does, and the room's vehicles are its own (they go with it and the next master makes them
    /// again), so the state follows the vehicle through every hand-over and no driver can tell late joiners another.
    /// </summary>
    protected override void OnFrame()
    {
        if (kept.DueOn(networkView != null && Net.IsMasterClient, Health, false)) networkView!.RPC("VehicleHealthState", RpcTarget.AllBufferedLatestViaServer, Health, kept.Calls);
    }

    /// <summary>Bullets and explosions of the shooter's client send this up the hit object's parents.</summary>
    public void ApplyDamage(float damage)
    {
        if (!HitDamage.IsPlausible(damage)) return;
        // through the server, as a player's damage: the shooter's copy changes when every peer's does, never alone
        if (networkView.OrNull() is { } view && Net.InRoom) view.RPC("GetVehicleDamage", RpcTarget.AllViaServer, damage);
        else Damage(damage);
    }

    [RemoteCallable]
    public void GetVehicleDamage(float damage, RpcInfo info)
    {
        kept.Took();
        if (!HitDamage.IsPlausible(damage))
        {
            Log.Warning($"GetVehicleDamage {damage} on {gameObject.name} from {info.Sender}: refused");
            return;
        }
        Damage(damage);
    }

    /// <summary>The master's vehicle health after <paramref name="calls"/> hits: only a peer that took fewer (a late joiner) goes by it.</summary>
    [RemoteCallable]
    public void VehicleHealthState(float health, int calls, RpcInfo info)
    {
        if (!info.SenderWasMaster)
        {
            // the vehicle's holder may keep a state too, and it takes the place of the master's in what the room keeps
            // for late joiners: the master keeps its own again, so the joiners go by the room's health
            if (Net.IsMasterClient) kept.KeepAgain();
            return;
        }
        if (!float.IsFinite(health) || health <= 0) return;
        if (kept.TellsMore(calls, networkView, info.Timestamp)) Health = health;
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
