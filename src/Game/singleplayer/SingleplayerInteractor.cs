/*
 * Casts a ray from the main camera and turns what it hits into a prompt and, on a press of E, an
 * action. OnFrame looks first and refreshes blockMe afterwards, so a menu opened by this frame's
 * press stops the ray from the next frame on. Look tells counters and collectibles apart by tag,
 * Prompt shows or hides the text, and PickUp updates the counts held by SinglePlayerGameManager
 * before removing the object.
 */
using Platform;

namespace Game;

/// <summary>
/// The offline player's look-and-press-E: opens the health-and-ammo and the weapon counters and
/// picks up the collectibles of the find-object mode.
/// </summary>
public class SingleplayerInteractor : Behaviour
{
    public const string HealthAndAmmoTag = "BuyHealthAndAmmoObject";
    public const string GunTag = "BuyGunObject";
    public const string PickUpTag = "PickUpObject";

    public Text? interactionText;
    public float interactionDistance = 20;
    /// <summary>A buy menu was open at the end of the previous frame: no look ray.</summary>
    public bool blockMe;

    protected override void OnStarted()
    {
        // Without a manager the text field keeps the value it already has.
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null) interactionText = manager.interactionText;
    }

    protected override void OnFrame()
    {
        if (!blockMe) Look();
        var ammo = MultiplayerBuyAmmoAndHp.Instance;
        var guns = MultiplayerBuyGunMenu.Instance;
        blockMe = (ammo != null && Open(ammo.buyMenu)) || (guns != null && Open(guns.buyMenu));
    }

    /// <summary>
    /// A missing panel counts as closed, and so does one whose parent is inactive.
    /// </summary>
    private static bool Open(GameObject? panel) => panel != null && panel.activeInHierarchy;

    private void Look()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Anything farther away than interactionDistance counts as no hit, which clears the
        // prompt.
        if (!Physics.Raycast(cam.transform.position, cam.transform.forward, out var hit, interactionDistance))
        {
            Prompt(null);
            return;
        }
        var target = hit.collider.gameObject;
        bool press = GameInput.GetKeyDown("E");
        // Both the tag and the component are required. A counter that lacks its component, or
        // whose menu is already open, falls through the branches below and ends with the prompt
        // hidden.
        var ammo = target.CompareTag(HealthAndAmmoTag) ? target.GetComponent<MultiplayerBuyAmmoAndHp>() : null;
        var guns = target.CompareTag(GunTag) ? target.GetComponent<MultiplayerBuyGunMenu>() : null;
        if (ammo != null && !Open(ammo.buyMenu))
        {
            Prompt("Press E to buy HP and ammo");
            if (press)
            {
                if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
                ammo.ShowMenu();
            }
        }
        else if (guns != null && !Open(guns.buyMenu))
        {
            Prompt("Press E to buy a weapon");
            if (press)
            {
                if (RoomMultiplayerMenu.instance != null) RoomMultiplayerMenu.instance.isPaused = true;
                guns.ShowMenu();
            }
        }
        else if (target.CompareTag(PickUpTag))
        {
            Prompt("Press E to pick up");
            if (press) PickUp(target);
        }
        else Prompt(null);
    }

    private void Prompt(string? text)
    {
        if (interactionText == null) return;
        if (text is null)
        {
            interactionText.gameObject.SetActive(false);
            return;
        }
        interactionText.text = text;
        interactionText.gameObject.SetActive(true);
    }

    private static void PickUp(GameObject collectible)
    {
        var m = SinglePlayerGameManager.Instance;
        if (m == null) return;
        m.activeCollectibleObjects.Remove(collectible);
        // Goes up by one per pick-up. With 5 to spawn and a count of 2, this makes 3 and the popup
        // says "Only 2 to go!"; when the count reaches 5 the numbers are equal and no popup
        // appears.
        m.collectibleObjectSspnawed++;
        if (m.collectibleObjectSspnawed != m.numberOfCollectibleObjectsToSpawn)
            Feedback.ShowPopup("Only " + (m.numberOfCollectibleObjectsToSpawn - m.collectibleObjectSspnawed) + " to go!", 2);
        // The object outlives the pick-up while its sound plays, so it is hidden at once, and its
        // collider is switched off to keep the look ray from hitting it again.
        var mesh = collectible.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
        var shape = collectible.GetComponent<Collider>();
        if (shape != null) shape.enabled = false;
        var sound = collectible.GetComponent<AudioSource>();
        float length = 0;
        if (sound != null)
        {
            sound.Play();
            length = sound.clip?.length ?? 0;
        }
        // The delay lets the sound finish: a clip of 2.5 seconds gives 3.5, and no sound or clip
        // gives 1.
        Destroy(collectible, length + 1);
    }
}
