using System.Numerics;
using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// What every map scene holds besides its level: the match object with its network view and the
/// in-room match manager, the HUD, the scene's settings and sound players, the object whose active
/// state lets the local player's controls run, the offline match manager and mission director (they
/// switch themselves off in a room), the room camera and the sun.
/// </summary>
public static class MapScene
{
    public const int MatchViewId = 1;

    public static RoomMultiplayerMenu BuildCommon(World w, string map)
    {
        w.CreateObject("Audio").AddComponent(new Audio());
        w.CreateObject("AudioManager").AddComponent(new AudioManager());
        w.CreateObject("Settings").AddComponent(new Settings());

        var ui = Hud(w, out var rankUp, out var gunShop, out var money, out var gain, out var streak, out var health);
        var match = w.CreateObject("Match");
        match.AddComponent(new NetworkView { SceneViewId = MatchViewId });
        var manager = match.AddComponent(new RoomMultiplayerMenu { rankUpText = rankUp, buyGunMenu = gunShop, healthText = health });
        OutpostWaves.AddTo(w, match);

        // Kept active while the match is not paused; the player's controls follow it.
        w.CreateObject("EnableHelper").tag = EnableHelper.ReferenceTag;

        var offline = w.CreateObject("SinglePlayerGameManager").AddComponent(new SinglePlayerGameManager
        {
            upgradePointsText = money, expForKillText = gain, killingSpreeText = streak, hpText = health,
        });
        OfflineMatch.Dress(w, match, offline, w.CreateObject("AiSpawner").AddComponent(new AiSpawner()));

        var camera = w.CreateObject("RoomCamera", new Vector3(0, 12, -20));
        camera.tag = Camera.MainCameraTag;
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 30 * MathF.PI / 180, 0);
        var roomCam = camera.AddComponent(new Camera { fieldOfView = 60 });
        offline.roomCam = roomCam;
        var sun = w.CreateObject("Sun", new Vector3(0, 50, 0));
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 50 * MathF.PI / 180, 0);
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1.1f, shadows = LightShadows.Soft });
        MatchHud.Complete(w, ui, manager, camera);
        MatchMenus.Build(w, ui);
        MatchFeed.Build(w, ui, manager);
        WeaponScreens.BuildShopPanels(w, manager);
        OfflineMaps.AddTo(w, offline, map);
        return manager;
    }

    private static IngameInterface Hud(World w, out GameObject rankUp, out GameObject gunShop, out Text money, out Text gain, out Text streak, out Text health)
    {
        var canvas = UiParts.Rect(w, "HUD", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas { sortingOrder = 1 });
        var hud = canvas.transform;

        var messages = UiParts.Label(w, "MessageLine", hud, "", 440, 120, 400, 30);
        messages.alignment = TextAnchor.MiddleCenter;
        messages.gameObject.AddComponent(new PopupInfoMessage());
        HudBanner.Build(w, hud);

        rankUp = UiParts.Label(w, "RankUp", hud, "RANK UP!", 540, 200).gameObject;
        rankUp.AddComponent(new DisableSeconds { lifeTime = 3f });
        rankUp.SetActive(false);

        gunShop = UiParts.Rect(w, "GunShop", hud, 240, 110, 800, 500);
        UiParts.Label(w, "Title", gunShop.transform, "Guns", 10, 10);
        gunShop.SetActive(false);

        var over = UiParts.Rect(w, "MatchOver", hud, 340, 160, 600, 400);
        UiParts.Label(w, "Title", over.transform, "Match over", 10, 10);
        UiParts.Label(w, "Restart", over.transform, "", 10, 60).gameObject.AddComponent(new eztimer { time = 5 });
        over.SetActive(false);

        money = UiParts.Label(w, "Money", hud, "", 20, 20);
        gain = UiParts.Label(w, "MoneyGain", hud, "", 20, 50);
        gain.gameObject.SetActive(false);
        streak = UiParts.Label(w, "KillStreak", hud, "", 540, 80);
        health = UiParts.Label(w, "Health", hud, "", 20, 680);

        // GunGame hides the grenade counter's panel
        var grenadePanel = UiParts.Rect(w, "GrenadePanel", hud, 1180, 680, 80, 30);
        var grenades = UiParts.Label(w, "Grenades", grenadePanel.transform, "", 0, 0, 80);
        var settings = UiParts.Rect(w, "SettingsScreen", hud, 340, 160, 600, 200);
        var sensitivity = UiParts.Slider(w, "Sensitivity", settings.transform, Settings.MinSensitivity, Settings.MaxSensitivity, 10, 10);
        sensitivity.onValueChanged.AddListener(v => { if (Settings.instance != null) Settings.instance.UpdateSensitivity(v); });
        var quality = UiParts.Label(w, "QualityLevel", settings.transform, "", 10, 50);
        settings.SetActive(false);

        return canvas.AddComponent(new IngameInterface
        {
            nadeCount = grenades, Sensitivity = sensitivity, QualityLevel = quality, Settings = settings,
            upgradePointsText = money, expForKillText = gain,
        });
    }

    /// <summary>A static box of the level, centred at <paramref name="centre"/>.</summary>
    public static void Block(World w, string name, Vector3 centre, Vector3 size) =>
        w.CreateObject(name, centre).AddComponent(new BoxCollider { size = size });

    /// <summary>The ground of a square map <paramref name="side"/> metres across, walled in 4 m high on its four edges.</summary>
    public static void WalledSquare(World w, float side)
    {
        float edge = side / 2 + 0.5f;
        Block(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(side, 1, side));
        Block(w, "WallNorth", new Vector3(0, 2, edge), new Vector3(side + 2, 4, 1));
        Block(w, "WallSouth", new Vector3(0, 2, -edge), new Vector3(side + 2, 4, 1));
        Block(w, "WallEast", new Vector3(edge, 2, 0), new Vector3(1, 4, side));
        Block(w, "WallWest", new Vector3(-edge, 2, 0), new Vector3(1, 4, side));
    }
}
