/*
 * Clicks the buttons for joining a team, changing team and taking a weapon in a running match,
 * then checks the player's team property, the hint objects and the weapon slot in hand.
 * MatchFixture supplies the room, and f[0] is the game of its one player. New buttons get a step
 * before they are clicked, and more steps follow so that the result can arrive.
 */
using Platform;
using Platform.Networking;

namespace Game.Tests.Frontend;

/// <summary>The team buttons of the in-room team choice and the pause menu's change of team, in a real room.</summary>
public class TeamActionTests
{
    /// <summary>
    /// The button itself names only the action; the team comes from the TeamPicker on the same
    /// object, which is added first. TeamID 0 leads to Team1 and 1 to Team2.
    /// </summary>
    private static MenuButton TeamButton(MatchFixture f, int teamId) => f[0].Do(() =>
    {
        var go = new GameObject("Team" + teamId);
        go.AddComponent(new Image());
        go.AddComponent(new TeamPicker { TeamID = teamId });
        return go.AddComponent(new MenuButton { action = ButtonAction.JoinTeam });
    });

    /// <summary>
    /// Reads the team from the local player's room properties; no team gives an empty string.
    /// </summary>
    private static string Team(MatchFixture f) =>
        f[0].Do(() => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName) ?? "");

    [Fact]
    public void ATeamButtonSpawnsThePlayerInItsTeamAndTheSecondTeamsButtonGivesTheFindObjectHintOnce()
    {
        var f = new MatchFixture(GameModes.FindObject, 1);
        var (panel, hint, remaining) = f[0].Do(() =>
        {
            var ui = new GameObject("FindObjectUI");
            var marker = new GameObject("Marker", ui.transform);
            var text = new GameObject("Hint", ui.transform).AddComponent(new Text());
            // The marker, the whole hint panel and the counter all start hidden, so finding them
            // active later proves that the join showed them.
            marker.SetActive(false);
            ui.SetActive(false);
            var director = EngineObject.FindObjectOfType<AiSpawner>(includeInactive: true)!;
            director.findObjectModeUI = ui;
            var match = RoomMultiplayerMenu.instance!;
            // This number returns in the expected hint text, "Find 5 Objects".
            match.numberOfCollectibleObjectsToSpawn = 5;
            var left = new GameObject("ObjectsLeft").AddComponent(new Text());
            left.gameObject.SetActive(false);
            match.objectsRemainingText = left;
            return (ui, text, left.gameObject);
        });

        var first = TeamButton(f, 0);
        f.Step();
        Assert.True(UiDriver.Click(first.gameObject));
        f.Step(3);
        Assert.Equal(TeamNames.Team1, Team(f));
        Assert.True(f[0].Do(() => RoomMultiplayerMenu.instance!.Player != null));
        Assert.False(panel.activeSelf); // the first team gets no hint

        var second = TeamButton(f, 1);
        f.Step();
        Assert.True(UiDriver.Click(second.gameObject));
        f.Step(3);
        Assert.Equal(TeamNames.Team2, Team(f));
        // Child 0 is the marker, made before the hint text; it must be switched on along with its
        // parent.
        Assert.True(panel.activeSelf && remaining.activeSelf && panel.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal("Find 5 Objects Hidded In Map To Complete Mission.", hint.text);
        Assert.True(second.joinedTeamOnce);
        f[0].AssertLogged("Trying to enter team: " + TeamNames.Team2);
    }

    [Fact]
    public void ChangeTeamSwapsToTheOtherTeam()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        // The player needs a team to change from: starting in Team1, the swap must end in Team2.
        f.Spawn(f[0], TeamNames.Team1);
        var change = f[0].Do(() =>
        {
            var go = new GameObject("ChangeTeam");
            go.AddComponent(new Image());
            return go.AddComponent(new MenuButton { action = ButtonAction.IngameChangeTeam });
        });
        f.Step();
        Assert.True(UiDriver.Click(change.gameObject));
        f.Step(3);
        Assert.Equal(TeamNames.Team2, Team(f));
    }
}

public class WeaponTileActionTests
{
    [Fact]
    public void TappingACarriedWeaponsTileOnTheHudTakesThatWeaponInHand()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        f[0].Do(() =>
        {
            var connect = ConnectMenu.instance!;
            // Set before the spawn, so that the player comes into the match carrying these
            // weapons.
            connect.Loadout = GameResources.instance!.GameWeapons.Take(4).ToList();
        });
        f.Spawn(f[0], TeamNames.Team1);
        f.Step(120);
        // Tiles already destroyed may still be listed as children, so they are left out before
        // tiles are picked by position.
        var tiles = f[0].Do(() => RoomMultiplayerMenu.instance!.weaponsAvailableGrid!.transform.Children.Where(t => !t.IsDestroyed).Select(t => t.gameObject).ToList());
        Assert.True(tiles.Count >= 2, $"{tiles.Count} tiles");
        // The player starts with the secondary weapon in hand, so the click on the second tile has
        // to cause a real change to the primary slot.
        Assert.Equal(WeaponManager.SecondarySlot, f[0].Do(() => WeaponManager.instance!.index));
        Assert.True(UiDriver.Click(tiles[1]));
        f.Step(60);
        Assert.Equal(WeaponManager.PrimarySlot, f[0].Do(() => WeaponManager.instance!.index));
    }
}
