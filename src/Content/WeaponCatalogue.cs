using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The weapon catalogue: the first-person weapon templates under "Weapons/", their pictures under
/// "GunImage/", and the registry's entries in slot order (knife, hand grenade, default secondary,
/// default primary), all in the first loadout.
/// </summary>
public static class WeaponCatalogue
{
    public const string TemplateFolder = "Weapons/";
    public const string PictureFolder = "GunImage/";

    private sealed record Entry(string Name, WeaponScript.gunType Kind, int Ammo, int LevelRequired, Vector3 Offset, bool AddOnStart = true);

    private static readonly Entry[] Entries =
    [
        new("Knife", WeaponScript.gunType.KNIFE, 0, 0, new Vector3(0.25f, -0.35f, 0.45f)),
        new("Grenade", WeaponScript.gunType.GRENADE_LAUNCHER, 3, 0, new Vector3(0.2f, -0.3f, 0.4f)),
        new("Pistol", WeaponScript.gunType.MACHINE_GUN, 12, 0, new Vector3(0.15f, -0.25f, 0.4f)),
        new("ACR", WeaponScript.gunType.MACHINE_GUN, 30, 0, new Vector3(0.185813f, -0.3198575f, 0.4686956f)),
        // bought in the match or chosen in the lobby's loadout tiles
        new("Shotgun", WeaponScript.gunType.SHOTGUN, 8, 1, new Vector3(0.18f, -0.3f, 0.45f), AddOnStart: false),
        new("MPA1", WeaponScript.gunType.MACHINE_GUN, 40, 3, new Vector3(0.1858127f, -0.3198575f, 0.430793f), AddOnStart: false),
    ];

    public static IEnumerable<string> Names => Entries.Select(e => e.Name);

    public static void Register(World w)
    {
        foreach (var e in Entries)
        {
            w.Assets.RegisterTemplate(TemplateFolder + e.Name, go => go.AddComponent(Weapon(e)));
            w.Assets.Register(PictureFolder + e.Name, new Sprite(e.Name, new Texture2D(e.Name, 128, 64)));
        }
    }

    private static WeaponScript Weapon(Entry e) => new()
    {
        weaponName = e.Name, GunType = e.Kind,
        grenadeLauncher = new WeaponScript.GrenadeLauncher { ammoCount = e.Ammo },
        machineGun = new WeaponScript.MachineGun { bulletsPerClip = Math.Max(1, e.Ammo), clips = 3 * e.Ammo },
        ShotGun = new WeaponScript.shotGun { bulletsPerClip = Math.Max(1, e.Ammo), clips = 3 * e.Ammo },
        defaultShotgunClips = 3 * e.Ammo,
    };

    /// <summary>The registry's catalogue; its order is the weapon id.</summary>
    public static List<Weapon> Build(World w) => Entries.Select(e => new Weapon
    {
        Name = e.Name,
        LevelRequired = e.LevelRequired,
        Icon = w.Assets.Load<Sprite>(PictureFolder + e.Name),
        Prefab = w.Assets.Load<Template>(TemplateFolder + e.Name),
        OffsetFromCamera = e.Offset,
        AddOnStart = e.AddOnStart,
    }).ToList();
}
