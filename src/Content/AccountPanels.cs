/*
 * Builds the object trees of the account screens in code. Each public method makes a root
 * rectangle under the given parent, fills it through UiParts and returns the component that holds
 * references to the parts. Those references are set in the object initializer, so they are in
 * place before the component is attached. No state is kept here: a second call builds a second,
 * separate set of objects. Login presses go out as ButtonAction values, except that the resubmit
 * button calls its component directly; the highscore buttons get no callback here.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The account screens as the login and lobby scenes hold them: the login panel with its register
/// screen and two popups, the welcome window, the lobby statistics panel and the highscore board.
/// The buttons here are menu buttons with the dispatcher's account actions.
/// </summary>
public static class AccountPanels
{
    /// <summary>
    /// Captions only: what a button does comes from the ButtonAction or callback passed beside it,
    /// so rewording one here leaves its effect alone.
    /// </summary>
    public const string LoginLabel = "Login", RegisterLabel = "Register", CreateLabel = "Create Account", BackLabel = "Back",
        RecoverLabel = "Recover", ResubmitLabel = "Submit Email", KeepLabel = "Keep", ResetLabel = "Reset";

    /// <summary>
    /// Returns the component on the panel's root. The two popups hang under the same parent as that
    /// root, not inside it, so hiding, moving or destroying the panel does not take them along;
    /// they are reached through the component's fields.
    /// </summary>
    public static LoginInterface LoginPanel(World w, Transform? parent = null)
    {
        var root = UiParts.Rect(w, "LoginPanel", parent, 340, 80, 600, 560);
        // Lies above both screens (y 10 to 90, screens from 100) and belongs to the root, so a
        // message stays visible when Main and Register are swapped.
        var feedback = UiParts.Label(w, "Feedback", root.transform, "", 20, 10, 560, 80);

        var main = UiParts.Rect(w, "Main", root.transform, 0, 100, 600, 300);
        var username = Field(w, "Username", main.transform, "E-mail", 180, 0);
        var password = Field(w, "Password", main.transform, "Password", 180, 50, InputContentType.Password);
        var recover = Field(w, "RecoverField", main.transform, "E-mail for a new password", 180, 200);

        // Covers exactly the same rectangle as Main, so only one of the two should be active at a
        // time; the panel starts on Main.
        var register = UiParts.Rect(w, "Register", root.transform, 0, 100, 600, 300);
        var regName = Field(w, "RegisterUsername", register.transform, "E-mail", 180, 0);
        var regPassword = Field(w, "RegisterPassword", register.transform, "Password", 180, 50, InputContentType.Password);
        var regConfirm = Field(w, "RegisterPasswordConfirm", register.transform, "Repeat password", 180, 100, InputContentType.Password);
        register.SetActive(false);

        // Centred over the panel: 390 + 500 / 2 and 340 + 600 / 2 both give 640. A change to the
        // panel's position needs the same change here and in KeepOrReset.
        var emailPopup = UiParts.Rect(w, "EmailPopup", parent, 390, 240, 500, 220);
        var emailField = Field(w, "Email", emailPopup.transform, "Your e-mail", 130, 60);
        var emailFeedback = UiParts.Label(w, "Feedback", emailPopup.transform, "", 20, 10, 460, 40);
        // Made before its button, because the button's callback is bound to this instance. The
        // popup has its own feedback label, apart from the panel's.
        var resubmit = emailPopup.AddComponent(new ResubmitEmailField { m_inputField = emailField, feedback = emailFeedback });
        UiParts.Button(w, "Resubmit", emailPopup.transform, ResubmitLabel, resubmit.Resubmit, 170, 130);
        emailPopup.SetActive(false);

        // Starts at the same corner as the e-mail popup, so the two would overlap if both were
        // shown; each starts hidden.
        var keepOrReset = UiParts.Rect(w, "KeepOrReset", parent, 390, 240, 500, 160);
        UiParts.Label(w, "Question", keepOrReset.transform, "Keep the progress on this phone?", 20, 10, 460, 40);
        keepOrReset.SetActive(false);

        var panel = root.AddComponent(new LoginInterface
        {
            Feedback = feedback, Main = main, Register = register, Username = username, Password = password,
            RegisterUsername = regName, RegisterPassword = regPassword, RegisterPasswordConfirm = regConfirm, RecoverField = recover,
            m_emailIsALiePopup = emailPopup, m_keepOrReset = keepOrReset,
        });

        // The panel's buttons are menu buttons: the dispatcher's account actions read the fields above.
        UiParts.MenuButton(w, "Login", main.transform, LoginLabel, ButtonAction.Login, 100, 110);
        UiParts.MenuButton(w, "ShowRegister", main.transform, RegisterLabel, ButtonAction.ShowRegister, 340, 110);
        UiParts.MenuButton(w, "Recover", main.transform, RecoverLabel, ButtonAction.Recover, 220, 250);
        UiParts.MenuButton(w, "Create", register.transform, CreateLabel, ButtonAction.Register, 100, 160);
        UiParts.MenuButton(w, "Back", register.transform, BackLabel, ButtonAction.GoLoginMain, 340, 160);
        UiParts.MenuButton(w, "Keep", keepOrReset.transform, KeepLabel, ButtonAction.Keep, 60, 80);
        UiParts.MenuButton(w, "Reset", keepOrReset.transform, ResetLabel, ButtonAction.Reset, 280, 80);
        return panel;
    }

    /// <summary>Room for an e-mail address, and for the stored digest the panel prefills.</summary>
    private static InputField Field(World w, string name, Transform parent, string hint, float x, float y, InputContentType type = InputContentType.Standard)
    {
        // One limit serves e-mail and password fields alike, so lowering it for one kind also
        // shortens the other.
        var field = UiParts.Field(w, name, parent, hint, x, y, type);
        field.characterLimit = 64;
        return field;
    }

    /// <summary>
    /// Every text starts empty and the slider runs from 0 to 1, so whatever fills it must pass a
    /// fraction, not raw points.
    /// </summary>
    public static WelcomeWindowBehaviour WelcomeWindow(World w, Transform? parent = null)
    {
        var root = UiParts.Rect(w, "WelcomeWindow", parent, 40, 40, 420, 640);
        Text L(string name, float y) => UiParts.Label(w, name, root.transform, "", 20, y, 380, 28);
        // Object names and field names differ in places: the object "Rank" is the text in
        // experiance, while the Rank field holds the image on "RankIcon". Check both when looking
        // a part up by name.
        return root.AddComponent(new WelcomeWindowBehaviour
        {
            Welcome = L("Welcome", 10),
            experience = UiParts.Slider(w, "Experience", root.transform, 0, 1, 20, 50),
            Level = L("Level", 80),
            Rank = UiParts.Rect(w, "RankIcon", root.transform, 340, 80, 48, 48).AddComponent(new Image()),
            experiance = L("Rank", 140), gameLost = L("GameLost", 170), gameWin = L("GameWin", 200), botKills = L("BotKills", 230),
            gamesPlayed = L("GamesPlayed", 260), kills = L("Kills", 290), deaths = L("Deaths", 320),
            spPlayed = L("SpPlayed", 380), spWin = L("SpWin", 410), spLose = L("SpLose", 440), spBotKills = L("SpBotKills", 470), spDeath = L("SpDeath", 500),
        });
    }

    /// <summary>
    /// Nine empty labels, 28 high and 30 apart; the last ends at 240 + 28 = 268 of the panel's 400,
    /// which leaves room for more rows.
    /// </summary>
    public static Stats StatsPanel(World w, Transform? parent = null)
    {
        var root = UiParts.Rect(w, "Stats", parent, 900, 100, 340, 400);
        Text L(string name, float y) => UiParts.Label(w, name, root.transform, "", 10, y, 320, 28);
        return root.AddComponent(new Stats
        {
            kills = L("Kills", 0), deaths = L("Deaths", 30), openRooms = L("OpenRooms", 60), playersPlaying = L("PlayersPlaying", 90),
            experiance = L("Experience", 120), gamesPlayed = L("GamesPlayed", 150), botKills = L("BotKills", 180),
            gameLost = L("GameLost", 210), gameWin = L("GameWin", 240),
        });
    }

    /// <summary>The highscore client and its board, with a header row and the row template.</summary>
    public static r_LeaderboardUIController HighscoreBoard(World w, Transform? parent = null)
    {
        // The client sits on an object of its own beside the board, so removing the board's root
        // leaves it in place.
        w.CreateObject("HighscoreController", parent).AddComponent(new r_HighscoreController());
        var root = UiParts.Rect(w, "HighscoreBoard", parent, 340, 60, 600, 600);
        var content = UiParts.Rect(w, "Content", root.transform, 0, 60, 600, 500);
        // The header is the first child of the same Content the controller receives as m_Content,
        // so code that clears or counts the rows there has to allow for it.
        Row(w, "Header", content.transform, "#", "Name", "Wins");

        // The holder is switched off rather than the row itself: the template stays out of sight,
        // yet its own active flag is untouched for copies placed under Content.
        var templates = w.CreateObject("Templates", root.transform);
        templates.SetActive(false);
        var row = Row(w, "Row", templates.transform, "", "", "");
        row.AddComponent(new r_StatsItem
        {
            m_IndexText = row.transform.GetChild(0).GetComponent<Text>(),
            m_UsernameText = row.transform.GetChild(1).GetComponent<Text>(),
            m_ScoreText = row.transform.GetChild(2).GetComponent<Text>(),
        });
        return root.AddComponent(new r_LeaderboardUIController
        {
            m_Content = content.transform, m_ItemPrefab = row,
            m_LocalWinsText = UiParts.Label(w, "LocalWins", root.transform, "", 0, 570, 300),
            m_Top10Button = UiParts.Button(w, "Top10", root.transform, "Top 10", null, 0, 0, 140),
            m_Top100Button = UiParts.Button(w, "Top100", root.transform, "Top 100", null, 150, 0, 140),
            m_Top500Button = UiParts.Button(w, "Top500", root.transform, "Top 500", null, 300, 0, 140),
            m_Top1000Button = UiParts.Button(w, "Top1000", root.transform, "Top 1000", null, 450, 0, 140),
        });
    }

    /// <summary>
    /// The order of creation matters: HighscoreBoard fetches the cells by child index, 0 for the
    /// index, 1 for the name and 2 for the score. A new cell belongs after these three.
    /// </summary>
    private static GameObject Row(World w, string name, Transform parent, string index, string username, string score)
    {
        var row = UiParts.Rect(w, name, parent, 0, 0, 600, 30);
        UiParts.Label(w, "Index", row.transform, index, 0, 0, 80);
        UiParts.Label(w, "Username", row.transform, username, 90, 0, 380);
        UiParts.Label(w, "Score", row.transform, score, 480, 0, 110);
        return row;
    }
}
