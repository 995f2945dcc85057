using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Climbing for the local player: latched onto a ladder it moves the character controller along the
/// ladder by the forward axis and sideways by the side axis, until it steps off the ladder's face or
/// holds jump. The motor is in ladder mode meanwhile (no gravity, no jumping, standing stance).
/// </summary>
public class LadderPlayer : Behaviour
{
    public float climbSpeed = 6;
    /// <summary>Looking further down than this (the camera's forward y) turns forward input into climbing down.</summary>
    public float climbDownThreshold = -0.4f;
    public Vector3 climbDirection;
    public Vector3 lateralMove;
    public Vector3 ladderMovement;
    public Ladder? currentLadder;
    public bool latchedToLadder;
    public bool inLandingPad;
    public CharacterController? controller;
    public bool trigger;

    protected override void OnStarted() => controller = GetComponent<CharacterController>();

    public void LatchLadder(Ladder ladder)
    {
        currentLadder = ladder;
        latchedToLadder = true;
        climbDirection = ladder.climbDirection;
        SendMessage("OnLadder", null, requireReceiver: true);
        trigger = true;
    }

    public void UnlatchLadder()
    {
        latchedToLadder = false;
        currentLadder = null;
        trigger = false;
        SendMessage("OffLadder", ladderMovement, requireReceiver: true);
    }

    protected override void OnPhysicsStep()
    {
        if (!latchedToLadder) return;
        if (trigger) RaycastCheck();
        if (GameInput.GetKey(Keys.Space)) UnlatchLadder();

        var dir = MathX.SafeNormalize(climbDirection);
        float v = GameInput.GetAxis(Axes.Vertical);
        var camera = Camera.main;
        float lookY = camera != null ? camera.transform.forward.Y : 0;
        float s = lookY > climbDownThreshold ? 1 : -1;
        lateralMove = transform.TransformDirection(new Vector3(GameInput.GetAxis(Axes.Horizontal), 0, inLandingPad ? v : 0));
        ladderMovement = dir * v * s + lateralMove;
        if (controller != null) controller.Move(ladderMovement * climbSpeed * Clock.DeltaTime);
    }

    /// <summary>Unlatches when nothing is in front within the controller's radius (past the top, or off the side).</summary>
    public void RaycastCheck()
    {
        if (!FaceInFront()) UnlatchLadder();
    }

    /// <summary>
    /// Whether something stands in front of the climber within the controller's radius. The climber leans on
    /// the ladder's face, and a cast ignores what it starts in: the capsule is cast from a radius back, over
    /// twice the radius, so the face it touches counts until the capsule has risen past the top edge.
    /// </summary>
    private bool FaceInFront()
    {
        var cc = controller.OrThrow("the climber has no character controller");
        var forward = transform.forward;
        var p1 = transform.position + cc.center - Vector3.UnitY * (cc.height / 2) - forward * cc.radius;
        var p2 = p1 + Vector3.UnitY * cc.height;
        return Physics.CapsuleCast(p1, p2, cc.radius, forward, 2 * cc.radius);
    }
}
