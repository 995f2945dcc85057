/*
 * Builds the world for the inventory tests: a catalogue of weapon templates, a loadout taken from
 * its front and, on demand, a player who carries a WeaponManager. The constructor registers the
 * templates before it fills the Registry, because each entry loads its prefab by path. A test that
 * needs a room calls EnterRoom before SpawnPlayer, so that the inventory is built under that mode.
 * Manager is null until SpawnPlayer has run, and ActiveSlots depends on it.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>A world with a weapon catalogue, the connection object's loadout and a player's weapon holder.</summary>
internal sealed class WeaponFixture
{
    public readonly TestGame Game = new();
    public GameResources Registry = null!;
    public ConnectMenu Connect = null!;
    public WeaponManager Manager = null!;

    /// <summary>
    /// The order matters: the constructor picks the kind by position, the loadout takes the first
    /// entries, and tests name weapons by index. A new name belongs at the end.
    /// </summary>
    public static readonly string[] CatalogueNames = ["Knife", "Grenade", "Pistol", "Rifle", "Shotgun", "ACR", "Sniper", "MPA1"];

    public WeaponFixture(int loadoutCount = 4)
    {
        for (int i = 0; i < CatalogueNames.Length; i++)
        {
            var name = CatalogueNames[i];
            // Only the grenade starts with a count, so a test can see whether the inventory keeps
            // the 3 or clears it.
            int grenades = i == 1 ? 3 : 0;
            var kind = i switch
            {
                0 => WeaponScript.gunType.KNIFE,
                1 => WeaponScript.gunType.GRENADE_LAUNCHER,
                _ => WeaponScript.gunType.MACHINE_GUN,
            };
            Game.Template("Weapons/" + name, go => go.AddComponent(new WeaponScript { weaponName = name, GunType = kind, grenadeLauncher = new WeaponScript.GrenadeLauncher { ammoCount = grenades } }));
        }
        Game.Do(() =>
        {
            Registry = new GameObject("Registry").AddComponent(new GameResources());
            foreach (var name in CatalogueNames)
                Registry.GameWeapons.Add(new Weapon { Name = name, Prefab = Assets.Load<Template>("Weapons/" + name) });
            Connect = new GameObject("Connect").AddComponent(new ConnectMenu());
            Connect.Loadout.AddRange(Registry.GameWeapons.Take(loadoutCount));
        });
    }

    /// <summary>Puts the client in a local room of the mode (the networking client's offline mode).</summary>
    public void EnterRoom(string mode)
    {
        Game.Do(() =>
        {
        // Set before the room is created, so that creating it needs no server.
        Platform.Networking.Net.OfflineMode = true;
        Platform.Networking.Net.CreateRoom("Room: " + mode, new Platform.Networking.RoomOptions
        {
            CustomRoomProperties = new NetProtocol.PropertyTable { [RoomProperties.GameMode] = mode },
        });
        });
        Game.Step();
        Assert.True(Game.Do(() => Platform.Networking.Net.InRoom));
    }

    public WeaponManager SpawnPlayer()
    {
        Game.Do(() =>
        {
            var player = new GameObject("Player");
            var holder = new GameObject("WeaponHolder", player.transform);
            // a stale child of the template, replaced by the build
            new GameObject("OldWeapon", holder.transform).AddComponent(new WeaponScript { weaponName = "Old" });
            Manager = holder.AddComponent(new WeaponManager());
        });
        // The manager builds its inventory in this step, so callers get one whose slots are
        // already filled.
        Game.Step();
        return Manager;
    }

    /// <summary>The weapon objects that are active now, by slot.</summary>
    public int[] ActiveSlots() => Manager.allWeapons.Select((w, i) => (w, i)).Where(p => p.w.gameObject.activeSelf).Select(p => p.i).ToArray();

    public void Seconds(float s) => Game.RunSeconds(s);
}
