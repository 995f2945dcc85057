using Game;
using Platform;

namespace Content;

/// <summary>
/// The four objects that live for the whole run: the registry, the popup, the account client and the
/// connection object. The game makes them in its login scene; until that scene exists the lobby makes
/// them on its first load, and a later load of the lobby (after connecting, after a match) keeps the
/// ones that are already there.
/// </summary>
public static class PersistentObjects
{
    /// <summary>The game version every road into a room connects with (rooms are seen only within one).</summary>
    public const string GameVersion = "1.0";

    public static void EnsureIn(World w)
    {
        if (GameResources.instance == null) Registry(w);
        if (Feedback.instance == null) Popup(w);
        if (Authentication.instance == null) w.CreateObject("Authentication").AddComponent(new Authentication());
        if (ConnectMenu.instance == null) Connection(w);
    }

    private static void Registry(World w) =>
        w.CreateObject("GameResources").AddComponent(new GameResources
        {
            ExpForKill = 1f,
            GameWeapons = WeaponCatalogue.Build(w),
            levelUpClip = new AudioClip("LevelUp", 1.8f),
            KillSpreeClips = Enumerable.Range(0, 10).Select(i => (AudioClip?)new AudioClip("Spree" + (i + 1), 1.5f)).ToArray(),
        });

    private static void Popup(World w)
    {
        var root = UiParts.Rect(w, "Feedback", null, 0, 0, 1280, 720);
        root.AddComponent(new Canvas { sortingOrder = 2 });
        var panel = UiParts.Rect(w, "Popup", root.transform, 440, 300, 400, 120);
        var text = UiParts.Label(w, "Message", panel.transform, "", 10, 10, 380, 100);
        text.alignment = TextAnchor.MiddleCenter;
        panel.SetActive(false);
        var loading = UiParts.Label(w, "Loading", root.transform, "Loading...", 1080, 660).gameObject;
        loading.SetActive(false);
        root.AddComponent(new Feedback { FeedbackObj = panel, FeedbackText = text, m_loadingObject = loading });
    }

    private static void Connection(World w) =>
        w.CreateObject("ConnectMenu").AddComponent(new ConnectMenu
        {
            GameVersion = GameVersion,
            // the enemies of free play, until a campaign mission brings its own
            aiFolders = OfflineMatch.FreeModeFolders,
            allMaps = GameContent.Maps.Select(m => new AllMaps { mapName = m, mapPreview = new Texture2D(m + " preview", 256, 144) }).ToList(),
        });
}
