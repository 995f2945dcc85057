using Platform;

namespace Game;

/// <summary>The relay on a copy's body-part collider: a hit there is the carried damage plus the body part's own.</summary>
public class HitBox : Behaviour
{
    public float maxDamage;
    public PlayerDamage? playerDamage;

    public void ApplyDamage(float damage)
    {
        if (playerDamage != null) playerDamage.TotalDamage(maxDamage + damage);
    }
}
