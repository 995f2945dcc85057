/*
 * Creates the match panels, labels and sounds under the HUD canvas and stores them in the fields
 * of IngameInterface and RoomMultiplayerMenu. Complete has to follow MapScene's Hud method, whose
 * restart timer it looks up, and precede MatchMenus.Build and MatchFeed.Build, which read the menu
 * and boards stored here and skip those that are null. Panel and Banner return objects that start
 * hidden, which lets several of them share one place on the screen.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The in-match HUD panels of a map: the pause menu, both scoreboards, the clock and score bars, the
/// result banners, the death notice and the selected weapon's picture; and the match manager's links
/// to the room camera and the shop panels.
/// </summary>
internal static class MatchHud
{
    public static void Complete(World w, IngameInterface ui, RoomMultiplayerMenu match, GameObject roomCamera)
    {
        var hud = ui.transform;
        match.roomCamera = roomCamera;
        match.expText = UiParts.Label(w, "ExpText", hud, "", 540, 240);
        match.ammoText = UiParts.Label(w, "Ammo", hud, "", 1100, 640);
        var ammoShop = UiParts.Rect(w, "AmmoShop", hud, 240, 110, 800, 500);
        ammoShop.SetActive(false);
        match.buyMenu = ammoShop;

        ui.Menu = Panel(w, hud, "PauseMenu", 440, 160, 400, 300, "Menu");
        // The team board and the free-for-all board below cover the same rectangle, so only one
        // should be active at a time. This one is split into two columns of 380, at 10 and 410;
        // the other has a single list 780 wide.
        var scores = Panel(w, hud, "TeamScores", 240, 110, 800, 500, "Scores");
        ui.Scores = scores;
        var board = scores.AddComponent(new ScoreBoard
        {
            TeamAName = UiParts.Label(w, "TeamAName", scores.transform, "", 10, 40),
            TeamBName = UiParts.Label(w, "TeamBName", scores.transform, "", 410, 40),
            TeamAContent = UiParts.Rect(w, "TeamAContent", scores.transform, 10, 80, 380, 400).transform,
            TeamBContent = UiParts.Rect(w, "TeamBContent", scores.transform, 410, 80, 380, 400).transform,
        });
        ui.ScoreBoard = board;
        var dm = Panel(w, hud, "Scores", 240, 110, 800, 500, "Scores");
        ui.ScoresDM = dm;
        ui.DMBoard = dm.AddComponent(new ScoreboardDM { ScrollContent = UiParts.Rect(w, "ScrollContent", dm.transform, 10, 40, 780, 440).transform });

        // Both bars are centred at the top, (1280 - 300) / 2 = 490, and replace each other. Each
        // has three fields 80 wide, at 10, 110 and 210.
        var tdmBar = Panel(w, hud, "TimeAndScoresTDM", 490, 10, 300, 40, null);
        ui.TimeAndScoresTDM = tdmBar;
        ui.Time = UiParts.Label(w, "Time", tdmBar.transform, "", 110, 5, 80);
        ui.TeamAScore = UiParts.Label(w, "TeamAScore", tdmBar.transform, "0", 10, 5, 80);
        ui.TeamBScore = UiParts.Label(w, "TeamBScore", tdmBar.transform, "0", 210, 5, 80);
        var dmBar = Panel(w, hud, "TimeAndScoresDM", 490, 10, 300, 40, null);
        ui.TimeAndScoresDM = dmBar;
        ui.TimeDM = UiParts.Label(w, "TimeDM", dmBar.transform, "", 110, 5, 80);
        ui.BestPlayerScore = UiParts.Label(w, "BestPlayerScore", dmBar.transform, "", 10, 5, 80);
        ui.BestPlayerKills = UiParts.Label(w, "BestPlayerKills", dmBar.transform, "", 210, 5, 80);
        // A child of the second bar, so it is visible only while that bar is active, whatever the
        // state of the team bar.
        ui.TDMBestTeamKills = UiParts.Label(w, "TDMBestTeamKills", dmBar.transform, "", 10, 30, 280);

        // Stays active, unlike the panels: its text is empty and its banners are hidden, so
        // nothing shows yet. It covers the same rectangle as MapScene's "MatchOver" panel, whose
        // lines are at 10 and 60, so the texts here start at 110.
        var over = UiParts.Rect(w, "WinScreen", hud, 340, 160, 600, 400);
        ui.WinScreen = over;
        ui.WinText = UiParts.Label(w, "WinText", over.transform, "", 10, 110, 580);
        ui.WinMatch = Banner(w, over.transform, "WinMatch", "YOU WIN");
        ui.LoseMatch = Banner(w, over.transform, "LoseMatch", "YOU LOSE");
        ui.DrawMatch = Banner(w, over.transform, "DrawMatch", "DRAW");
        // The timer sits on the "Restart" label inside the "MatchOver" panel, which is already
        // inactive, so a search without includeInactive would miss it.
        ui.restartTimer = hud.GetComponentInChildren<eztimer>(includeInactive: true);
        ui.WinSound = new AudioClip("Win", 2f);
        ui.LoseSound = new AudioClip("Lose", 2f);
        ui.DrawSound = new AudioClip("Draw", 2f);

        ui.deathUIText = UiParts.Label(w, "DeathText", hud, "", 440, 320, 400);
        ui.deathUIText.gameObject.SetActive(false);
        ui.m_WeaponIcon = UiParts.Rect(w, "WeaponIcon", hud, 1100, 560, 128, 64).AddComponent(new RawImage());
        ui.m_WeaponNameText = UiParts.Label(w, "WeaponName", hud, "", 1100, 600, 160);
        // This grid belongs to the room match; the offline match manager gets a separate one in
        // OfflineMaps.AddTo.
        match.weaponsAvailableGrid = UiParts.Rect(w, "WeaponTiles", hud, 20, 560, 400, 60);
        match.weaponsAvailableGrid.SetActive(false);
    }

    /// <summary>
    /// A null title adds no label, as for the two score bars, which have no room for a heading.
    /// </summary>
    private static GameObject Panel(World w, Transform hud, string name, float x, float y, float width, float height, string? title)
    {
        var panel = UiParts.Rect(w, name, hud, x, y, width, height);
        if (title is not null) UiParts.Label(w, "Title", panel.transform, title, 10, 5);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject Banner(World w, Transform parent, string name, string text)
    {
        // The three banners lie on the same spot, so the others must be hidden when one is shown.
        var banner = UiParts.Label(w, name, parent, text, 10, 150, 580).gameObject;
        banner.SetActive(false);
        return banner;
    }
}
