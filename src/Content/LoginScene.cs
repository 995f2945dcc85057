using Game;
using Platform;

namespace Content;

/// <summary>
/// The login scene "LOGIN": it makes the objects that live for the whole run, and holds the login
/// panel (log in, register, recover, play as a guest), the welcome window with the region buttons
/// and single player, the ads consent panel and the interstitial at start.
/// </summary>
public static class LoginScene
{
    public const string Name = ConnectMenu.LoginScene;
    public const string GuestLabel = "Play as Guest";
    public const string EuropeLabel = "Europe";
    public const string AcceptAdsLabel = "Accept";
    public const string DeclineAdsLabel = "Decline";

    public static void Register(World world) => world.Scenes.Register(Name, Build, 1);

    public static void Build(World w)
    {
        PersistentObjects.EnsureIn(w);
        w.CreateObject("Audio").AddComponent(new Audio());
        w.CreateObject("AudioManager").AddComponent(new AudioManager());
        w.CreateObject("Settings").AddComponent(new Settings());
        w.CreateObject("MenuButtonHandler").AddComponent(new MenuButtonHandler());
        w.CreateObject("Ads").AddComponent(new Interstitial());

        var canvas = UiParts.Rect(w, "LoginCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas());
        var login = LoginPanel(w, canvas.transform);
        var welcome = WelcomePanel(w, canvas.transform);
        welcome.SetActive(false);
        canvas.AddComponent(new UIHandler { LoginInterface = login, UserInfoAndRegionSelect = welcome });
        ConsentPanel(w, canvas.transform);
    }

    /// <summary>The login panel, with guest play beside logging in and registering.</summary>
    private static GameObject LoginPanel(World w, Transform parent)
    {
        var panel = AccountPanels.LoginPanel(w, parent);
        UiParts.MenuButton(w, "PlayAsGuest", panel.Main != null ? panel.Main.transform : panel.transform, GuestLabel, ButtonAction.PlayAsGuest, 100, 160, 200);
        return panel.gameObject;
    }

    /// <summary>The welcome window with the player's information, the region choice and single player.</summary>
    private static GameObject WelcomePanel(World w, Transform parent)
    {
        var panel = UiParts.Rect(w, "UserInfoAndRegionSelect", parent, 0, 0, 1280, 720);
        var t = panel.transform;
        AccountPanels.WelcomeWindow(w, t);
        UiParts.Label(w, "RegionTitle", t, "Choose a region to play online", 480, 0, 300);
        UiParts.MenuButton(w, "JoinRegionEU", t, EuropeLabel, ButtonAction.JoinRegionEU, 480, 40, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionUS", t, "USA", ButtonAction.JoinRegionUS, 480, 90, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionAS", t, "Asia", ButtonAction.JoinRegionAS, 480, 140, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionRU", t, "Russia", ButtonAction.JoinRegionRU, 480, 190, kind: "Region");
        UiParts.MenuButton(w, "Singleplayer", t, "Single Player", ButtonAction.Singleplayer, 480, 280, 200);
        return panel;
    }

    private static void ConsentPanel(World w, Transform parent)
    {
        var holder = UiParts.Rect(w, "Consent", parent, 0, 0, 0, 0);
        var panel = UiParts.Rect(w, "ConsentPanel", holder.transform, 390, 220, 500, 240);
        UiParts.Label(w, "Question", panel.transform, "May our ads partner use your data to show you ads that suit you?", 20, 20, 460, 80);
        var privacy = holder.AddComponent(new m_Privacy { privacyPannel = panel });
        UiParts.Button(w, "AcceptAds", panel.transform, AcceptAdsLabel, privacy.consetnsTrue, 40, 150);
        UiParts.Button(w, "DeclineAds", panel.transform, DeclineAdsLabel, privacy.consetnsFalse, 280, 150);
    }
}
