/*
 * Turns a button's action value into calls on the scene's panels, the account client, the
 * connection object and the network layer. MenuButton shrinks and highlights itself, then calls
 * Perform, whose switch runs short actions in place and hands longer ones to the private helpers
 * or to SinglePlayerActions. Nothing is stored here: state lives in the singletons and on the
 * button. A required object that is missing raises MissingMenuObject, which MenuButton catches and
 * logs as a warning. Steps finished before the exception are not undone, so the order inside an
 * action matters.
 */
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>A panel, singleton or record that a menu action needs is not there.</summary>
public sealed class MissingMenuObject(string what) : Exception("no " + what);

/// <summary>What each <see cref="ButtonAction"/> does; <see cref="MenuButton"/> calls it after its own look.</summary>
internal static class MenuActions
{
    private static T Need<T>(T? o, string what) where T : class
    {
        // An engine object is tested with IsAlive, since a destroyed one can still be a non-null
        // reference; anything else, such as an Account, is only tested for null.
        if (o is EngineObject e ? !EngineObject.IsAlive(e) : o is null) throw new MissingMenuObject(what);
        return o!;
    }

    /// <summary>
    /// These properties look the singleton up at each use, so an action gets the object registered
    /// at that moment and not one kept from an earlier scene.
    /// </summary>
    private static LobbyInterface Lobby => Need(LobbyInterface.instance, "lobby panel");
    private static ConnectMenu Connection => Need(ConnectMenu.instance, "connection object");
    private static Authentication Auth => Need(Authentication.instance, "account client");
    /// <summary>
    /// Goes through Auth, so a missing client is reported as "account client" and a client without
    /// a record as "account".
    /// </summary>
    private static Account MyAccount => Need(Auth.MyAccount, "account");

    /// <summary>
    /// Callers run this before their real work, so a missing popup stops the action there:
    /// CreateRoom, for example, is then not reached. The loading object inside the popup is
    /// optional.
    /// </summary>
    private static void ShowLoading()
    {
        var popup = Need(Feedback.instance, "popup");
        if (popup.m_loadingObject != null) popup.m_loadingObject.SetActive(true);
    }

    /// <summary>
    /// The click itself matters only to the single-player choices, which read its clickTime; the
    /// other actions need just the button or nothing.
    /// </summary>
    public static void Perform(MenuButton button, PointerEventData click)
    {
        switch (button.action)
        {
            case ButtonAction.Keep: Auth.Keep(); break;
            case ButtonAction.Reset: Auth.Reset(); break;
            case ButtonAction.Recover: Auth.Recover(Need(Login.RecoverField, "recovery field").text); break;
            case ButtonAction.GoLoginMain: Login.SetScreen(0); break;
            case ButtonAction.ShowRegister: Login.SetScreen(1); break;
            case ButtonAction.PlayAsGuest: PlayAsGuest(); break;
            case ButtonAction.Login:
                // Arguments are evaluated before the call, so a missing field raises the exception
                // and no login is attempted.
                Auth.Login(Need(Login.Username, "user name field").text, Need(Login.Password, "password field").text);
                break;
            case ButtonAction.Register:
                var login = Login;
                Auth.Register(Need(login.RegisterUsername, "user name field").text, Need(login.RegisterPassword, "password field").text,
                    Need(login.RegisterPasswordConfirm, "password confirmation field").text);
                break;
            case ButtonAction.Singleplayer:
                ShowLoading();
                Connection.LoadScene(ConnectMenu.SingleplayerMenuScene);
                break;
            // The first argument is the label kept in regionConnected, the second the code passed
            // to ConnectToRegion; two regions may share a label but not a code.
            case ButtonAction.JoinRegionUS: JoinRegion("USA", "1"); break;
            case ButtonAction.JoinRegionEU: JoinRegion("Europe", "0"); break;
            case ButtonAction.JoinRegionAS: JoinRegion("Asia", "2"); break;
            // The service's Russia region goes by the Asia label in the lobby header.
            case ButtonAction.JoinRegionRU: JoinRegion("Asia", "11"); break;
            case ButtonAction.ShowLoadout: Lobby.SetScreen(-1); break;
            case ButtonAction.ShowCreate: Lobby.SetScreen(0); Lobby.UpdateMapPreview(); break;
            case ButtonAction.ShowFind: Lobby.SetScreen(1); Lobby.FeedMatchList(); break;
            case ButtonAction.ShowPlayers:
                Lobby.SetScreen(2);
                // Guests get the screen without a leaderboard request.
                if (!MyAccount.IsGuest) Auth.GetLeaderboard("Kills");
                break;
            case ButtonAction.CreateRoom:
                ShowLoading();
                Connection.CreateRoom();
                break;
            case ButtonAction.OpenMenuSettings: Lobby.SetScreen(3); break;
            case ButtonAction.OpenChangeRegion: Lobby.SetScreen(4); Net.Disconnect(); break;
            case ButtonAction.IngameResume: Need(IngameInterface.instance, "HUD").SetScreen(-1); break;
            case ButtonAction.IngameChangeTeam: ChangeTeam(); break;
            case ButtonAction.IngameSettings: Need(IngameInterface.instance, "HUD").SetScreen(2); break;
            case ButtonAction.IngameDisconnect: Disconnect(); break;
            case ButtonAction.JoinTeam: JoinTeam(button); break;
            case ButtonAction.HowToPlay: Lobby.SetScreen(5); break;
            case ButtonAction.Credits: Lobby.SetScreen(6); break;
            case ButtonAction.LogOut: LogOut(); break;
            case ButtonAction.SwapWeaponUiButton: SwapWeapon(button); break;
            case ButtonAction.RefreshServerList: Lobby.FeedMatchList(); break;
            case ButtonAction.ContinueToNextMap: SinglePlayerActions.ContinueToNextMap(); break;
            case ButtonAction.LoadMapSp: SinglePlayerActions.LoadMap(); break;
            // A click made by code has clickTime 0 and only records the choice. Reloading the
            // setup scene for it too would start the preselected button again, and with it another
            // reload.
            case ButtonAction.FightAgainstZombies: SinglePlayerActions.ChooseEnemy(OfflineProgress.Zombies, click); break;
            case ButtonAction.FightAgainstSoldiers: SinglePlayerActions.ChooseEnemy(OfflineProgress.Humans, click); break;
            case ButtonAction.ImZombie: SinglePlayerActions.ChooseEnemy(OfflineProgress.ImZombie, click); break;
            // The null notice makes ChooseMode skip its unlock check, so this mode is open from
            // the start; the modes below pass the text shown while they are locked.
            case ButtonAction.FindObject: SinglePlayerActions.ChooseMode(OfflineProgress.FindObject, null, click); break;
            case ButtonAction.KillANumberOfZombies:
                SinglePlayerActions.ChooseMode(OfflineProgress.KillNumber, "You must complete every map for the find object game mode before you unlock this game mode.", click);
                break;
            case ButtonAction.TimeToSurvive:
                SinglePlayerActions.ChooseMode(OfflineProgress.TimeMode, "You must complete every map for the kills game mode before you unlock this game mode.", click);
                break;
            case ButtonAction.WaveSystem:
                SinglePlayerActions.ChooseMode(OfflineProgress.WaveMode, "You must complete every map for the time survival game mode before you unlock this game mode.", click);
                break;
            case ButtonAction.Characters: Lobby.SetScreen(7); break;
            // GetTop, GetWorst, JoinRoom and None do nothing more: rooms are joined by their rows.
        }
    }

    private static LoginInterface Login => Need(LoginInterface.instance, "login panel");

    private static void PlayAsGuest()
    {
        // Must come first: the account read further down is expected to be the guest generated
        // here.
        AccountUtility.GenerateGuest();
        var ui = Need(UIHandler.instance, "login scene's panels");
        if (ui.LoginInterface != null) ui.LoginInterface.SetActive(false);
        if (ui.UserInfoAndRegionSelect != null) ui.UserInfoAndRegionSelect.SetActive(true);
        var a = MyAccount;
        Need(WelcomeWindowBehaviour.instance, "welcome window").SetUserInfo(a.username ?? "", a.experience, a.level);
    }

    /// <summary>
    /// Leaves offline mode, shows the connecting notice and connects to the region; the connection
    /// object loads the lobby once connected. A connection still up is closed first (the client keeps
    /// the new link even when the old one's close arrives later).
    /// </summary>
    private static void JoinRegion(string label, string code)
    {
        // Read before anything changes, so without a connection object the offline flag and the
        // current link stay as they are.
        var menu = Connection;
        Net.OfflineMode = false;
        ShowLoading();
        Feedback.ShowPopup("Connecting to region", 1000);
        if (Net.IsConnected) Net.Disconnect();
        menu.regionConnected = label;
        Net.ConnectToRegion(code, menu.GameVersion);
    }

    private static void Disconnect()
    {
        // The room test comes first: while in a room the player leaves it and goes to the lobby,
        // even if a single-player manager exists. Outside a room, that manager decides between
        // campaign and lobby.
        if (Net.InRoom)
        {
            Net.LeaveRoom();
            Scenes.Load(ConnectMenu.LobbyScene);
        }
        else if (SinglePlayerGameManager.Instance != null) Scenes.Load(ConnectMenu.CampaignScene);
        else Scenes.Load(ConnectMenu.LobbyScene);
    }

    private static void LogOut()
    {
        Net.Disconnect();
        // The account hangs on this client, and LoginInterface hides itself on enabling when it
        // finds a non-guest account, so the client is destroyed before the login scene is loaded.
        EngineObject.Destroy(Auth.gameObject);
        Feedback.ShowPopup("LOADING", 10000);
        Scenes.Load(ConnectMenu.LoginScene);
    }

    private static void SwapWeapon(MenuButton button)
    {
        if (Need(AmmoDisplay.instance, "ammunition display").mode != AmmoDisplay.AmmoDisplayMode.Player) return;
        // The weapon number follows the button's place among its siblings: the first (index 0)
        // passes 2, the third passes 4. Reordering the buttons in the scene therefore changes what
        // they select.
        Need(WeaponManager.instance, "weapon manager").TouchSwitchWeapon(button.transform.GetSiblingIndex() + 2);
    }

    private static void ChangeTeam()
    {
        var match = Need(RoomMultiplayerMenu.instance, "match manager");
        var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        // Any current name other than the first team's leads to the first team.
        match.SwapTeams(team == match.team_1.teamName ? match.team_2.teamName : match.team_1.teamName);
    }

    private static void JoinTeam(MenuButton button)
    {
        var match = Need(RoomMultiplayerMenu.instance, "match manager");
        var picker = Need(button.GetComponent<TeamPicker>(), "team picker on the button");
        // TeamID 0 means team_1; any other value means team_2.
        bool first = picker.TeamID == 0;
        var teamName = first ? match.team_1.teamName : match.team_2.teamName;
        Log.Info("Trying to enter team: " + teamName);
        // Checked before spawning, so a refused join leaves the player and the button unchanged.
        if (match.IsDisbalanced(teamName))
        {
            Log.Info("Disbalanced!");
            return;
        }
        match.SpawnPlayer(teamName);
        match.gameObject.SendMessage("PlayerJoinedTeam", teamName, requireReceiver: false);
        // Falls back to SwapTeams when the spawn call has left the match without a player.
        if (match.Player == null) match.SwapTeams(teamName);

        // What follows is the mission hint: only for the second team, only in find-object mode,
        // and once per button.
        if (first || button.joinedTeamOnce || match.gameMode != GameModes.FindObject) return;
        button.joinedTeamOnce = true;
        if (match.objectsRemainingText != null) match.objectsRemainingText.gameObject.SetActive(true);
        var ui = Need(AiSpawner.Instance, "mission director").findObjectModeUI;
        if (ui == null) return;
        ui.SetActive(true);
        // The hint panel is read by child order: the first child is switched on, the second
        // carries the Text. With fewer children the missing part is skipped.
        if (ui.transform.childCount > 0) ui.transform.GetChild(0).gameObject.SetActive(true);
        var hint = ui.transform.childCount > 1 ? ui.transform.GetChild(1).GetComponent<Text>() : null;
        if (hint != null)
            hint.text = "Find " + match.numberOfCollectibleObjectsToSpawn + " Objects Hidded In Map To Complete Mission.";
    }
}
