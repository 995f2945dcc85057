using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The health of a vehicle in a room. A hit judged on the shooter's client goes to every peer through the
/// server, the shooter's own copy included, and each peer takes it from its own copy of the health in the
/// service's one order, so all agree; when it is used up the driver dies on the driver's client, the
/// master's spawner starts its count and the vehicle goes. The hits are not kept: a late joiner learns the
/// health from the vehicle owner's one kept state ("VehicleHealthState"), replaced as it changes.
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

    /// <summary>The owner (the master, or the driver it handed the vehicle to) keeps the state a late joiner goes by.</summary>
    protected override void OnFrame()
    {
        if (kept.DueOn(networkView, Health, false)) networkView!.RPC("VehicleHealthState", RpcTarget.AllBufferedLatestViaServer, Health, kept.Calls);
    }

    /// <summary>Handed to this peer (on request, or back to the master when its driver left or gave it back).</summary>
    public override void OnOwnershipTransferred(NetworkViewState view, Player? previousOwner)
    {
        if (networkView.OrNull() is { } mine && view.ViewId == mine.ViewId && mine.IsMine) kept.KeepAgain();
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

    /// <summary>The owner's vehicle health after <paramref name="calls"/> hits: only a peer that took fewer (a late joiner) goes by it.</summary>
    [RemoteCallable]
    public void VehicleHealthState(float health, int calls, RpcInfo info)
    {
        if (!(info.CameFromOwnerOf(networkView) || info.SenderWasMaster) || !float.IsFinite(health) || health <= 0) return;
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
