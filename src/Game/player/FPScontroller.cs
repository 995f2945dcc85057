using Platform;

namespace Game;

/// <summary>The local player's character motor.</summary>
public class FPScontroller : Behaviour
{
    /// <summary>False while the match is paused: the motor takes no input.</summary>
    public bool canControl = true;
    public bool Walking;
    public FPScontrollerMovement movement = new();

    public class FPScontrollerMovement
    {
        public System.Numerics.Vector3 velocity;
    }
}
