using Platform;

namespace Game;

/// <summary>The local player's interaction ray and chase camera; its mode says on foot or in which vehicle.</summary>
public class VehicleDetector : Behaviour
{
    public enum CameraMode { FPS = 0, VehicleChase = 1, HelicopterChase = 2 }

    public static VehicleDetector? instance { get => WorldStatics.Get<VehicleDetector>(typeof(VehicleDetector)); set => WorldStatics.Set(typeof(VehicleDetector), value); }

    public CameraMode mode = CameraMode.FPS;
    /// <summary>The vehicle the player sits in; none on foot.</summary>
    public Transform? CurrentVehicle;

    protected override void OnCreated() => instance = this;
}
