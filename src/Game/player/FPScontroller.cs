using Platform;

namespace Game;

/// <summary>The local player's character motor.</summary>
public class FPScontroller : Behaviour
{
    /// <summary>False while the match is paused: the motor takes no input.</summary>
    public bool canControl = true;
    /// <summary>Tags that the weapon's aim ray counts as a target.</summary>
    public List<string> tagsToShoot = new();
    /// <summary>The motor is in running mode.</summary>
    public bool Running;
    /// <summary>Running allowed; the weapon sets it while not firing.</summary>
    public bool canRun = true;
}
