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

    private static GameObject LoginPanel(World w, Transform parent)
    {
        var panel = UiParts.Rect(w, "LoginInterface", parent, 340, 100, 600, 520);
        var t = panel.transform;
        UiParts.Label(w, "Title", t, "Log in", 20, 0);
        var user = UiParts.Field(w, "Username", t, "E-mail", 20, 40);
        var password = UiParts.Field(w, "Password", t, "Password", 20, 80, InputContentType.Password);
        UiParts.MenuButton(w, "Login", t, "Log in", ButtonAction.Login, 20, 130);
        UiParts.MenuButton(w, "ShowRegister", t, "Register", ButtonAction.ShowRegister, 200, 130);
        UiParts.MenuButton(w, "PlayAsGuest", t, GuestLabel, ButtonAction.PlayAsGuest, 380, 130, 200);

        UiParts.Label(w, "RegisterTitle", t, "Register", 20, 190);
        var regUser = UiParts.Field(w, "RegisterUsername", t, "E-mail", 20, 230);
        var regPassword = UiParts.Field(w, "RegisterPassword", t, "Password", 20, 270, InputContentType.Password);
        var regConfirm = UiParts.Field(w, "RegisterPasswordConfirm", t, "Confirm password", 20, 310, InputContentType.Password);
        UiParts.MenuButton(w, "Register", t, "Create account", ButtonAction.Register, 20, 360, 200);
        UiParts.MenuButton(w, "GoLoginMain", t, "Back", ButtonAction.GoLoginMain, 240, 360);

        var recover = UiParts.Field(w, "RecoverField", t, "E-mail to recover", 20, 420);
        UiParts.MenuButton(w, "Recover", t, "Recover password", ButtonAction.Recover, 280, 420, 200);

        panel.AddComponent(new LoginInterface
        {
            Username = user, Password = password,
            RegisterUsername = regUser, RegisterPassword = regPassword, RegisterPasswordConfirm = regConfirm,
            RecoverField = recover,
        });
        return panel;
    }

    /// <summary>The welcome window with the player's information, the region choice and single player.</summary>
    private static GameObject WelcomePanel(World w, Transform parent)
    {
        var panel = UiParts.Rect(w, "UserInfoAndRegionSelect", parent, 240, 80, 800, 560);
        var t = panel.transform;
        UiParts.Label(w, "Greeting", t, "Welcome", 20, 0, 500);
        panel.AddComponent(new WelcomeWindowBehaviour());
        UiParts.Label(w, "RegionTitle", t, "Choose a region to play online", 20, 300, 400);
        UiParts.MenuButton(w, "JoinRegionEU", t, EuropeLabel, ButtonAction.JoinRegionEU, 20, 340, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionUS", t, "USA", ButtonAction.JoinRegionUS, 200, 340, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionAS", t, "Asia", ButtonAction.JoinRegionAS, 380, 340, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionRU", t, "Russia", ButtonAction.JoinRegionRU, 560, 340, kind: "Region");
        UiParts.MenuButton(w, "Singleplayer", t, "Single Player", ButtonAction.Singleplayer, 20, 420, 200);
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
