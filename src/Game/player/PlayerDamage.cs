using Platform;

namespace Game;

/// <summary>The health of a player object.</summary>
public class PlayerDamage : Behaviour
{
    public float hp = 100;
    /// <summary>Set on copies the local player may not hurt (team mates, co-operative modes).</summary>
    public bool disableDamage;
    /// <summary>The hit boxes of the body.</summary>
    public List<GameObject> hitBoxes = new();

    /// <summary>Damage the owner's client reports for itself.</summary>
    public void TotalDamage(float damage) => hp -= damage;

    /// <summary>A landing after a long fall.</summary>
    public void ApplyFallDamage(float damage) => TotalDamage(damage);

    /// <summary>The match manager's team swap.</summary>
    public void SwapTeams() { }
}
