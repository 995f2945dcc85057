/*
 * Checks how aiming, looking around, walking and recoil move the weapon, the camera and the look
 * sensitivity. A ShooterFixture builds a gun, a camera and a motor, and its tune callback changes
 * the gun's settings. The tests put input in first, advance the game with Step or Seconds, and
 * then compare angles, positions or the field of view. The number of steps matters, because a tap
 * is seen in one frame and much of the motion is eased over later ones.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class WeaponMotionTests
{
    [Theory]
    [InlineData(5f, 60f)]
    [InlineData(0.1f, 60f)]
    public void AimingNarrowsTheViewByFrameTimeOverSmoothTimeOfTheRemainingWay(float smoothTime, float fps)
    {
        var f = new ShooterFixture(fps: fps, tune: g => { g.Aim.smoothTime = smoothTime; g.Aim.toFov = 45; });
        f.Game.Do(() => f.Cam.fieldOfView = 65);
        f.Game.Input.TapMouseButton(WeaponKeys.AimButton);
        // The frame that takes the tap only sets the aim; the view starts to move in the next one.
        // After two steps it has therefore gone one frame's share of the 20 degrees: at 60 fps and
        // a smoothing time of 0.1 that is a sixth, so 65 becomes about 61.667.
        f.Game.Step();
        Assert.True(f.Gun.aimed);
        f.Game.Step();
        float fraction = (1f / fps) / smoothTime;
        Assert.Equal(65 - 20 * fraction, f.Cam.fieldOfView, 3);
        Assert.Equal(f.Gun.machineGun.AimErrorAngle, f.Gun.errorAngle);
    }

    [Fact]
    public void RunningEndsTheAimAndRefusesANewOne()
    {
        var f = new ShooterFixture(tune: g => g.Aim.smoothTime = 0.1f);
        f.Game.Input.TapMouseButton(WeaponKeys.AimButton);
        // Half a second is five smoothing times, which leaves roughly e^-5 of the 20 degrees,
        // about 0.13, so the view rounds to 45.
        f.Seconds(0.5f);
        Assert.Equal(45, f.Cam.fieldOfView, 0);
        f.Motor.Running = true;
        f.Game.Step();
        Assert.False(f.Gun.aimed);
        Assert.Equal(f.Gun.machineGun.NoAimErrorAngle, f.Gun.errorAngle);
        // This tap comes while the motor still runs. The half second after it gives the view time
        // to return to 65 and would also show an aim that began late.
        f.Game.Input.TapMouseButton(WeaponKeys.AimButton);
        f.Seconds(0.5f);
        Assert.False(f.Gun.aimed);
        Assert.Equal(65, f.Cam.fieldOfView, 0);
    }

    [Fact]
    public void AimedTheLookSensitivityIsHalfTheStoredOne()
    {
        var f = new ShooterFixture();
        f.Game.Do(() => m_PrefsHandler.SetFloat(PrefKeys.Sensitivity, 3f));
        f.Game.Step();
        Assert.Equal(3f, f.Game.Do(() => Settings.instance!.Sensitivity));
        f.Game.Input.TapMouseButton(WeaponKeys.AimButton);
        f.Game.Step();
        Assert.Equal(1.5f, f.Game.Do(() => Settings.instance!.Sensitivity));
        f.Game.Do(() => f.Gun.startSens = 9);
        f.Game.AssertLogged("startSens cannot be set automatically");
    }

    [Theory]
    [InlineData(Axes.MouseX, 0.5f, 0f, 1f)]
    [InlineData(Axes.MouseX, 0.1f, 0f, 0f)] // at the dead zone: no sway
    [InlineData(Axes.MouseY, 0.5f, -1f, 0f)] // looking up tilts the muzzle up
    [InlineData(Axes.MouseY, -0.1f, 0f, 0f)]
    public void LookInputSwaysTheWeaponTowardItsAmplitude(string axis, float input, float pitch, float yaw)
    {
        // With so large a smoothing value the sway reaches its target within the single step
        // below, so the angles read are the full amplitude and not a part of it.
        var f = new ShooterFixture(tune: g => g.RotRealism.smooth = 1000);
        f.Game.Input.SetAxis(axis, input);
        f.Game.Step();
        var euler = f.Game.Do(() => MathX.ToEuler(f.Gun.transform.localRotation));
        // DeltaAngle from 0 gives a signed angle, so a muzzle tilted up compares as -1 even if the
        // conversion yields 359.
        Assert.Equal(pitch, MathX.DeltaAngle(0, euler.X), 2);
        Assert.Equal(yaw, MathX.DeltaAngle(0, euler.Y), 2);
    }

    [Fact]
    public void WalkingForwardSettlesTheWeaponBehindItsPose()
    {
        var f = new ShooterFixture();
        // The rest position is read before any input, so the check does not depend on where the
        // gun is mounted.
        float rest = f.Game.Do(() => f.Gun.transform.localPosition.Z);
        f.Game.Input.SetAxis(Axes.Vertical, 1);
        f.Game.Step(10);
        Assert.True(f.Game.Do(() => f.Gun.transform.localPosition.Z) < rest - 0.01f);
    }

    [Fact]
    public void AShotgunKicksTheCameraUpAndRightAndBackAfterATenthOfASecond()
    {
        var f = new ShooterFixture(WeaponScript.gunType.SHOTGUN, tune: g => { g.Recoil = true; g.CameraRecoil.shakeAmount = 6; g.CameraRecoil.smooth = 3; });
        f.Hold(true);
        f.Game.Step(2);
        f.Hold(false);
        var kick = MathX.ToEuler(f.Gun.camPos);
        // The kick is a range, not one value: 6 to 9 degrees up, which is negative X, and 2 to 3
        // to the right, with 0.001 of slack for rounding.
        Assert.InRange(MathX.DeltaAngle(0, kick.X), -9.001f, -5.999f);
        Assert.InRange(MathX.DeltaAngle(0, kick.Y), 1.999f, 3.001f);
        // At 0.05 s the kick still stands and the camera is moving toward it. Another 0.1 s passes
        // the tenth of a second, which resets camPos at once, while the camera itself eases back
        // and needs the seconds that follow.
        f.Seconds(0.05f);
        Assert.True(MathX.Angle(f.Cam.transform.localRotation, Quaternion.Identity) > 0.1f, "the camera follows the kick");
        f.Seconds(0.1f);
        Assert.Equal(Quaternion.Identity, f.Gun.camPos);
        f.Seconds(3f);
        Assert.True(MathX.Angle(f.Cam.transform.localRotation, Quaternion.Identity) < 0.1f, "and settles back");
    }

    [Fact]
    public void AMachineGunKickIsOverAfterATwentiethOfASecond()
    {
        var f = new ShooterFixture(tune: g => { g.Recoil = true; g.CameraRecoil.shakeAmount = 6; });
        f.Hold(true);
        f.Game.Step(2);
        f.Hold(false);
        Assert.NotEqual(Quaternion.Identity, f.Gun.camPos);
        // 0.07 s lies past the machine gun's twentieth of a second but short of the shotgun's
        // tenth, so a shared duration would fail here.
        f.Seconds(0.07f);
        Assert.Equal(Quaternion.Identity, f.Gun.camPos);
    }

    [Fact]
    public void WithoutRecoilTheCameraIsNeverKicked()
    {
        var f = new ShooterFixture(WeaponScript.gunType.SHOTGUN, tune: g => g.Recoil = false);
        f.Hold(true);
        f.Game.Step(2);
        // The round missing from the magazine proves that the gun fired; without this check the
        // two below would also pass for a gun that never shot.
        Assert.Equal(39, f.Gun.ShotGun.bulletsLeft);
        Assert.Equal(Quaternion.Identity, f.Gun.camPos);
        Assert.Equal(Quaternion.Identity, f.Cam.transform.localRotation);
    }
}
