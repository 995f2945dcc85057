/*
 * Builds most of the lobby's screens as plain object trees and describes the rows that its lists
 * are filled with. LobbyScene.Build calls the screen methods, which either return a panel for
 * LobbyInterface to hold or write their controls straight into the LobbyInterface passed in.
 * RegisterTemplates has to run before the lobby is built, since Players, Characters and the room
 * list load their row templates by path; GameContent.Register sees to that order. The row methods
 * receive a bare object and add everything to it, including its RectTransform.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The lobby's screens besides the create screen and the room list: the menu bar, the profile block,
/// the loadout, ranking, settings, region, how-to-play, credits and character screens, and the row
/// templates of the room list and the ranking.
/// </summary>
internal static class LobbyPanels
{
    /// <summary>
    /// These paths are the keys for both registering and loading. MatchSlotPath is read by
    /// LobbyScene as well, so use the constants and not the text.
    /// </summary>
    public const string MatchSlotPath = "UI/MatchSlot";
    public const string RankingSlotPath = "UI/RankingSlot";
    public const string CharacterRowPath = "UI/CharacterRow";

    /// <summary>
    /// Hands over the row methods themselves, so the templates are described by code. A new row
    /// type needs a path above, a method taking the bare row, and a line here.
    /// </summary>
    public static void RegisterTemplates(World w)
    {
        w.Assets.RegisterTemplate(MatchSlotPath, MatchSlot);
        w.Assets.RegisterTemplate(RankingSlotPath, RankingSlot);
        w.Assets.RegisterTemplate(CharacterRowPath, CharacterRow);
    }

    /// <summary>The menu bar: one button per screen, one highlighted at a time.</summary>
    public static void MenuBar(World w, Transform parent)
    {
        (string Name, string Label, ButtonAction Action)[] items =
        [
            ("ShowFind", "Rooms", ButtonAction.ShowFind), ("ShowCreate", "Create", ButtonAction.ShowCreate),
            ("ShowLoadout", "Loadout", ButtonAction.ShowLoadout), ("ShowPlayers", "Players", ButtonAction.ShowPlayers),
            ("Characters", "Characters", ButtonAction.Characters), ("OpenMenuSettings", "Settings", ButtonAction.OpenMenuSettings),
            ("OpenChangeRegion", "Region", ButtonAction.OpenChangeRegion), ("HowToPlay", "How to play", ButtonAction.HowToPlay),
            ("Credits", "Credits", ButtonAction.Credits),
        ];
        // Buttons are 114 wide and start every 118, a gap of 4. The last of the nine starts at 8 *
        // 118 = 944 and ends at 1058; a tenth still fits into the 1280, an eleventh would end at
        // 1294.
        var bar = UiParts.Rect(w, "MenuBar", parent, 0, 0, 1280, 40);
        for (int i = 0; i < items.Length; i++)
        {
            // The shared kind "LobbyScreen" marks the buttons as one group, apart from other menu
            // buttons such as the regions.
            var b = UiParts.MenuButton(w, items[i].Name, bar.transform, items[i].Label, items[i].Action, i * 118, 0, 114, 36, kind: "LobbyScreen");
            // True for the Rooms button alone, so the bar starts with one item highlighted.
            b.SetSelectedOnStart = items[i].Action == ButtonAction.ShowFind;
        }
    }

    /// <summary>
    /// Fills the name, level, rank, experience and player count fields of the given LobbyInterface.
    /// LobbyScene calls it before that component is added to the canvas, so the controls are in
    /// place by then.
    /// </summary>
    public static void Profile(World w, Transform parent, LobbyInterface lobby)
    {
        var block = UiParts.Rect(w, "Profile", parent, 20, 44, 1000, 40).transform;
        lobby.PlayerNameField = UiParts.Field(w, "PlayerName", block, "Your name", 0, 0);
        // The listener ignores the text it is given and passes the whole field on. It looks up the
        // current instance at the moment of editing and does nothing when there is none.
        lobby.PlayerNameField.onEndEdit.AddListener(_ => { if (LobbyInterface.instance != null) LobbyInterface.instance.SetCustomPlayerName(lobby.PlayerNameField); });
        lobby.Level = UiParts.Label(w, "Level", block, "", 250, 0, 40);
        lobby.RankSprite = UiParts.Rect(w, "RankIcon", block, 290, 0, 32, 32).AddComponent(new Image());
        // The first two numbers are the slider's range and the last two its position, so the bar
        // expects a fraction: half way to the next level would be 0.5.
        lobby.ExperienceBar = UiParts.Slider(w, "Experience", block, 0, 1, 330, 6);
        // The bar is a display; without this a player could drag it.
        lobby.ExperienceBar.interactable = false;
        lobby.Rank = UiParts.Label(w, "Rank", block, "", 580, 0, 120);
        lobby.OnlinePlayers = UiParts.Label(w, "OnlinePlayers", block, "", 710, 0, 200);
        AccountPanels.StatsPanel(w, parent);
    }

    /// <summary>
    /// The common frame of the simple screens. The title takes the top line, so callers place their
    /// content from y = 40 down. The panel is returned active; hiding it is left to whoever holds
    /// it.
    /// </summary>
    public static GameObject Panel(World w, Transform parent, string name, string title)
    {
        var panel = UiParts.Rect(w, name, parent, 20, 90, 1000, 500);
        UiParts.Label(w, "Title", panel.transform, title, 0, 0, 400);
        return panel;
    }

    /// <summary>The players screen: the ranking (for an account; a login shows it) and, for a guest, the notice with the login panel.</summary>
    public static GameObject Players(World w, Transform parent, LobbyInterface lobby)
    {
        // Not made with Panel, because the title belongs to the ranking half and must disappear
        // with it. Both halves fill the same 1000 by 500 area, so one of them has to be inactive
        // at any time.
        var panel = UiParts.Rect(w, "Players", parent, 20, 90, 1000, 500);
        var ranking = UiParts.Rect(w, "Ranking", panel.transform, 0, 0, 1000, 500);
        UiParts.Label(w, "Title", ranking.transform, "Ranking", 0, 0);
        // The height of 0 is only a start: resizeToFit lets the layout group set it from the rows,
        // and the scroll view then moves this object up and down.
        var content = UiParts.Rect(w, "Content", ranking.transform, 0, 40, 1000, 0);
        content.AddComponent(new VerticalLayoutGroup { spacing = 2, resizeToFit = true });
        ranking.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), horizontal = false });
        // The screen starts in its guest state, with the ranking hidden and the notice showing.
        ranking.SetActive(false);
        var guest = UiParts.Rect(w, "GuestNotice", panel.transform, 0, 0, 1000, 500);
        UiParts.Label(w, "Text", guest.transform, "Log in with an account to see the ranking.", 0, 0, 600);
        // a guest logs in or registers right here; the login then swaps this notice for the ranking
        AccountPanels.LoginPanel(w, guest.transform);
        // Needs RegisterTemplates to have run. The slot and the content go to the lobby, which has
        // what it needs to fill the list from these two.
        lobby.RankingSlot = w.Assets.Load<Template>(RankingSlotPath);
        lobby.RankingScrollRectContent = content.transform;
        return panel;
    }

    /// <summary>
    /// The four regions share the kind "Region". Log out is given no kind, so it stays outside that
    /// group, and it stands on a line of its own below them.
    /// </summary>
    public static GameObject ChangeRegion(World w, Transform parent)
    {
        var panel = Panel(w, parent, "ChangeRegion", "Choose a region");
        var t = panel.transform;
        UiParts.MenuButton(w, "JoinRegionEU", t, "Europe", ButtonAction.JoinRegionEU, 0, 40, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionUS", t, "USA", ButtonAction.JoinRegionUS, 180, 40, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionAS", t, "Asia", ButtonAction.JoinRegionAS, 360, 40, kind: "Region");
        UiParts.MenuButton(w, "JoinRegionRU", t, "Russia", ButtonAction.JoinRegionRU, 540, 40, kind: "Region");
        UiParts.MenuButton(w, "LogOut", t, "Log out", ButtonAction.LogOut, 0, 120);
        return panel;
    }

    /// <summary>
    /// A screen of fixed text, used for both how to play and the credits. The body gets a box of
    /// 900 by 300 under the title; longer text needs a larger box here.
    /// </summary>
    public static GameObject Text(World w, Transform parent, string name, string title, string body)
    {
        var panel = Panel(w, parent, name, title);
        UiParts.Label(w, "Body", panel.transform, body, 0, 40, 900, 300);
        return panel;
    }

    /// <summary>The character screen: the two teams' lists, built when the screen opens.</summary>
    public static GameObject Characters(World w, Transform parent)
    {
        var panel = Panel(w, parent, "CharactersScreen", "Characters");
        var t = panel.transform;
        UiParts.Label(w, "Team1Title", t, "Team 1", 0, 40);
        // Two columns of 480 with a gap of 20: the first ends at 480, the second runs from 500 to
        // 980. The width matches the rows made by CharacterRow, so change them together.
        var team1 = UiParts.Rect(w, "Team1Content", t, 0, 80, 480, 0);
        team1.AddComponent(new VerticalLayoutGroup { spacing = 4, resizeToFit = true });
        UiParts.Label(w, "Team2Title", t, "Team 2", 500, 40);
        var team2 = UiParts.Rect(w, "Team2Content", t, 500, 80, 480, 0);
        team2.AddComponent(new VerticalLayoutGroup { spacing = 4, resizeToFit = true });
        var loading = UiParts.Label(w, "Loading", t, "Loading...", 400, 0).gameObject;
        loading.SetActive(false);
        // Both teams use the same row template; the two keys are what tells their choices apart.
        panel.AddComponent(new m_CharacterSlots
        {
            team1_content = team1, team2_content = team2, loadingPan = loading,
            team_prefab = w.Assets.Load<Template>(CharacterRowPath),
            playerTeam1 = PlayerCharacters.Team1Key, playerTeam2 = PlayerCharacters.Team2Key,
        });
        return panel;
    }

    /// <summary>A room row: name, map, players, the lock, and the password entry a locked room asks for.</summary>
    private static void MatchSlot(GameObject row)
    {
        // The row is 500 wide, like the scroll view that LobbyScene.RoomList gives it. Its own
        // line is 40 high and the password entry starts at y = 40, directly beneath it.
        var w = row.World;
        row.AddComponent(new RectTransform { sizeDelta = new System.Numerics.Vector2(500, 40) });
        row.AddComponent(new Image { color = new Color(0.15f, 0.15f, 0.15f) });
        var t = row.transform;
        var name = UiParts.Label(w, "MatchName", t, "", 0, 0, 200);
        // The name is typed by the player who creates the room. With rich text off, tags in it
        // appear as plain characters and cannot restyle the row.
        name.supportRichText = false;
        var map = UiParts.Label(w, "MapName", t, "", 200, 0, 120);
        var players = UiParts.Label(w, "Players", t, "", 320, 0, 90);
        var lockIcon = UiParts.Label(w, "Lock", t, "locked", 410, 0, 50).gameObject;
        lockIcon.SetActive(false);
        var pass = UiParts.Rect(w, "PasswordEntry", t, 0, 40, 500, 40);
        var input = UiParts.Field(w, "Password", pass.transform, "Room password", 0, 0, InputContentType.Password);
        var advice = UiParts.Label(w, "Advice", pass.transform, "", 250, 0, 150);
        // The spot must be made before the Join button below, because the button's handler is a
        // method of this very spot.
        var spot = row.AddComponent(new MatchSpot
        {
            MatchName = name, MapName = map, Players = players, lockObject = lockIcon,
            PassObject = pass, PasswordInput = input, PasswordAdvice = advice,
        });
        // Cancel closes the entry, and the room list goes back to refreshing by itself.
        UiParts.Button(w, "CancelPassword", pass.transform, "Cancel", () => pass.SetActive(false), 400, 0, 100, 36);
        // The entry starts closed, like the lock label, so a row looks like an open room until
        // something shows them.
        pass.SetActive(false);
        UiParts.Button(w, "Join", t, "Join", spot.JoinMatch, 440, 0, 60, 36);
    }

    /// <summary>
    /// The columns follow one another without overlap: rank to 40, icon to 70, name from 80 to 340,
    /// then six numbers of 80 each up to 820. They start empty and are reached through the
    /// RankingPlayerSpot fields.
    /// </summary>
    private static void RankingSlot(GameObject row)
    {
        var w = row.World;
        row.AddComponent(new RectTransform { sizeDelta = new System.Numerics.Vector2(1000, 30) });
        var t = row.transform;
        row.AddComponent(new RankingPlayerSpot
        {
            Rank = UiParts.Label(w, "Rank", t, "", 0, 0, 40),
            RankSprite = UiParts.Rect(w, "RankIcon", t, 40, 0, 30, 30).AddComponent(new Image()),
            LevelAndUsername = UiParts.Label(w, "LevelAndUsername", t, "", 80, 0, 260),
            Kills = UiParts.Label(w, "Kills", t, "", 340, 0, 80),
            Deaths = UiParts.Label(w, "Deaths", t, "", 420, 0, 80),
            gamesPlayed = UiParts.Label(w, "GamesPlayed", t, "", 500, 0, 80),
            Won = UiParts.Label(w, "Won", t, "", 580, 0, 80),
            Lost = UiParts.Label(w, "Lost", t, "", 660, 0, 80),
            zombieKills = UiParts.Label(w, "ZombieKills", t, "", 740, 0, 80),
        });
    }

    /// <summary>A character row: icon (first child), label, equipped marker (third child); the whole row is the button.</summary>
    private static void CharacterRow(GameObject row)
    {
        // The order in which the children are created matters, since the icon and the marker are
        // known by their position. Add a new child after the marker, never before it.
        var w = row.World;
        row.AddComponent(new RectTransform { sizeDelta = new System.Numerics.Vector2(480, 48) });
        row.AddComponent(new Image { color = new Color(0.2f, 0.2f, 0.2f) });
        // No handler is attached here, so the click must be connected by the code that fills the
        // list.
        row.AddComponent(new Button());
        var t = row.transform;
        UiParts.Rect(w, "Icon", t, 0, 0, 48, 48).AddComponent(new Image());
        UiParts.Label(w, "Label", t, "Choose", 60, 0, 300, 48);
        // An inactive child keeps its place among its siblings, so the marker is still the third
        // child while hidden.
        UiParts.Label(w, "Equipped", t, "*", 440, 0, 40, 48).gameObject.SetActive(false);
    }

    /// <summary>The rating prompt of the lobby: offered on the first visit, never again once rated or declined for good.</summary>
    public static void Rating(World w, Transform parent)
    {
        // The script sits on this holder, which stays active, and not on the panel it shows and
        // hides; on the panel it would be inactive along with it. The holder has no size and only
        // groups.
        var holder = UiParts.Rect(w, "Rating", parent, 0, 0, 0, 0);
        var panel = UiParts.Rect(w, "RatingPanel", holder.transform, 390, 240, 500, 200);
        UiParts.Label(w, "Question", panel.transform, "Enjoying Dunmarrow? Please rate us!", 20, 20, 460);
        panel.SetActive(false);
        var rating = holder.AddComponent(new m_Rating { ratingPannel = panel });
        // Three buttons of 140 with gaps of 20, from 20 to 480 in a panel 500 wide. Each answer
        // goes to its own method of the rating script.
        UiParts.Button(w, "RateNow", panel.transform, "Rate now", rating.OkRateNow, 20, 120, 140);
        UiParts.Button(w, "AskLater", panel.transform, "Later", rating.OkAskLater, 180, 120, 140);
        UiParts.Button(w, "NeverAsk", panel.transform, "Never", rating.OkNeverAsk, 340, 120, 140);
    }
}
