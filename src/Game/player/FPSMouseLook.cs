using Platform;

namespace Game;

/// <summary>The mouse look of the player's body or camera.</summary>
public class FPSMouseLook : Behaviour
{
}
