using Platform;

namespace Game;

/// <summary>
/// A moving body that kills every player it touches. The death is environmental: only the touched
/// player's own client reports it, so it counts once as that player's own death and no bystander whose
/// copy of the player touched the volume is credited with a kill.
/// </summary>
public class KillPlayerIfTouch : Behaviour
{
    public const float Damage = 10000;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.gameObject;
        Log.Debug("Collision began with " + other.name);
        var player = other.GetComponent<PlayerNetworkController>().OrNull() ?? other.GetComponentInParent<PlayerNetworkController>();
        if (player == null || !player.IsMine) return;
        var health = player.GetComponent<PlayerDamage>();
        if (health != null) health.TotalDamage(Damage);
    }
}
