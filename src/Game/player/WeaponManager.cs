using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The local player's weapon inventory, on the weapon holder of the player object. It turns the
/// loadout into weapon objects in fixed slots (0 knife, 1 grenade, 2 secondary, 3 primary, 4 to 7
/// further weapons), keeps one in hand, switches on keys, wheel and HUD tiles, and runs the quick
/// knife stab and grenade throw.
/// </summary>
public class WeaponManager : Behaviour
{
    public const int KnifeSlot = 0, GrenadeSlot = 1, SecondarySlot = 2, PrimarySlot = 3;
    /// <summary>Seconds after the weapon in hand was put away for a quick use until it answers its input again.</summary>
    public const float QuickUseSeconds = 1.5f;

    public bool UsingKnifeOrNade;

    /// <summary>The single instance, set when the component starts.</summary>
    public static WeaponManager? instance
    {
        get => WorldStatics.Get<WeaponManager>(typeof(WeaponManager));
        set => WorldStatics.Set(typeof(WeaponManager), value);
    }

    public float throwNadeSpeed = 1;
    public float fireKnifeSpeed = 1;
    public float showKnifeTime = 1;
    public float showNadeTime = 1;
    public float SwitchTime = 0.5f;
    public WeaponScript? SelectedWeapon;
    public int index = 3;
    /// <summary>Played on the holder's audio source when a weapon is taken in hand.</summary>
    public AudioClip? takeInAudio;
    public List<WeaponScript> allWeapons = new();
    public GameObject? defaultPrimaryWeap, defaultSecondaryWeap;
    public int changewep = -1;
    public int index2;
    public float textDelay = 1;
    public WeaponScript[] availableWeapons = [];
    public bool canSwitch;
    public bool Initialized;

    public bool autoFire
    {
        get => GameResources.instance != null && GameResources.instance.autofire;
        set { if (GameResources.instance != null) GameResources.instance.autofire = value; }
    }

    private static List<Weapon> Loadout => ConnectMenu.instance != null ? ConnectMenu.instance.Loadout : new List<Weapon>();

    /// <summary>Offline and in "Survival" the inventory is always the first four catalogue weapons.</summary>
    private static bool UsesFixedInventory => !OnlineState.InRoom || OnlineState.RoomMode == GameModes.Survival;

    protected override void OnCreated()
    {
        if (UsesFixedInventory && ConnectMenu.instance != null && GameResources.instance != null)
        {
            var loadout = ConnectMenu.instance.Loadout;
            loadout.Clear();
            loadout.AddRange(GameResources.instance.GameWeapons.Take(4));
        }
        index = SecondarySlot;
        BuildSlots();
        TakeFirstWeapon(allWeapons[SecondarySlot]);
        Initialized = true;
    }

    protected override void OnStarted()
    {
        instance = this;
        var hud = IngameInterface.instance;
        if (hud != null && hud.nadeCount != null && HoldsWeapon(GrenadeSlot))
            hud.nadeCount.text = allWeapons[GrenadeSlot].grenadeLauncher.ammoCount.ToString();
    }

    /// <summary>Clears the holder and makes one weapon object per loadout entry, all put away.</summary>
    private void BuildSlots()
    {
        allWeapons.Clear();
        var doomed = transform.Children.Select(c => c.gameObject).ToList();
        foreach (var old in doomed) Destroy(old);
        foreach (var entry in Loadout) allWeapons.Add(MakeWeapon(entry));
        CollectAvailable(doomed);
        foreach (var w in allWeapons) if (w != null) w.gameObject.SetActive(false);
        if (UsesFixedInventory && allWeapons.Count > GrenadeSlot && allWeapons[GrenadeSlot] != null) allWeapons[GrenadeSlot].grenadeLauncher.ammoCount = 0;
    }

    /// <summary>
    /// Collects every weapon component under the holder. The objects being removed this frame are left
    /// out: they are still children until the end of the frame, but the pick-ups must not refill them.
    /// </summary>
    private void CollectAvailable(List<GameObject> doomed)
    {
        var live = transform.Children.Select(c => c.gameObject).Where(g => !doomed.Contains(g)).ToList();
        foreach (var g in live) g.SetActive(true);
        availableWeapons = live.SelectMany(g => g.GetComponentsInChildren<WeaponScript>()).ToArray();
        foreach (var g in live) g.SetActive(false);
    }

    private WeaponScript MakeWeapon(Weapon entry)
    {
        if (entry.Prefab is null) throw new InvalidOperationException($"weapon \"{entry.Name}\" has no template");
        // The offset and the upright pose are the holder's: a player spawned facing another way than +Z
        // would otherwise hold its guns turned, firing from behind its own head.
        var go = Instantiate(entry.Prefab, transform.position + Vector3.Transform(entry.OffsetFromCamera, transform.rotation), transform.rotation);
        go.transform.SetParent(transform, keepWorldPose: true);
        return go.GetComponent<WeaponScript>().OrThrow($"weapon \"{entry.Name}\" has no weapon component");
    }

    /// <summary>Puts a weapon in hand at once.</summary>
    public void TakeFirstWeapon(WeaponScript? nextWeapon)
    {
        PlayTakeIn();
        if (nextWeapon != null)
        {
            nextWeapon.gameObject.SetActive(true);
            nextWeapon.SendMessage("selectWeapon", null, requireReceiver: false);
        }
        canSwitch = true;
    }

    /// <summary>Puts one weapon away and, <see cref="SwitchTime"/> later, takes the other.</summary>
    public IEnumerator SwitchWeapons(WeaponScript? currentWeapon, WeaponScript? nextWeapon)
    {
        canSwitch = false;
        if (currentWeapon != null && currentWeapon.gameObject.activeSelf) currentWeapon.SendMessage("deselectWeapon");
        yield return Wait.Seconds(SwitchTime);
        PlayTakeIn();
        if (currentWeapon != null) currentWeapon.gameObject.SetActive(false);
        if (nextWeapon != null)
        {
            nextWeapon.gameObject.SetActive(true);
            nextWeapon.SendMessage("selectWeapon");
        }
        canSwitch = true;
    }

    private void PlayTakeIn()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && takeInAudio is not null) source.PlayOneShot(takeInAudio);
    }

    protected override void OnFrame()
    {
        textDelay -= Clock.DeltaTime;
        if (GameInput.GetKeyDown(WeaponKeys.Autofire))
        {
            textDelay = 1;
            autoFire = !autoFire;
        }
        if (Clock.TimeScale < 0.01f || !Initialized) return;
        if (VehicleDetector.instance != null && VehicleDetector.instance.mode == VehicleDetector.CameraMode.VehicleChase) return;
        if (index < allWeapons.Count) SelectedWeapon = allWeapons[index];
        if (Loadout.Count < 2 || (SelectedWeapon != null && SelectedWeapon.isReload)) return;
        var room = RoomMultiplayerMenu.instance;
        if (room != null && room.buyGunMenu != null && room.buyGunMenu.activeInHierarchy) return;

        float wheel = GameInput.GetAxis(Axes.MouseScrollWheel);
        if (wheel > 0 || GameInput.GetKeyDown(WeaponKeys.NextWeapon) || GameInput.GetKeyDown(WeaponKeys.NextWeaponAlt))
        {
            int target = HoldsWeapon(index + 1) ? index + 1 : SecondarySlot;
            StartSwitch(target);
        }
        if (wheel < 0 || GameInput.GetKeyDown(WeaponKeys.PreviousWeapon) || GameInput.GetKeyDown(WeaponKeys.PreviousWeaponAlt))
        {
            int target = index - 1 >= SecondarySlot && HoldsWeapon(index - 1) ? index - 1 : allWeapons.Count - 1;
            StartSwitch(target);
        }
    }

    /// <summary>The grenades of the grenade slot; 0 without one.</summary>
    public int GrenadesCarried => HoldsWeapon(GrenadeSlot) ? allWeapons[GrenadeSlot].grenadeLauncher.ammoCount : 0;

    private bool HoldsWeapon(int slot) => slot >= 0 && slot < allWeapons.Count && allWeapons[slot] != null;

    private void StartSwitch(int target)
    {
        StartRoutine(SwitchWeapons(index < allWeapons.Count ? allWeapons[index] : null, allWeapons[target]));
        index = target;
    }

    /// <summary>
    /// Switches to slot <paramref name="id"/> (a HUD tile, or the return from a quick use). The slot
    /// in hand changes only when the switch starts, so it always names the weapon really in hand.
    /// </summary>
    public void TouchSwitchWeapon(int id)
    {
        if (id < 0 || id >= allWeapons.Count)
        {
            Log.Error($"no weapon slot {id} (the inventory holds {allWeapons.Count})");
            return;
        }
        WeaponScript? current;
        if (UsingKnifeOrNade)
        {
            var knife = allWeapons[KnifeSlot];
            current = knife != null && knife.gameObject.activeSelf ? knife : allWeapons[GrenadeSlot];
        }
        else current = index < allWeapons.Count ? allWeapons[index] : null;

        int loadoutCount = Loadout.Count;
        bool allowed = id == SecondarySlot
            || (id == PrimarySlot && loadoutCount >= 4)
            || (id >= 4 && id <= 7 && loadoutCount >= id + 1);
        if (allWeapons[id] == null || !allowed) return;
        StartRoutine(SwitchWeapons(current, allWeapons[id]));
        index = id;
    }

    /// <summary>
    /// Starts a quick knife stab (slot 0) or grenade throw (slot 1): the weapon in hand is put away,
    /// the knife or grenade does its one action and switches back; the weapons answer their input
    /// again <see cref="QuickUseSeconds"/> after the weapon in hand was put away.
    /// </summary>
    public void QuickUse(int slot)
    {
        if (UsingKnifeOrNade || !HoldsWeapon(slot) || !HoldsWeapon(index)) return;
        UsingKnifeOrNade = true;
        StartRoutine(SwitchWeapons(allWeapons[index], allWeapons[slot]));
        StartRoutine(ReleaseQuickUse());
    }

    private IEnumerator ReleaseQuickUse()
    {
        yield return Wait.Seconds(QuickUseSeconds);
        UsingKnifeOrNade = false;
    }

    /// <summary>Deactivates every weapon object (a copy of a player who entered a vehicle).</summary>
    public void HideAllWeapons()
    {
        foreach (var w in allWeapons) if (w != null) w.gameObject.SetActive(false);
    }

    /// <summary>Rebuilds after the loadout changed during a match (a Gun Game promotion, a purchase).</summary>
    public void ReInit()
    {
        if (UsesFixedInventory)
        {
            index = PrimarySlot;
            int grenades = HoldsWeapon(GrenadeSlot) ? allWeapons[GrenadeSlot].grenadeLauncher.ammoCount : 0;
            BuildSlots();
            if (AmmoDisplay.instance != null) AmmoDisplay.instance.SetGuns();
            TakeFirstWeapon(allWeapons[PrimarySlot]);
            if (HoldsWeapon(GrenadeSlot)) allWeapons[GrenadeSlot].grenadeLauncher.ammoCount = grenades;
            return;
        }

        // Only the gun slots change: every slot from 2 on is made again from the loadout, in order.
        for (int slot = allWeapons.Count - 1; slot >= SecondarySlot; slot--)
        {
            if (allWeapons[slot] != null) DestroyImmediate(allWeapons[slot].gameObject);
            allWeapons.RemoveAt(slot);
        }
        var loadout = Loadout;
        for (int i = SecondarySlot; i < loadout.Count; i++)
        {
            var weapon = MakeWeapon(loadout[i]);
            if (i == PrimarySlot && loadout.Count == 4) ApplyHandPose(weapon.transform, loadout[i].Name);
            allWeapons.Add(weapon);
        }
        index = loadout.Count == 4 ? PrimarySlot : SecondarySlot;
        TakeFirstWeapon(allWeapons[index]);
        for (int i = 0; i < allWeapons.Count; i++)
            if (i != index && allWeapons[i] != null) allWeapons[i].gameObject.SetActive(false);
        if (AmmoDisplay.instance != null) AmmoDisplay.instance.SetGuns();
    }

    /// <summary>Two primaries sit in the hand by a pose of their own.</summary>
    private static void ApplyHandPose(Transform weapon, string name)
    {
        Vector3? position = name switch
        {
            "ACR" => new Vector3(0.185813f, -0.3198575f, 0.4686956f),
            "MPA1" => new Vector3(0.1858127f, -0.3198575f, 0.430793f),
            _ => null,
        };
        if (position is null) return;
        weapon.localPosition = position.Value;
        weapon.localRotation = Quaternion.Identity;
        weapon.localScale = new Vector3(0.9244428f, 0.9244426f, 0.9244428f);
    }
}
