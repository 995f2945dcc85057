using Platform;

namespace Game;

/// <summary>The weapon bob of the player.</summary>
public class WalkSway : Behaviour
{
    /// <summary>Sway amplitude while moving; the weapon changes it while aiming.</summary>
    public float bobbingAmount = 0.1f;
}
