using Platform;

namespace Game;

/// <summary>One wheel of a car: the collider that rolls, the model that shows it, and whether it drives and brakes (else it steers).</summary>
public class Wheel
{
    public WheelCollider? collider;
    public GameObject? Model;
    public bool HasTraction;
}
