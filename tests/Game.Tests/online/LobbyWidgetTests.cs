/*
 * Runs lobby clients against a shared OnlineFixture and checks the widgets that list, join, create
 * and configure rooms. HostedRoom supplies a room that one client hosts and another sees listed,
 * and Row builds the list entry whose JoinMatch the joining tests press. Each client has its own
 * state, reached inside its Do, while WaitForMap, RunUntil and Step let the frames pass that
 * messages and scene loads need. Connect.maxPlayers is an index into maxPlayersOptions in the
 * lobby but can hold a player count during a match, so the size tests depend on which of the two
 * it is.
 */
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class LobbyWidgetTests
{
    /// <summary>
    /// maxPlayers is an index, not a count: 0 gives a room for 2 players and 1 a room for 4. On
    /// return the host is in the map and the guest is still in the lobby with exactly one room
    /// listed, which Row relies on.
    /// </summary>
    private static (OnlineFixture f, OnlineFixture.Client host, OnlineFixture.Client guest) HostedRoom(string mode, string password = "", int maxPlayers = 3, int version = 1)
    {
        var f = new OnlineFixture();
        var host = f.AddInLobby("alice");
        var guest = f.AddInLobby("bob");
        host.Do(() =>
        {
            // The password field, version, name, mode and size are all in place before CreateRoom,
            // which builds the room from them.
            host.Lobby.MatchPassword = new GameObject("Password").AddComponent(new InputField { text = password });
            VersionChecker.instance!.currentVersion = version;
            host.Connect.newRoomName = "Room";
            host.Connect.gameMode = mode;
            host.Connect.maxPlayers = maxPlayers;
            host.Connect.CreateRoom();
        });
        f.WaitForMap(host);
        // The listing reaches the guest some frames after the room exists; without this wait
        // allRooms[0] could fail on an empty array.
        Assert.True(f.RunUntil(() => guest.Connect.allRooms.Length == 1));
        return (f, host, guest);
    }

    /// <summary>
    /// Needs at least one listed room. The row is a snapshot of the first entry at this moment, so
    /// a test that depends on the player count must wait for the list to show it before calling.
    /// </summary>
    private static MatchSpot Row(OnlineFixture.Client c) => c.Do(() =>
    {
        var row = new GameObject("Row").AddComponent(new MatchSpot
        {
            lockObject = new GameObject("Lock"),
            PassObject = new GameObject("Pass"),
            PasswordInput = new GameObject("PasswordInput").AddComponent(new InputField()),
            PasswordAdvice = new GameObject("Advice").AddComponent(new Text()),
        });
        // Both objects start hidden, so a lock seen later was switched on by Feed, and an open
        // password entry by JoinMatch.
        row.lockObject!.SetActive(false);
        row.PassObject!.SetActive(false);
        row.Feed(c.Connect.allRooms[0]);
        return row;
    });

    [Fact]
    public void TheLobbyStatisticsCountTheOpenRoomsAndThePlayersOnline()
    {
        var (f, _, watcher) = HostedRoom(GameModes.TDM);
        var third = f.AddInLobby("carol");
        third.Do(() => Net.JoinRoom(watcher.Connect.allRooms[0].Name));
        f.WaitForMap(third);
        // one room, three players online, two of them in the room
        Assert.True(f.RunUntil(() => watcher.Do(() => (Net.CountOfRooms, Net.CountOfPlayers, Net.CountOfPlayersInRooms)) == (1, 3, 2)));
        var stats = watcher.Do(() => new GameObject("Stats").AddComponent(new Stats
        {
            openRooms = new GameObject("OpenRooms").AddComponent(new Text()),
            playersPlaying = new GameObject("PlayersPlaying").AddComponent(new Text()),
        }));
        f.Step(2);
        Assert.Equal("<color=yellow>1</color> Open Rooms", stats.openRooms!.text);
        // The playersPlaying label prints everyone online, 3 here, and not the 2 who are inside a
        // room.
        Assert.Equal("<color=yellow>3</color> Online Players", stats.playersPlaying!.text);
    }

    [Fact]
    public void ALockedRoomShowsOnlyItsLockAndOpensWithTheRightPassword()
    {
        var (f, _, guest) = HostedRoom(GameModes.TDM, password: "secret");
        // The list carries only a marker in place of the password, so the guest knows that the
        // room is locked but has nothing to compare an entry with.
        var listed = guest.Connect.allRooms[0];
        Assert.True(listed.HasPassword);
        Assert.Equal(RoomPassword.LockedMarker, listed.CustomProperties[RoomProperties.Password]);

        var row = Row(guest);
        Assert.True(row.lockObject!.activeSelf);
        guest.Do(() => row.JoinMatch()); // first press opens the entry
        Assert.True(row.PassObject!.activeSelf);
        Assert.True(guest.Lobby.isEnteringPassword);

        row.PasswordInput!.text = "guess";
        // With the entry already open, the press submits the typed text instead of opening the
        // entry again.
        guest.Do(() => row.JoinMatch());
        Assert.True(f.RunUntil(() => row.PasswordAdvice!.text == "Incorrect Password!"));  // the service said no
        Assert.False(guest.Do(() => Net.InRoom));
        // The loading display must be gone after the refusal, or it would stay up over a lobby the
        // player is still in.
        Assert.False(guest.Popup.m_loadingObject!.activeSelf);

        // The entry is still open from the failed attempt, so one press with the right text is
        // enough.
        row.PasswordInput!.text = "secret";
        guest.Do(() => row.JoinMatch());
        Assert.True(guest.Popup.m_loadingObject!.activeSelf);
        Assert.NotNull(guest.Connect.oldLoadout); // a password room always saves the loadout
        f.WaitForMap(guest);
    }

    [Fact]
    public void AFullRoomIsRefusedBeforeThePasswordIsAsked()
    {
        // Index 0 makes a room for two, so the host and one guest fill it.
        var (f, _, guest) = HostedRoom(GameModes.TDM, password: "secret", maxPlayers: 0);
        var third = f.AddInLobby("carol");
        var join = Row(guest);
        // Opening the entry by hand skips the first press, so the single JoinMatch below already
        // sends the password.
        guest.Do(() => join.PassObject!.SetActive(true));
        join.PasswordInput!.text = "secret";
        guest.Do(() => join.JoinMatch());
        f.WaitForMap(guest);
        // The third client's own list must show 2 players before its row is built, because the row
        // judges fullness from that entry.
        Assert.True(f.RunUntil(() => third.Connect.allRooms.Length == 1 && third.Connect.allRooms[0].PlayerCount == 2));

        var row = Row(third);
        third.Do(() => row.JoinMatch());
        Assert.Equal("Room full!", third.PopupText);
        // The entry stays closed: fullness is tested before the lock is.
        Assert.False(row.PassObject!.activeSelf);
    }

    [Fact]
    public void AnEmptyLoadoutJoinsNoRoom()
    {
        var (f, _, guest) = HostedRoom(GameModes.DM);
        guest.Connect.Loadout = [];
        var row = Row(guest);
        guest.Do(() => row.JoinMatch());
        Assert.Equal("Select at least one weapon on your loadout before entering a match!", guest.PopupText);
        // A join would need frames to finish, so 60 of them pass before the guest is checked to be
        // outside a room.
        f.Step(60);
        Assert.False(guest.Do(() => Net.InRoom));
    }

    /// <summary>
    /// A client of version 1 may not enter a room of version 3, while a client of version 3 may
    /// enter a room of version 1. On refusal the notice replaces the lobby panel; otherwise the
    /// panel stays and the notice is hidden.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(1, 3, true)]
    public void ARoomOfANewerVersionIsRefusedWithTheUpdateNotice(int roomVersion, int clientVersion, bool joins)
    {
        var (f, _, guest) = HostedRoom(GameModes.DM, version: roomVersion);
        // Only the guest's version changes here; the room keeps the one its host had when creating
        // it.
        guest.Do(() => VersionChecker.instance!.currentVersion = clientVersion);
        var row = Row(guest);
        guest.Do(() => row.JoinMatch());
        var notice = guest.Do(() => VersionChecker.instance!.popup!);
        Assert.Equal(!joins, notice.activeSelf);
        Assert.Equal(!joins, !guest.Lobby.gameObject.activeSelf);
        if (joins) f.WaitForMap(guest);
    }

    [Fact]
    public void ARoomWithoutAVersionIsJoinedWithoutTheVersionTest()
    {
        var f = new OnlineFixture();
        var other = f.AddInLobby("made-elsewhere");
        var guest = f.AddInLobby("bob");
        // The room is made directly through Net, with a map and an empty password as its only
        // custom properties, so the row finds no version to compare. CustomRoomPropertiesForLobby
        // decides which properties the list carries.
        other.Do(() => Net.CreateRoom("Foreign", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new PropertyTable { [RoomProperties.MapName] = OnlineFixture.Map, [RoomProperties.Password] = "" },
            CustomRoomPropertiesForLobby = [RoomProperties.MapName, RoomProperties.Password],
        }));
        f.WaitForMap(other);
        Assert.True(f.RunUntil(() => guest.Connect.allRooms.Length == 1));
        guest.Do(() => VersionChecker.instance!.currentVersion = 0);
        var row = Row(guest);
        guest.Do(() => row.JoinMatch());
        f.WaitForMap(guest);
    }

    [Fact]
    public void JoiningAnOpenSurvivalRoomSwapsToTheFirstThreeAndOtherModesKeepTheLoadout()
    {
        var (f, _, guest) = HostedRoom(GameModes.Survival);
        var registry = guest.Do(() => GameResources.instance!.GameWeapons);
        // Five weapons go in, more than a Survival room lets a joining player carry. Loadout is
        // cut to the first three, and oldLoadout keeps all five.
        guest.Connect.Loadout = [registry[0], registry[1], registry[2], registry[3], registry[4]];
        var row = Row(guest);
        guest.Do(() => row.JoinMatch());
        Assert.Equal(["Knife", "Grenade", "Pistol"], guest.Connect.Loadout.Select(w => w.Name)); // never a fourth on joining
        Assert.Equal(5, guest.Connect.oldLoadout!.Count);

        // A second fixture gives a guest without a saved loadout. The DM room has no password
        // either, so nothing calls for saving one and oldLoadout stays null.
        var (f2, _, other) = HostedRoom(GameModes.DM);
        var row2 = Row(other);
        other.Do(() => row2.JoinMatch());
        Assert.Null(other.Connect.oldLoadout);
    }

    [Fact]
    public void QuickPlayConnectsCreatesWhenNothingIsOpenAndTheNextPlayerJoinsThatRoom()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var b = f.Add("bob");
        var c = f.Add("carol");
        // a locked room is no quick-play candidate
        f.ConnectToLobby(c);
        // The password field must be filled before CreateRoom, or the room would be open and quick
        // play could join it.
        c.Do(() => { c.Lobby.MatchPassword = new GameObject("Password").AddComponent(new InputField { text = "pw" }); c.Connect.newRoomName = "Locked"; c.Connect.CreateRoom(); });
        f.WaitForMap(c);

        var quick = a.Do(() => new GameObject("QuickPlay").AddComponent(new QuickPlayButton()));
        a.Do(() => quick.QuickPlay()); // not connected yet: connects to region 0 first
        // quickPlay remembers the request while the connection is being made, and is cleared by
        // the time the map is reached.
        Assert.True(QuickPlayButtonWaiting(a));
        f.WaitForMap(a);
        Assert.False(QuickPlayButtonWaiting(a));
        var created = a.Do(() => Net.CurrentRoom!.Name);
        Assert.EndsWith(": " + GameModes.GunGame, created);

        f.ConnectToLobby(b);
        b.Do(() => QuickPlayButton.Instance!.QuickPlay());
        f.WaitForMap(b);
        Assert.Equal(created, b.Do(() => Net.CurrentRoom!.Name));
        // The log shows the order of the first client's attempt: it tried to join, found only the
        // locked room, and then created its own.
        Assert.Contains(a.Game.Log.Entries, e => e.Message.Contains("Failed to join room, creating..."));
    }

    [Fact]
    public void QuickPlayAfterTheCampaignLeavesOfflineModeAndPlaysOnline()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        a.Do(() => Net.OfflineMode = true); // as the campaign leaves it
        var quick = a.Do(() => new GameObject("QuickPlay").AddComponent(new QuickPlayButton()));
        a.Do(() => quick.QuickPlay());
        f.WaitForMap(a);
        // Reaching the map alone would not prove much, since an offline room could load one too;
        // the room itself must be an online one.
        Assert.False(a.Do(() => Net.CurrentRoom!.IsOffline));
    }

    /// <summary>
    /// The client starts out connected. Without the internet, pressing a region drops that
    /// connection and logs the reason; with it, the client is still connected three frames later
    /// and logs nothing of the kind.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutTheInternetQuickPlayGivesTheConnectionUp(bool reachable)
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        a.Do(() =>
        {
            ShellService.For(World.Current).Settings.InternetReachable = reachable;
            QuickPlayButton.Instance!.eu();
        });
        f.Step(3);
        Assert.Equal(reachable, a.Do(() => Net.IsConnected));
        Assert.Equal(!reachable, a.Game.World.Log.Contains("Server not reachable"));
    }

    /// <summary>
    /// quickPlay is read through the type, so the Do decides which client is asked.
    /// </summary>
    private static bool QuickPlayButtonWaiting(OnlineFixture.Client c) => c.Do(() => QuickPlayButton.quickPlay);

    [Fact]
    public void RoomSizeFollowsTheModeAndRoundTimeStepsWithinItsOptions()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var (size, time) = a.Do(() => (
            new GameObject("Size").AddComponent(new IntegerSettingController { type = SettingType.MaxPlayers, text = new GameObject("SizeText").AddComponent(new Text()) }),
            new GameObject("Time").AddComponent(new IntegerSettingController { type = SettingType.RoundTime, text = new GameObject("TimeText").AddComponent(new Text()) })));
        // Index 0 would show 2, so the 8 after the first frame is the size set on entering TDM.
        a.Connect.gameMode = GameModes.TDM;
        a.Connect.maxPlayers = 0;
        f.Step();
        Assert.Equal("8", size.text!.text); // the first frame counts as entering the mode

        a.Connect.gameMode = GameModes.Survival;
        f.Step();
        Assert.Equal("4", size.text!.text);
        // Survival starts at 4 (index 1), so two presses would pass 6 (index 2). The limit is
        // checked after a Step, when the frame has pulled the index back.
        a.Do(() => { size.Next(); size.Next(); });
        f.Step();
        Assert.Equal("6", size.text!.text);
        a.Do(() => size.Next());
        f.Step();
        Assert.Equal(2, a.Connect.maxPlayers); // pulled back to 6 players

        a.Connect.gameMode = GameModes.TDM;
        f.Step();
        Assert.Equal("8", size.text!.text);
        // The press takes the size from 8 to 10 before the mode changes; a reset on entering DM
        // would bring back 8.
        a.Do(() => size.Next());
        a.Connect.gameMode = GameModes.DM;
        f.Step();
        Assert.Equal("10", size.text!.text); // between the versus modes the size stays

        // Ten presses run past either end of the options, so the time must stop at 60 and at 1
        // instead of wrapping round. No frame is stepped, so the presses write the text
        // themselves.
        for (int i = 0; i < 10; i++) a.Do(() => time.Next());
        Assert.Equal("60", time.text!.text);
        for (int i = 0; i < 10; i++) a.Do(() => time.Previous());
        Assert.Equal("1", time.text!.text);
        a.Do(() => { size.Previous(); size.Previous(); size.Previous(); size.Previous(); size.Previous(); });
        Assert.Equal("2", size.text!.text);
    }

    /// <summary>Gives the lobby panel one object per option group, all shown.</summary>
    private static LobbyInterface WithOptionGroups()
    {
        // An existing panel is reused, so the groups land on the object that
        // LobbyInterface.instance returns. New objects start active, which lets a test see a group
        // being hidden.
        var lobby = LobbyInterface.instance ?? new GameObject("Lobby").AddComponent(new LobbyInterface());
        lobby.MaxAiOption = new GameObject("MaxAi");
        lobby.MaxAiOption2 = new GameObject("MaxAi2");
        lobby.MaxAiOption3 = new GameObject("MaxAi3");
        lobby.RoundTime = new GameObject("RoundTime").AddComponent(new IntegerSettingController { type = SettingType.RoundTime });
        lobby.ObjectFind = new GameObject("ObjectFind");
        lobby.TdmKillNumber = new GameObject("TdmKills");
        lobby.DmKilNumber = new GameObject("DmKills");
        lobby.BotKillNumber = new GameObject("BotKills");
        return lobby;
    }

    // the groups in the order MaxAiOption, MaxAiOption2, MaxAiOption3, RoundTime, ObjectFind, TdmKillNumber, DmKilNumber, BotKillNumber
    [Theory]
    [InlineData(GameModes.GunGame, "00100000")]
    [InlineData(GameModes.FindObject, "01001000")]
    [InlineData(GameModes.DM, "01000010")]
    [InlineData(GameModes.TDM, "01000100")]
    [InlineData(GameModes.Survival, "10000000")]
    [InlineData(GameModes.YouVsBots, "00100001")]
    [InlineData("Zombies", "11111111")] // a mode of no button changes no group
    public void EachModeButtonShowsItsOwnOptionGroupsAndStoresItsMode(string mode, string shown)
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var (lobby, button) = a.Do(() => (WithOptionGroups(), new GameObject("Mode").AddComponent(new SetGameModeButton { ModeToSet = mode })));
        a.Do(() => button.OnClick());
        var groups = a.Do(() => new[] { lobby.MaxAiOption, lobby.MaxAiOption2, lobby.MaxAiOption3, lobby.RoundTime!.gameObject, lobby.ObjectFind, lobby.TdmKillNumber, lobby.DmKilNumber, lobby.BotKillNumber });
        // Each character is one group: for DM, 01000010 means that only MaxAiOption2 and
        // DmKilNumber are active. An unknown mode leaves the eight initial ones, yet it is still
        // stored below.
        Assert.Equal(shown, string.Concat(groups.Select(g => g!.activeSelf ? '1' : '0')));
        Assert.Equal(mode, a.Connect.gameMode);
        Assert.Equal(mode, a.Do(() => m_PrefsHandler.GetString(SetGameModeButton.LastModeKey, "")));
    }

    [Fact]
    public void TheStoredLastModeSelectsItsButtonAndShowsItsOptionGroups()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        // The stored mode must exist before the buttons do, because they look it up when they
        // start.
        a.Do(() => m_PrefsHandler.SetString(SetGameModeButton.LastModeKey, GameModes.DM));
        var (dm, tdm) = a.Do(() =>
        {
            WithOptionGroups();
            var dmButton = new GameObject("DM");
            dmButton.AddComponent(new MenuButton());
            var tdmButton = new GameObject("TDM");
            // TDM is preselected here so that the stored DM has something to overrule: the flag
            // must move from one button to the other.
            tdmButton.AddComponent(new MenuButton { SetSelectedOnStart = true });
            return (dmButton.AddComponent(new SetGameModeButton { ModeToSet = GameModes.DM }),
                    tdmButton.AddComponent(new SetGameModeButton { ModeToSet = GameModes.TDM }));
        });
        f.Step();
        var l = a.Do(() => LobbyInterface.instance!);
        Assert.True(dm.GetComponent<MenuButton>()!.SetSelectedOnStart);
        Assert.False(tdm.GetComponent<MenuButton>()!.SetSelectedOnStart);
        Assert.Equal(GameModes.DM, a.Connect.gameMode);
        // RoundTime is left out of this array, so the seven positions differ from the eight of the
        // mode test.
        Assert.Equal([false, true, false, false, false, true, false], new[] { l.MaxAiOption, l.MaxAiOption2, l.MaxAiOption3, l.ObjectFind, l.TdmKillNumber, l.DmKilNumber, l.BotKillNumber }.Select(g => g!.activeSelf));

        a.Do(() => tdm.OnClick());
        Assert.Equal(GameModes.TDM, a.Connect.gameMode);
        Assert.True(l.TdmKillNumber!.activeSelf);
        Assert.False(l.DmKilNumber!.activeSelf);
        Assert.Equal(GameModes.TDM, a.Do(() => m_PrefsHandler.GetString(SetGameModeButton.LastModeKey, "")));
    }

    [Fact]
    public void RegionButtonsConnectWithTheirOwnVersionAndTheDialogComesBackWhenTheConnectionGoes()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var (buttons, lobbyPart, dialog) = a.Do(() =>
        {
            var go = new GameObject("Regions");
            // Connecting loads the lobby scene, which would otherwise destroy these objects before
            // the disconnect is tested.
            EngineObject.KeepAcrossScenes(go);
            var lob = new GameObject("LobbyPart", go.transform);
            var dlg = new GameObject("RegionDialog", go.transform);
            // The dialog starts hidden, so finding it active at the end proves that losing the
            // connection opened it.
            dlg.SetActive(false);
            return (go.AddComponent(new ServerChose { lob = lob, serverdialog = dlg }), lob, dlg);
        });
        a.Do(() => buttons.au());
        Assert.True(f.RunUntil(() => a.Scene == ConnectMenu.LobbyScene));
        // The button sets both values: au connects to region 5 with its own game version, 2.0.
        Assert.Equal(("5", "2.0"), a.Do(() => (Net.Module.Session.Region, Net.Module.Session.GameVersion)));
        a.Do(() => buttons.chooseserverondisconect());
        f.Step(3);
        Assert.False(a.Do(() => Net.IsConnected));
        Assert.True(dialog.activeSelf);
        Assert.False(lobbyPart.activeSelf);
    }

    [Fact]
    public void AMapTilePicksTheMapOfTheNextRoom()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var tile = a.Do(() => new GameObject("Tile").AddComponent(new MapSlotButton { MapId = 1 }));
        a.Do(() => tile.OnClick());
        Assert.Equal(1, a.Connect.selectedMap);
    }

    [Fact]
    public void ALostConnectionTurnsTheRoomSizeBackIntoAnIndex()
    {
        var (f, host, guest) = HostedRoom(GameModes.Survival, maxPlayers: 1);
        // The row has no lock or password objects, which is enough for an open room; it is looked
        // up again by type because Feed's result is not kept.
        guest.Do(() => new GameObject("Row").AddComponent(new MatchSpot()).Feed(guest.Connect.allRooms[0]));
        guest.Do(() => EngineObject.FindObjectOfType<MatchSpot>()!.JoinMatch());
        f.WaitForMap(guest);
        // From here maxPlayers holds a count, 4, where the lobby expects the index 1.
        host.Connect.maxPlayers = 4; // the match manager put the room's limit here
        var player = host.Do(() =>
        {
            var p = Net.Instantiate(OnlineFixture.PlayerTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
            new GameObject("Match").AddComponent(new RoomMultiplayerMenu()).Player = p;
            return p;
        });
        f.Step(3);
        int view = host.Do(() => player.GetComponent<NetworkView>()!.ViewId);
        // The guest must see the player's view first, which shows that the object really was
        // networked before the connection is cut.
        Assert.NotNull(guest.Do(() => Net.GetView(view)));

        host.Do(() => Net.Disconnect());
        f.Step(3);
        Assert.Equal(1, host.Connect.maxPlayers);
        // The variable still holds a reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null. Assert.Null would look at the
        // reference and fail.
        Assert.True(player == null); // the local player object goes with the connection

        // Setting lastGameMode to the current mode keeps Feed from treating this as entering
        // Survival, which would set 4 by itself. The 4 shown must come from index 1.
        var size = host.Do(() => new GameObject("Size").AddComponent(new IntegerSettingController { type = SettingType.MaxPlayers, lastGameMode = GameModes.Survival, text = new GameObject("SizeText").AddComponent(new Text()) }));
        host.Do(() => size.Feed());
        Assert.Equal("4", size.text!.text);
    }

    /// <summary>
    /// The number alone cannot tell an index from a count. In TDM with index 0 and the count put,
    /// maxPlayers is 2 and must return to 0; with index 2 and no count put, it is also 2 and must
    /// stay 2.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, 0, false)]
    [InlineData(GameModes.TDM, 0, true)]
    [InlineData(GameModes.Survival, 1, false)]
    [InlineData(GameModes.TDM, 2, false)]
    [InlineData(GameModes.TDM, 5, true)]
    public void LeavingARoomGivesBackTheIndexOfItsSizeWhetherOrNotTheMatchHadPutTheCountThere(string mode, int index, bool countPut)
    {
        var (f, host, _) = HostedRoom(mode, maxPlayers: index);
        // This stands in for what the match does: the index is replaced by the player count it
        // points to.
        if (countPut) host.Connect.maxPlayers = host.Connect.maxPlayersOptions[index];
        host.Do(() => Net.LeaveRoom());
        f.Step(3);
        Assert.Equal(index, host.Connect.maxPlayers);
    }
}
