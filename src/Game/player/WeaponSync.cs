using Platform;

namespace Game;

/// <summary>The shot of a weapon object as others see it; armed offline enemies fire through it.</summary>
public class WeaponSync : Behaviour
{
    /// <summary>The muzzle: shots leave from its position along its forward direction.</summary>
    public Transform? firePoint;
    /// <summary>What a shot fired by a computer enemy takes from the player it hits.</summary>
    public int damageIfFiredByAI = 10;
    public float range = 200f;

    /// <summary>One shot along the muzzle; a computer enemy's shot hurts an offline player it hits.</summary>
    public void Fire(bool firedByAi)
    {
        var muzzle = firePoint != null ? firePoint : transform;
        if (!Physics.Raycast(muzzle.position, muzzle.forward, out var hit, range)) return;
        if (OnlineState.InRoom) return;
        var root = hit.transform.root;
        if (!root.CompareTag("Player")) return;
        var health = root.GetComponent<SinglePlayerDamage>();
        if (health != null) health.DoDamage(damageIfFiredByAI);
    }
}
