using System.Numerics;
using Platform;

namespace Game;

/// <summary>Sways the weapon holder in a figure-eight while the player moves; the weapon shrinks it while aiming.</summary>
public class WalkSway : Behaviour
{
    public float walkBobbingSpeed = 0.21f;
    public float runBobbingSpeed = 0.35f;
    public float idleBobbingSpeed = 0.1f;
    public float bobbingAmount = 0.1f;
    public float smooth = 1;
    public Vector3 midpoint;
    public GameObject? player;
    public float timer;
    public float bobbingSpeed;
    public FPScontroller? motor;
    public float BobbingAmount;

    protected override void OnCreated()
    {
        midpoint = transform.localPosition;
        player = transform.root.gameObject;
        motor = transform.root.GetComponent<FPScontroller>();
    }

    protected override void OnPhysicsStep()
    {
        if (motor == null) return;
        Bob.Step(ref timer, ref bobbingSpeed, ref BobbingAmount, walkBobbingSpeed, runBobbingSpeed, idleBobbingSpeed, bobbingAmount, smooth, midpoint, transform, motor, weapon: true);
    }
}
