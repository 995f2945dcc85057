/*
 * Writes the match clock and scores into the HUD texts on each GUI pass in a room, and builds the
 * menu window when MainMenu is called. MainMenu lays out the resolution and quality lists, the
 * team buttons, the sensitivity row and one of two tabs. Button presses act at once through
 * SpawnPlayer, SwapTeams and LeaveRoom. Drawing the player list in TDM also counts the teams into
 * teamnumb1 and teamnumb2, which the team buttons of a later pass compare. Helpers set Gui.color
 * and Gui.enabled globally, so the order of calls and resets matters.
 */
using System.Globalization;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The match manager's part of the immediate-mode GUI: each pass writes the round clock and the team
/// score texts; it also holds the content of the in-room menu window (teams, resume, leave, sensitivity,
/// the player list, the controls) and the fade-out, which no step opens or draws on its own.
/// </summary>
public partial class RoomMultiplayerMenu
{
    /// <summary>
    /// The buttons add or subtract SensStep without clamping, so float drift can carry a value
    /// slightly past either limit. SensitivityPercent therefore also accepts 5.1.
    /// </summary>
    public const float MinSens = 0.1f, MaxSens = 5f, SensStep = 0.1f;
    private static readonly Color TabTint = new(0, 20, 0, 0.6f);
    private static readonly Color ControlsTint = new(20, 20, 0, 0.6f);
    private static readonly Color CurrentTint = new(0, 20, 20, 0.6f);
    private static readonly Color OtherTint = new(20, 20, 20, 0.6f);

    public static string[] ControlsHelp() =>
    [
        "Tab - Pause Menu", "P - Fullscreen", "T - Chat / Enter - send", "C - crouch", "Left Ctrl - prone", "LMB - fire", "RMB - aim",
        "R - reload", "Left Shift - run", "Space - jump", "Buttons 1,2,3,4,5,6,7,8 - weapon change",
    ];

    /// <summary>The clock text: minutes and seconds of the time left, rounded up; empty (or "--:--") at 0.</summary>
    public static string ClockText(float secondsLeft, string? mode) => ClockText(secondsLeft, mode, null);

    // With a kept line, the text is made again only when its second changes.
    private static string ClockText(float secondsLeft, string? mode, Platform.ClockText? line)
    {
        // Rounding up comes before the split, so minutes and seconds agree: 61.2 becomes 62, shown
        // as 1 minute 2 seconds, and 0.4 still counts as 1 second.
        float n = MathF.Ceiling(secondsLeft);
        int s = (int)MathF.Floor(n % 60);
        int m = (int)MathF.Floor(n / 60 % 60);
        // An unlisted or null mode gets the dashes.
        if (m == 0 && s == 0)
            return mode is GameModes.TDM or GameModes.DM or GameModes.Survival or GameModes.YouVsBots or GameModes.FindObject or GameModes.GunGame or "Hiding" ? "" : "--:--";
        return line != null ? line.Of(m, s) : Platform.ClockText.Format(m, s);
    }

    protected override void OnGuiPass()
    {
        if (!Net.InRoom) return;
        var clock = ShownClock();
        var hud = IngameInterface.instance;
        if (hud != null)
        {
            // Both clocks are written without a mode check, because OnStarted already hides TimeDM
            // in GunGame and FindObject.
            if (hud.Time != null) hud.Time.text = clock;
            if (hud.TimeDM != null) hud.TimeDM.text = clock;
        }
        // OnStarted copies this limit from the room's properties into ConnectMenu; without a
        // ConnectMenu the TDM lines show 0 as the limit.
        int maxKills = ConnectMenu.instance.OrNull() is { } c ? c.maxKills : 0;
        // TDM scores go to the kill feed's texts together with the limit, for example 12/50; other
        // modes use the HUD's score texts and show no limit.
        if (gameMode != GameModes.TDM)
        {
            if (hud != null && hud.TeamAScore != null) hud.TeamAScore.text = teamALine.Of(team_1.teamName, " : ", team1Score);
            if (hud != null && hud.TeamBScore != null) hud.TeamBScore.text = teamBLine.Of(team_2.teamName, " : ", team2Score);
        }
        else if (WhoKilledWho.instance.OrNull() is { } feed)
        {
            if (feed.team1Kills != null) feed.team1Kills.text = teamAKillsLine.Of(team_1.teamName, "  ", team1Score, "/", maxKills);
            if (feed.team2Kills != null) feed.team2Kills.text = teamBKillsLine.Of(team_2.teamName, "  ", team2Score, "/", maxKills);
        }
    }

    // Every pass writes these lines: each is made again only when its figures (or the round's second) change.
    private readonly NumberedText teamALine = new(), teamBLine = new(), teamAKillsLine = new(), teamBKillsLine = new();
    private readonly Platform.ClockText clockLine = new();

    private string ShownClock() => ClockText(currentRoundTime, gameMode, clockLine);

    /// <summary>
    /// Read afresh from the player's network properties, which SpawnPlayer, SwapTeams and
    /// PlayerRefused rewrite, so there is no second copy to keep in step.
    /// </summary>
    private string? LocalTeam => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);

    /// <summary>The percentage shown for a sensitivity: 20 times the value (two digits) up to 1.2, "25" at 1.3, then 20 times less 2.</summary>
    public static string? SensitivityPercent(float value)
    {
        // Values are matched by their one-decimal text, not by equality, because repeated steps of
        // 0.1 drift: 2.8999999 still reads as 2.9, matches i = 29 and gives 56.
        var shown = value.ToString("0.0", CultureInfo.InvariantCulture);
        for (int i = 1; i <= 51; i++)
        {
            float v = i / 10f;
            if (v.ToString("0.0", CultureInfo.InvariantCulture) != shown) continue;
            // Two digits keep the low end even: 0.1 gives 02 and 1.2 gives 24. After the special
            // 25, 1.4 gives 26, 5.0 gives 98 and 5.1 gives 100.
            if (i <= 12) return (2 * i).ToString("00", CultureInfo.InvariantCulture);
            if (i == 13) return "25";
            return (2 * i - 2).ToString(CultureInfo.InvariantCulture);
        }
        // Reached when the rounded value lies outside 0.1 to 5.1; MainMenu then keeps the text it
        // showed before.
        return null;
    }

    /// <summary>The content of the in-room menu window.</summary>
    public void MainMenu(int windowId)
    {
        Gui.FocusWindow(windowId);
        GuiLayout.Space(10);
        GuiLayout.BeginHorizontal();
        Resolutions();
        QualityWindow();
        // The two lists leave their last row's tint in Gui.color, which would otherwise colour the
        // buttons below.
        Gui.color = Color.white;
        GuiLayout.Space(15);
        GuiLayout.BeginVertical();
        TeamButtons();
        // TeamButtons leaves Gui.enabled at its last button's condition; without this reset Resume
        // and Leave Room could be greyed out.
        Gui.enabled = true;
        // Offered only while the player has a body; a spectator leaves the menu by joining.
        if (Player != null && GuiLayout.Button("Resume")) isPaused = false;
        if (GuiLayout.Button("Leave Room")) LeaveRoom();
        GuiLayout.EndVertical();
        GuiLayout.EndHorizontal();

        GuiLayout.Space(3);
        GuiLayout.BeginHorizontal();
        sensfix = SensitivityPercent(sens) ?? sensfix;
        GuiLayout.Label("Mouse Sensitivity:" + sensfix + "%");
        // The button call stands before the limit check so that it is drawn even at the limit; the
        // other way round, && would skip it and the row would shift.
        if (GuiLayout.Button("<", GuiLayout.Width(40), GuiLayout.Height(40)) && sens > MinSens) StoreSens(sens - SensStep);
        if (GuiLayout.Button(">", GuiLayout.Width(40), GuiLayout.Height(40)) && sens < MaxSens) StoreSens(sens + SensStep);
        GuiLayout.EndHorizontal();

        GuiLayout.Space(3);
        GuiLayout.Space(10);
        GuiLayout.BeginHorizontal();
        Gui.color = playerList ? TabTint : Color.white;
        if (GuiLayout.Button("Player List", GuiLayout.Width(150), GuiLayout.Height(25))) playerList = true;
        Gui.color = playerList ? Color.white : TabTint;
        if (GuiLayout.Button("Controls", GuiLayout.Width(150), GuiLayout.Height(25))) playerList = false;
        GuiLayout.EndHorizontal();

        GuiLayout.Space(5);
        Gui.color = Color.white;
        scroll3 = GuiLayout.BeginScrollView(scroll3, GuiLayout.Width(680), GuiLayout.Height(300));
        if (playerList) PlayerListTab();
        else
        {
            Gui.color = ControlsTint;
            foreach (var line in ControlsHelp()) GuiLayout.Label(line);
        }
        GuiLayout.EndScrollView();
    }

    /// <summary>
    /// Saves under the key that OnStarted reads, so the setting survives into the next match. The
    /// range is the caller's duty.
    /// </summary>
    private static void StoreSens(float value)
    {
        sens = value;
        m_PrefsHandler.SetFloat("sens", sens);
    }

    private void TeamButtons()
    {
        var myTeam = LocalTeam;
        if (gameMode == GameModes.TDM)
        {
            foreach (var (team, size, other) in new[] { (team_1, teamnumb1, teamnumb2), (team_2, teamnumb2, teamnumb1) })
            {
                // A team can be joined only if it is no larger than the other: at 3 against 2 only
                // the second is open, at 2 against 2 both are. Someone in a team but without a
                // body cannot switch. The sizes date from the last time the player list was drawn.
                Gui.enabled = myTeam != team.teamName && size <= other && (Player != null || myTeam == TeamNames.Spectators) && !roundEnded;
                if (GuiLayout.Button(team.teamName + " " + size)) JoinFromMenu(team.teamName, team.teamName);
            }
            return;
        }
        // Other modes have a single button, usable only by a spectator without a body. It joins
        // team_1 but announces "battle" instead of a team name.
        Gui.enabled = Player == null && myTeam == TeamNames.Spectators;
        if (GuiLayout.Button("Join")) JoinFromMenu(team_1.teamName, "battle");
    }

    private void JoinFromMenu(string team, string announced)
    {
        // SwapTeams keeps the existing body and throws if there is none, so a player without one
        // must go through SpawnPlayer.
        if (Player != null) SwapTeams(team);
        else SpawnPlayer(team);
        isPaused = false;
        gameObject.SendMessage("PlayerJoinedTeam", announced, requireReceiver: false);
    }

    private void PlayerListTab()
    {
        Gui.color = new Color(1, 1, 1, 0.8f);
        if (gameMode == GameModes.TDM)
        {
            // TeamRows draws and counts in one go, so the sizes used by TeamButtons are refreshed
            // only while this tab is drawn.
            teamnumb1 = TeamRows(team_1, team_1_Color);
            teamnumb2 = TeamRows(team_2, team_2_Color);
        }
        else
        {
            Header("All Players", Color.green);
            foreach (var p in allPlayers)
                if (RoomProperties.ReadString(p.CustomProperties, PlayerProperties.TeamName) != TeamNames.Spectators) PlayerRow(p, withScore: true);
        }
        Header("- Spectators -", Color.green);
        foreach (var p in Net.PlayerList)
            if (RoomProperties.ReadString(p.CustomProperties, PlayerProperties.TeamName) == TeamNames.Spectators) PlayerRow(p, withScore: false);
    }

    private int TeamRows(AllTeams team, Color colour)
    {
        Header(team.teamName, colour);
        int count = 0;
        foreach (var p in allPlayers)
        {
            if (RoomProperties.ReadString(p.CustomProperties, PlayerProperties.TeamName) != team.teamName) continue;
            count++;
            PlayerRow(p, withScore: true);
        }
        return count;
    }

    private static void Header(string text, Color colour)
    {
        var before = Gui.color;
        Gui.color = colour;
        // Rich text is off so that markup in a name appears as typed; PlayerRow does the same for
        // nicknames.
        GuiLayout.Label(text, new GuiStyle("label") { alignment = TextAnchor.MiddleCenter, richText = false });
        Gui.color = before;
    }

    private static void PlayerRow(Player p, bool withScore)
    {
        var before = Gui.color;
        Gui.color = p.IsLocal ? Color.green : Color.white;
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(p.NickName, new GuiStyle("label") { richText = false }, GuiLayout.Width(150));
        if (withScore)
        {
            GuiLayout.Label("Kills: " + RoomProperties.ReadInt(p.CustomProperties, PlayerProperties.Kills).ToString(CultureInfo.InvariantCulture), GuiLayout.Width(80));
            GuiLayout.Label("Deaths: " + RoomProperties.ReadInt(p.CustomProperties, PlayerProperties.Deaths).ToString(CultureInfo.InvariantCulture), GuiLayout.Width(80));
        }
        GuiLayout.FlexibleSpace();
        // Ping is left out until the player has published one, rather than shown as 0.
        if (RoomProperties.TryRead(p.CustomProperties, PlayerProperties.Ping, out int ping)) GuiLayout.Label("Ping: " + ping.ToString(CultureInfo.InvariantCulture));
        GuiLayout.EndHorizontal();
        Gui.color = before;
    }

    /// <summary>The resolution list of the menu window.</summary>
    public void Resolutions()
    {
        GuiLayout.BeginVertical();
        GuiLayout.Label("Resolution");
        scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Width(240), GuiLayout.Height(170));
        for (int i = 0; i < resolutions.Length; i++)
        {
            var r = resolutions[i];
            Gui.color = r.width == Screen.width && r.height == Screen.height ? CurrentTint : OtherTint;
            if (!GuiLayout.Button(r.width + " x " + r.height)) continue;
            resolutionIndex = i;
            // In windowed mode a click only records the index; the screen size stays as it is.
            if (Screen.fullScreen) Screen.SetResolution(r.width, r.height, true);
        }
        GuiLayout.EndScrollView();
        GuiLayout.EndVertical();
    }

    /// <summary>The quality list of the menu window.</summary>
    public void QualityWindow()
    {
        GuiLayout.BeginVertical();
        Gui.color = Color.white;
        GuiLayout.Label("Quality");
        scroll2 = GuiLayout.BeginScrollView(scroll2, GuiLayout.Width(240), GuiLayout.Height(170));
        // The row index is passed on as the quality level, so QualityNames must keep the order of
        // QualitySettings.names.
        var names = QualityNames;
        int level = QualitySettings.GetQualityLevel();
        for (int i = 0; i < names.Length; i++)
        {
            Gui.color = i == level ? CurrentTint : OtherTint;
            if (GuiLayout.Button(names[i])) QualitySettings.SetQualityLevel(i, true);
        }
        GuiLayout.EndScrollView();
        GuiLayout.EndVertical();
    }

    /// <summary>The fade-out while a scene is being left.</summary>
    public void FadeScreen()
    {
        // LoadMap sets fadeDir to 1 when a scene is being left; with any other value nothing is
        // drawn.
        if (fadeDir != 1) return;
        // Opacity grows by 15 per second: at 60 calls a second each adds 0.25, so four calls reach
        // full cover, well within the second LoadMap waits before loading.
        fadeValue = Math.Clamp(fadeValue + 15 * Clock.DeltaTime, 0, 1);
        Gui.color = new Color(1, 1, 1, fadeValue);
        Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), blackScreen);
        // Back to full opacity, so the text drawn over the texture does not fade with it.
        Gui.color = Color.white;
        Gui.Label(new Rect(Screen.width / 2 - 75, Screen.height / 2 - 15, 150, 30), "Loading...");
    }
}
