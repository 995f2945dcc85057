/*
 * Moves the character controller from wish fields such as inputMoveDirection and inputJump, which
 * are filled in from outside. UpdateFunction is the movement step: it builds a velocity, carries
 * the body with its platform, calls Move, then derives the real velocity from the distance
 * covered. OnControllerHit reports ground through groundNormal and hitPlatform, which the step
 * clears just before Move and reads just after, so that order must hold. OnFrame also settles
 * running and the stances, whose speed limits and capsule height feed the next movement step.
 */
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The local player's character motor: turns the wish to move, jump and run (written by the input
/// component) into motion of the character controller, with ground detection, sliding on steep
/// ground, moving platforms, pushing loose bodies, ladder mode, fall damage and the stances.
/// </summary>
public class FPScontroller : Behaviour
{
    public List<string> tagsToShoot = new();
    /// <summary>False while the match is paused: the motor takes no input.</summary>
    public bool canControl = true;
    /// <summary>The camera holder whose height follows the stance.</summary>
    public GameObject? lookObj;
    /// <summary>
    /// Picks the callback that runs UpdateFunction: the physics step when true, the frame when
    /// false. Platform velocity is measured in the physics step either way.
    /// </summary>
    public bool useFixedUpdate;
    public bool Running;
    public bool Walking;
    public bool canRun;
    public bool onLadder;
    /// <summary>
    /// World-space wish. Its length scales the speed on walkable ground, so a length of 0.5 asks
    /// for half the allowed speed.
    /// </summary>
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public bool inputRun;
    public bool inputCrouch;
    public bool inputProne;
    public FPScontrollerMovement movement = new();
    public bool crouch;
    public float standartHeight;
    public float centerY;
    /// <summary>
    /// Whether the current stance may rise: from crouch to full height, or from prone to crouch
    /// height. Compare canStandCrouch, which means there is room for full height.
    /// </summary>
    public bool canStand;
    public bool canStandCrouch = true;
    /// <summary>
    /// The stance methods keep at most one of prone and crouch true; each change into one clears
    /// the other.
    /// </summary>
    public bool prone;
    public FPScontrollerJumping jumping = new();
    public FPScontrollerMovingPlatform movingPlatform = new();
    public FPScontrollerSliding sliding = new();
    public FPScontrollerPushing pushing = new();
    public FallDamage fallDamage = new();
    public bool grounded = true;
    /// <summary>
    /// Most upward-facing contact of the latest move, or zero when that move touched no ground.
    /// </summary>
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public Transform? tr;
    public CharacterController? controller;
    public PlayerDamage? pd;
    public float playerYSpeed;
    public float previousPositionY;
    public bool previousGrounded;
    /// <summary>
    /// Seconds spent descending, not the whole flight: rising steps add nothing.
    /// </summary>
    public float timeInAir;
    /// <summary>Height descended since the top of the current flight.</summary>
    private float fallHeight;

    private static readonly Vector3 Up = Vector3.UnitY;

    private CharacterController Controller => controller.OrThrow("the motor has no character controller");
    private Transform Root => tr.OrNull() ?? transform;
    private static float Now => Clock.Time;

    protected override void OnCreated()
    {
        controller = GetComponent<CharacterController>();
        if (controller != null)
        {
            // The height and centre at creation become the targets for standing up, so the
            // controller must have its standing size by then.
            standartHeight = controller.height;
            centerY = controller.center.Y;
        }
        tr = transform;
        canStand = true;
        canRun = true;
        pd = GetComponent<PlayerDamage>();
        previousPositionY = transform.position.Y;
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnFrame()
    {
        var match = RoomMultiplayerMenu.instance.OrThrow("the motor needs the match manager");
        // An open buy menu skips the rest of the frame, including run state and stances.
        if ((match.buyMenu != null && match.buyMenu.activeInHierarchy) || (match.buyGunMenu != null && match.buyGunMenu.activeInHierarchy)) return;
        if (!useFixedUpdate) UpdateFunction();

        // Running needs forward input above 0.1. Walking still holds the previous frame's result
        // here, so a run starts only once the body has really moved.
        if (GameInput.GetAxis(Axes.Vertical) <= 0.1f) OffRunning();
        else if (inputRun && canRun && !onLadder && Walking)
        {
            // Without room to stand, neither OnRunning nor OffRunning is called and the run state
            // stays as it was.
            if (canStand && canStandCrouch) OnRunning();
        }
        else OffRunning();

        var v = movement.velocity;
        // Taken from the achieved velocity, not from input, so pushing against a wall does not
        // count. Vertical speed is left out, and the flag is also true during a run.
        Walking = v.X > 0.01f || v.X < -0.01f || v.Z > 0.01f || v.Z < -0.01f;
        if (!canControl) return;
        StanceStep();
    }

    // ------------------------------------------------------------------ physics step

    protected override void OnPhysicsStep()
    {
        float step = Clock.DeltaTime;
        var platform = movingPlatform;
        if (platform.enabled)
        {
            if (platform.activePlatform != null)
            {
                var now = MatrixOf(platform.activePlatform);
                // One local point goes through the previous and the current matrix, so turning
                // counts as well as shifting: 0.1 units in a 0.02 second step gives 5 units a
                // second. A newly touched platform skips this once, because its stored matrix may
                // come from a movement step rather than from the last physics step.
                if (!platform.newPlatform)
                    platform.platformVelocity = (Vector3.Transform(platform.activeLocalPoint, now) - Vector3.Transform(platform.activeLocalPoint, platform.lastMatrix)) / step;
                platform.lastMatrix = now;
                platform.newPlatform = false;
            }
            else platform.platformVelocity = Vector3.Zero;
        }
        if (useFixedUpdate) UpdateFunction();
    }

    /// <summary>
    /// Fall timing and fall damage, in the step that moved the motor (a frame or a physics step), so that
    /// what a fall costs does not depend on the frame rate or on where the frames fall against the
    /// physics steps. The landing speed is the one a fall from the height descended since the top of the
    /// flight reaches under the motor's gravity (within its fall speed limit): the same for every step length.
    /// </summary>
    private void TimeTheFall(float dt, bool wasGrounded, float startY, float wishedFall)
    {
        float y = Root.position.Y;
        float drop = startY - y;
        // Positive means downward. The caller has already returned for a dt of zero or less, so
        // the division holds.
        playerYSpeed = drop / dt;
        // A step that began on the ground is not counted, so walking downhill never builds up a
        // fall.
        if (!wasGrounded && drop > 0)
        {
            // the landing step was cut short by the ground: only its part of the step is descent
            float share = grounded && wishedFall > drop ? drop / wishedFall : 1;
            // For example, a wished fall of 0.4 units stopped by ground after 0.1 adds a quarter
            // of dt.
            timeInAir += dt * share;
            fallHeight += drop;
        }
        else if (drop < 0 || grounded) fallHeight = 0;
        // Being on a ladder wipes the fall at each step, so letting go high up measures only the
        // descent from there.
        if (onLadder)
        {
            timeInAir = 0;
            fallHeight = 0;
        }
        previousPositionY = y;

        // Acts only when grounded changes. previousGrounded starts false, so spawning on the
        // ground passes through here as a landing with no air time.
        if (pd != null && previousGrounded != grounded)
        {
            if (grounded)
            {
                // Descent time decides whether a landing hurts; the height descended then decides
                // how much.
                if (timeInAir > fallDamage.fallLimit)
                {
                    playerYSpeed = LandingSpeed(fallHeight);
                    pd.ApplyFallDamage(playerYSpeed * fallDamage.fallDamageMultiplier);
                }
                timeInAir = 0;
            }
            previousGrounded = grounded;
        }
        if (grounded) fallHeight = 0;
    }

    /// <summary>
    /// Speed after a free fall is the root of 2 * gravity * height: with gravity 10, a fall of 5
    /// units lands at 10 units a second. The cap matches the one ApplyGravityAndJumping puts on
    /// falling.
    /// </summary>
    private float LandingSpeed(float height) =>
        MathF.Min(MathF.Sqrt(2 * movement.gravity * MathF.Max(0, height)), movement.maxFallSpeed);

    /// <summary>A transform's local-to-world matrix (row vectors: scale, then rotation, then translation).</summary>
    private static Matrix4x4 MatrixOf(Transform t) =>
        Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);

    // ------------------------------------------------------------------ movement step

    /// <summary>One movement step: input, gravity and jumping, the platform carry, the move and the ground change.</summary>
    public void UpdateFunction()
    {
        float dt = Clock.DeltaTime;
        // Displacement is divided by dt further down, so a stopped clock must leave the state
        // untouched.
        if (dt <= 0) return;
        var cc = Controller;
        var velocity = ApplyInputVelocityChange(movement.velocity);
        // OnLadder switches gravity off, which also rules out jumping; the velocity then stays as
        // the input step returned it.
        if (movement.enableGravity)
        {
            // the jump press stands the player up instead (stance step)
            if ((prone || crouch) && inputJump) return;
            velocity = ApplyGravityAndJumping(velocity);
        }

        var platform = movingPlatform;
        // The anchor saved at the end of the last step shows where the platform has taken the body
        // since. This carry is a separate Move, made before the body's own motion.
        if (MoveWithPlatform())
        {
            var p = platform.activePlatform!;
            var newGlobalPoint = p.TransformPoint(platform.activeLocalPoint);
            var moveDistance = newGlobalPoint - platform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero) cc.Move(moveDistance);
            var newGlobalRotation = p.rotation * platform.activeLocalRotation;
            var rotationDiff = newGlobalRotation * Quaternion.Inverse(platform.activeGlobalRotation);
            // Only the turn about the vertical axis is passed on, so a tilting platform does not
            // tip the player.
            float yaw = MathX.ToEuler(rotationDiff).Y;
            if (yaw != 0) Root.Rotate(new Vector3(0, yaw, 0));
        }

        // Read after the platform carry, so being carried counts neither as the body's own
        // velocity nor as part of a fall.
        var lastPosition = Root.position;
        // A jump has already cleared grounded by now, so its first step counts as airborne.
        bool wasGrounded = grounded;
        var currentMovementOffset = velocity * dt;
        // Extra downward reach that keeps a grounded body in contact over steps and downhill
        // slopes. With a stepOffset of 0.3, moving 0.1 sideways pushes down 0.3, and moving 0.5
        // pushes down 0.5.
        float pushDownOffset = MathF.Max(cc.stepOffset, new Vector3(currentMovementOffset.X, 0, currentMovementOffset.Z).Length());
        if (grounded) currentMovementOffset -= pushDownOffset * Up;

        // Contacts from the previous step must go before Move, or old ground would still read as
        // ground. If the controller is disabled, both stay empty and the step ends ungrounded.
        platform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        if (cc.enabled) movement.collisionFlags = cc.Move(currentMovementOffset);

        // Kept for OnControllerHit, which compares the next contact with this one.
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        // Any ground touched becomes the active platform, moving or not. In the air the last one
        // is kept, since hitPlatform is then null.
        if (platform.enabled && platform.activePlatform != platform.hitPlatform && platform.hitPlatform != null)
        {
            platform.activePlatform = platform.hitPlatform;
            platform.lastMatrix = MatrixOf(platform.hitPlatform);
            platform.newPlatform = true;
        }

        var oldHVelocity = new Vector3(velocity.X, 0, velocity.Z);
        // Velocity comes from the distance really covered, so walls and slopes take their share of
        // it.
        movement.velocity = (Root.position - lastPosition) / dt;
        var newHVelocity = new Vector3(movement.velocity.X, 0, movement.velocity.Z);
        // Without a horizontal wish, sideways drift caused by contacts is thrown away.
        if (oldHVelocity == Vector3.Zero) movement.velocity = new Vector3(0, movement.velocity.Y, 0);
        else
        {
            // never gains speed from being pushed; loses it only along its own direction
            float projected = Vector3.Dot(newHVelocity, oldHVelocity) / oldHVelocity.LengthSquared();
            // With 4 units a second wished and 2 achieved the same way, the projection is 8 / 16 =
            // 0.5 and the speed kept is 2.
            movement.velocity = oldHVelocity * MathX.Clamp01(projected) + movement.velocity.Y * Up;
        }

        // Moving lower than wished has two causes. When going down it is the extra ground push, so
        // the wished speed is restored; when still rising something blocked the jump, so its held
        // extension ends.
        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0) movement.velocity.Y = velocity.Y;
            else jumping.holdingJumpButton = false;
        }

        // Reached by losing the ground without a jump, such as walking off an edge, because a jump
        // clears grounded earlier.
        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (platform.enabled && platform.movementTransfer is FPSMovementTransferOnJump.InitTransfer or FPSMovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = platform.platformVelocity;
                movement.velocity += platform.platformVelocity;
            }
            SendMessage("OnFall", null, requireReceiver: false);
            // Gives back the downward push, so leaving an edge starts from the true height and
            // TimeTheFall does not count the push as descent.
            Root.position += pushDownOffset * Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            SubtractNewPlatformVelocity();
            SendMessage("OnLand", null, requireReceiver: false);
        }
        // Must follow the ground change and the height correction, since it reads both grounded
        // and the final position.
        TimeTheFall(dt, wasGrounded, lastPosition.Y, -velocity.Y * dt);

        if (MoveWithPlatform())
        {
            var p = platform.activePlatform!;
            // The anchor is the centre of the capsule's lower sphere: centre 1, height 2 and
            // radius 0.4 put it 0.4 above the position. It is saved after all corrections, so the
            // next step sees only the platform's own motion.
            platform.activeGlobalPoint = Root.position + Up * (cc.center.Y - cc.height * 0.5f + cc.radius);
            platform.activeLocalPoint = p.InverseTransformPoint(platform.activeGlobalPoint);
            platform.activeGlobalRotation = Root.rotation;
            platform.activeLocalRotation = Quaternion.Inverse(p.rotation) * platform.activeGlobalRotation;
        }
    }

    /// <summary>The velocity after this step's input, within the acceleration limit.</summary>
    public Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;
        Vector3 desiredVelocity;
        // On ground that is too steep the body slides downhill even without input. The wish is
        // split into a part along the slope and a part across it: with speedControl 0.4, pushing
        // straight uphill still slides at 0.6 of slidingSpeed.
        if (grounded && TooSteep())
        {
            var dir = MathX.SafeNormalize(new Vector3(groundNormal.X, 0, groundNormal.Z));
            var projectedMoveDir = dir * Vector3.Dot(inputMoveDirection, dir);
            desiredVelocity = (dir + projectedMoveDir * sliding.speedControl + (inputMoveDirection - projectedMoveDir) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else desiredVelocity = GetDesiredHorizontalVelocity();

        // Keeps the speed inherited from a platform while airborne; OnControllerHit clears
        // frameVelocity at the next ground contact.
        if (movingPlatform.enabled && movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaTransfer)
        {
            desiredVelocity += movement.frameVelocity;
            desiredVelocity.Y = 0;
        }
        // In the air the vertical part is removed so the acceleration limit is spent on horizontal
        // change alone; ApplyGravityAndJumping takes it back from movement.velocity.
        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0;

        // An acceleration of 30 over a 0.02 second step allows a change of at most 0.6 units a
        // second.
        float maxVelocityChange = GetMaxAcceleration(grounded) * Clock.DeltaTime;
        var velocityChangeVector = MathX.ClampMagnitude(desiredVelocity - velocity, maxVelocityChange);
        // Without control a grounded body brakes to its desired velocity, while an airborne one
        // keeps its momentum.
        if (grounded || canControl) velocity += velocityChangeVector;
        // Following an uphill slope gives an upward part, which is dropped so that walking alone
        // cannot launch the body.
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0);
        return velocity;
    }

    /// <summary>Gravity, the held-jump extension and the start of a jump.</summary>
    public Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        float dt = Clock.DeltaTime;
        // The value -100 means no press is waiting: it is negative for the stamp test and far too
        // old for the jump test.
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100;
        }
        // Stamps the press once, not on each step it is held. A press up to 0.2 seconds before
        // landing still jumps, while a button held longer than that does not.
        if (inputJump && jumping.lastButtonDownTime < 0 && canControl) jumping.lastButtonDownTime = Now;

        if (grounded) velocity.Y = MathF.Min(0, velocity.Y) - movement.gravity * dt;
        else
        {
            velocity.Y = movement.velocity.Y - movement.gravity * dt;
            // Holding the button cancels gravity along jumpDir for extraHeight divided by the
            // take-off speed. At 4 units a second and an extraHeight of 1 that is 0.25 seconds,
            // which adds about one unit of height.
            if (jumping.jumping && jumping.holdingJumpButton
                && Now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * movement.gravity * dt;
            velocity.Y = MathF.Max(velocity.Y, -movement.maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && Now - jumping.lastButtonDownTime < 0.2f)
            {
                // Cleared before the move so that UpdateFunction does not add its downward push to
                // the jump.
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = Now;
                jumping.lastButtonDownTime = -100;
                jumping.holdingJumpButton = true;
                // An amount of 0 jumps straight up and 1 jumps along the ground normal.
                jumping.jumpDir = Slerp(Up, groundNormal, TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                // Drops the grounded step's downward speed first, so each jump starts with the
                // full take-off speed.
                velocity.Y = 0;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is FPSMovementTransferOnJump.InitTransfer or FPSMovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump", null, requireReceiver: false);
            }
            else jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>Spherical interpolation of two directions (a zero end falls back to the other).</summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        if (to == Vector3.Zero || t <= 0) return from;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        // With directions 60 degrees apart and t at 0.5, the result leans 30 degrees from the
        // first.
        float theta = MathF.Acos(dot) * MathX.Clamp01(t);
        var ortho = b - a * dot;
        // Parallel or opposite directions leave no plane to turn in, and normalizing the tiny
        // remainder would give garbage.
        if (ortho.LengthSquared() < 1e-12f) return a;
        return a * MathF.Cos(theta) + Vector3.Normalize(ortho) * MathF.Sin(theta);
    }

    /// <summary>
    /// PermaLocked keeps carrying the body in the air; the other modes carry it only while
    /// grounded.
    /// </summary>
    public bool MoveWithPlatform() =>
        movingPlatform.enabled && (grounded || movingPlatform.movementTransfer == FPSMovementTransferOnJump.PermaLocked) && movingPlatform.activePlatform != null;

    public void SubtractNewPlatformVelocity()
    {
        if (!movingPlatform.enabled || movingPlatform.movementTransfer is not (FPSMovementTransferOnJump.InitTransfer or FPSMovementTransferOnJump.PermaTransfer)) return;
        // A platform touched in this very step has no measured velocity yet, so there is nothing
        // of its own to subtract.
        if (movingPlatform.newPlatform && grounded) return;
        movement.velocity -= movingPlatform.platformVelocity;
    }

    public Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = Root.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            // The slope is read from the last real motion: positive uphill, negative downhill. A
            // normalized Y of 0.5 gives 30 degrees, which the curve turns into a speed factor.
            var v = MathX.SafeNormalize(movement.velocity);
            float movementSlopeAngle = MathF.Asin(Math.Clamp(v.Y, -1f, 1f)) * 180f / MathF.PI;
            maxSpeed *= movement.slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }
        return Root.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    public Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        // Two cross products turn the horizontal direction into one lying on the slope. The length
        // is kept, so speed along the slope equals the flat speed.
        var sideways = Vector3.Cross(Up, hVelocity);
        return MathX.SafeNormalize(Vector3.Cross(sideways, normal)) * hVelocity.Length();
    }

    /// <summary>
    /// The small margin keeps vertical walls from counting as ground.
    /// </summary>
    public bool IsGroundedTest() => groundNormal.Y > 0.01f;

    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? movement.maxGroundAcceleration : movement.maxAirAcceleration;

    /// <summary>
    /// Take-off speed that just reaches the height: 1 unit under gravity 8 needs the root of 16, so
    /// 4 units a second.
    /// </summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2 * targetJumpHeight * movement.gravity);

    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public bool IsGrounded() => grounded;
    /// <summary>
    /// The normal's Y is the cosine of the slope angle: at a limit of 45 degrees, a Y of 0.6 is
    /// below 0.707 and too steep. A zero normal also passes as too steep for limits up to 90
    /// degrees, so test grounded first.
    /// </summary>
    public bool TooSteep() => groundNormal.Y <= MathF.Cos(Controller.slopeLimit * MathF.PI / 180f);
    public Vector3 GetDirection() => inputMoveDirection;
    public void SetControllable(bool controllable) => canControl = controllable;

    /// <summary>An ellipse of speeds: sideways speed across, forward or backward speed along.</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0;
        // With forward 6 and sideways 4 the multiplier is 1.5: straight ahead gives 1.5 * 4 = 6,
        // straight sideways 4, and diagonals fall between. maxSidewaysSpeed must not be zero.
        float zAxisEllipseMultiplier = (desiredMovementDirection.Z > 0 ? movement.maxForwardSpeed : movement.maxBackwardsSpeed) / movement.maxSidewaysSpeed;
        var temp = MathX.SafeNormalize(new Vector3(desiredMovementDirection.X, 0, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0, temp.Z * zAxisEllipseMultiplier).Length() * movement.maxSidewaysSpeed;
    }

    public void SetVelocity(Vector3 velocity)
    {
        // Leaving the ground state stops the next step from pushing down or cutting off upward
        // speed.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity", null, requireReceiver: true);
    }

    public void OnRunning()
    {
        Running = true;
        // The backward limit is left alone, since a run needs forward input.
        movement.maxForwardSpeed = movement.RunSpeed;
        movement.maxSidewaysSpeed = movement.RunSpeed;
        jumping.extraHeight = jumping.baseHeight + 0.15f;
    }

    public void OffRunning()
    {
        Running = false;
        // A low stance keeps the limits SetSpeedLimits gave it; this method runs on ordinary
        // frames too and would otherwise restore walking speed.
        if (crouch || prone) return;
        movement.maxForwardSpeed = movement.WalkSpeed;
        movement.maxSidewaysSpeed = movement.WalkSpeed;
        movement.maxBackwardsSpeed = movement.WalkSpeed * 0.5f;
        jumping.extraHeight = jumping.baseHeight;
    }

    // ------------------------------------------------------------------ ladder messages

    public void OnLadder()
    {
        onLadder = true;
        inputMoveDirection = Vector3.Zero;
        // Makes UpdateFunction skip gravity and jumping until OffLadder.
        movement.enableGravity = false;
    }

    public void OffLadder(object? ladderMovement)
    {
        onLadder = false;
        movement.enableGravity = true;
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnControllerHit(ControllerHit hit)
    {
        // a step's edge counts as the step's top, not as ground too steep to stand on
        var normal = hit.surfaceNormal;
        // Several contacts can arrive in one move; the flattest one met while moving down wins, so
        // a wall beside the floor does not replace it.
        if (normal.Y > 0 && normal.Y > groundNormal.Y && hit.moveDirection.Y < 0)
        {
            // If the contact point has shifted by no more than about 0.03 units, the previous
            // normal is reused, which keeps the ground steady under a body standing still.
            groundNormal = (hit.point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero ? normal : lastGroundNormal;
            movingPlatform.hitPlatform = hit.collider.transform;
            movement.hitPoint = hit.point;
            movement.frameVelocity = Vector3.Zero;
        }
        var body = hit.collider.attachedRigidbody;
        // Contacts from moving mostly downward are left out, so standing on a body does not shove
        // it. The velocity is replaced rather than added to.
        if (pushing.canPush && body != null && !body.isKinematic && hit.moveDirection.Y >= -0.3f)
            body.velocity = new Vector3(hit.moveDirection.X, 0, hit.moveDirection.Z) * pushing.pushPower;
    }

    // ------------------------------------------------------------------ stances

    /// <summary>Crouch, prone, the ladder reset and the return to standing height.</summary>
    private void StanceStep()
    {
        // Crouch goes first because it refreshes canStandCrouch, which Prone reads.
        if (movement.canCrouch && !onLadder) Crouch();
        if (movement.canProne && !onLadder) Prone();
        if (onLadder)
        {
            crouch = false;
            grounded = false;
            prone = false;
        }
        else if (crouch) return;
        var cc = Controller;
        // Crouch and Prone shrink the capsule; the way back to full height is here, reached once
        // both flags are clear.
        if (!prone && cc.height < standartHeight - 0.01f)
        {
            float t = Clock.DeltaTime / movement.crouchSmooth;
            BlendHeight(cc, standartHeight, centerY, standartHeight, t);
        }
    }

    private void BlendHeight(CharacterController cc, float height, float centre, float lookHeight, float t)
    {
        var look = lookObj.OrThrow("the motor has no look object");
        // Each call closes a fraction t of the remaining gap: with t at 0.2, going from 1 to 2
        // gives 1.2, then 1.36. That is why callers compare heights with a 0.01 tolerance.
        cc.height = MathX.Lerp(cc.height, height, t);
        var c = cc.center;
        cc.center = new Vector3(c.X, MathX.Lerp(c.Y, centre, t), c.Z);
        var lp = look.transform.localPosition;
        look.transform.localPosition = new Vector3(lp.X, MathX.Lerp(lp.Y, lookHeight, t), lp.Z);
    }

    /// <summary>
    /// Whether something is in the way of a capsule of the given height on the same feet: a sphere of the
    /// controller's radius swept up from the bottom of the capsule until its top reaches that height above
    /// the feet (swept from the feet themselves it would ask for a radius more than the stance needs).
    /// </summary>
    private bool HeadRoomHit(float height)
    {
        var cc = Controller;
        float r = cc.radius;
        var up = Root.up;
        // With height 2 and radius 0.4 the sphere's centre travels 1.2, from 0.4 to 1.6, and its
        // top ends at 2. A height within one diameter needs no sweep and counts as clear.
        float sweep = height - 2 * r;
        if (sweep <= 0) return false;
        return Physics.SphereCast(Root.position + up * r, r, up, out _, sweep, Physics.DefaultRaycastLayers);
    }

    public void Crouch()
    {
        var cc = Controller;
        // This is a toggle, so inputCrouch must be true for one frame per press or the stance
        // would flip each frame. From prone it leads to crouch.
        if (inputCrouch && !Running && !onLadder && canStand)
        {
            prone = false;
            crouch = !crouch;
        }
        if (HeadRoomHit(standartHeight))
        {
            // While prone, canStand is left for Prone to set, as it then refers to crouch height.
            if (crouch) canStand = false;
            canStandCrouch = false;
        }
        else
        {
            canStandCrouch = true;
            if (inputJump && crouch) crouch = false;
            if (Running) crouch = false;
            else if (crouch) canStand = true;
        }
        if (crouch && !prone)
        {
            if (cc.height > movement.crouchHeight - 0.01f && cc.height < movement.crouchHeight + 0.01f) return;
            float t = Clock.DeltaTime / movement.crouchSmooth;
            BlendHeight(cc, movement.crouchHeight, movement.crouchHeight * 0.5f, movement.crouchHeight, t);
            SetSpeedLimits(movement.CrouchSpeed);
        }
    }

    public void Prone()
    {
        var cc = Controller;
        // The crouch alternative lets a player under a low ceiling, where canStand is false, still
        // lie down.
        if (inputProne && !Running && !onLadder && (canStand || crouch))
        {
            crouch = false;
            prone = !prone;
            if (prone) canStandCrouch = true;
            else
            {
                crouch = true;
                // Leaving prone ends in a crouch unless there is room for full height.
                if (canStandCrouch) crouch = false;
            }
        }
        if (inputJump && prone && canStand)
        {
            prone = false;
            crouch = !canStandCrouch;
        }
        if (!prone && !Running) return;
        // the crouch it rises to must fit whole, or the capsule would grow into what is above
        bool hit = HeadRoomHit(movement.crouchHeight);
        // Running gets a prone player up as soon as a crouch fits, and straight to standing if
        // full height does.
        if (!hit && Running)
        {
            if (prone)
            {
                prone = false;
                crouch = !canStandCrouch;
            }
            return;
        }
        if (!prone) return;
        canStand = !hit;
        if (!crouch && cc.height > movement.proneHeight + 0.01f)
        {
            float t = Clock.DeltaTime / movement.crouchSmooth;
            BlendHeight(cc, movement.proneHeight, movement.proneHeight * 0.5f, movement.proneHeight, t);
            SetSpeedLimits(movement.ProneSpeed);
        }
    }

    private void SetSpeedLimits(float speed)
    {
        // Equal limits turn the speed ellipse into a circle; OffRunning puts the walking limits
        // back once the player stands.
        movement.maxForwardSpeed = speed;
        movement.maxSidewaysSpeed = speed;
        movement.maxBackwardsSpeed = speed;
    }
}
