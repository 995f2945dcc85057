/*
 * Tests the menu button on its own and the actions it sends: colours, the shrink on a click, one
 * highlight per kind, selection on start, lobby screens, regions, log-out, leaving a match and
 * weapon tiles. Most tests make buttons through the fixture and click them as a player would,
 * while highlighting goes through the MenuButtonHandler that every fixture scene contains. Lobby
 * opens a "Main" scene whose panels are told apart by their object names. Scales are read before a
 * frame runs, because the button eases back as time passes.
 */
using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game.Tests.Frontend;

public class MenuButtonTests
{
    /// <summary>
    /// Clearly different from the white selected colour, so normal and highlighted never compare
    /// equal.
    /// </summary>
    private static readonly Color Grey = new(0.2f, 0.2f, 0.2f);

    [Fact]
    public void CreationTakesTheImageColourAndATransparentSelectedColourBecomesWhite()
    {
        var f = new FrontendFixture();
        var b = f.Button(ButtonAction.None, color: Grey);
        // The button takes this from its Image at creation, so the Image has to be added to the
        // object first.
        Assert.Equal(Grey, b.NormalColor);
        Assert.Equal(Color.white, b.SelectedColor);
        var tinted = f.Game.Do(() =>
        {
            var go = new GameObject("Tinted");
            // The same order by hand: image, then button. Here the selected colour is given, so it
            // must be kept and not replaced by white.
            go.AddComponent(new Image());
            return go.AddComponent(new MenuButton { SelectedColor = Color.red });
        });
        Assert.Equal(Color.red, tinted.SelectedColor);
    }

    [Fact]
    public void AClickTakesHalfAUnitOffTheButtonsCurrentScaleNeverDownToNothingAndItEasesBack()
    {
        var f = new FrontendFixture();
        var b = f.Button(ButtonAction.None);
        // Built without the fixture's helper because the scale has to be set before the button
        // exists; that scale is the one it later returns to.
        var big = f.Game.Do(() => { var go = new GameObject("Big"); go.transform.localScale = new Vector3(2f); go.AddComponent(new Image()); return go.AddComponent(new MenuButton()); });
        f.Game.Step();
        // a quick second click goes on from the scale the first reached
        f.Click(big);
        // 2 less 0.5 is 1.5, and the second click goes to 1, not back to 1.5 from the resting
        // scale.
        Assert.Equal(new Vector3(1.5f), big.transform.localScale);
        f.Click(big);
        Assert.Equal(new Vector3(1f), big.transform.localScale);
        // from 0.8 half a unit still leaves a button: 0.3, not half of it
        var small = f.Game.Do(() => { var go = new GameObject("Small"); go.transform.localScale = new Vector3(0.8f); go.AddComponent(new Image()); return go.AddComponent(new MenuButton()); });
        f.Click(small);
        // Compared with a tolerance, since 0.8 less 0.5 isn't exactly 0.3 in floating point.
        Assert.True(Vector3.Distance(new Vector3(0.3f), small.transform.localScale) < 1e-5f, $"at {small.transform.localScale}");
        f.Click(b);
        Assert.Equal(new Vector3(0.5f), b.transform.localScale);
        // half a unit more would bring it to nothing: it takes half of what is left instead
        f.Click(b);
        Assert.Equal(new Vector3(0.25f), b.transform.localScale);
        f.Click(b);
        // After 0.25 a further click must still leave something visible to press; only the sign is
        // checked.
        Assert.True(b.transform.localScale.X > 0);
        f.Game.RunSeconds(1);
        Assert.True(Vector3.Distance(Vector3.One, b.transform.localScale) < 0.01f);
        // Each button returns to the scale it started with, so this one goes to 2 and not to 1.
        Assert.True(Vector3.Distance(new Vector3(2f), big.transform.localScale) < 0.01f);
    }

    // Each component on its own: half a unit off, half of what is left between 0 and 0.5, and half a
    // unit off again at or below 0 (a mirrored button grows mirrored).
    [Theory]
    [InlineData(-1f, 1f, 0.4f, -1.5f, 0.5f, 0.2f)]
    [InlineData(0f, 2f, 0.5f, -0.5f, 1.5f, 0.25f)]
    [InlineData(-0.2f, -1f, 1f, -0.7f, -1.5f, 0.5f)]
    public void AClickTakesHalfAUnitOffAComponentAtOrBelowZeroAndHalvesOnlyBetweenZeroAndAHalf(
        float x, float y, float z, float afterX, float afterY, float afterZ)
    {
        // The edges matter most: 0.5 is halved to 0.25, since half a unit off would leave 0, while
        // 0 itself goes to -0.5. In the first row -1, 1 and 0.4 become -1.5, 0.5 and 0.2, each by
        // its own rule.
        var f = new FrontendFixture();
        var button = f.Game.Do(() =>
        {
            var go = new GameObject("Mirrored");
            go.transform.localScale = new Vector3(x, y, z);
            go.AddComponent(new Image());
            return go.AddComponent(new MenuButton());
        });
        // No frame runs between the click and the check, so the easing hasn't changed the scale
        // yet.
        f.Click(button);
        Assert.True(Vector3.Distance(new Vector3(afterX, afterY, afterZ), button.transform.localScale) < 1e-5f, $"at {button.transform.localScale}");
    }

    [Fact]
    public void OneButtonPerKindIsHighlightedAndKindsStayApart()
    {
        var f = new FrontendFixture();
        var a = f.Button(ButtonAction.None, "tabs");
        var b = f.Button(ButtonAction.None, "tabs");
        var other = f.Button(ButtonAction.None, "modes");
        f.Game.Step();
        f.Click(a);
        f.Click(other);
        // The last click takes the "tabs" highlight from the first button, while the "modes"
        // button clicked in between keeps its own.
        f.Click(b);
        Assert.Equal((a.NormalColor, b.SelectedColor, other.SelectedColor), (a.curColor, b.curColor, other.curColor));
        // The handler holds one entry per kind, so three clicks in two kinds leave two entries,
        // not three.
        Assert.Equal(2, f.Game.Do(() => MenuButtonHandler.instance!.ActiveButtons.Count));
        f.Game.RunSeconds(1);
        // curColor changes at once, but the image only moves towards it. After a second each
        // channel must be within 0.01 of white.
        var eased = f.Game.Do(() => b.GetComponent<Image>()!.color);
        Assert.True(eased.r > 0.99f && eased.g > 0.99f && eased.b > 0.99f, $"eased to {eased}");
    }

    [Fact]
    public void AHighlightedButtonThatWasDestroyedNeverLeavesTwoOfItsGroupHighlighted()
    {
        var f = new FrontendFixture();
        var gone = f.Button(ButtonAction.None, "tabs");
        var a = f.Button(ButtonAction.None, "tabs");
        var b = f.Button(ButtonAction.None, "tabs");
        f.Game.Step();
        f.Click(gone);
        // Destroys the button that holds the highlight of its kind; the frame after it lets the
        // destruction finish.
        f.Game.Do(() => EngineObject.Destroy(gone.gameObject));
        f.Game.Step();
        // This click meets a highlight entry whose button no longer exists. It has to take that
        // entry over, or the next click would not know which button to reset.
        f.Click(a);
        f.Click(b);
        Assert.Equal(a.NormalColor, a.curColor);
        Assert.Equal(b.SelectedColor, b.curColor);
    }

    [Theory]
    [InlineData("Main", true)]
    [InlineData("LOGIN", true)]
    [InlineData("Singleplayer menu", true)]
    [InlineData("Outpost", false)]
    public void SelectionOnStartOnlyInTheMenuScenes(string scene, bool selects)
    {
        var f = new FrontendFixture();
        MenuButton? button = null;
        f.Scene(scene, w =>
        {
            w.CreateObject("Lobby").AddComponent(new LobbyInterface());
            var go = w.CreateObject("Button");
            go.AddComponent(new Image { color = Grey });
            // The settings action is used because its effect can be read from the lobby: it sets
            // screen 3.
            button = go.AddComponent(new MenuButton { action = ButtonAction.OpenMenuSettings, SetSelectedOnStart = true });
        });
        f.Open(scene);
        Assert.Equal(selects, button!.curColor == button.SelectedColor);
        // Selection on start is a full click and not just a colour: the action runs too. Where it
        // doesn't happen, the lobby stays on screen 0.
        Assert.Equal(selects ? 3 : 0, f.Game.Do(() => LobbyInterface.instance!.curScreen));
    }

    [Theory]
    [InlineData("Humans", ButtonAction.FightAgainstSoldiers)]
    [InlineData("ImZombie", ButtonAction.ImZombie)]
    // with nothing stored the setup screen stores "Zombies" as it is created
    [InlineData(null, ButtonAction.FightAgainstZombies)]
    public void OfTheEnemyButtonsOnlyTheStoredEnemyTypeSelectsItselfAndTheStartClickNeverReloads(string? stored, ButtonAction? selected)
    {
        var f = new FrontendFixture();
        // Has to be stored before the scene opens, because the setup screen reads it while being
        // created.
        if (stored is not null) f.Game.Do(() => m_PrefsHandler.SetString("LastSpEnemy", stored));
        var buttons = new List<MenuButton>();
        f.Scene("Singleplayer menu", w =>
        {
            // Zombies are missing from this list, yet in the last row their button must still
            // select itself.
            w.CreateObject("Setup").AddComponent(new SingleplayerCreateMenu { unlockedEnemys = ["Humans", "ImZombie"] });
            foreach (var action in new[] { ButtonAction.FightAgainstZombies, ButtonAction.FightAgainstSoldiers, ButtonAction.ImZombie })
            {
                var go = w.CreateObject(action.ToString());
                go.AddComponent(new Image { color = Grey });
                // All three buttons ask to be selected on start, so it is the stored type that
                // decides between them.
                buttons.Add(go.AddComponent(new MenuButton { action = action, kind = "spEnemy", SetSelectedOnStart = true }));
            }
        });
        f.Open("Singleplayer menu");
        int loads = f.Game.World.Scenes.LoadCount;
        // SingleOrDefault throws when two buttons match, so this also proves that no more than one
        // is highlighted.
        Assert.Equal(selected, buttons.SingleOrDefault(b => b.curColor == b.SelectedColor)?.action);
        if (stored is not null) Assert.Equal(stored, f.Connect.enemyType);
        // Five frames give a reload wrongly asked for by the start click time to happen.
        f.Game.Step(5);
        Assert.Equal(loads, f.Game.World.Scenes.LoadCount);
    }

    /// <summary>
    /// Opens a lobby with a separate object for each screen and returns the fixture standing in it.
    /// The panel is handed out as well, but a later reload of "Main" replaces it.
    /// </summary>
    private static FrontendFixture Lobby(out LobbyInterface lobby)
    {
        var f = new FrontendFixture();
        // A lambda can't capture an out parameter, so the builder fills this local, which is
        // copied out once the scene has loaded.
        LobbyInterface? made = null;
        f.Scene("Main", w =>
        {
            // The order must match the indexes used below, and the names must match the panel
            // names in the screen test's rows.
            var panels = new string[] { "Loadout", "Create", "Find", "Players", "Settings", "ChangeRegion", "HowToPlay", "Credits", "Characters" }
                .Select(n => w.CreateObject(n)).ToArray();
            var content = w.CreateObject("Rows");
            made = w.CreateObject("Lobby").AddComponent(new LobbyInterface
            {
                Loadout = panels[0], Create = panels[1], Find = panels[2], Players = panels[3], Settings = panels[4],
                ChangeRegion = panels[5], HowToPlay = panels[6], Credits = panels[7], Characters = panels[8],
                FindMatchScrollRectContent = content.transform,
                MatchSlot = new Template("Row", go => go.AddComponent(new MatchSpot())),
                MapName = w.CreateObject("MapName").AddComponent(new Text()),
                MapPreview = w.CreateObject("MapPreview").AddComponent(new Image()),
                MatchName = w.CreateObject("MatchName").AddComponent(new InputField()),
                LobbyInfo = w.CreateObject("LobbyInfo").AddComponent(new Text()),
            });
        });
        f.Open("Main");
        lobby = made!;
        return f;
    }

    [Theory]
    [InlineData(ButtonAction.ShowLoadout, -1, "Loadout")]
    [InlineData(ButtonAction.ShowCreate, 0, "Create")]
    [InlineData(ButtonAction.ShowFind, 1, "Find")]
    [InlineData(ButtonAction.ShowPlayers, 2, "Players")]
    [InlineData(ButtonAction.OpenMenuSettings, 3, "Settings")]
    [InlineData(ButtonAction.OpenChangeRegion, 4, "ChangeRegion")]
    [InlineData(ButtonAction.HowToPlay, 5, "HowToPlay")]
    [InlineData(ButtonAction.Credits, 6, "Credits")]
    [InlineData(ButtonAction.Characters, 7, "Characters")]
    public void LobbyScreenActionsShowTheirScreen(ButtonAction action, int screen, string panel)
    {
        var f = Lobby(out var lobby);
        f.Click(f.Button(action));
        Assert.Equal(screen, lobby.curScreen);
        GameObject?[] panels = [lobby.Loadout, lobby.Create, lobby.Find, lobby.Players, lobby.Settings, lobby.ChangeRegion, lobby.HowToPlay, lobby.Credits, lobby.Characters];
        // Collects the names of all active panels, so a screen left open beside the right one
        // fails as well.
        Assert.Equal([panel], panels.Where(p => p!.activeSelf).Select(p => p!.Name));
        // Opening the create screen also fills in the map picker, which starts on the first map.
        if (action == ButtonAction.ShowCreate) Assert.Equal("Map: Outpost", lobby.MapName!.text);
        // a guest is shown the players screen without a ranking request
        Assert.Empty(f.Game.Log.Errors);
    }

    /// <summary>
    /// Two of the buttons share the label "Asia", so only the region code, "2" or "11", tells them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(ButtonAction.JoinRegionUS, "USA", "1")]
    [InlineData(ButtonAction.JoinRegionEU, "Europe", "0")]
    [InlineData(ButtonAction.JoinRegionAS, "Asia", "2")]
    [InlineData(ButtonAction.JoinRegionRU, "Asia", "11")]
    public void RegionButtonsConnectWithTheirLabelAndTheLobbyNamesThatRegion(ButtonAction action, string label, string code)
    {
        var f = Lobby(out var lobby);
        // Starts in offline mode on purpose: the button has to leave it before connecting.
        f.Game.Do(() => Net.OfflineMode = true);
        f.Click(f.Button(action));
        Assert.False(f.Game.Do(() => Net.OfflineMode));
        Assert.True(f.PopupShown);
        Assert.Equal("Connecting to region", f.PopupText);
        Assert.True(f.Popup.m_loadingObject!.activeSelf);
        Assert.Equal(label, f.Connect.regionConnected);
        Assert.Equal(code, f.Game.Do(() => Net.Module.Session.Region));
        // Connecting takes frames, so this waits for the network lobby and for a filled info text,
        // up to the limit of 300. The panel is looked up through its instance each time, because
        // the one from the start may have been replaced.
        Assert.True(f.Game.RunUntil(() => Net.InLobby && LobbyInterface.instance != null && LobbyInterface.instance.LobbyInfo!.text != "", 300));
        Assert.Equal("Main", f.ActiveScene);
        Assert.Equal("> Lobby -> " + label, f.Game.Do(() => LobbyInterface.instance!.LobbyInfo!.text));
    }

    [Fact]
    public void LogOutDisconnectsDropsTheAccountClientAndLoadsLogin()
    {
        var f = Lobby(out _);
        var old = f.Game.Do(() => Authentication.instance!);
        // A live connection is needed first; otherwise the later check for being disconnected
        // would hold without the click doing anything.
        f.Game.Do(() => Net.ConnectToRegion("0", "1.0"));
        Assert.True(f.Game.RunUntil(() => Net.InLobby, 300));
        f.Click(f.Button(ButtonAction.LogOut));
        Assert.Equal("LOADING", f.PopupText);
        // Checked before another frame runs, so the click itself must end the connection.
        Assert.False(f.Game.Do(() => Net.IsConnected));
        Assert.Equal("LOGIN", f.SceneAfter(1));
        // the login scene brings a fresh account client
        Assert.True(old == null);
        // The variable still holds its reference; it equals null above because the engine compares
        // destroyed objects that way. NotSame compares the references themselves.
        Assert.NotSame(old, f.Game.Do(() => Authentication.instance));
    }

    [Theory]
    [InlineData(false, "Main")]
    [InlineData(true, "CampaignMenu")]
    public void DisconnectOutsideARoomGoesToTheCampaignFromAnOfflineMatchElseToTheLobby(bool offlineMatch, string expected)
    {
        var f = new FrontendFixture();
        f.Scene("Main", _ => { }).Scene("CampaignMenu", _ => { });
        // The two cases differ only in whether the scene holds a SinglePlayerGameManager, which is
        // what marks an offline match here.
        f.Scene("Arena", w => { if (offlineMatch) w.CreateObject("Match").AddComponent(new SinglePlayerGameManager()); });
        f.Open("Arena");
        f.Click(f.Button(ButtonAction.IngameDisconnect));
        Assert.Equal(expected, f.SceneAfter(1));
    }

    /// <summary>
    /// The slot is the tile's place under its parent plus 2: the first tile, place 0, asks for slot
    /// 2, and the third, place 2, for slot 4.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 4)]
    public void AWeaponTileSwitchesToItsPlacePlusTwoButNotInAVehicle(int tile, int slot)
    {
        var f = new FrontendFixture();
        var hud = f.Game.Spawn("Hud", new AmmoDisplay());
        f.Game.Spawn("Weapons", new WeaponManager());
        var bar = f.Game.Do(() => new GameObject("Tiles"));
        // All tiles share one parent and are made in order, since their place under it decides the
        // slot.
        var tiles = Enumerable.Range(0, 3).Select(i => f.Button(ButtonAction.SwapWeaponUiButton, parent: bar.transform, name: "Tile" + i)).ToList();
        f.Game.Step();
        hud.mode = AmmoDisplay.AmmoDisplayMode.Vehicle;
        f.Click(tiles[tile]);
        // Has to be checked before the click in player mode, as that one writes this very message
        // to the log.
        Assert.False(f.Game.Log.Contains("no weapon slot"));
        hud.mode = AmmoDisplay.AmmoDisplayMode.Player;
        // Same tile, now on foot. The space after the number in the expected text keeps slot 2
        // from matching a longer number that begins with 2.
        f.Click(tiles[tile]);
        // the empty inventory names the slot asked for
        f.Game.AssertLogged($"no weapon slot {slot} ");
    }

    [Fact]
    public void AnActionWhoseObjectIsMissingDoesNothingMoreAndSaysWhy()
    {
        var f = new FrontendFixture();
        // The fixture's login scene has no LobbyInterface, so this action finds nothing to act on.
        var b = f.Button(ButtonAction.ShowCreate, "tabs");
        f.Game.Step();
        f.Click(b);
        Assert.Equal(b.SelectedColor, b.curColor); // the look still happened
        // The reason goes to the log as a plain message; the next check makes sure it was not
        // logged as an error.
        f.Game.AssertLogged("ShowCreate: no lobby panel; nothing done");
        Assert.Empty(f.Game.Log.Errors);
    }
}
