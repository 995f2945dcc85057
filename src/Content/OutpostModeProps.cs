using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The dressing of "Outpost" that belongs to some modes only, each switched on or off by the mode when the
/// scene starts: the signs and sounds of the modes along the north wall, the wave props, and the marker
/// over the ammunition stand.
/// </summary>
public static class OutpostModeProps
{
    public static void Build(World w)
    {
        // signs along the north wall, clear of the spawn areas and the ways between them
        Sign(w, "SurvivalSign", -12).AddComponent(new DisableIfNotSurvival());
        Sign(w, "FreeForAllSign", -9).AddComponent(new DisableAsTDMAndDM());
        Sign(w, "GunGameSign", -6).AddComponent(new DisableIfGame { gameMode = GameModes.GunGame, invert = true });
        Sign(w, "ClassicModesSign", -3).AddComponent(new DisableIfNewMod());
        Sign(w, "OnlineBoard", 3).AddComponent(new DisableIfOffline());
        Sign(w, "WaveBoard", 6).AddComponent(new DisableIfNotGameMode());
        Sign(w, "ZombieSkulls", 9).AddComponent(new ModeBasedObjectEnabler
        {
            activeInImZombieModeSP = true, activeInHumansVsZombiesMP = true, activeInWaveZombiesMP = true,
            activeInTDM = false, activeInDM = false, activeInGunGame = false,
        });

        var music = w.CreateObject("OfflineAmbience", new Vector3(0, 2, 0));
        music.AddComponent(new AudioSource { clip = new AudioClip("Ambience", 30), playOnAwake = false, loop = true });
        music.AddComponent(new PlayIfOfflineAndNotWave());

        // the supply crate that the wave mode of the undead moves to one of its corners
        var crate = w.CreateObject("WaveSupplyCrate", new Vector3(-26, 0.5f, 12));
        var corners = new[] { new Vector3(-26, 0.5f, 12), new Vector3(26, 0.5f, 12), new Vector3(26, 0.5f, -12) };
        w.CreateObject("WaveSupplyMover").AddComponent(new MultiplayerObjectMover
        {
            obj = crate, spawns = corners.Select((p, i) => w.CreateObject("WaveSupplyPoint" + (i + 1), p).transform).ToList(),
        });

        if (w.Find("HUD").OrNull() is { } hud && w.FindWithTag(OutpostShops.ShopTag).OrNull() is { } shop)
        {
            var marker = UiParts.Rect(w, "AmmoMarker", hud.transform, 0, 0, 32, 32);
            marker.AddComponent(new CanvasGroup());
            UiParts.Label(w, "Icon", marker.transform, "$", 0, 0, 32, 32);
            marker.AddComponent(new FloatingImage { anchorGo = shop, offset = new Vector3(0, 1.5f, 0) });
        }
    }

    private static GameObject Sign(World w, string name, float x)
    {
        var sign = w.CreateObject(name, new Vector3(x, 2, 29.4f));
        sign.AddComponent(new MeshRenderer());
        return sign;
    }
}
