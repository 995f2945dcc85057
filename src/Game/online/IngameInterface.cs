/*
 * Switches the HUD of a match between numbered screens and keeps its texts current. SetScreen is
 * the hub: it turns panels on and off by screen number and game mode, and for screen 4 hands over
 * to MatchOver, which picks the result banner. OnFrame reads Tab, which closes an open shop or
 * toggles between play and the scoreboard. The scoreboards are not live: FeedScoreboard rebuilds
 * their rows from the players' network properties when it is called. Scores, team names and the
 * pause flag live in the RoomMultiplayerMenu instance, which may be absent, so it is looked up
 * afresh and checked for null.
 */
using System.Collections;
using System.Globalization;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The HUD of an online map (single <see cref="instance"/>): its panels and texts, the screens
/// (-1 play, 0 pause menu, 1 menu with scoreboard, 2 settings, 3 closed, 4 match over), the
/// scoreboards, the in-match money with its gain popup, the selected weapon's picture, and Tab.
/// </summary>
public class IngameInterface : Behaviour
{
    public const string HeadshotSuffix = "<color=red> HEADSHOT !!!</color>";
    public const int StartMoney = 1000;
    /// <summary>Real seconds the money gain stays shown.</summary>
    public const float GainPopupSeconds = 2f;

    public Text? TDMBestTeamKills;
    public eztimer? restartTimer;
    public Text? deathUIText;
    public Text? expForKillText;
    public Text? upgradePointsText;
    /// <summary>
    /// Marks the next gain as a headshot. The upgradePoints setter uses it up when it writes the
    /// popup, so it has to be set before the money is raised.
    /// </summary>
    public bool headshot;
    private int _upgradePoints = StartMoney;
    public RawImage? m_WeaponIcon;
    public Text? m_WeaponNameText;

    public static IngameInterface? instance { get => WorldStatics.Get<IngameInterface>(typeof(IngameInterface)); set => WorldStatics.Set(typeof(IngameInterface), value); }

    public GameObject? Menu, Scores, ScoresDM, Settings, TimeAndScoresTDM, TimeAndScoresDM, WinMatch, LoseMatch, DrawMatch, WinScreen;
    public ScoreBoard? ScoreBoard;
    public ScoreboardDM? DMBoard;
    public Text? Time, TeamAScore, TeamBScore, TimeDM, BestPlayerScore, BestPlayerKills;
    /// <summary>The settings screen's quality label.</summary>
    public Text? QualityLevel;
    /// <summary>The settings screen's sensitivity slider.</summary>
    public Slider? Sensitivity;
    /// <summary>The grenade counter.</summary>
    public Text? nadeCount;
    public int curScreen = -1;
    public Text? WinText;
    public AudioClip? WinSound, LoseSound, DrawSound;
    /// <summary>
    /// Whether a shop was open when the last OnFrame ended; Tab closes a shop only if this is set.
    /// </summary>
    public bool buyOpenLastFrame;

    private static string? Mode => OnlineState.RoomMode;
    /// <summary>
    /// The modes whose score bars and scoreboards SetScreen switches. TDM uses the two-team panels,
    /// the other five the DM ones.
    /// </summary>
    private static bool InSixModes => Mode is GameModes.TDM or GameModes.DM or GameModes.Survival or GameModes.YouVsBots or GameModes.GunGame or GameModes.FindObject;

    /// <summary>The in-match money; a rise shows the gain for a moment.</summary>
    /// <summary>A gain that shows no notice (a hit that did not kill): only the total changes.</summary>
    public void RaiseWithoutNotice(int amount)
    {
        // Writes the field directly, since going through upgradePoints would open the popup and
        // use up the headshot flag.
        _upgradePoints += amount;
        if (upgradePointsText != null) upgradePointsText.text = "+$ " + _upgradePoints.ToString(CultureInfo.InvariantCulture);
    }

    public int upgradePoints
    {
        get => _upgradePoints;
        set
        {
            // Only a rise opens the popup; spending or setting the same value just updates the
            // total. Going from 1000 to 1250 shows "+$250" in the popup and "+$ 1250" as the
            // total.
            if (value > _upgradePoints && expForKillText != null)
            {
                expForKillText.text = "+$" + (value - _upgradePoints).ToString(CultureInfo.InvariantCulture) + (headshot ? HeadshotSuffix : "");
                headshot = false;
                expForKillText.gameObject.SetActive(true);
                // The routine is started only while the HUD object is active in the scene; the new
                // total is stored either way.
                if (gameObject.activeInHierarchy) StartRoutine(SinglePlayerGameManager.WaitForSecondsRealtime(GainPopupSeconds, HideExpForKillPopup));
            }
            if (upgradePointsText != null) upgradePointsText.text = "+$ " + value.ToString(CultureInfo.InvariantCulture);
            // Stored last, because the comparison and the gain text above need the old amount.
            _upgradePoints = value;
        }
    }

    protected override void OnCreated()
    {
        // Set before the room check, so the instance can be found even when the component turns
        // itself off below.
        instance = this;
        if (!Net.InRoom)
        {
            enabled = false;
            return;
        }
        // Gun game hides the counter's parent, and with it everything placed beside the counter
        // under that parent.
        if (Mode == GameModes.GunGame && nadeCount != null && nadeCount.transform.parent.OrNull() is { } parent) parent.gameObject.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (!Net.InRoom) return;
        // A match opens on the scoreboard. SetScreen only shows the panels, so the rows have to be
        // filled by a separate FeedScoreboard call.
        SetScreen(1);
        FeedScoreboard();
    }

    private static void LockCursor(bool locked)
    {
        if (GameResources.instance.OrNull() is { } registry) registry.CursorLocked = locked;
    }

    private static RoomMultiplayerMenu? Match => RoomMultiplayerMenu.instance;

    private static void SetPaused(bool paused)
    {
        if (Match.OrNull() is { } m) m.isPaused = paused;
    }

    /// <summary>
    /// Cursor and pause differ by screen: -1 locks the cursor and unpauses, 0 frees it and pauses,
    /// 1 frees it but leaves the pause flag to the caller, and 2, 3 and 4 touch neither. A number
    /// without a case is still stored in curScreen but changes no panel.
    /// </summary>
    public void SetScreen(int i)
    {
        curScreen = i;
        bool six = InSixModes;
        bool tdm = Mode == GameModes.TDM;
        switch (i)
        {
            case -1:
                Menu.OrNull()?.SetActive(false);
                Settings.OrNull()?.SetActive(false);
                // In a mode outside the six, returning to play leaves the scoreboards and score
                // bars as they were.
                if (six)
                {
                    Scores.OrNull()?.SetActive(false);
                    ScoresDM.OrNull()?.SetActive(false);
                    TimeAndScoresTDM.OrNull()?.SetActive(tdm);
                    TimeAndScoresDM.OrNull()?.SetActive(!tdm);
                }
                WinScreen.OrNull()?.SetActive(true);
                SetPaused(false);
                LockCursor(true);
                break;
            case 0:
                LockCursor(false);
                Menu.OrNull()?.SetActive(true);
                Scores.OrNull()?.SetActive(false);
                Settings.OrNull()?.SetActive(false);
                if (six) HideBars(scoresDm: true);
                WinScreen.OrNull()?.SetActive(true);
                SetPaused(true);
                break;
            case 1:
                Menu.OrNull()?.SetActive(true);
                Scores.OrNull()?.SetActive(true);
                Settings.OrNull()?.SetActive(false);
                LockCursor(false);
                if (six)
                {
                    // Overrides the Scores panel switched on above: TDM keeps it, while the other
                    // five modes swap it for ScoresDM.
                    Scores.OrNull()?.SetActive(tdm);
                    ScoresDM.OrNull()?.SetActive(!tdm);
                    TimeAndScoresTDM.OrNull()?.SetActive(false);
                    TimeAndScoresDM.OrNull()?.SetActive(false);
                }
                WinScreen.OrNull()?.SetActive(true);
                break;
            case 2:
            // Both screens hide the menu and scoreboards; they differ only in the settings panel,
            // which 3 hides as well.
            case 3:
                Menu.OrNull()?.SetActive(false);
                Scores.OrNull()?.SetActive(false);
                Settings.OrNull()?.SetActive(i == 2);
                if (six) HideBars(scoresDm: true);
                WinScreen.OrNull()?.SetActive(true);
                break;
            case 4:
                Menu.OrNull()?.SetActive(false);
                Scores.OrNull()?.SetActive(false);
                Settings.OrNull()?.SetActive(false);
                WinScreen.OrNull()?.SetActive(true);
                // All three banners are cleared first, so that one left from an earlier showing
                // can't stay beside the banner MatchOver picks.
                WinMatch.OrNull()?.SetActive(false);
                LoseMatch.OrNull()?.SetActive(false);
                DrawMatch.OrNull()?.SetActive(false);
                MatchOver();
                break;
        }
    }

    private void HideBars(bool scoresDm)
    {
        if (scoresDm) ScoresDM.OrNull()?.SetActive(false);
        TimeAndScoresTDM.OrNull()?.SetActive(false);
        TimeAndScoresDM.OrNull()?.SetActive(false);
    }

    /// <summary>The result banners of screen 4, by mode.</summary>
    private void MatchOver()
    {
        // GunGame and FindObject have no case here, so for them screen 4 shows no result banner
        // and leaves the win text unchanged.
        var match = Match;
        switch (Mode)
        {
            case GameModes.TDM:
                Scores.OrNull()?.SetActive(false);
                HideBars(scoresDm: true);
                // The panels are already hidden by now; without a match object there are no scores
                // to judge, so no banner appears.
                if (match == null) return;
                if (match.team1Score == match.team2Score)
                {
                    SetWinText("Draw!");
                    DrawMatch.OrNull()?.SetActive(true);
                }
                else
                {
                    // Equal scores were handled above, so one side is ahead: with 3 to 5 the
                    // winner is team_2. A local player whose team property is missing or different
                    // gets the losing banner.
                    var winner = match.team1Score > match.team2Score ? match.team_1.teamName : match.team_2.teamName;
                    if (LocalTeam == winner)
                    {
                        SetWinText("Your Team Won!");
                        WinMatch.OrNull()?.SetActive(true);
                        WinScreen.OrNull()?.SetActive(true);
                    }
                    else
                    {
                        SetWinText("Your Team Lost");
                        LoseMatch.OrNull()?.SetActive(true);
                    }
                }
                match.roomCamera.OrNull()?.SetActive(true);
                break;
            case GameModes.DM:
            case GameModes.YouVsBots:
                Scores.OrNull()?.SetActive(false);
                HideBars(scoresDm: true);
                if (match == null) return;
                // The winner is recognised by nickname, so the local nickname must match the one
                // recorded in leadingPlayer.
                if (Net.NickName == match.leadingPlayer)
                {
                    WinMatch.OrNull()?.SetActive(true);
                    WinScreen.OrNull()?.SetActive(true);
                }
                else LoseMatch.OrNull()?.SetActive(true);
                // Everyone sees the leader's name here, the winner included; only the banner
                // differs.
                SetWinText(match.leadingPlayer + " won!");
                match.roomCamera.OrNull()?.SetActive(true);
                break;
            case GameModes.Survival:
                Scores.OrNull()?.SetActive(false);
                HideBars(scoresDm: true);
                // Survival is won while the spectator manager lists at least one player. An empty
                // list or a missing manager counts as a loss.
                if (WaveHumanSpectatorManager.instance.OrNull() is { players.Count: > 0 })
                {
                    SetWinText("Your Team Won!");
                    WinMatch.OrNull()?.SetActive(true);
                    WinScreen.OrNull()?.SetActive(true);
                    // Showing this screen also changes the account: gameWin goes up by one on each
                    // SetScreen(4) that ends in a win.
                    if (Authentication.instance.OrNull() is { MyAccount: { } account }) account.gameWin++;
                }
                else
                {
                    SetWinText("Your Team Lost");
                    LoseMatch.OrNull()?.SetActive(true);
                }
                break;
        }
    }

    private void SetWinText(string text)
    {
        if (WinText != null) WinText.text = text;
    }

    /// <summary>
    /// Read from the local player's network properties on each use, so a team change is picked up
    /// without any caching here.
    /// </summary>
    private static string? LocalTeam => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);

    /// <summary>Rebuilds both scoreboards: the other players first, the local player last.</summary>
    public void FeedScoreboard()
    {
        // Old rows must go first, or each rebuild would list everyone again.
        if (ScoreBoard != null)
        {
            Clear(ScoreBoard.TeamAContent);
            Clear(ScoreBoard.TeamBContent);
        }
        if (DMBoard != null) Clear(DMBoard.ScrollContent);
        if (Net.InRoom)
        {
            foreach (var p in Net.PlayerListOthers) AddRow(p);
            AddRow(Net.LocalPlayer);
        }
        UpdatePlayerCount();
    }

    private static void Clear(Transform? content)
    {
        if (content == null) return;
        // Walks a copy of the child list, so destroying rows can't disturb the loop.
        foreach (var row in content.Children.ToList()) Destroy(row.gameObject);
    }

    /// <summary>
    /// Adds one player's row to the board of the current mode, or nothing if the player can't be
    /// placed yet. Without a match, a nickname or one of the match's two team names, the player is
    /// left out.
    /// </summary>
    private void AddRow(Player p)
    {
        var match = Match;
        if (match == null || string.IsNullOrEmpty(p.NickName)) return;
        var props = p.CustomProperties;
        var team = RoomProperties.ReadString(props, PlayerProperties.TeamName);
        if (team != match.team_1.teamName && team != match.team_2.teamName) return;
        // All four values must be present before a row is made. A player who has not published
        // them yet shows up only after a later FeedScoreboard.
        if (!props.ContainsKey(PlayerProperties.Level) || !props.ContainsKey(PlayerProperties.Kills)
            || !props.ContainsKey(PlayerProperties.Deaths) || !props.ContainsKey(PlayerProperties.Ping)) return;
        int level = RoomProperties.ReadInt(props, PlayerProperties.Level);
        string kills = Text(props, PlayerProperties.Kills), deaths = Text(props, PlayerProperties.Deaths), ping = Text(props, PlayerProperties.Ping);
        // Rows go to the two-team board in TDM and to DMBoard in the other five modes; elsewhere
        // none is added.
        if (Mode == GameModes.TDM) { if (ScoreBoard != null) ScoreBoard.AddPlayerSlot(team!, level, p.NickName, kills, deaths, ping); }
        else if (InSixModes && DMBoard != null) DMBoard.AddPlayerSlot(team!, level, p.NickName, kills, deaths, ping);
    }

    private static string Text(PropertyTable props, string key) => RoomProperties.ReadInt(props, key).ToString(CultureInfo.InvariantCulture);

    /// <summary>Team names with their head counts on the two-team scoreboard.</summary>
    public void UpdatePlayerCount()
    {
        // The head counts come from the match object, not from the rows, so they can include
        // players AddRow left out.
        var match = Match;
        if (match == null || ScoreBoard == null) return;
        if (ScoreBoard.TeamAName != null) ScoreBoard.TeamAName.text = match.team_1.teamName + ": " + match.Team1Count().ToString(CultureInfo.InvariantCulture);
        if (ScoreBoard.TeamBName != null) ScoreBoard.TeamBName.text = match.team_2.teamName + ": " + match.Team2Count().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the selected weapon's picture and name.</summary>
    public void SetWeaponSelection(string weaponName)
    {
        // the pictures are kept as sprites for the lobby's tiles; the HUD shows the sprite's texture
        var path = "GunImage/" + weaponName;
        // If neither a texture nor a sprite is found, the icon's texture becomes null instead of
        // keeping the previous weapon's picture.
        if (m_WeaponIcon != null) m_WeaponIcon.texture = Assets.Load<Texture>(path) ?? Assets.Load<Sprite>(path)?.texture;
        if (m_WeaponNameText != null) m_WeaponNameText.text = weaponName;
    }

    public void HideExpForKillPopup()
    {
        if (expForKillText != null) expForKillText.gameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var match = Match;
        if (match == null) return;
        // Taken before Tab is handled, because an open shop decides what the key does.
        bool shopOpen = (match.buyMenu != null && match.buyMenu.activeInHierarchy) || (match.buyGunMenu != null && match.buyGunMenu.activeInHierarchy);
        if (GameInput.GetKeyDown(Keys.Tab) && !match.roundEnded)
        {
            if (shopOpen)
            {
                // A shop that opened after the last OnFrame ended is left open by this press; from
                // the next frame on, Tab closes it.
                if (buyOpenLastFrame) HideShops();
            }
            else if (curScreen == 1)
            {
                match.isPaused = false;
                LockCursor(true);
                SetScreen(-1);
            }
            else
            {
                FeedScoreboard();
                // Set here because SetScreen(1) does not pause. This branch is reached from every
                // screen but 1, so Tab also leads from the pause menu or settings to the
                // scoreboard.
                match.isPaused = true;
                SetScreen(1);
            }
        }
        if (match.weaponsAvailableGrid != null) match.weaponsAvailableGrid.SetActive(match.Player != null);
        // Worked out again rather than copied from shopOpen, since HideShops may have closed the
        // shop during this frame.
        buyOpenLastFrame = (match.buyMenu != null && match.buyMenu.activeInHierarchy) || (match.buyGunMenu != null && match.buyGunMenu.activeInHierarchy);
    }

    /// <summary>Closes the in-match shops.</summary>
    private static void HideShops()
    {
        var match = Match;
        if (match == null) return;
        // through the shops' own closing, which locks the cursor again and lets the weapon in hand fire
        if (MultiplayerBuyGunMenu.Instance.OrNull() is { } guns) guns.HideMenu();
        else match.buyGunMenu.OrNull()?.SetActive(false);
        if (MultiplayerBuyAmmoAndHp.Instance.OrNull() is { } ammo) ammo.HideMenu();
        else match.buyMenu.OrNull()?.SetActive(false);
    }
}
