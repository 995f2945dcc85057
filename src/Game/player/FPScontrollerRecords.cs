using System.Numerics;
using Platform;

namespace Game;

/// <summary>The motor's speeds, stance heights, gravity and current velocity.</summary>
public class FPScontrollerMovement
{
    public float maxForwardSpeed = 10;
    public float maxSidewaysSpeed = 10;
    public float maxBackwardsSpeed = 10;
    public float WalkSpeed = 6;
    public float RunSpeed = 9;
    public bool canCrouch = true;
    public float CrouchSpeed = 3;
    public float crouchHeight = 1.5f;
    public float crouchSmooth = 8;
    public bool canProne = true;
    public float ProneSpeed = 1.5f;
    public float proneHeight = 0.7f;
    /// <summary>Speed factor by the slope angle of the movement: full on the flat and downhill, none straight up.</summary>
    public ValueCurve slopeSpeedMultiplier = new(new CurveKey(-90, 1), new CurveKey(0, 1), new CurveKey(90, 0));
    public float maxGroundAcceleration = 30;
    public float maxAirAcceleration = 20;
    public float gravity = 10;
    public float maxFallSpeed = 20;
    public bool enableGravity = true;
    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0, 0);
}

/// <summary>Jump settings and state.</summary>
public class FPScontrollerJumping
{
    public bool enabled = true;
    public float baseHeight = 1;
    public float extraHeight = 4.1f;
    public float perpAmount;
    public float steepPerpAmount = 0.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    /// <summary>-100 means no pending press.</summary>
    public float lastButtonDownTime = -100;
    public Vector3 jumpDir = Vector3.UnitY;
}

/// <summary>How a platform's velocity carries over when the motor leaves it.</summary>
public enum FPSMovementTransferOnJump { None = 0, InitTransfer = 1, PermaTransfer = 2, PermaLocked = 3 }

/// <summary>Platform riding settings and state.</summary>
public class FPScontrollerMovingPlatform
{
    public bool enabled = true;
    public FPSMovementTransferOnJump movementTransfer = FPSMovementTransferOnJump.PermaTransfer;
    public Transform? hitPlatform;
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

/// <summary>Sliding on ground steeper than the controller's slope limit.</summary>
public class FPScontrollerSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15;
    public float sidewaysControl = 1;
    public float speedControl = 0.4f;
}

/// <summary>Pushing loose bodies.</summary>
public class FPScontrollerPushing
{
    public bool canPush = true;
    public float pushPower = 2;
}

/// <summary>Damage from long falls.</summary>
public class FallDamage
{
    /// <summary>Seconds of descent above which a landing hurts.</summary>
    public float fallLimit = 0.5f;
    public float fallDamageMultiplier = 5;
}
