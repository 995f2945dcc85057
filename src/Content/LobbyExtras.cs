/*
 * Builds the extra lobby objects in one pass: Build takes three parents (canvas, screens,
 * settings) and hangs its buttons, toggles and helper components under them. The highscore board
 * comes from HighscoreBoard, which in turn gets its row template from HighscoreRow and hands back
 * a closed panel. Most buttons work by adding a component first and then passing one of its
 * methods as the click handler, so the component has to exist before its button. KeyboardStyle and
 * Toggle are the small factories for the settings controls.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// What the lobby "Main" holds beside its screens: the highscore board on a screen of its own with the
/// button that opens it, the reward buttons of the profile block, the keyboard-style buttons and the
/// autofire and autorun toggles of the settings screen, and the plain scene, link and quit buttons.
/// </summary>
public static class LobbyExtras
{
    /// <summary>
    /// HighscoresLabel serves twice, on the button that opens the board and as the title inside it,
    /// so a change shows in both places.
    /// </summary>
    public const string HighscoresLabel = "Highscores", CloseLabel = "Close", QuitLabel = "Quit";
    public const string RewardLevelLabel = "Video: +1 level", RewardXpLabel = "Video: +1000 XP";
    public const string MoreGamesAddress = "https://dunmarrow.example/games";

    /// <summary>
    /// The three parents must exist already. Everything is created under them or as a root object,
    /// and nothing is returned, so a caller that needs a part afterwards has to look it up.
    /// </summary>
    public static void Build(World w, Transform canvas, Transform screens, Transform settings)
    {
        w.CreateObject("HighscoreClient").AddComponent(new r_HighscoreController());
        var board = HighscoreBoard(w, screens);
        // The board comes back inactive, so the first press opens it and the next one closes it.
        // The button hangs on the screens and not on the board, otherwise it would vanish together
        // with the board.
        UiParts.Button(w, "OpenHighscores", screens, HighscoresLabel, () => board.SetActive(!board.activeSelf), 1060, 600, 200, 50);

        // The level reward sits on the block itself and the XP reward on a child 50 lower. With
        // buttons 45 high, the two rows fill 0 to 45 and 50 to 95 of the block's 100.
        var rewards = UiParts.Rect(w, "Rewards", screens, 1060, 290, 200, 100).transform;
        var level = rewards.gameObject.AddComponent(new rewardedLevel());
        var xp = UiParts.Rect(w, "RewardXp", rewards, 0, 50, 200, 45).AddComponent(new rewardedXP());
        UiParts.Button(w, "WatchForLevel", rewards, RewardLevelLabel, level.ShowRewardedVideo, 0, 0, 200, 45);
        UiParts.Button(w, "WatchForXp", xp.transform, RewardXpLabel, xp.ShowRewardedVideo, 0, 0, 200, 45);

        // the keyboard styles are for desktops: a touch build removes them
        var styles = UiParts.Rect(w, "KeyboardStyles", settings, 0, 100, 400, 40);
        KeyboardStyle(w, styles.transform, "StyleWASD", "W A S D", SettingsModifierType.SetStyleWASD, 0);
        KeyboardStyle(w, styles.transform, "StyleZQSD", "Z Q S D", SettingsModifierType.SetStyleZQSD, 180);
        // Both style buttons share one parent, so this single reference covers the pair. The
        // component sits on the settings object, which stays when the styles go.
        settings.gameObject.AddComponent(new DestroyMobileControl { onMobileToDestroy = styles });
        // AutofireToggle goes on the same object as the Toggle made here, which is why
        // GetComponent finds it on the next line; OrThrow stops the build at once if that pairing
        // is ever broken.
        var autofire = Toggle(w, settings, "Autofire", "Autofire", 150).gameObject.AddComponent(new AutofireToggle());
        // The listener drops the new on/off value, because SetAutofire takes no argument.
        autofire.GetComponent<Toggle>().OrThrow("autofire toggle").onValueChanged.AddListener(_ => autofire.SetAutofire());
        var autorun = Toggle(w, settings, "Autorun", "Autorun", 190).gameObject.AddComponent(new AutorunToggle());
        autorun.GetComponent<Toggle>().OrThrow("autorun toggle").onValueChanged.AddListener(_ => autorun.SetAutorun());

        var links = UiParts.Rect(w, "Links", screens, 20, 660, 700, 50).transform;
        var moreGames = links.gameObject.AddComponent(new LinkMobile());
        UiParts.Button(w, "MoreGames", links, "More games", () => moreGames.moreGames(MoreGamesAddress), 0, 0);
        var quit = links.gameObject.AddComponent(new ApplicationManager());
        var quitButton = UiParts.Button(w, "Quit", links, QuitLabel, quit.Quit, 180, 0).gameObject;
        // a phone app and a web page are not quit from a button
        quitButton.AddComponent(new DestroyOnMobile());
        quitButton.AddComponent(new DestroyOnWeb());
        links.gameObject.AddComponent(new DestroyobjWeb { onWebToDestroy = quitButton });
        var scenes = links.gameObject.AddComponent(new LoadSceneManager());
        UiParts.Button(w, "BackToLogin", links, "Back to login", () => scenes.LoadSceneName(ConnectMenu.LoginScene), 360, 0);
        var store = links.gameObject.AddComponent(new OpenLinkAndQuit());
        UiParts.Button(w, "RateAndQuit", links, "Rate and quit", () => store.Open(StoreLinks.GamePage), 540, 0);

        // an ads object that serves calls without an interstitial at start
        w.CreateObject("QuietAds").AddComponent(new InterstitialNotShow());
        PlatformScripts.AddTo(w, canvas);
    }

    /// <summary>The board: a header row, the rows the service sends, four list-size buttons and the local win count.</summary>
    private static GameObject HighscoreBoard(World w, Transform parent)
    {
        // The list takes the left 700 of the panel's 1000; the win count and the size and close
        // buttons stand in the column to its right.
        var panel = UiParts.Rect(w, "Highscores", parent, 20, 90, 1000, 560);
        UiParts.Label(w, "Title", panel.transform, HighscoresLabel, 0, 0, 400);
        var content = UiParts.Rect(w, "Content", panel.transform, 0, 40, 700, 0);
        content.AddComponent(new VerticalLayoutGroup { spacing = 2, resizeToFit = true });
        // The header is the first child of the content, so the layout group keeps it above the
        // rows. Its columns start at 0, 100 and 520, the same as in HighscoreRow; move them in
        // both places or the titles no longer line up.
        var header = UiParts.Rect(w, "Header", content.transform, 0, 0, 700, 30);
        UiParts.Label(w, "Index", header.transform, "#", 0, 0, 80);
        UiParts.Label(w, "Username", header.transform, "Name", 100, 0, 400);
        UiParts.Label(w, "Score", header.transform, "Score", 520, 0, 160);
        var wins = UiParts.Label(w, "LocalWins", panel.transform, "", 720, 0, 260);
        // The size buttons get no click handler here. They are handed to the controller through
        // its fields, so their effect depends on what it attaches to them.
        Button Size(string name, string label, float y) => UiParts.Button(w, name, panel.transform, label, null, 820, y, 160);
        // The row template is parented to the panel and not to the content, which keeps its holder
        // out of the layout group's stack.
        panel.AddComponent(new r_LeaderboardUIController
        {
            m_Content = content.transform, m_ItemPrefab = HighscoreRow(w, panel.transform),
            m_LocalWinsText = wins,
            m_Top10Button = Size("Top10", "Top 10", 60), m_Top100Button = Size("Top100", "Top 100", 110),
            m_Top500Button = Size("Top500", "Top 500", 160), m_Top1000Button = Size("Top1000", "Top 1000", 210),
        });
        UiParts.Button(w, "Close", panel.transform, CloseLabel, () => panel.SetActive(false), 820, 500, 160);
        // The panel is switched off before the backdrops are added, so EnableRandomChildGD joins
        // an inactive object and its choice waits for the opening.
        panel.SetActive(false);

        // the board's backdrop, drawn when the board first opens
        var backdrops = UiParts.Rect(w, "Backdrops", panel.transform, 0, 0, 1000, 560);
        // Each backdrop covers the whole panel and starts inactive; a new one needs only its name
        // in this array, since the component works on the children it finds.
        foreach (var name in new[] { "Dusk", "Night", "Dawn" }) UiParts.Rect(w, name, backdrops.transform, 0, 0, 1000, 560).SetActive(false);
        // Siblings are drawn in order, later ones on top. The backdrops are created last, so
        // without this move they would cover the title, the list and the buttons.
        backdrops.transform.SetAsFirstSibling();
        backdrops.AddComponent(new EnableRandomChildGD());
        return panel;
    }

    /// <summary>The row the board copies for each score, kept under a hidden holder.</summary>
    private static GameObject HighscoreRow(World w, Transform panel)
    {
        // The holder is inactive while the row itself stays active. A copy placed under the
        // content is therefore visible at once, without anyone having to activate it.
        var holder = UiParts.Rect(w, "RowTemplates", panel, 0, 0, 0, 0);
        holder.SetActive(false);
        var row = UiParts.Rect(w, "HighscoreRow", holder.transform, 0, 0, 700, 30);
        var t = row.transform;
        row.AddComponent(new r_StatsItem
        {
            m_IndexText = UiParts.Label(w, "Index", t, "", 0, 0, 80),
            m_UsernameText = UiParts.Label(w, "Username", t, "", 100, 0, 400),
            m_ScoreText = UiParts.Label(w, "Score", t, "", 520, 0, 160),
        });
        return row;
    }

    /// <summary>
    /// ButtonAction.None leaves the menu action empty, and the SettingsModifier on the same object
    /// carries the style to set. Both buttons share the kind "KeyboardStyle".
    /// </summary>
    private static void KeyboardStyle(World w, Transform settings, string name, string label, SettingsModifierType type, float x)
    {
        var button = UiParts.MenuButton(w, name, settings, label, ButtonAction.None, x, 100, 160, 40, kind: "KeyboardStyle");
        button.gameObject.AddComponent(new SettingsModifier { type = type });
    }

    /// <summary>
    /// Returns the component and not the object, so the caller can listen to it and add its own
    /// script beside it. The caption starts at 30, leaving a square of the row's height free at the
    /// left.
    /// </summary>
    private static Toggle Toggle(World w, Transform parent, string name, string label, float y)
    {
        var toggle = UiParts.Rect(w, name, parent, 0, y, 200, 30).AddComponent(new Toggle());
        UiParts.Label(w, "Label", toggle.transform, label, 30, 0, 160);
        return toggle;
    }
}
