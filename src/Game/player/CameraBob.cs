using System.Numerics;
using Platform;

namespace Game;

/// <summary>Sways the camera holder in a figure-eight while the player walks or runs, slower and smaller standing.</summary>
public class CameraBob : Behaviour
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
        if (motor == null || motor.prone) return;
        Bob.Step(ref timer, ref bobbingSpeed, ref BobbingAmount, walkBobbingSpeed, runBobbingSpeed, idleBobbingSpeed, bobbingAmount, smooth, midpoint, transform, motor, weapon: false);
    }
}

/// <summary>The figure-eight sway shared by the camera and the weapon holder.</summary>
internal static class Bob
{
    public const float TwoPi = 6.2831855f;

    public static void Step(ref float timer, ref float bobbingSpeed, ref float amount, float walk, float run, float idle,
        float bobbingAmount, float smooth, Vector3 midpoint, Transform t, FPScontroller motor, bool weapon)
    {
        if (Clock.TimeScale != 1)
        {
            float k = Clock.FixedDeltaTime / 0.02f;
            walk *= k;
            run *= k;
            idle *= k;
        }
        var target = Vector3.Zero;
        float a = MathF.Sin(2 * timer);
        float b = MathF.Sin(timer);
        timer += bobbingSpeed;
        if (timer > TwoPi) timer -= TwoPi;
        if (a != 0)
        {
            if (motor.grounded) target = new Vector3(b * amount + midpoint.X, a * amount + midpoint.Y, 0);
        }
        else target = midpoint;

        if (!weapon)
        {
            if (motor.Walking && !motor.Running) (bobbingSpeed, amount) = (walk, bobbingAmount);
            else if (motor.Running) (bobbingSpeed, amount) = (run, bobbingAmount);
            if (!motor.Running && !motor.Walking) (bobbingSpeed, amount) = (idle, bobbingAmount * 0.3f);
        }
        else
        {
            if (motor.Walking && !motor.Running && !motor.prone) (bobbingSpeed, amount) = (walk, bobbingAmount);
            if (motor.Running) (bobbingSpeed, amount) = (run, bobbingAmount);
            if ((!motor.Running && !motor.Walking) || motor.prone) (bobbingSpeed, amount) = (idle, bobbingAmount * 0.3f);
        }
        var old = t.localPosition;
        t.localPosition = old + (target - old) * MathX.Clamp01(Clock.DeltaTime * smooth);
    }
}
