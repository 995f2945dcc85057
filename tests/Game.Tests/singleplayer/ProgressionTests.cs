/*
 * Plays offline matches to their end and checks what each result leaves in the stored progress,
 * the account, the end panel and the end screen. The fixture builds a small map, sets the match up
 * through the connect menu and loads it; End then moves the clock, calls EndGame on the manager
 * and takes one step. What follows later, such as the end screen after a loss or leaving for a
 * menu, needs RunSeconds. Each fixture has its own store and account, so a test that continues
 * from earlier progress writes that progress in first. The tests touch the stored keys and mission
 * ids inside Game.Do.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>An offline map with the end panel, the end screen, the Tab menu and a stored progress, on a wall clock the test moves.</summary>
public sealed class OfflineEndFixture
{
    public readonly TestGame Game;
    /// <summary>
    /// Both clocks given to the game read this field at each call, so assigning it changes how long
    /// the match has lasted. Running game time with RunSeconds does not change it.
    /// </summary>
    public DateTime Now = new(2026, 3, 1, 10, 0, 0);
    public readonly Account Account = new();
    public readonly MemoryPreferenceStore Prefs = new();
    public ConnectMenu Menu = null!;
    /// <summary>
    /// Build assigns this and the fields below while the Map scene loads, so they can be used once
    /// the constructor has returned.
    /// </summary>
    public SinglePlayerGameManager Manager = null!;
    public AiSpawner Director = null!;
    public SingleplayerWinScreen Screen = null!;
    public tabmenusp Tab = null!;
    public Camera RoomCam = null!;

    /// <summary>
    /// An empty nextMap makes the map the last one of its mode, so a win opens the next mode or
    /// enemy. With a name, a win adds that map to the list of the mode being played.
    /// </summary>
    public OfflineEndFixture(string enemyType = "Zombies", string mode = "SpFind Object", string nextMap = "")
    {
        // match durations run on the steady clock; here it follows the wall clock the test moves
        Game = new TestGame(new WorldOptions { WallClock = () => Now, MonotonicClock = () => (Now - DateTime.UnixEpoch).TotalSeconds, Prefs = Prefs });
        Game.Scene("Map", w => Build(w, nextMap));
        // The two menu scenes stay empty: they exist so that leaving a match has somewhere to go,
        // and the tests check only the active scene's name.
        Game.Scene("CampaignMenu", _ => { });
        Game.Scene("Singleplayer menu", _ => { });
        Game.Do(() =>
        {
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
            Menu = new GameObject("Connect").AddComponent(new ConnectMenu());
        });
        Game.Step();
        // Written before Load, so that the match starts with them. The stored keys are built from
        // the same strings: "Zombies" and "SpFind Object" give "ZombiesUnlockedGameModes" and
        // "ZombiesSpFind ObjectUnlockedMaps".
        Menu.enemyType = enemyType;
        Menu.gameMode = mode;
        // a goal the match never reaches by itself: the tests end it
        Menu.objectsToFind = Menu.zombiesToKill = Menu.MatchTime = 99;
        Menu.maxAi = 0;
        Game.Load("Map");
        Game.Step();
    }

    private void Build(World w, string nextMap)
    {
        var cam = w.CreateObject("RoomCam");
        RoomCam = cam.AddComponent(new Camera());
        // Starts disabled so that the lost-match case can see the moment the end of the match
        // turns it on.
        RoomCam.enabled = false;
        var panel = w.CreateObject("EndPanel");
        // The initializer runs before AddComponent is called, so the manager already holds its
        // references when it is attached to its object.
        Manager = w.CreateObject("Manager").AddComponent(new SinglePlayerGameManager
        {
            nextMap = nextMap,
            winScreen = panel,
            unlockedMessage = w.CreateObject("Message").AddComponent(new Text()),
            buttonContinue = w.CreateObject("Continue"),
            buttonExit = w.CreateObject("Exit"),
            buttonRestart = w.CreateObject("Restart"),
            weaponsAvailableGrid = w.CreateObject("Grid"),
            roomCam = RoomCam,
        });
        // Starts as "Next" so that the last campaign mission can be seen to change it to
        // "Continue".
        new GameObject("Label", Manager.buttonContinue!.transform).AddComponent(new Text { text = "Next" });
        Manager.unlockedMessage!.gameObject.SetActive(false);
        panel.SetActive(false);
        Director = w.CreateObject("Director").AddComponent(new AiSpawner());
        var screen = w.CreateObject("WinScreen");
        Screen = screen.AddComponent(new SingleplayerWinScreen
        {
            winIon = w.CreateObject("Won", screen.transform),
            looseIcon = w.CreateObject("Lost", screen.transform),
            killsText = w.CreateObject("Kills", screen.transform),
            bestTimeText = w.CreateObject("BestTime", screen.transform),
        });
        Screen.killsText!.AddComponent(new Text());
        Screen.bestTimeText!.AddComponent(new Text());
        Tab = w.CreateObject("Tab").AddComponent(new tabmenusp());
        // Starts the match at the clock's present reading, so the seconds passed to End are the
        // whole duration.
        Director.refTime = AiSpawner.MatchClock;
    }

    /// <summary>
    /// Gives null for a key that was never written, which keeps a missing list apart from an empty
    /// one.
    /// </summary>
    public string Get(string key) => Game.Do(() => m_PrefsHandler.GetString(key, null));
    public void Set(string key, string value) => Game.Do(() => m_PrefsHandler.SetString(key, value));
    public int GetInt(string key) => Game.Do(() => m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault));
    public bool Has(string key) => Game.Do(() => m_PrefsHandler.HasKey(key));

    /// <summary>Ends the match after <paramref name="seconds"/> of wall clock and lets the end routine run its immediate part.</summary>
    public void End(bool won, double seconds = 60)
    {
        // The clock has to move before EndGame, because the duration is taken from it when the
        // match ends. Moved afterwards, the 60 seconds would be missing from the best time.
        Now = Now.AddSeconds(seconds);
        Game.Do(() => Manager.EndGame(won));
        Game.Step();
    }

    /// <summary>No errors but the connection object's note that this bare map has no settings to re-apply.</summary>
    public void AssertNoErrors() => Assert.DoesNotContain(Game.Errors, e => !e.StartsWith("no settings to re-apply", StringComparison.Ordinal));

    /// <summary>
    /// An inactive message reads as "", so comparing with "" checks that the player sees no text,
    /// whatever the component still holds.
    /// </summary>
    public string Message => Manager.unlockedMessage!.gameObject.activeSelf ? Manager.unlockedMessage.text : "";
    public string BestTimeLine => Screen.bestTimeText!.activeSelf ? Screen.bestTimeText.GetComponent<Text>()!.text : "";
}

public class EndOfMatchTests
{
    /// <summary>
    /// Serves both as the mode's name and as a part of stored keys, spaces included, as in
    /// "ZombiesSpKill a number of zombiesUnlockedMaps". A changed character here would make the
    /// tests read other keys.
    /// </summary>
    private const string KillMode = "SpKill a number of zombies";

    /// <summary>A won or lost free-play or campaign match, the store it starts from, and what it must leave behind.</summary>
    public static TheoryData<string> Cases => new()
    {
        "first win of the last find-object map", "replay of the last find-object map", "map with a next map, twice",
        "last wave map with zombies", "last wave map with humans, twice", "last wave map as the zombie",
        "campaign mission with a next one", "replayed mission keeps its completed successor", "last campaign mission", "lost match",
    };

    /// <summary>
    /// Each name from Cases selects its arm of the switch. Any name without an arm runs as the lost
    /// match, so a new case needs both an entry in Cases and an arm here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void WinsAndLossesWriteTheProgressionKeys(string name)
    {
        OfflineEndFixture f;
        switch (name)
        {
            case "first win of the last find-object map":
                f = new OfflineEndFixture();
                f.Set("ZombiesUnlockedGameModes", "SpFind Object;");
                f.End(true);
                Assert.Equal("SpFind Object;SpKill a number of zombies;", f.Get("ZombiesUnlockedGameModes"));
                // A map is added as ";" + name + ";" to whatever is stored. With nothing stored
                // this gives ";SpEmpire;", with "SpEmpire" stored a win gives "SpEmpire;Outpost;".
                Assert.Equal(";SpEmpire;", f.Get("Zombies" + KillMode + "UnlockedMaps"));
                Assert.Equal(SinglePlayerGameManager.FindObjectCompletedMessage, f.Message);
                Assert.Contains("Next mod: " + KillMode, f.Game.Log.Entries.Select(e => e.Message));
                Assert.DoesNotContain(f.Prefs.Keys, k => k.Contains("Mission", StringComparison.Ordinal)); // free play marks no mission
                break;
            case "replay of the last find-object map":
                f = new OfflineEndFixture();
                f.Set("ZombiesUnlockedGameModes", "SpFind Object;SpKill a number of zombies;");
                // The additional Outpost shows that a replay leaves the next mode's map list
                // alone: resetting it to the first map would lose that entry.
                f.Set("Zombies" + KillMode + "UnlockedMaps", ";SpEmpire;Outpost;");
                f.End(true);
                Assert.Equal("SpFind Object;SpKill a number of zombies;", f.Get("ZombiesUnlockedGameModes"));
                Assert.Equal(";SpEmpire;Outpost;", f.Get("Zombies" + KillMode + "UnlockedMaps"));
                Assert.Equal("", f.Message);
                break;
            case "map with a next map, twice":
                f = new OfflineEndFixture(nextMap: "Outpost");
                f.Set("ZombiesSpFind ObjectUnlockedMaps", "SpEmpire");
                f.End(true);
                Assert.Equal("SpEmpire;Outpost;", f.Get("ZombiesSpFind ObjectUnlockedMaps"));
                // A second fixture begins with an empty store, so the list that the first win
                // produced is written in by hand.
                var again = new OfflineEndFixture(nextMap: "Outpost");
                again.Set("ZombiesSpFind ObjectUnlockedMaps", "SpEmpire;Outpost;");
                again.End(true);
                // appended again, whether or not it is there: the list still reads the same
                Assert.Equal("SpEmpire;Outpost;;Outpost;", again.Get("ZombiesSpFind ObjectUnlockedMaps"));
                Assert.True(again.Game.Do(() => OfflineProgress.IsMapUnlocked("Zombies", "SpFind Object", "Outpost")));
                Assert.False(again.Has("ZombiesUnlockedGameModes"));
                break;
            case "last wave map with zombies":
                f = new OfflineEndFixture(mode: "SpWave");
                // Winning the last wave map opens enemies in a chain: Zombies opens Humans, Humans
                // opens ImZombie, and ImZombie opens nothing and writes no key.
                f.Set("UnlockedEnemys", "Zombies;");
                f.End(true);
                Assert.Equal("Zombies;Humans;", f.Get("UnlockedEnemys"));
                Assert.Equal(SinglePlayerGameManager.ZombiesCompletedMessage, f.Message);
                break;
            case "last wave map with humans, twice":
                f = new OfflineEndFixture("Humans", "SpWave");
                f.Set("UnlockedEnemys", "Zombies;Humans;");
                f.End(true);
                Assert.Equal("Zombies;Humans;ImZombie;", f.Get("UnlockedEnemys"));
                Assert.Equal(SinglePlayerGameManager.HumansCompletedMessage, f.Message);
                var replay = new OfflineEndFixture("Humans", "SpWave");
                replay.Set("UnlockedEnemys", "Zombies;Humans;ImZombie;");
                replay.End(true);
                Assert.Equal("Zombies;Humans;ImZombie;", replay.Get("UnlockedEnemys"));
                Assert.Equal("", replay.Message);
                break;
            case "last wave map as the zombie":
                f = new OfflineEndFixture("ImZombie", "SpWave");
                f.End(true);
                Assert.Equal(SinglePlayerGameManager.EverythingCompletedMessage, f.Message);
                Assert.False(f.Has("UnlockedEnemys"));
                break;
            case "campaign mission with a next one":
                f = new OfflineEndFixture(mode: KillMode);
                // A current mission id makes this a campaign match. In the mission state keys 1 is
                // locked, 0 is open and 2 is completed, so a larger number does not mean more
                // progress.
                f.Game.Do(() => { MissionHandler.m_curMissionID = "1"; MissionHandler.m_nextMissionID = "2"; m_PrefsHandler.SetInt("Mission2State", 1); });
                f.End(true);
                Assert.Equal(2, f.GetInt("Mission1State"));
                Assert.Equal(0, f.GetInt("Mission2State")); // locked before, open now
                Assert.Equal("2", f.Manager.nextMap);
                Assert.Equal("", f.Message); // not the end of the campaign
                Assert.True(f.Manager.buttonExit!.activeSelf);
                Assert.False(f.Has("ZombiesUnlockedGameModes")); // a mission is no free-play map
                f.Game.RunSeconds(11);
                Assert.Equal("Map", f.Game.World.Scenes.ActiveSceneName); // a next mission: no leaving by itself
                break;
            case "replayed mission keeps its completed successor":
                f = new OfflineEndFixture(mode: KillMode);
                // Only a locked successor is set to 0. Writing 0 over the 2 here would take away a
                // completion the player already has.
                f.Game.Do(() => { MissionHandler.m_curMissionID = "1"; MissionHandler.m_nextMissionID = "2"; m_PrefsHandler.SetInt("Mission2State", 2); });
                f.End(true);
                Assert.Equal(2, f.GetInt("Mission2State"));
                break;
            case "last campaign mission":
                f = new OfflineEndFixture(mode: KillMode);
                // A current id with an empty next id marks the end of the campaign.
                f.Game.Do(() => { MissionHandler.m_curMissionID = "3"; MissionHandler.m_nextMissionID = ""; });
                f.End(true);
                Assert.Equal(2, f.GetInt("Mission3State"));
                Assert.Equal(SinglePlayerGameManager.CampaignCompletedMessage, f.Message);
                Assert.Equal("Continue", f.Manager.buttonContinue!.GetComponentInChildren<Text>()!.text);
                Assert.False(f.Manager.buttonExit!.activeSelf);
                Assert.False(f.Manager.buttonRestart!.activeSelf);
                // 9.5 s is still short of the 10 s wait. The 2 s after it bring the total to 11.5
                // s, beyond the 11 s that the wait and the leave take together.
                f.Game.RunSeconds(9.5f);
                Assert.Equal("Map", f.Game.World.Scenes.ActiveSceneName);
                f.Game.RunSeconds(2f); // 10 s of game time, then the leave routine's 1 s of real time
                Assert.Equal("CampaignMenu", f.Game.World.Scenes.ActiveSceneName);
                break;
            default: // lost match
                f = new OfflineEndFixture(mode: KillMode, nextMap: "");
                // The Tab menu is opened first so that the case can show the end of the match
                // closing it.
                f.Game.Do(() => { MissionHandler.m_curMissionID = "1"; MissionHandler.m_nextMissionID = "2"; f.Tab.Show(); });
                f.End(false);
                Assert.Equal(1, f.Account.spLose);
                Assert.Equal(0, f.Account.spWin);
                // After a loss the room camera and the end screen come only after about 4 s, hence
                // the checks on both sides of the 4.1 s run. After a win the icon is already there
                // when End returns.
                Assert.False(f.RoomCam.enabled);
                Assert.False(f.Screen.gameObject.activeSelf);
                f.Game.RunSeconds(4.1f);
                Assert.True(f.RoomCam.enabled);
                Assert.True(f.Screen.gameObject.activeSelf);
                Assert.True(f.Screen.looseIcon!.activeSelf);
                Assert.False(f.Screen.winIon!.activeSelf);
                Assert.False(f.Has("Mission1State"));
                Assert.False(f.Tab.gameObject.activeSelf); // the end panel replaces the Tab menu
                Assert.False(f.Manager.weaponsAvailableGrid!.activeSelf);
                // Brings the run to about 16 s, well past the 11 s after which a finished campaign
                // leaves, to show that a loss stays on the map.
                f.Game.RunSeconds(12);
                Assert.Equal("Map", f.Game.World.Scenes.ActiveSceneName);
                break;
        }
        // Checked for the fixture in f alone; the second fixtures of the "twice" cases are not
        // covered here.
        Assert.True(f.Manager.gameOver);
        f.AssertNoErrors();
    }

    /// <summary>The first win of the last map of the kill and the time mode opens the next mode on the first map, with its message.</summary>
    [Theory]
    [InlineData(KillMode, "SpTime", SinglePlayerGameManager.KillModeCompletedMessage)]
    [InlineData("SpTime", "SpWave", SinglePlayerGameManager.TimeModeCompletedMessage)]
    public void TheLastMapOfAModeOpensTheNextMode(string mode, string next, string message)
    {
        var f = new OfflineEndFixture(mode: mode);
        // The list holds every mode up to the one being played. For SpTime it is "SpFind
        // Object;SpKill a number of zombies;SpTime;", and the win adds "SpWave;".
        var modes = "SpFind Object;" + KillMode + ";" + (mode == "SpTime" ? "SpTime;" : "");
        f.Set("ZombiesUnlockedGameModes", modes);
        // Read after the Set above, so that only saves made from the end of the match onwards can
        // raise the count.
        int flushes = f.Prefs.SaveCount;
        f.End(true);
        Assert.Equal(modes + next + ";", f.Get("ZombiesUnlockedGameModes"));
        Assert.Equal(";SpEmpire;", f.Get("Zombies" + next + "UnlockedMaps"));
        Assert.Equal(message, f.Message);
        Assert.True(f.Screen.winIon!.activeSelf);
        Assert.False(f.Screen.looseIcon!.activeSelf);
        Assert.True(f.Prefs.SaveCount > flushes); // the progress is on disk before the player can leave
    }

    [Fact]
    public void BestTimeKeepsTheShortestMatchWonOrLostAndShowsMinutesAndSeconds()
    {
        // a kill-mode win after 95.7 s, then a loss after 30 s, then a loss after 40 s
        var first = new OfflineEndFixture(mode: KillMode, nextMap: "Outpost");
        first.End(true, 95.7);
        // The fraction is cut off, not rounded: 95.7 s is stored as 95, which is 1 minute and 35
        // seconds.
        Assert.Equal(95, first.GetInt(KillMode + " best time"));
        Assert.Equal("Your best time: 01:35", first.BestTimeLine);

        var lost = Replay(first, won: false, seconds: 30);
        lost.Game.RunSeconds(4.1f);
        Assert.Equal(30, lost.GetInt(KillMode + " best time"));
        Assert.Equal("Your best time: 00:30", lost.BestTimeLine);

        // 40 s is longer than the stored 30, so the record stays.
        var longer = Replay(lost, won: false, seconds: 40);
        longer.Game.RunSeconds(4.1f);
        Assert.Equal(30, longer.GetInt(KillMode + " best time"));
        Assert.Equal("Your best time: 00:30", longer.BestTimeLine);

        // 3725 s is 1 h 2 min 5 s, and only the last two parts appear.
        Assert.Equal("02:05", OfflineProgress.FormatBestTime(3725)); // the hours are not shown

        var timeMode = new OfflineEndFixture(mode: "SpTime", nextMap: "Outpost");
        timeMode.End(true);
        // The time mode keeps no best time: its line is hidden and no key is written.
        Assert.False(timeMode.Screen.bestTimeText!.activeSelf);
        Assert.False(timeMode.Has("SpTime best time"));

        // a first match lost also sets the record
        var lostFirst = new OfflineEndFixture(mode: KillMode);
        lostFirst.End(false, 10);
        lostFirst.Game.RunSeconds(4.1f);
        Assert.Equal(10, lostFirst.GetInt(KillMode + " best time"));
        Assert.Equal("Your best time: 00:10", lostFirst.BestTimeLine);
    }

    /// <summary>A new match on the store of the last one.</summary>
    private static OfflineEndFixture Replay(OfflineEndFixture previous, bool won, double seconds)
    {
        var next = new OfflineEndFixture(mode: KillMode, nextMap: "Outpost");
        // Only the best time is carried over, and it must be in the store before End compares the
        // new duration with it. The old value is read through the previous fixture's own Game.Do.
        next.Game.Do(() => m_PrefsHandler.SetInt(KillMode + " best time", previous.GetInt(KillMode + " best time")));
        next.End(won, seconds);
        return next;
    }

    [Fact]
    public void EndScreenCountsTheMatchOnceInTheAccount()
    {
        var f = new OfflineEndFixture(nextMap: "Outpost");
        // Kills are the spawned enemies less those still alive: 7 - 1 = 6, the number expected in
        // the account, the stored key and the text.
        f.Director.aiSpawned = 7;
        f.Game.Do(() => f.Director.aiAlive.Add(new GameObject("Alive")));
        Assert.Equal(0, f.Account.gamesPlayed); // loading the map counts nothing
        f.End(true);
        f.Game.Do(() => f.Manager.EndGame(false)); // a death after the win only shows the screen again
        f.Game.RunSeconds(5);
        Assert.Equal((1, 1, 0, 6), (f.Account.gamesPlayed, f.Account.gamesWon, f.Account.deaths, f.Account.zombieKills));
        Assert.Equal(1, f.Account.spWin);
        Assert.Equal(0, f.Account.spLose);
        Assert.Equal("Kills: 6", f.Screen.killsText!.GetComponent<Text>()!.text);
        Assert.Equal(6, f.GetInt("ZombieKills"));
        Assert.False(f.Director.enabled);
        Assert.True(f.Manager.winScreen!.activeSelf);

        var lost = new OfflineEndFixture(nextMap: "Outpost");
        lost.End(false);
        lost.Game.RunSeconds(2);
        // Falls 2 s into the delay before the loss is shown. The first result stands, so the match
        // counts as one loss and no win.
        lost.Game.Do(() => lost.Manager.EndGame(true)); // a win test firing while the death is shown
        lost.Game.RunSeconds(3);
        Assert.Equal((1, 0, 1), (lost.Account.gamesPlayed, lost.Account.gamesWon, lost.Account.deaths));
        Assert.False(lost.Manager.wonGame);
        Assert.Equal((0, 1), (lost.Account.spWin, lost.Account.spLose));
    }

    [Fact]
    public void TabMenuOpensAndClosesOncePerPressAndLeavesForTheCampaign()
    {
        var f = new OfflineEndFixture();
        // The press is still current when Show is called, so the menu must not take the press that
        // opened it as the one to close it.
        f.Game.Input.TapKey("Tab");
        f.Game.Step();
        f.Game.Do(() => f.Tab.Show()); // the match manager opens it on this frame's press
        f.Game.Step();
        Assert.True(f.Tab.gameObject.activeSelf);
        Assert.False(f.Game.World.Input.CursorLocked);

        // A scale other than 1 makes it visible that closing the menu sets normal speed again.
        f.Game.Time.TimeScale = 0.5f;
        f.Game.Input.TapKey("Tab");
        f.Game.Step();
        Assert.False(f.Tab.gameObject.activeSelf);
        Assert.Equal(1f, f.Game.Time.TimeScale);
        Assert.True(f.Manager.weaponsAvailableGrid!.activeSelf);
        f.Game.Do(() => f.Tab.Show()); // the closing press does not reopen it in the same frame
        Assert.False(f.Tab.gameObject.activeSelf);

        // Moves past the frame of the closing press, in which Show is ignored.
        f.Game.Step();
        f.Game.Do(() => { f.Tab.Show(); f.Tab.DisConn(); });
        f.Game.Time.TimeScale = 0; // the leave waits in real time
        f.Game.RunSeconds(1.2f);
        Assert.Equal("CampaignMenu", f.Game.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void WinScreenLeavesForTheSetupMenu()
    {
        var f = new OfflineEndFixture(nextMap: "Outpost");
        f.End(true);
        f.Game.Do(() => f.Screen.DisConn());
        // With game time stopped, a wait in game time would never end. 1.2 s is enough for the 1 s
        // real-time wait, and the scale must be 1 again in the menu.
        f.Game.Time.TimeScale = 0;
        f.Game.RunSeconds(1.2f);
        Assert.Equal("Singleplayer menu", f.Game.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }
}
