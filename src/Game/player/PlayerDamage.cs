using Platform;

namespace Game;

/// <summary>The health of a player object.</summary>
public class PlayerDamage : Behaviour
{
    public float hp = 100;
    public float currentHp;

    protected override void OnCreated() => currentHp = hp;

    /// <summary>A health change only the owner makes (a bought refill).</summary>
    public void SetHealth(float health) => currentHp = health;
}
