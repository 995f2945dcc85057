using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The kill feed of an online match, on the match object beside the match manager (sharing its view).
/// It announces the match's events to every peer through "networkAddMessage" and every peer adds a
/// coloured row to its feed list. On a kill by the local player it also counts the kill, tests the
/// kill limit of "TDM" and "DM", and in "GunGame" promotes the killer to the next gun.
/// </summary>
public class WhoKilledWho : NetworkBehaviour
{
    public const string ConnectedText = "connected";
    public const string KilledText = " killed ";
    public const string JoinedText = "joined ";
    public const string FellDownText = "fell down";
    public const string LeftText = "left";
    /// <summary>The catalogue entry a death by an enemy in GunGame carries in the grenade's place.</summary>
    public const int WayDownSecondEntry = 11;

    public static WhoKilledWho? instance
    {
        get => WorldStatics.Get<WhoKilledWho>(typeof(WhoKilledWho));
        set => WorldStatics.Set(typeof(WhoKilledWho), value);
    }

    public ScrollRect? notificationsScrollRect;
    public Template? notificationMessagePrefab;
    public Text? team1Kills, team2Kills, otherModKills;

    /// <summary>The stored kill counter as last read.</summary>
    public static int killsSave
    {
        get => WorldStatics.Get(typeof(WhoKilledWho), () => 0);
        set => WorldStatics.Set(typeof(WhoKilledWho), value);
    }

    public RoomMultiplayerMenu? rmm;
    public Text? zombiesInfoMessage;

    protected override void OnCreated()
    {
        instance = this;
        if (!Net.InRoom) enabled = false;
    }

    public override void OnJoinedRoom() => enabled = true;
    public override void OnCreatedRoom() => enabled = true;
    public override void OnLeftRoom() => enabled = false;

    protected override void OnStarted()
    {
        rmm = RoomMultiplayerMenu.instance;
        if (!Net.InRoom) return;
        var me = Net.LocalPlayer;
        if (Net.PlayerListOthers.Any(p => p.NickName == me.NickName))
        {
            var user = Authentication.instance.OrNull() is { MyAccount: { } account } ? account.username : me.NickName;
            Net.NickName = user + "(" + Rng.Range(0, 999) + ")";
        }
        Announce(Net.NickName, "", ConnectedText, "");
        var mode = rmm != null ? rmm.gameMode : OnlineState.RoomMode;
        if (mode == GameModes.TDM)
        {
            Show(otherModKills, false);
            Show(team1Kills, true);
            Show(team2Kills, true);
            return;
        }
        Show(team1Kills, false);
        Show(team2Kills, false);
        if (mode is GameModes.DM or GameModes.GunGame or GameModes.FindObject or "YouVsZombie" or "YouVsSoldier" or "WaveZombies")
            Show(otherModKills, true);
    }

    private static void Show(Text? text, bool on)
    {
        if (text != null) text.gameObject.SetActive(on);
    }

    private void Announce(string killer, string killed, string middleText, string teamName)
    {
        if (networkView.OrNull() is { } view) view.RPC("networkAddMessage", RpcTarget.All, killer, killed, middleText, teamName);
    }

    private static int MaxKills => ConnectMenu.instance.OrNull() is { } c ? c.maxKills : 0;

    /// <summary>The local player killed <paramref name="killed"/>; sent before its "Kills" and team score rise.</summary>
    public void AddKillNotification(string killed)
    {
        killsSave = m_PrefsHandler.GetInt(PrefKeys.Kills, m_PrefsHandler.NoDefault);
        m_PrefsHandler.SetInt(PrefKeys.Kills, killsSave + 1);
        var match = rmm != null ? rmm : RoomMultiplayerMenu.instance;
        var me = Net.LocalPlayer;
        var team = RoomProperties.ReadString(me.CustomProperties, PlayerProperties.TeamName) ?? "";
        if (match != null)
        {
            // The counts are read before this kill is added, so the kill that brings one to the limit ends it.
            // A team's score is judged when its raise comes back (TeamScoreRaised): team mates kill at once.
            if (match.gameMode == GameModes.DM)
            {
                match.Rank();
                int kills = RoomProperties.ReadInt(me.CustomProperties, PlayerProperties.Kills);
                if (kills >= MaxKills - 1) SendGameOver();
            }
            else if (match.gameMode == GameModes.GunGame && match.PromoteGunGameKiller() && WeaponManager.instance.OrNull() is { } weapons) weapons.ReInit();
        }
        Announce(Net.NickName, killed, KilledText, team);
    }

    /// <summary>
    /// The service raised the local player's team score for its kill to <paramref name="score"/>: in "TDM"
    /// the kill that brought the team to the limit ends the round.
    /// </summary>
    public void TeamScoreRaised(int score)
    {
        var match = rmm != null ? rmm : RoomMultiplayerMenu.instance;
        if (match != null && match.gameMode == GameModes.TDM && score >= MaxKills) SendGameOver();
    }

    /// <summary>The order of the "DM" ranking: more kills first; 0 when either player has no "Kills".</summary>
    public static int SortPlayers(Player a, Player b) => RoomMultiplayerMenu.SortPlayers(a, b);

    private void SendGameOver()
    {
        if (networkView.OrNull() is { } view) view.RPC("NewGameOver", RpcTarget.AllViaServer);
    }

    [RemoteCallable]
    public void networkAddMessage(string killer, string killed, string middleText, string teamName, RpcInfo info)
    {
        // A line speaks for the player who sent it; only the master reports about someone else (a leaver).
        if (!RemoteCallSender.IsNamedOrMaster(info, p => p.NickName == killer, "networkAddMessage")) return;
        var match = rmm != null ? rmm : RoomMultiplayerMenu.instance;
        Color killerColour = Color.white, killedColour = Color.white;
        if (match != null)
        {
            if (match.gameMode == GameModes.TDM)
            {
                if (teamName.Length > 0)
                {
                    bool first = teamName == match.team_1.teamName;
                    killerColour = first ? match.team_1_Color : match.team_2_Color;
                    killedColour = first ? match.team_2_Color : match.team_1_Color;
                }
            }
            else killerColour = killedColour = match.team_1_Color;
        }
        var line = "<color=#" + RichText.Hex(killerColour) + ">" + RichText.Escape(killer) + " </color><color=white>" + RichText.Escape(middleText)
            + "</color> <color=#" + RichText.Hex(killedColour) + ">" + RichText.Escape(killed) + "</color>";
        RichText.AddRow(notificationsScrollRect, notificationMessagePrefab, line);
        var hud = IngameInterface.instance;
        if (hud == null) return;
        bool teamBoardShown = hud.ScoreBoard != null && hud.ScoreBoard.TeamAContent != null && hud.ScoreBoard.TeamAContent.gameObject.activeInHierarchy;
        if (teamBoardShown || (hud.ScoresDM != null && hud.ScoresDM.activeInHierarchy)) hud.FeedScoreboard();
    }

    public void PlayerJoinedTeam(string teamName) => Announce(Net.NickName, "", JoinedText + teamName, "");

    public void PlayerFellDown(string playerName) => Announce(playerName, "", FellDownText, "");

    public void PlayerLeftRoom(string playerName) => Announce(playerName, "", LeftText, "");

    public override void OnPlayerLeftRoom(Player player)
    {
        var body = GameObject.Find(player.NickName);
        if (body != null && WaveHumanSpectatorManager.instance.OrNull() is { } spectators) spectators.PlayerDied(body);
        if (Net.IsMasterClient) gameObject.SendMessage("PlayerLeftRoom", player.NickName, requireReceiver: false);
        // The master itself left: the service names the next one only after this, so its row waits for it.
        else if (Net.CurrentRoom is { } room && room.MasterClientId == player.ActorNumber) _leftBeforeNextMaster.Add(player.NickName);
    }

    /// <summary>The new master announces the old one's leaving; every peer forgets what it held.</summary>
    public override void OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.IsLocal)
            foreach (var name in _leftBeforeNextMaster) gameObject.SendMessage("PlayerLeftRoom", name, requireReceiver: false);
        _leftBeforeNextMaster.Clear();
    }

    /// <summary>Leavers (the master) whose "left" row the next master sends.</summary>
    private readonly List<string> _leftBeforeNextMaster = new();

    /// <summary>An enemy killed the local player: in "GunGame" a step back down the list.</summary>
    public void PlayedDiedByAi(string killer)
    {
        var match = rmm != null ? rmm : RoomMultiplayerMenu.instance;
        if (match == null || OnlineState.RoomMode != GameModes.GunGame || match.currentGun <= 0) return;
        match.currentGun--;
        // The way down carries catalogue entry 11 in the grenade's place (entry 1 when there is no entry 11).
        match.SetGunGameLoadout(match.currentGun, WayDownSecondEntry);
    }
}
