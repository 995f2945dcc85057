using Platform;

namespace Game;

/// <summary>The mouse look of the player's body or camera.</summary>
public class FPSMouseLook : Behaviour
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;

    /// <summary>Kicks the view up by a shot's recoil.</summary>
    public void Recoil(float power) { }
}
