/*
 * Sways its holder's local position on each physics step along a figure eight around the position
 * stored at creation. The speed and amplitude chosen at the end of one step shape the next step's
 * target, and the holder only eases toward it. While HeldStill returns true, the phase stops too.
 */
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The figure-eight sway of a holder under the player (the camera's, the weapon's): faster running,
/// smaller and slower standing or lying, and only on the ground.
/// </summary>
public abstract class FigureEightBob : Behaviour
{
    public const float TwoPi = 6.2831855f;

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

    /// <summary>True while the holder keeps its place altogether.</summary>
    protected virtual bool HeldStill(FPScontroller motor) => false;

    protected override void OnCreated()
    {
        midpoint = transform.localPosition;
        player = transform.root.gameObject;
        motor = transform.root.GetComponent<FPScontroller>();
    }

    protected override void OnPhysicsStep()
    {
        if (motor == null || HeldStill(motor)) return;
        float walk = walkBobbingSpeed, run = runBobbingSpeed, idle = idleBobbingSpeed;
        if (Clock.TimeScale != 1)
        {
            // Scales the phase per step with the step length: a 0.01 step gives 0.5, so walking
            // adds 0.105 instead of 0.21.
            float k = Clock.FixedDeltaTime / 0.02f;
            walk *= k;
            run *= k;
            idle *= k;
        }
        var target = Vector3.Zero;
        // Height swings twice per sideways swing, which crosses the path into an eight.
        float a = MathF.Sin(2 * timer);
        float b = MathF.Sin(timer);
        timer += bobbingSpeed;
        if (timer > TwoPi) timer -= TwoPi;
        if (a != 0)
        {
            if (motor.grounded) target = new Vector3(b * BobbingAmount + midpoint.X, a * BobbingAmount + midpoint.Y, 0);
        }
        else target = midpoint;

        if (motor.Walking && !motor.Running && !motor.prone) (bobbingSpeed, BobbingAmount) = (walk, bobbingAmount);
        if (motor.Running) (bobbingSpeed, BobbingAmount) = (run, bobbingAmount);
        // Comes last so that prone overrides running; amplitude drops from 0.1 to 0.03.
        if ((!motor.Running && !motor.Walking) || motor.prone) (bobbingSpeed, BobbingAmount) = (idle, bobbingAmount * 0.3f);

        var old = transform.localPosition;
        // Covers a fraction of the gap, 2% for a 0.02 delta with smooth 1; the clamp prevents
        // overshooting.
        transform.localPosition = old + (target - old) * MathX.Clamp01(Clock.DeltaTime * smooth);
    }
}
