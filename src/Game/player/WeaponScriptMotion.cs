/*
 * Eases the weapon's local pose and the view camera towards targets, covering a fraction of the
 * remaining gap per call. SmoothMove pushes the same local position that Aiming blends, so Aiming
 * is what draws the offset back. The recoil routines only set camPos; cameraRecoilDo must keep
 * being called for the camera to turn towards it and return.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

// The motion side of the weapon in hand: aim pose and field of view, look sway, movement offset and
// the camera kick after a shot.
public partial class WeaponScript
{
    /// <summary>Look input at or below this magnitude gives no sway.</summary>
    public const float SwayDeadZone = 0.1f;

    public void Aiming()
    {
        // Running overrides the aim pose but leaves aimed set, so the pose returns once the run
        // ends.
        bool running = motor != null && motor.Running;
        if (!aimed || running)
        {
            currentFov = defaultFov;
            currentPosition = defaultPosition;
            if (walkSway != null) walkSway.bobbingAmount = defaultBobbingAmount;
            errorAngle = machineGun.NoAimErrorAngle;
        }
        else
        {
            currentPosition = Aim.aimPosition;
            currentFov = Aim.toFov;
            errorAngle = machineGun.AimErrorAngle;
            if (walkSway != null) walkSway.bobbingAmount = Aim.aimBobbingAmount;
        }
        // With smoothTime 0.2, a 0.02 s frame closes a tenth of the remaining gap; a zero
        // smoothTime snaps and avoids the division.
        float t = Aim.smoothTime > 0 ? MathX.Clamp01(Clock.DeltaTime / Aim.smoothTime) : 1;
        transform.localPosition = Vector3.Lerp(transform.localPosition, currentPosition, t);
        var cam = ViewCamera;
        if (cam != null) cam.fieldOfView += (currentFov - cam.fieldOfView) * t;
    }

    public void RotationRealism()
    {
        float x = GameInput.GetAxis(Axes.MouseX);
        float y = GameInput.GetAxis(Axes.MouseY);
        float yaw = MathF.Abs(x) > SwayDeadZone ? x * RotRealism.RotationAmplitude : 0;
        float pitch = MathF.Abs(y) > SwayDeadZone ? -y * RotRealism.RotationAmplitude : 0;
        float t = MathX.Clamp01(Clock.DeltaTime * RotRealism.smooth);
        // The target is rebuilt from the current input alone, so without look input it is the
        // neutral rotation and the weapon swings back.
        transform.localRotation = Quaternion.Slerp(transform.localRotation, MathX.Euler(pitch, yaw, 0), t);
    }

    public void SmoothMove()
    {
        float vy = controller != null ? controller.velocity.Y : 0;
        float v = GameInput.GetAxis(Axes.Vertical);
        float max = SmoothMovement.maxAmount;
        // With maxAmount 0.5, only vertical speeds beyond 1.5 either way shift the weapon, against
        // the movement.
        float dy = vy > max + 1 ? -max : vy < -1 - max ? max : 0;
        // Math.Clamp throws if maxAmount is negative.
        float dz = Math.Clamp(-v, -max, max);
        float t = MathX.Clamp01(Clock.DeltaTime * SmoothMovement.Smooth);
        transform.localPosition += new Vector3(0, dy, dz) * t;
    }

    /// <summary>The camera follows the kick; before the first kick it keeps its rotation.</summary>
    public void cameraRecoilDo()
    {
        if (!kickedOnce) return;
        var cam = ViewTransform;
        if (cam == null) return;
        cam.localRotation = Quaternion.Slerp(cam.localRotation, camPos, MathX.Clamp01(Clock.DeltaTime * CameraRecoil.smooth));
    }

    public IEnumerator machineGunCameraRecoil()
    {
        float s = CameraRecoil.shakeAmount;
        return Kick(Rng.Range(-s, 0f), Rng.Range(-s, s), 0.05f);
    }

    public IEnumerator shotGunCameraRecoil() => UpAndRightKick();

    public IEnumerator grenadeLauncherCameraRecoil() => UpAndRightKick();

    private IEnumerator UpAndRightKick()
    {
        float s = CameraRecoil.shakeAmount;
        // A shakeAmount of 3 gives a pitch from -4.5 to -3 and a yaw from 1 to 1.5.
        return Kick(Rng.Range(-1.5f * s, -s), Rng.Range(s / 3, s / 2), 0.1f);
    }

    private IEnumerator Kick(float pitch, float yaw, float pause)
    {
        kickedOnce = true;
        camPos = MathX.Euler(pitch, yaw, 0);
        yield return Wait.Seconds(pause);
        // Only the target goes back to rest here; cameraRecoilDo then eases the camera there.
        camPos = camDefaultRotation;
    }
}
