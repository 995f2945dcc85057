using System.Globalization;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The lobby's statistics panel: the account's counters, the open rooms and players online, and the
/// lobby's profile widgets. It fills everything when it starts and when the lobby refreshes its profile,
/// and rewrites all but the name after every frame so counters changed elsewhere show at once.
/// </summary>
public class Stats : Behaviour
{
    /// <summary>The last panel created; the lobby's profile refresh reaches it here.</summary>
    public static Stats? i { get => WorldStatics.Get<Stats>(typeof(Stats)); set => WorldStatics.Set(typeof(Stats), value); }

    /// <summary>Declared for the scene; the panel writes the lobby's bar, icon, level and rank instead.</summary>
    public Slider? experianceBar;
    public Image? rankImage;
    public Text? level, rank;
    public Text? kills, deaths, openRooms, playersPlaying, experiance, gamesPlayed, botKills, gameLost, gameWin;

    protected override void OnCreated() => i = this;

    protected override void OnStarted() => Feed();

    public void Feed()
    {
        var a = Account();
        if (a == null) return;
        var lobby = LobbyInterface.instance;
        if (lobby != null && lobby!.PlayerNameField != null)
        {
            var name = a.username ?? "";
            int at = name.IndexOf('@');
            lobby.PlayerNameField.text = at < 0 ? name : name[..at];
        }
        Write(a, "Lost: ");
    }

    protected override void OnLateFrame()
    {
        var registry = GameResources.instance;
        if (registry != null) registry!.CursorLocked = false;
        if (openRooms != null) openRooms.text = "<color=yellow>" + Number(Net.CountOfRooms) + "</color> Open Rooms";
        if (playersPlaying != null) playersPlaying.text = "<color=yellow>" + Number(Net.CountOfPlayers) + "</color> Online Players";
        var a = Account();
        if (a != null) Write(a, "Lose: ");
    }

    private void Write(Account a, string lostLabel)
    {
        var registry = GameResources.instance;
        float baseExp = registry != null ? registry!.baseExp : 1.5f;
        var lobby = LobbyInterface.instance;
        if (lobby != null)
        {
            if (lobby!.ExperienceBar != null)
            {
                lobby.ExperienceBar.maxValue = baseExp * a.level;
                // The bar shows the experience gathered within the level: at level 1 with none it is empty.
                lobby.ExperienceBar.value = a.experience;
            }
            if (lobby.Level != null) lobby.Level.text = Number(a.level);
            if (lobby.Rank != null) lobby.Rank.text = "Rank: #" + Number(a.PositionInRanking);
            if (lobby.RankSprite != null && registry != null) lobby.RankSprite.sprite = registry!.GetRankSpriteByLevel(a.level);
        }
        Set(gamesPlayed, "Games played: " + Number(a.gamesPlayed));
        Set(kills, "Kills: " + Number(a.kills));
        Set(deaths, "Deaths: " + Number(a.deaths));
        Set(experiance, "Experiance: " + (a.experience + baseExp * a.level).ToString(CultureInfo.InvariantCulture));
        Set(gameLost, lostLabel + Number(a.gameLost));
        Set(gameWin, "Win: " + Number(a.gameWin));
        Set(botKills, "Bot Kills: " + Number(a.botKills));
    }

    private static Account? Account() => Authentication.instance != null ? Authentication.instance!.MyAccount : null;
    private static void Set(Text? t, string s) { if (t != null) t.text = s; }
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
