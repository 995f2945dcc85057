using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The lobby of the scene "Main": its nine screens (shown one at a time), the profile block, the
/// ranking rows, the room browser (refreshed every 1.5 s while it is open), the count of players in
/// rooms and the create screen's map picker.
/// </summary>
public class LobbyInterface : Behaviour
{
    public static LobbyInterface? instance { get => WorldStatics.Get<LobbyInterface>(typeof(LobbyInterface)); set => WorldStatics.Set(typeof(LobbyInterface), value); }

    /// <summary>Seconds between automatic refreshes of the room list.</summary>
    public const float ServerListRefreshSeconds = 1.5f;

    /// <summary>Panels of the screens -1 to 6.</summary>
    public GameObject? Loadout, Create, Find, Players, Settings, ChangeRegion, HowToPlay, Credits;
    public GameObject? MaxAiOption, MaxAiOption2, MaxAiOption3, ObjectFind;
    /// <summary>The panel of screen 7 (character selection).</summary>
    public GameObject? Characters;
    public GameObject? moreGamesWeb, moreGamesMobile;
    public GameObject? TdmKillNumber, DmKilNumber, BotKillNumber;
    public InputField? PlayerNameField;
    public Slider? ExperienceBar;
    public Text? Level, Rank;
    public Text? OnlinePlayers;
    public Text? LobbyInfo;
    public Template? MatchSlot;
    public Transform? FindMatchScrollRectContent;
    public Template? RankingSlot;
    public Transform? RankingScrollRectContent;
    public IntegerSettingController? RoundTime, MaxPlayers;
    public InputField? MatchName, MatchPassword;
    public Text? MapName;
    public Image? MapPreview;
    /// <summary>Written by <see cref="Game.Settings"/>.</summary>
    public Text? QualityLevel;
    public Slider? Sensitivity;
    public Image? RankSprite;
    /// <summary>
    /// A room row is asking for its password: the automatic refresh would destroy the row being typed
    /// into, so it waits. It ends once no row of the list shows its password entry any more.
    /// </summary>
    public bool isEnteringPassword;
    public int curScreen;
    public float ServerListTimer;
    /// <summary>The last ranking handed over by the account client, as it came.</summary>
    public LeaderboardAccount[] ranking = [];

    protected override void OnCreated() => instance = this;

    private GameObject?[] Screens => [Loadout, Create, Find, Players, Settings, ChangeRegion, HowToPlay, Credits, Characters];

    /// <summary>Shows screen <paramref name="i"/> (-1 to 7) and hides the others; any other code only changes <see cref="curScreen"/>.</summary>
    public void SetScreen(int i)
    {
        curScreen = i;
        if (i >= -1 && i <= 7)
        {
            var screens = Screens;
            for (int k = 0; k < screens.Length; k++)
                if (screens[k] != null) screens[k]!.SetActive(k == i + 1);
        }
        if (i == 0)
        {
            if (MatchName != null) MatchName.text = "Room: " + Rng.Range(0, 1000).ToString(CultureInfo.InvariantCulture);
            if (RoundTime != null) RoundTime.Feed();
            if (MaxPlayers != null) MaxPlayers.Feed();
        }
        else if (i == 1)
        {
            try { FeedMatchList(); }
            catch (Exception e) { Log.Debug("room list not filled: " + e.Message); }
        }
    }

    /// <summary>Fills the profile block from the account record; a missing widget or record ends the fill quietly.</summary>
    public void Feed()
    {
        try
        {
            var account = Authentication.instance!.MyAccount!;
            PlayerNameField!.text = account.username ?? "";
            ExperienceBar!.maxValue = GameResources.instance!.baseExp * account.level;
            ExperienceBar.value = account.experience;
            Level!.text = account.level.ToString(CultureInfo.InvariantCulture);
            Rank!.text = "Rank: #" + account.PositionInRanking.ToString(CultureInfo.InvariantCulture);
            RankSprite!.sprite = GameResources.instance.GetRankSpriteByLevel(account.level);
            if (Stats.i != null) Stats.i.Feed();
        }
        catch (Exception e) { Log.Debug("profile block not filled: " + e.Message); }
    }

    protected override void OnFrame()
    {
        if (curScreen != 1)
        {
            ServerListTimer = 0f;
            return;
        }
        if (isEnteringPassword && !AnyRowAsksForPassword()) isEnteringPassword = false;
        ServerListTimer += Clock.DeltaTime;
        if (ServerListTimer >= ServerListRefreshSeconds && !isEnteringPassword)
        {
            FeedMatchList();
            ServerListTimer = 0f;
        }
    }

    private bool AnyRowAsksForPassword()
    {
        if (FindMatchScrollRectContent == null) return false;
        foreach (var row in FindMatchScrollRectContent.GetComponentsInChildren<MatchSpot>())
            if (row.PassObject != null && row.PassObject.activeInHierarchy) return true;
        return false;
    }

    protected override void OnLateFrame()
    {
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
        if (OnlinePlayers != null)
            OnlinePlayers.text = "<color=yellow>" + Net.CountOfPlayersInRooms.ToString(CultureInfo.InvariantCulture) + "</color> Players Playing";
    }

    /// <summary>Rebuilds the room rows from the connection object's room list.</summary>
    public void FeedMatchList()
    {
        var content = FindMatchScrollRectContent!;
        foreach (var child in content.Children.ToArray()) Destroy(child.gameObject);
        var menu = ConnectMenu.instance!;
        if (LobbyInfo != null) LobbyInfo.text = "> Lobby -> " + menu.regionConnected;
        foreach (var room in menu.allRooms)
        {
            var row = Instantiate(MatchSlot!, Vector3.Zero, Quaternion.Identity);
            row.transform.SetParent(content, false);
            row.transform.SetAsLastSibling();
            var spot = row.GetComponent<MatchSpot>();
            if (spot != null) spot.Feed(room);
        }
    }

    /// <summary>
    /// Rebuilds the ranking rows. The rows kept are numbered in order from 0 (the top player shows "0");
    /// a record without a name makes no row and takes no number.
    /// </summary>
    public void FeedRanking(LeaderboardAccount[] accounts)
    {
        ranking = accounts;
        if (RankingScrollRectContent == null || RankingSlot is null)
        {
            Log.Debug("no ranking list in this lobby");
            return;
        }
        var content = RankingScrollRectContent!;
        foreach (var child in content.Children.ToArray()) Destroy(child.gameObject);
        var kept = new List<RankingPlayerSpot>();
        foreach (var record in accounts)
        {
            var row = Instantiate(RankingSlot!, Vector3.Zero, Quaternion.Identity);
            row.transform.SetParent(content, false);
            row.transform.SetAsLastSibling();
            var spot = row.GetComponent<RankingPlayerSpot>();
            if (spot == null) continue;
            spot.account = record;
            spot.Feed();
            if (!string.IsNullOrEmpty(record.username)) kept.Add(spot);
        }
        for (int n = 0; n < kept.Count; n++)
        {
            kept[n].account!.PositionInRanking = n;
            if (kept[n].Rank != null) kept[n].Rank!.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the selected map's name and picture.</summary>
    public void UpdateMapPreview()
    {
        var menu = ConnectMenu.instance!;
        var map = menu.allMaps[menu.selectedMap];
        MapName!.text = "Map: " + map.mapName;
        var texture = map.mapPreview;
        MapPreview!.sprite = texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
    }

    public void NextMap()
    {
        var menu = ConnectMenu.instance!;
        menu.selectedMap = menu.selectedMap + 1 >= menu.allMaps.Count ? 0 : menu.selectedMap + 1;
        UpdateMapPreview();
    }

    public void PreviousMap()
    {
        var menu = ConnectMenu.instance!;
        menu.selectedMap = menu.selectedMap - 1 < 0 ? menu.allMaps.Count - 1 : menu.selectedMap - 1;
        UpdateMapPreview();
    }

    public void SetMapName()
    {
        var text = MatchName!.text;
        ConnectMenu.instance!.newRoomName = text;
        m_PrefsHandler.SetString("LastRoomName", text);
    }

    public void GetLeaderboard(string id) => Authentication.instance!.GetLeaderboard(id);

    /// <summary>
    /// The player's own name for the lobby and the rooms. Other players see it, so it is cleaned first
    /// (<see cref="PlayerNames.Clean"/>); a name that cleans to nothing is refused and the field shows
    /// the name kept.
    /// </summary>
    public void SetCustomPlayerName(InputField playerNameField)
    {
        var account = Authentication.instance!.MyAccount!;
        var name = PlayerNames.Clean(playerNameField.text);
        if (name.Length == 0)
        {
            playerNameField.text = account.username ?? "";
            return;
        }
        account.username = name;
        Net.NickName = name;
        playerNameField.text = name;
    }
}
