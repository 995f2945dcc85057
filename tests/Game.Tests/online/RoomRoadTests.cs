/*
 * Follows a player into a room and out again: creating one from the connect menu or joining a
 * listed one, loading its map, and returning to the lobby. All tests but one build an
 * OnlineFixture, with AddInLobby where the networking service is needed and Add where the boot
 * scene's menu is enough. The state that links the steps is the menu's Loadout and oldLoadout:
 * CreateRoom saves the player's own weapons in oldLoadout before a Survival swap, and a refusal or
 * a return to a menu scene puts them back and clears it. The service answers some frames later, so
 * results are awaited with RunUntil or WaitForMap.
 */
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game.Tests;

public class RoomRoadTests
{
    [Fact]
    public void ARoomCreatedInTheLobbyIsListedForOthersOnceItsMapRunsAndTheyJoinIntoTheSameMap()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var b = f.AddInLobby("bob");

        a.Do(() =>
        {
            a.Connect.newRoomName = "Fun";
            a.Connect.gameMode = GameModes.DM;
            // The map and the round length are indexes into the menu's choices: map 1 is the
            // second of allMaps, and duration 2 is the third of 1, 5, 10 and so on, which the room
            // stores as 10 minutes. The kill, AI and object limits are plain numbers.
            a.Connect.selectedMap = 1;
            a.Connect.roundDuration = 2;
            a.Connect.maxKills = 25;
            a.Connect.maxAi = 3;
            a.Connect.objectsToSpawn = 7;
            a.Connect.CreateRoom();
        });
        Assert.True(a.PopupShown);
        Assert.Equal("LOADING", a.PopupText);

        // joined: the messages are held while the map loads, a second of game time later
        Assert.True(f.RunUntil(() => a.Do(() => Net.InRoom)));
        Assert.False(a.Do(() => Net.IsMessageQueueRunning));
        Assert.Equal(ConnectMenu.LobbyScene, a.Scene);
        f.WaitForMap(a, OnlineFixture.OtherMap);
        Assert.False(a.PopupShown); // the load closed it

        var room = a.Do(() => Net.CurrentRoom!);
        // The room's full name is the typed name, a colon and the mode, so one typed name can
        // serve once in each mode.
        Assert.Equal("Fun: DM", room.Name);
        // The number of players was left at its starting index 3, which picks 8 from 2, 4, 6, 8,
        // 10, 12.
        Assert.Equal(8, room.MaxPlayers);
        var p = room.CustomProperties;
        Assert.Equal(OnlineFixture.OtherMap, p[RoomProperties.MapName]);
        Assert.Equal(10, p[RoomProperties.RoundDuration]);
        Assert.Equal(GameModes.DM, p[RoomProperties.GameMode]);
        Assert.Equal("", p[RoomProperties.Password]);
        Assert.Equal(1, p[RoomProperties.Version]);
        Assert.Equal(7, p[RoomProperties.ObjectsToSpawn]);
        Assert.Equal(3, p[RoomProperties.MaxAiPerPlayer]);
        Assert.Equal(25, p[RoomProperties.MaxKills]);
        Assert.Equal(RoomProperties.ListedInLobby, room.PropertiesListedInLobby);

        // The room is listed only once its map runs, so b waits for the list to change.
        Assert.True(f.RunUntil(() => b.Connect.allRooms.Length == 1));
        var listed = b.Connect.allRooms[0];
        Assert.Equal("Fun: DM", listed.Name);
        // Both sides are sorted because the order of the keys does not matter. The lobby must
        // receive exactly the listed properties, so limits left out of that list do not show up
        // here.
        Assert.Equal(RoomProperties.ListedInLobby.Order(), listed.CustomProperties.Keys.Order());

        // The fixture's lobby scene has no list rows, so one is built by hand with just the parts
        // that Feed fills in.
        var row = b.Do(() => new GameObject("Row").AddComponent(new MatchSpot
        {
            lockObject = new GameObject("Lock"),
            MapName = new GameObject("MapText").AddComponent(new Text()),
            Players = new GameObject("PlayersText").AddComponent(new Text()),
        }));
        // The lock starts hidden, so the check after Feed shows that a room with an empty password
        // does not switch it on.
        b.Do(() => row.lockObject!.SetActive(false));
        b.Do(() => row.Feed(listed));
        Assert.Equal("Map: " + OnlineFixture.OtherMap, row.MapName!.text);
        Assert.Equal("Players: 1/8", row.Players!.text);
        Assert.False(row.lockObject!.activeSelf);
        b.Do(() => row.JoinMatch());
        // JoinMatch also sets the nickname from the account, which has to happen before the others
        // see the new player.
        Assert.Equal("bob", b.Do(() => Net.NickName));
        f.WaitForMap(b, OnlineFixture.OtherMap);
        Assert.Equal(["alice", "bob"], b.Do(() => Net.PlayerList.Select(pl => pl.NickName).ToArray()));
    }

    [Theory]
    [InlineData("alice@mail.example", false, "alice")]
    [InlineData("alice@mail.example", true, "alice@mail.example")]
    [InlineData("   ", false, "Player")]
    public void TheNicknameOfACreatorIsCutAtTheAtSignUnlessAGuest(string user, bool guest, string expectedStart)
    {
        var f = new OnlineFixture();
        var a = f.Add("x", guest);
        // The account was made with the name "x" at boot. Changing it here works because the name
        // is read when CheckPlayerNameAndRoom is called.
        a.Account.username = user;
        a.Do(() => a.Connect.CheckPlayerNameAndRoom());
        var nick = a.Do(() => Net.NickName);
        // A blank name gets three digits that differ from run to run, so only their pattern can be
        // checked.
        if (expectedStart == "Player") Assert.Matches("^Player[0-9]{3}$", nick);
        else Assert.Equal(expectedStart, nick);
    }

    [Fact]
    public void RoomNamesAreUniquePerModeAndABlankNameGetsOneOfItsOwn()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var b = f.AddInLobby("bob");
        a.Do(() => { a.Connect.newRoomName = "Same"; a.Connect.gameMode = GameModes.DM; a.Connect.CreateRoom(); });
        f.WaitForMap(a);
        // The name check goes by the rooms b has been told of, so the first room must be listed
        // before b tries the same name.
        Assert.True(f.RunUntil(() => b.Connect.allRooms.Length == 1));

        b.Do(() => { b.Connect.gameMode = GameModes.DM; b.Connect.newRoomName = "Same"; b.Connect.CreateRoom(); });
        Assert.Equal("Room name in use please choose another :(", b.PopupText);
        f.Step(5);
        Assert.False(b.Do(() => Net.InRoom));
        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle"], b.Connect.Loadout.Select(w => w.Name)); // nothing was changed

        // "Same: TDM" differs from the existing "Same: DM", so the name is free in this mode. The
        // mode stays at TDM for the creation below.
        Assert.True(b.Do(() => { b.Connect.gameMode = GameModes.TDM; return b.Connect.CheckRoomName("Same"); }));

        b.Do(() => { b.Connect.newRoomName = "  "; b.Connect.CreateRoom(); });
        Assert.Matches("^Room Name [0-9]{3}$", b.Connect.newRoomName);
        f.WaitForMap(b);
        Assert.Equal(b.Connect.newRoomName + ": TDM", b.Do(() => Net.CurrentRoom!.Name));
    }

    [Fact]
    public void ASurvivalRoomSwapsTheLoadoutAndTheLobbyGivesItBack()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var registry = a.Do(() => GameResources.instance!.GameWeapons);
        // Five weapons, one more than Survival hands out, and a fourth that is not the default
        // Rifle. This way both the swap and the full return can be seen.
        a.Connect.Loadout = [registry[0], registry[1], registry[2], registry[4], registry[5]];
        a.Do(() => { a.Connect.gameMode = GameModes.Survival; a.Connect.CreateRoom(); });
        // The first three come from the registry and the fourth is the player's own fourth, here
        // the Shotgun. The fifth is dropped for the match but stays in oldLoadout.
        Assert.Equal(["Knife", "Grenade", "Pistol", "Shotgun"], a.Connect.Loadout.Select(w => w.Name));
        Assert.Equal(5, a.Connect.oldLoadout!.Count);
        f.WaitForMap(a);

        // back to the lobby the way a finished match goes: messages held, then "Main"
        a.Do(() => { Net.IsMessageQueueRunning = false; Net.LeaveRoom(); Scenes.Load(ConnectMenu.LobbyScene); });
        Assert.True(f.RunUntil(() => a.Scene == ConnectMenu.LobbyScene));
        Assert.Equal(["Knife", "Grenade", "Pistol", "Shotgun", "ACR"], a.Connect.Loadout.Select(w => w.Name));
        Assert.Null(a.Connect.oldLoadout);
        // the lobby runs the messages again, so the left-room callback and the room list arrive
        Assert.True(a.Do(() => Net.IsMessageQueueRunning));
        Assert.True(f.RunUntil(() => a.Do(() => Net.InLobby)));
        Assert.Equal(1, a.Lobby.curScreen);
    }

    /// <summary>
    /// The cases step over the limit of four: two or three own weapons give just the fixed three,
    /// even when the third is a Shotgun, and with four own weapons the last one, the ACR, is added.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3 }, new[] { "Knife", "Grenade", "Pistol" })]
    [InlineData(new[] { 0, 1, 4 }, new[] { "Knife", "Grenade", "Pistol" })]
    [InlineData(new[] { 0, 1, 2, 5 }, new[] { "Knife", "Grenade", "Pistol", "ACR" })]
    public void CreatingASurvivalRoomGivesExactlyTheFirstThreeAndTheFourthSavedWeaponOnlyFromFourOn(int[] own, string[] expected)
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var registry = a.Do(() => GameResources.instance!.GameWeapons);
        a.Connect.Loadout = own.Select(i => registry[i]).ToList();
        a.Do(() => { a.Connect.gameMode = GameModes.Survival; a.Connect.CreateRoom(); });
        Assert.Equal(expected, a.Connect.Loadout.Select(w => w.Name));
    }

    [Fact]
    public void AnEmptyLoadoutCreatesNothing()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        a.Do(() => { a.Connect.Loadout.Clear(); a.Connect.CreateRoom(); });
        Assert.Equal("Select at least one weapon on your loadout before creating a match!", a.PopupText);
        // A request sent by mistake would need some frames to be answered, so the check for no
        // room waits a little.
        f.Step(5);
        Assert.False(a.Do(() => Net.InRoom));
    }

    [Fact]
    public void AFailedJoinTakesTheLoadingNoticeDownAndSaysSo()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        // The notice is asked to stay for 1000, far longer than the test runs, so a change of its
        // text must come from the failed join.
        a.Do(() => { Feedback.ShowPopup("LOADING", 1000); Net.JoinRoom("gone: DM"); });
        Assert.True(f.RunUntil(() => a.PopupText != "LOADING"));
        Assert.StartsWith("Could not join the room", a.PopupText);
        // The error must bring its own shorter time with it. Had it kept the 1000 of the loading
        // notice, it would still be showing after these five seconds.
        f.Step(300);
        Assert.False(a.PopupShown);
    }

    [Fact]
    public void ARefusedSurvivalRoomGivesTheOwnLoadoutBackAtOnce()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var b = f.AddInLobby("bob");
        var registry = b.Do(() => GameResources.instance!.GameWeapons);
        b.Connect.Loadout = [registry[0], registry[1], registry[2], registry[4], registry[5]];
        // the first room is not listed while its map loads, so the lobby's name check lets the second through
        a.Do(() => { a.Connect.newRoomName = "Same"; a.Connect.gameMode = GameModes.Survival; a.Connect.CreateRoom(); });
        b.Do(() => { b.Connect.newRoomName = "Same"; b.Connect.gameMode = GameModes.Survival; b.Connect.CreateRoom(); });
        // Here the service refuses the name, not the menu, so by then the Survival swap has
        // already been made and has to be undone.
        Assert.True(f.RunUntil(() => b.PopupText.StartsWith("Could not create the room")));
        Assert.Equal(["Knife", "Grenade", "Pistol", "Shotgun", "ACR"], b.Connect.Loadout.Select(w => w.Name));
        Assert.Null(b.Connect.oldLoadout);

        b.Do(() => { b.Connect.newRoomName = "Other"; b.Connect.gameMode = GameModes.DM; b.Connect.CreateRoom(); });
        // Creating a DM room saves the loadout too. Five saved weapons show that the refusal left
        // the player's own set in place, not the four for Survival.
        Assert.Equal(5, b.Connect.oldLoadout!.Count);
    }

    [Fact]
    public void ACreateTheClientRefusesOnTheSpotPutsNoLoadingUpAndLeavesTheLoadoutAlone()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var registry = a.Do(() => GameResources.instance!.GameWeapons);
        a.Connect.Loadout = [registry[0], registry[1], registry[2], registry[4], registry[5]];
        // The menu stays in the lobby scene while its connection is gone, so the client itself can
        // turn the request down without asking the service.
        a.Do(() => { Net.Disconnect(); });
        f.Step(2);
        a.Do(() => { a.Connect.gameMode = GameModes.Survival; a.Connect.CreateRoom(); });
        // Read straight after the call, with no frames between, because the refusal comes within
        // CreateRoom itself.
        Assert.Equal("Could not create the room: not connected", a.PopupText);
        Assert.Equal(["Knife", "Grenade", "Pistol", "Shotgun", "ACR"], a.Connect.Loadout.Select(w => w.Name));
        Assert.Null(a.Connect.oldLoadout);
        f.Step(300);
        Assert.False(a.PopupShown);
    }

    [Fact]
    public void PressingCreateTwiceInSurvivalKeepsThePlayersOwnLoadout()
    {
        var f = new OnlineFixture();
        var a = f.AddInLobby("alice");
        var registry = a.Do(() => GameResources.instance!.GameWeapons);
        a.Connect.Loadout = [registry[0], registry[1], registry[2], registry[4], registry[5]];
        // Both calls run in the same Do, before any answer. The second one finds the swapped four
        // weapons in Loadout, and saving those over oldLoadout would lose the player's fifth.
        a.Do(() => { a.Connect.newRoomName = "Twice"; a.Connect.gameMode = GameModes.Survival; a.Connect.CreateRoom(); a.Connect.CreateRoom(); });
        Assert.Equal(new[] { "Knife", "Grenade", "Pistol", "Shotgun", "ACR" }, a.Connect.oldLoadout!.Select(w => w.Name));
        f.WaitForMap(a);
        a.Do(() => { Net.IsMessageQueueRunning = false; Net.LeaveRoom(); Scenes.Load(ConnectMenu.LobbyScene); });
        Assert.True(f.RunUntil(() => a.Scene == ConnectMenu.LobbyScene));
        Assert.Equal(["Knife", "Grenade", "Pistol", "Shotgun", "ACR"], a.Connect.Loadout.Select(w => w.Name));
    }

    [Fact]
    public void LoadingTheCampaignSwitchesToOfflineModeAndOtherScenesDoNot()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        // The fixture registers neither of these scenes, so empty ones are added for the menu to
        // load.
        a.Game.Scene(ConnectMenu.CampaignScene, _ => { });
        a.Game.Scene(ConnectMenu.SingleplayerMenuScene, _ => { });
        a.Do(() => a.Connect.LoadScene(ConnectMenu.SingleplayerMenuScene));
        Assert.Equal("Loading...", a.PopupText);
        // Checked before the campaign is loaded, since that switches offline mode on.
        Assert.False(a.Do(() => Net.OfflineMode));
        a.Do(() => a.Connect.LoadScene(ConnectMenu.CampaignScene));
        // The mode changes within the LoadScene call, before the campaign scene has become active.
        Assert.True(a.Do(() => Net.OfflineMode));
        Assert.True(f.RunUntil(() => a.Scene == ConnectMenu.CampaignScene));
    }

    [Theory]
    [InlineData(ConnectMenu.LobbyScene, true)]
    [InlineData(ConnectMenu.SingleplayerMenuScene, true)]
    [InlineData("Outpost", false)]
    public void BackInAMenuTheSavedLoadoutReturnsAndTheLobbyShowsTheProfile(string scene, bool menu)
    {
        // The frontend fixture lets a scene be opened directly, so the return to a menu is tested
        // without playing a match first.
        var f = new Frontend.FrontendFixture();
        f.Scene(scene, w =>
        {
            if (scene == ConnectMenu.LobbyScene)
                w.CreateObject("Lobby").AddComponent(new LobbyInterface { PlayerNameField = w.CreateObject("Name").AddComponent(new InputField()) });
        });
        // Differently named weapons tell the two lists apart: "Own" in Loadout means the saved set
        // came back, and "Match" means it was left alone, as it must be on a map.
        f.Connect.oldLoadout = [new Weapon { Name = "Own" }];
        f.Connect.Loadout = [new Weapon { Name = "Match" }];
        f.Open(scene);
        Assert.Equal(menu ? "Own" : "Match", f.Connect.Loadout.Single().Name);
        Assert.Equal(menu, f.Connect.oldLoadout is null);
        Assert.Equal(!menu, f.Game.Do(() => Settings.instance!.IsInGame));
        if (scene == ConnectMenu.LobbyScene) Assert.Equal(f.Account.username, f.Game.Do(() => LobbyInterface.instance!.PlayerNameField!.text));
    }

    [Fact]
    public void TheStartCountsRunsAndOffersTheRoomChoices()
    {
        var f = new OnlineFixture();
        var a = f.Add("alice");
        var c = a.Connect;
        // These are the four registry weapons the fixture marks with AddOnStart.
        Assert.Equal(["Knife", "Grenade", "Pistol", "Rifle"], c.Loadout.Select(w => w.Name));
        Assert.Equal([2, 4, 6, 8, 10, 12], c.maxPlayersOptions);
        Assert.Equal([1, 5, 10, 15, 20, 40, 60], c.timeOptions);
        Assert.Equal((3, 0), (c.maxPlayers, c.roundDuration)); // 8 players, 1 minute
        Assert.Equal(GameModes.GunGame, c.gameMode);
        // The chosen mode is also written to the preferences, under the key that the mode buttons
        // use.
        Assert.Equal(GameModes.GunGame, a.Do(() => m_PrefsHandler.GetString(SetGameModeButton.LastModeKey, "")));
        Assert.Equal("alice", c.playerName);
        Assert.Matches("^Room [0-9]{3,4}$", c.newRoomName);
        Assert.Equal(1, c.GamePlays); // no stored count yet reads 0; this run makes it 1
    }
}
