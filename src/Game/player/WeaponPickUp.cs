using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// On the local player's root: walking into a weapon item tops up the reserve of a carried weapon;
/// an item for a weapon not carried is taken with F, in place of the weapon in hand (thrown down as an
/// item) or as an extra weapon. A short log of the last pick-ups sits in the lower left corner.
/// Nothing of it goes over the network.
/// </summary>
public class WeaponPickUp : Behaviour
{
    public enum PickUpStyle { Replace = 0, Add = 1 }

    public GuiSkin? guiStyle;
    public PickUpStyle pickUpStyle = PickUpStyle.Replace;
    public int pickAmmoMultiply = 1;
    public int reserveAmmoLimit = 3;
    public float throwForce = 500;
    public Transform? spawnObject;
    public WeaponManager? weapManager;
    public int actionsToDisplay = 5;
    public float messageTimeOut = 5;
    public List<Template> weapons = new();
    public List<WeaponScript> playerWeapons = new();
    public List<string> actionsList = new();
    public List<float> timer = new();
    public string weapName = "";
    public Template? weaponToThrow;
    public WeaponScript? newWeapon;
    public GameObject? WeaponToPick;
    public float color;
    public string text = "";

    private WeaponManager Inventory => weapManager.OrThrow($"{Name} has no weapon inventory");

    protected override void OnStarted() => CopyWeapons();

    private void CopyWeapons()
    {
        playerWeapons.Clear();
        playerWeapons.AddRange(Inventory.availableWeapons);
    }

    /// <summary>
    /// The player walked into <paramref name="item"/>. What it stands for is looked up afresh for every
    /// item: an item that matches no weapon of the player is offered nothing and left lying.
    /// </summary>
    public void AssignWeapon(GameObject item)
    {
        // Each collider of the player enters on its own; an item taken by the first is gone for the rest.
        if (item == null || !item.activeInHierarchy) return;
        WeaponToPick = item;
        // A rebuild of the inventory (a purchase, a Gun Game promotion) made new weapon objects.
        if (playerWeapons.Any(w => w == null)) CopyWeapons();
        newWeapon = playerWeapons.LastOrDefault(w => w != null && w.weaponName == item.name);
        var inHand = Inventory.SelectedWeapon;
        weaponToThrow = inHand != null ? ItemFor(inHand) : null;
        if (newWeapon == null || !Inventory.allWeapons.Contains(newWeapon)) return;
        if (TopUp(newWeapon))
        {
            Consume(item);
            Log("Picked ammo for | " + newWeapon.weaponName);
        }
    }

    /// <summary>Takes the item out of the world at once (its removal waits for the end of the frame).</summary>
    private static void Consume(GameObject item)
    {
        item.SetActive(false);
        Destroy(item);
    }

    private Template? ItemFor(WeaponScript weapon) => weapons.LastOrDefault(t => t.Name == weapon.weaponName);

    /// <summary>Adds to the reserve while it is below the limit (the test is made before adding, so it may overshoot by less than one increment).</summary>
    private bool TopUp(WeaponScript w)
    {
        switch (w.GunType)
        {
            case WeaponScript.gunType.MACHINE_GUN when w.machineGun.clips < w.machineGun.bulletsPerClip * reserveAmmoLimit:
                w.machineGun.clips += w.machineGun.bulletsPerClip * pickAmmoMultiply;
                return true;
            case WeaponScript.gunType.SHOTGUN when w.ShotGun.clips < w.ShotGun.bulletsPerClip * reserveAmmoLimit:
                w.ShotGun.clips += w.ShotGun.bulletsPerClip * pickAmmoMultiply;
                return true;
            case WeaponScript.gunType.GRENADE_LAUNCHER when w.grenadeLauncher.ammoCount < reserveAmmoLimit:
                w.grenadeLauncher.ammoCount += pickAmmoMultiply;
                return true;
            default:
                return false;
        }
    }

    private void Log(string line)
    {
        actionsList.Add(line);
        timer.Add(messageTimeOut);
    }

    protected override void OnFrame()
    {
        if (WeaponToPick != null && GameInput.GetKeyDown("f")) Take(WeaponToPick);
        AgeLog();
    }

    private void Take(GameObject item)
    {
        var inventory = Inventory;
        var weapon = newWeapon;
        if (weapon == null || inventory.allWeapons.Contains(weapon)) return;
        if (pickUpStyle == PickUpStyle.Replace)
        {
            // What goes down is the weapon really in the slot being replaced, whatever was in hand when the item was entered.
            var replaced = inventory.index >= 0 && inventory.index < inventory.allWeapons.Count ? inventory.allWeapons[inventory.index] : null;
            weaponToThrow = replaced != null ? ItemFor(replaced) : null;
            if (weaponToThrow is null || replaced == null) return;
            var at = spawnObject.OrThrow($"{Name} has no throw point");
            var thrown = Instantiate(weaponToThrow, at.position, at.rotation);
            thrown.name = weaponToThrow.Name;
            var body = thrown.GetComponent<Rigidbody>();
            if (body == null)
            {
                // An item that cannot be thrown is not left behind; the player keeps the weapon.
                DestroyImmediate(thrown);
                return;
            }
            body.AddForce(-at.up * throwForce);
            inventory.StartRoutine(inventory.SwitchWeapons(replaced, weapon));
            inventory.allWeapons[inventory.index] = weapon;
        }
        else
        {
            inventory.allWeapons.Add(weapon);
            inventory.index = inventory.allWeapons.Count - 1;
            inventory.StartRoutine(inventory.SwitchWeapons(inventory.SelectedWeapon, inventory.allWeapons[inventory.index]));
        }
        Consume(item);
        WeaponToPick = null;
        Log("Picked | " + weapon.weaponName);
    }

    private void AgeLog()
    {
        if (timer.Count == 0) return;
        for (int i = 0; i < timer.Count; i++)
        {
            timer[i] -= Clock.DeltaTime;
            if (timer[i] < 0)
            {
                timer.RemoveAt(i);
                if (i < actionsList.Count) actionsList.RemoveAt(i);
            }
        }
        if (timer.Count > actionsToDisplay && actionsList.Count > actionsToDisplay)
        {
            timer.RemoveAt(0);
            actionsList.RemoveAt(0);
        }
    }

    protected override void OnGuiPass()
    {
        if (guiStyle is not null) Gui.skin = guiStyle;
        float target = 0;
        if (WeaponToPick != null)
        {
            target = 0.9f;
            weapName = WeaponToPick.name;
        }
        color += (target - color) * Math.Clamp(Clock.DeltaTime * 10, 0f, 1f);
        Gui.color = new Color(1, 1, 1, color);
        var inventory = weapManager;
        if (inventory != null && newWeapon != null && !inventory.allWeapons.Contains(newWeapon))
        {
            text = "Press `Action` to pick  |  " + weapName;
            int length = text.Length;
            Gui.Box(new Rect(Screen.width / 2 - length * 10 / 2, Screen.height - 205, length * 10, 45), text);
        }
        Gui.color = new Color(1, 1, 1, 0.6f);
        GuiLayout.BeginArea(new Rect(10, Screen.height - 33 * actionsList.Count - 10, 300, Screen.height));
        GuiLayout.BeginVertical();
        foreach (var line in actionsList) GuiLayout.Box(line, GuiLayout.Width(300), GuiLayout.Height(30));
        GuiLayout.EndVertical();
        GuiLayout.EndArea();
    }
}
