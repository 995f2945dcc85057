using Platform;

namespace Game;

/// <summary>A weapon lying in the world (a trigger named like the weapon); it offers itself to the local player who walks in.</summary>
public class WeaponItem : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        var root = other.transform.root;
        if (!root.gameObject.CompareTag("Player")) return;
        var pickUp = root.GetComponent<WeaponPickUp>();
        if (pickUp != null) pickUp.AssignWeapon(gameObject);
    }

    protected override void OnTriggerExited(Collider other)
    {
        var root = other.transform.root;
        if (!root.gameObject.CompareTag("Player")) return;
        var pickUp = root.GetComponent<WeaponPickUp>();
        if (pickUp != null && pickUp.WeaponToPick == gameObject) pickUp.WeaponToPick = null;
    }
}
