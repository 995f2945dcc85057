/*
 * Clicks menu buttons and checks what their actions do to the login panel, the account, the
 * connection object, the stored preferences and the loaded scene. LoginPanel adds a login form to
 * the running scene, while Setup opens the single-player setup scene with chosen unlock lists.
 * Popups, choices and preferences are read right after the click, but a scene load shows only once
 * frames have run. Tests about reloading therefore note LoadCount before the click and step the
 * game before comparing it.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Frontend;

/// <summary>The dispatcher's actions that reach the account client, the single-player screens and the match.</summary>
public class MenuActionTests
{
    /// <summary>
    /// Adds the form to the scene already running instead of registering a new one, so the
    /// fixture's account client and popup stay in place.
    /// </summary>
    private static LoginInterface LoginPanel(FrontendFixture f) => f.Game.Do(() =>
    {
        var root = new GameObject("LoginPanel");
        var main = new GameObject("Main", root.transform);
        var register = new GameObject("Register", root.transform);
        // Gives each input its own object under the panel root.
        InputField Field(string name) => new GameObject(name, root.transform).AddComponent(new InputField());
        return root.AddComponent(new LoginInterface
        {
            Feedback = new GameObject("Feedback", root.transform).AddComponent(new Text()),
            Main = main, Register = register,
            Username = Field("Username"), Password = Field("Password"), RecoverField = Field("Recover"),
            RegisterUsername = Field("RegisterUsername"), RegisterPassword = Field("RegisterPassword"), RegisterPasswordConfirm = Field("RegisterPasswordConfirm"),
        });
    });

    /// <summary>
    /// The flag is the expected state of the main screen; the register screen must be its opposite,
    /// so both being open or both being closed fails.
    /// </summary>
    [Theory]
    [InlineData(ButtonAction.GoLoginMain, true)]
    [InlineData(ButtonAction.ShowRegister, false)]
    public void TheLoginScreenButtonsSwitchTheLoginPanelsScreens(ButtonAction action, bool main)
    {
        var f = new FrontendFixture();
        var panel = LoginPanel(f);
        f.Click(f.Button(action));
        Assert.Equal((main, !main), (panel.Main!.activeSelf, panel.Register!.activeSelf));
    }

    /// <summary>
    /// Both rows break a rule on the typed fields: the login has an empty password, and the
    /// registration has "pw" confirmed as "other". The feedback text thus tells which action ran
    /// and that it got the panel's values.
    /// </summary>
    [Theory]
    [InlineData(ButtonAction.Login, "ann@mail.example", "", "Invalid Password")]
    [InlineData(ButtonAction.Register, "ann@mail.example", "pw", "Passwords doesn't match!")]
    public void LoginAndRegisterHandThePanelsFieldsToTheAccountClient(ButtonAction action, string name, string password, string feedback)
    {
        var f = new FrontendFixture();
        var panel = LoginPanel(f);
        // Both forms get the same values, so one test body serves either action.
        panel.Username!.text = panel.RegisterUsername!.text = name;
        panel.Password!.text = panel.RegisterPassword!.text = password;
        panel.RegisterPasswordConfirm!.text = "other";
        f.Click(f.Button(action));
        // The feedback is read after one more frame.
        f.Game.Step();
        Assert.Equal(feedback, panel.Feedback!.text);
    }

    [Fact]
    public void GuestPlayMakesAGuestAndSwitchesToTheWelcomeWindow()
    {
        var f = new FrontendFixture();
        var (login, welcome, window) = f.Game.Do(() =>
        {
            var l = new GameObject("Login");
            var w = new GameObject("UserInfo");
            // The welcome window starts hidden, so its being active later is the work of the
            // click.
            w.SetActive(false);
            new GameObject("Handler").AddComponent(new UIHandler { LoginInterface = l, UserInfoAndRegionSelect = w });
            var win = w.AddComponent(new WelcomeWindowBehaviour { Welcome = new GameObject("Greeting", w.transform).AddComponent(new Text()) });
            return (l, w, win);
        });
        f.Click(f.Button(ButtonAction.PlayAsGuest));
        var account = f.Game.Do(() => Authentication.instance!.MyAccount!);
        Assert.True(account.IsGuest);
        // The fixture's own account is already a guest, so IsGuest alone would hold even if the
        // click did nothing. A different object shows that a new guest was made.
        Assert.NotSame(f.Account, account);
        Assert.False(login.activeSelf);
        Assert.True(welcome.activeSelf);
        // The greeting has to carry the new guest's name, so the window must be filled after the
        // account is replaced.
        Assert.Contains(account.username!, window.Welcome!.text);
    }

    /// <summary>
    /// Returns a fixture standing in the setup scene with exactly the given enemies and modes
    /// unlocked. The screen handed back belongs to this first load; a reload runs the builder again
    /// and makes another.
    /// </summary>
    private static (FrontendFixture, SingleplayerCreateMenu) Setup(string[] enemies, string[] modes, string? enemyType = "Zombies")
    {
        var f = new FrontendFixture();
        SingleplayerCreateMenu? screen = null;
        f.Scene("Singleplayer menu", w => screen = w.CreateObject("Setup").AddComponent(new SingleplayerCreateMenu()));
        f.Scene("Arena", _ => { });
        f.Open("Singleplayer menu");
        // The lists are replaced only after the scene has opened, because the screen sets up its
        // own state while starting. Clearing first makes an empty array mean that nothing is
        // unlocked.
        screen!.unlockedEnemys.Clear();
        screen.unlockedEnemys.AddRange(enemies);
        screen.unlockedGameModes.Clear();
        screen.unlockedGameModes.AddRange(modes);
        // Comes after the opening too, since the setup scene writes the enemy type to the
        // connection object from the stored choice.
        f.Connect.enemyType = enemyType;
        return (f, screen);
    }

    /// <summary>
    /// A null popup marks a click that must be accepted. The last row passes false for unlocked and
    /// is still accepted, because that type has no lock check.
    /// </summary>
    [Theory]
    [InlineData(ButtonAction.FightAgainstSoldiers, "Humans", false, "To unlock this enemy type you need to complete all maps for all modes")]
    [InlineData(ButtonAction.ImZombie, "ImZombie", false, "To unlock this enemy type you need to complete all maps for all modes")]
    [InlineData(ButtonAction.FightAgainstSoldiers, "Humans", true, null)]
    [InlineData(ButtonAction.ImZombie, "ImZombie", true, null)]
    [InlineData(ButtonAction.FightAgainstZombies, "Zombies", false, null)] // the zombies are never locked
    public void EnemyButtonsRefuseALockedTypeAndTakeAnUnlockedOneWithTheFindObjectMode(ButtonAction action, string enemy, bool unlocked, string? popup)
    {
        // Starts from another type, so that each accepted click is a real change; clicking the
        // current type would not reload.
        string before = enemy == "Zombies" ? "Humans" : "Zombies";
        var (f, _) = Setup(unlocked ? [before, enemy] : [before], ["SpFind Object"], before);
        // Read after Setup, so the load that opened the scene is not counted.
        int loads = f.Game.World.Scenes.LoadCount;
        f.Click(f.Button(action));
        Assert.Equal(popup is not null, f.PopupShown);
        if (popup is not null)
        {
            Assert.Equal(popup, f.PopupText);
            // A refusal must leave the earlier choice alone, not just show the popup.
            Assert.Equal(before, f.Connect.enemyType);
            return;
        }
        Assert.Equal(enemy, f.Connect.enemyType);
        // An accepted click stores the enemy, the mode, and a list of modes under a key that
        // starts with the enemy, such as "HumansUnlockedGameModes". Each entry of that list ends
        // with a semicolon.
        Assert.Equal((enemy, "SpFind Object", "SpFind Object;"), f.Game.Do(() =>
            (m_PrefsHandler.GetString("LastSpEnemy", ""), m_PrefsHandler.GetString("LastSpMode", ""), m_PrefsHandler.GetString(enemy + "UnlockedGameModes", ""))));
        f.Game.Step();
        Assert.Equal(loads + 1, f.Game.World.Scenes.LoadCount); // a real click rebuilds the setup screen
    }

    [Fact]
    public void AnEnemyButtonKeepsTheModesAlreadyUnlockedForItsType()
    {
        var (f, _) = Setup(["Zombies", "Humans"], ["SpFind Object"]);
        // Stored before the click. For a type with nothing stored the click would write "SpFind
        // Object;", so the longer list shows that an existing one isn't overwritten.
        f.Game.Do(() => m_PrefsHandler.SetString("HumansUnlockedGameModes", "SpFind Object;SpTime;"));
        f.Click(f.Button(ButtonAction.FightAgainstSoldiers));
        Assert.Equal("SpFind Object;SpTime;", f.Game.Do(() => m_PrefsHandler.GetString("HumansUnlockedGameModes", "")));
    }

    [Fact]
    public void TheEnemyButtonOfTheCurrentTypeNeverReloads()
    {
        // Setup's default enemy type is "Zombies", the very type of the button clicked below.
        var (f, _) = Setup(["Zombies"], ["SpFind Object"]);
        int loads = f.Game.World.Scenes.LoadCount;
        f.Click(f.Button(ButtonAction.FightAgainstZombies));
        f.Game.Step(2);
        Assert.Equal(loads, f.Game.World.Scenes.LoadCount);
    }

    /// <summary>
    /// A null popup marks the mode that is never refused; the others name the mode whose maps must
    /// be completed first.
    /// </summary>
    [Theory]
    [InlineData(ButtonAction.FindObject, "SpFind Object", null)]
    [InlineData(ButtonAction.KillANumberOfZombies, "SpKill a number of zombies", "You must complete every map for the find object game mode before you unlock this game mode.")]
    [InlineData(ButtonAction.TimeToSurvive, "SpTime", "You must complete every map for the kills game mode before you unlock this game mode.")]
    [InlineData(ButtonAction.WaveSystem, "SpWave", "You must complete every map for the time survival game mode before you unlock this game mode.")]
    public void ModeButtonsRefuseALockedModeAndAlwaysReloadOnARealClick(ButtonAction action, string mode, string? lockedPopup)
    {
        // the find-object mode is never tested for its lock; the setup screen takes only listed modes
        var (f, _) = Setup(["Zombies"], lockedPopup is null ? [mode] : []);
        // For a locked mode this click meets an empty mode list and is refused. For the
        // find-object mode it is already accepted.
        f.Click(f.Button(action));
        // After the refusal a second game is set up with the mode unlocked, so the rest of the
        // test is the same for all rows.
        if (lockedPopup is not null)
        {
            Assert.Equal(lockedPopup, f.PopupText);
            (f, _) = Setup(["Zombies"], [mode]);
        }
        int loads = f.Game.World.Scenes.LoadCount;
        f.Click(f.Button(action));
        Assert.Equal(mode, f.Connect.gameMode);
        Assert.Equal(mode, f.Game.Do(() => m_PrefsHandler.GetString("LastSpMode", "")));
        f.Game.Step();
        // In the find-object row this is the second accepted click with no frame between them, and
        // the step still adds one load.
        Assert.Equal(loads + 1, f.Game.World.Scenes.LoadCount);
    }

    [Fact]
    public void PlayCountsTheOfflineGameAndLoadsTheChosenMapButNeedsAMap()
    {
        var (f, screen) = Setup(["Zombies"], ["SpFind Object"]);
        // An empty map name stands for no choice and must stop the action before anything is
        // counted.
        screen.selectedMap = "";
        f.Click(f.Button(ButtonAction.LoadMapSp));
        Assert.Equal("Choose a map first", f.PopupText);
        screen.selectedMap = "Arena";
        f.Click(f.Button(ButtonAction.LoadMapSp));
        Assert.Equal("LOADING", f.PopupText);
        // Two clicks but one game: the refused one did not count.
        Assert.Equal(1, f.Account.gamesPlayedsP);
        // The odd default keeps a missing entry from passing as a stored number.
        Assert.Equal(1, f.Game.Do(() => m_PrefsHandler.GetInt("GamesPlayedsP", -1000)));
        Assert.Equal("Arena", f.SceneAfter(8));
    }

    [Fact]
    public void ContinueCopiesASavedMatchIntoTheChoicesAndGoesToTheNextMapOrTheCampaign()
    {
        var f = new FrontendFixture();
        f.Scene("CampaignMenu", _ => { }).Scene("Docks", _ => { });
        SinglePlayerGameManager? manager = null;
        f.Scene("Arena", w =>
        {
            manager = w.CreateObject("Match").AddComponent(new SinglePlayerGameManager());
            // These four values have to reach the connection object. The 150 seconds arrive as 2
            // whole minutes; the remaining half minute is lost.
            w.CreateObject("Saved").AddComponent(new Save { aiToKill = 30, matchTimeInSeconds = 150, maxAi = 6, numberOfCollectibleObjectsToSpawn = 4 });
        });
        f.Open("Arena");
        f.Click(f.Button(ButtonAction.ContinueToNextMap));
        Assert.Equal((30, 2, 6, 4), (f.Connect.zombiesToKill, f.Connect.MatchTime, f.Connect.maxAi, f.Connect.objectsToFind));
        // The manager has no next map at this point, so the action falls back to the campaign
        // scene.
        Assert.Equal("CampaignMenu", f.SceneAfter(1));

        // Opening the scene again runs the builder and points manager at the new match object, so
        // nextMap has to be set after this line.
        f.Open("Arena");
        manager!.nextMap = "Docks";
        f.Click(f.Button(ButtonAction.ContinueToNextMap));
        Assert.Equal("Docks", f.SceneAfter(1));
    }

    [Fact]
    public void ContinueStartsTheNextCampaignMissionWithItsOwnChoices()
    {
        var f = new FrontendFixture();
        f.Scene("Quarry", _ => { });
        f.Game.Do(() =>
        {
            // The record holds its own id, the id that follows it, the mode, the enemy type, the
            // map and the soldiers' folder, in the order the checks below bear out.
            MissionHandler.m_missions.Add(new MissionLight("m2", "m3", "SpTime", "Humans", "Quarry", "Soldiers"));
            MissionHandler.m_curMissionID = "m1";
            MissionHandler.m_nextMissionID = "m2";
        });
        f.Click(f.Button(ButtonAction.ContinueToNextMap));
        Assert.Equal(("SpTime", "Humans", "Soldiers"), (f.Connect.gameMode, f.Connect.enemyType, f.Connect.aiFolders));
        // Both ids move on by one: m2 becomes the current mission, and m3 is read from the record
        // of m2.
        Assert.Equal(("m2", "m3"), f.Game.Do(() => (MissionHandler.m_curMissionID, MissionHandler.m_nextMissionID)));
        Assert.Equal("Quarry", f.SceneAfter(1));
    }

    [Fact]
    public void SinglePlayerOpensTheSetupSceneWithTheLoadingIndicator()
    {
        var f = new FrontendFixture();
        f.Scene("Singleplayer menu", _ => { });
        f.Click(f.Button(ButtonAction.Singleplayer));
        // The indicator is checked before any frame runs, so it must come on with the click and
        // not with the finished load.
        Assert.True(f.Popup.m_loadingObject!.activeSelf);
        Assert.Equal("Singleplayer menu", f.SceneAfter(8));
    }

    [Theory]
    [InlineData(ButtonAction.IngameResume, -1)]
    [InlineData(ButtonAction.IngameSettings, 2)]
    public void ThePauseMenuButtonsSwitchTheHudsScreen(ButtonAction action, int screen)
    {
        var f = new FrontendFixture();
        var hud = f.Game.Spawn("Hud", new IngameInterface());
        // Zero is neither of the expected screens, so both rows need a real change.
        hud.curScreen = 0;
        f.Click(f.Button(action));
        Assert.Equal(screen, hud.curScreen);
    }

    [Theory]
    [InlineData(ButtonAction.GetTop)]
    [InlineData(ButtonAction.GetWorst)]
    [InlineData(ButtonAction.JoinRoom)]
    [InlineData(ButtonAction.None)]
    [InlineData((ButtonAction)44)]
    public void TheButtonsWithoutAnActionOnlyLookPressed(ButtonAction action)
    {
        var f = new FrontendFixture();
        var b = f.Button(action, "tabs");
        // The button gets its first frame before the count is taken, so nothing it does on start
        // can be mistaken for the click.
        f.Game.Step();
        int loads = f.Game.World.Scenes.LoadCount;
        f.Click(b);
        // Three frames leave time for a load asked for by the click to show in the count.
        f.Game.Step(3);
        Assert.Equal(b.SelectedColor, b.curColor);
        Assert.Equal(loads, f.Game.World.Scenes.LoadCount);
        Assert.False(f.PopupShown);
        f.Game.AssertNoErrors();
    }

    [Fact]
    public void CreateRoomShowsTheLoadingIndicatorAndAsksTheConnectionObject()
    {
        var f = new FrontendFixture();
        // An empty loadout makes the connection object answer with a refusal, and its text proves
        // that the click reached it.
        f.Connect.Loadout.Clear();
        f.Click(f.Button(ButtonAction.CreateRoom));
        Assert.True(f.Popup.m_loadingObject!.activeSelf);
        // with no weapon in the loadout the connection object refuses, as its own rule says
        Assert.Equal("Select at least one weapon on your loadout before creating a match!", f.PopupText);
    }
}
