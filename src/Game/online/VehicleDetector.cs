using System.Numerics;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The local player's interaction ray and vehicle camera, on the first-person camera rig. On foot it looks
/// straight ahead and offers one thing on E: a shop, a collectible, or a vehicle's seat. In a vehicle it
/// turns the rig into a chase camera. Its mode tells the rest of the game whether the player is on foot.
/// </summary>
public class VehicleDetector : Behaviour
{
    public enum CameraMode { FPS = 0, VehicleChase = 1, HelicopterChase = 2 }

    public const string HealthAndAmmoShopTag = "BuyHealthAndAmmoObject";
    public const string GunShopTag = "BuyGunObject";
    public const string CollectibleTag = "PickUpObject";
    public const string RankLockedText = "Cannot use until Rank ";
    public const string HealthAndAmmoPrompt = "Press E to buy HP and ammo";
    public const string GunPrompt = "Press E to buy a weapon";
    public const string PickUpPrompt = "Press E to pickup";
    public const string EnterPrompt = "[E] To Enter";
    public const string CollectiblePopup = "You pickedup collectible object ";
    public const float PromptSeconds = 1f;

    public static VehicleDetector? instance { get => WorldStatics.Get<VehicleDetector>(typeof(VehicleDetector)); set => WorldStatics.Set(typeof(VehicleDetector), value); }

    /// <summary>The rig's local position when created; restored on leaving a vehicle.</summary>
    public Vector3 OriginalPos;
    public Quaternion OriginalRot = Quaternion.Identity;
    public CameraBob? camBob;
    public CharacterController? controller;
    public float maxInteractDistance = 5;
    /// <summary>Height of the chase camera above the vehicle.</summary>
    public float VerticalOffset = 7;
    /// <summary>Distance of the chase camera behind the vehicle.</summary>
    public float ChaseDistance = 5;
    public List<GameObject> ObjectsToDisableWhenUsingVehicle = new();
    public CameraMode mode = CameraMode.FPS;
    /// <summary>The vehicle entered last; it stays set after leaving, so read <see cref="mode"/> to know whether the player is inside.</summary>
    public Transform? CurrentVehicle;

    protected override void OnCreated()
    {
        OriginalPos = transform.localPosition;
        camBob = GetComponentInChildren<CameraBob>(includeInactive: true);
        controller = GetComponentInParent<CharacterController>(includeInactive: true);
        // Copies of other players carry a detector too (switched off by their network object); the
        // vehicles talk to the local player's, so a copy made later must not take its place.
        if (GetComponentInParent<PlayerNetworkController>(includeInactive: true).OrNull()?.networkView.OrNull() is { IsMine: false }) return;
        instance = this;
        if (!Net.InRoom) enabled = false;
    }

    /// <summary>The vehicle the player sits in now, if any.</summary>
    public DrivenVehicle? VehicleInside =>
        mode != CameraMode.FPS && CurrentVehicle != null ? CurrentVehicle.GetComponent<DrivenVehicle>() : null;

    /// <summary>The local player died: a seat taken now is free again. A vehicle left long ago is not touched.</summary>
    public void PlayerDied()
    {
        if (VehicleInside.OrNull() is { } vehicle) vehicle.DriverDied();
    }

    protected override void OnFrame()
    {
        if (mode != CameraMode.FPS) InVehicleStep();
        else OnFootStep();
    }

    private void InVehicleStep()
    {
        if (camBob != null) camBob.enabled = false;
        foreach (var go in ObjectsToDisableWhenUsingVehicle) if (go != null && go.activeSelf) go.SetActive(false);
        if (mode == CameraMode.HelicopterChase && GameResources.instance.OrNull() is { } registry) registry.CursorLocked = false;
        if (CurrentVehicle == null) return;
        var p = CurrentVehicle.position;
        var f = CurrentVehicle.forward;
        var u = MathX.Up;
        transform.position = p - f * ChaseDistance + u * VerticalOffset;
        transform.rotation = MathX.LookRotation(p + f * 5 + u * 5 - transform.position, u);
    }

    private void OnFootStep()
    {
        if (camBob != null) camBob.enabled = true;
        foreach (var go in ObjectsToDisableWhenUsingVehicle) if (go != null && !go.activeSelf) go.SetActive(true);
        if (!Physics.Raycast(transform.position, transform.forward, out var hit, maxInteractDistance)) return;
        var feedback = IngameFeedback.instance;
        if (feedback == null) return;
        var hitObject = hit.collider.gameObject;
        bool pressed = GameInput.GetKeyDown("e");

        if (hitObject.GetComponentInParent<LevelRequirement>(includeInactive: true).OrNull() is { } requirement)
        {
            var account = Authentication.instance.OrNull() is { } auth ? auth.MyAccount : null;
            if (account == null || !AccountUtility.IsEnoughLevel(account, requirement.Level))
            {
                feedback.ShowFeedback(RankLockedText + requirement.Level, PromptSeconds);
                return;
            }
        }
        else
        {
            var match = RoomMultiplayerMenu.instance;
            switch (hitObject.tag)
            {
                case HealthAndAmmoShopTag when hitObject.GetComponent<MultiplayerBuyAmmoAndHp>().OrNull() is { } shop && !IsOpen(shop.buyMenu):
                    // A prompt stays up for its time; with no vehicle here, the step ends so the prompt is not closed at once.
                    if (!feedback.IsOpened) feedback.ShowFeedback(HealthAndAmmoPrompt, PromptSeconds);
                    if (pressed)
                    {
                        if (GameResources.instance.OrNull() is { } r) r.CursorLocked = false;
                        if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(-1);
                        shop.ShowMenu();
                    }
                    if (!HasVehicle(hitObject)) return;
                    break;
                case GunShopTag when hitObject.GetComponent<MultiplayerBuyGunMenu>().OrNull() is { } gunShop && !IsOpen(gunShop.buyMenu):
                    if (!feedback.IsOpened) feedback.ShowFeedback(GunPrompt, PromptSeconds);
                    if (pressed)
                    {
                        if (match != null) match.isPaused = true;
                        if (IngameInterface.instance.OrNull() is { } hud) hud.SetScreen(-1);
                        gunShop.ShowMenu();
                    }
                    if (!HasVehicle(hitObject)) return;
                    break;
                case CollectibleTag:
                    if (!feedback.IsOpened) feedback.ShowFeedback(PickUpPrompt, PromptSeconds);
                    if (pressed && match != null) TakeCollectible(hitObject, match);
                    return;
            }
        }
        VehicleEntry(hitObject, feedback, pressed);
    }

    private static bool IsOpen(GameObject? panel) => panel != null && panel.activeSelf;

    private static bool HasVehicle(GameObject hitObject) => hitObject.GetComponentInParent<DrivenVehicle>(includeInactive: true) != null;

    private void VehicleEntry(GameObject hitObject, IngameFeedback feedback, bool pressed)
    {
        var vehicle = hitObject.GetComponentInParent<DrivenVehicle>(includeInactive: true);
        // A seat someone already sits in is never offered: taking the view would leave its driver stuck.
        if (vehicle == null || vehicle.IsBeingDriven)
        {
            if (feedback.IsOpened) feedback.CloseFeedback();
            return;
        }
        feedback.ShowFeedback(EnterPrompt, PromptSeconds);
        if (!pressed) return;
        var view = vehicle.networkView;
        if (view == null) return;
        if (!view.IsMine)
        {
            // The owner hands it over while it is parked; the next press gets in.
            view.RequestOwnership();
            return;
        }
        var player = GetComponentInParent<PlayerNetworkController>(includeInactive: true);
        if (player == null || player.networkView == null) return;
        Log.Debug("Entering Vehicle");
        vehicle.EnterVehicle();
        player.networkView.RPC("SetOnVehicle", RpcTarget.AllBufferedLatestViaServer);
        vehicle.PlayerInside = player.transform.root.gameObject;
        if (controller != null) controller.enabled = false;
        OriginalRot = transform.rotation;
    }

    /// <summary>Collectibles are local: every client picks up and counts its own.</summary>
    private static void TakeCollectible(GameObject item, RoomMultiplayerMenu match)
    {
        match.activeCollectibleObjects.Remove(item);
        match.collectibleObjectsPickedup += 1;
        Feedback.ShowPopup(CollectiblePopup + match.collectibleObjectsPickedup + "/" + match.numberOfCollectibleObjectsToSpawn, PromptSeconds);
        if (item.GetComponent<MeshRenderer>().OrNull() is { } renderer) renderer.enabled = false;
        if (item.GetComponent<Collider>().OrNull() is { } collider) collider.enabled = false;
        float clipLength = 0;
        if (item.GetComponent<AudioSource>().OrNull() is { } sound)
        {
            sound.Play();
            clipLength = sound.clip != null ? sound.clip.length : 0;
        }
        Destroy(item, clipLength + 1);
        if (match.numberOfCollectibleObjectsToSpawn == match.collectibleObjectsPickedup) match.GameOverFindObject();
    }
}
