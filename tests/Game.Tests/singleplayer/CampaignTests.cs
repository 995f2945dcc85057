/*
 * Checks how campaign nodes take their state from stored preferences, start matches, hand over to
 * the next mission and reset, and how a saved match goes through JSON and back. The mission tests
 * start from Campaign(), which returns a game standing in the campaign menu with three nodes. From
 * a click to a map, the ids in MissionHandler and the match numbers in ConnectMenu carry the flow.
 * Loading the menu again brings in new nodes, so tests fetch a node by its id each time.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class CampaignTests
{
    /// <summary>
    /// Node i asks for 10 * i kills with 2 * i enemies, so an expected number tells its mission: 4
    /// and 20 are mission 2's. Node 1 alone starts unlocked, while nodes 1 and 2 are both default,
    /// which makes node 2 the case where a reset differs from the scene. Node 3 has no next mission
    /// and humans as its enemies.
    /// </summary>
    private static TestGame Campaign()
    {
        var game = new TestGame();
        game.Scene("CampaignMenu", w =>
        {
            for (int i = 1; i <= 3; i++)
                w.CreateObject("Mission " + i).AddComponent(new Mission
                {
                    m_id = i.ToString(), m_nextMissionID = i < 3 ? (i + 1).ToString() : "", m_sceneToLoad = "Map" + i,
                    m_state = i == 1 ? Mission.State.Unlocked : Mission.State.Locked, isDefault = i <= 2,
                    PrinincipleMod = Mission.PrincipleModNames.SpKill, EnemyType = i == 3 ? Mission.EnemyTypes.Humans : Mission.EnemyTypes.Zombies,
                    TotalAiInMap = 2 * i, NumberAiToKill = 10 * i, rotateCircle = w.CreateObject("Ring " + i),
                    m_icon = w.CreateObject("Icon " + i).AddComponent(new Image()),
                    m_unlockedIcon = new Sprite("open"), m_lockedIcon = new Sprite("locked"), m_completedIcon = new Sprite("done"),
                });
        });
        for (int i = 1; i <= 3; i++) game.Scene("Map" + i, _ => { });
        // The popup and the connect menu are made and stepped once before the campaign menu loads,
        // so they are there when a node is clicked.
        game.Do(() =>
        {
            var panel = new GameObject("Popup");
            new GameObject("Feedback").AddComponent(new Feedback { FeedbackObj = panel, FeedbackText = panel.AddComponent(new Text()) });
            new GameObject("Connect").AddComponent(new ConnectMenu());
        });
        game.Step();
        game.Load("CampaignMenu");
        return game;
    }

    /// <summary>
    /// Single throws when no node or more than one has the id, so a lookup also fails on a
    /// duplicated node.
    /// </summary>
    private static Mission Node(TestGame game, string id) => game.Do(() => EngineObject.FindObjectsOfType<Mission>().Single(m => m.m_id == id));

    [Fact]
    public void NodesSeedTheirStatesAndRegisterOncePerRun()
    {
        var game = Campaign();
        // The node had no stored state yet and wrote the one from its scene: 1 is locked (0 is
        // unlocked, 2 completed).
        Assert.Equal(1, game.Do(() => m_PrefsHandler.GetInt("Mission2State", m_PrefsHandler.NoDefault)));
        Assert.Equal("SpKill a number of zombies", Node(game, "1").m_principleModName);
        Assert.True(Node(game, "1").rotateCircle!.activeSelf);
        Assert.False(Node(game, "2").rotateCircle!.activeSelf);
        Assert.Equal(["open", "locked", "locked"], new[] { "1", "2", "3" }.Select(id => Node(game, id).m_icon!.sprite!.name));
        game.Do(() => m_PrefsHandler.SetInt("Mission1State", 2)); // won since: the stored state is the node's
        game.Load("CampaignMenu");
        // The menu has now been loaded twice, yet the list holds three missions and not six.
        Assert.Equal(["1", "2", "3"], game.Do(() => MissionHandler.m_missions.Select(m => m.m_id)));
        Assert.Equal((Mission.State.Completed, "done", false), (Node(game, "1").m_state, Node(game, "1").m_icon!.sprite!.name, Node(game, "1").rotateCircle!.activeSelf));
    }

    [Fact]
    public void AnOpenNodeStartsItsMissionAndALockedOneIgnoresTheClick()
    {
        var game = Campaign();
        game.Do(() => Node(game, "2").OnPointerClick(null!));
        Assert.Null(game.Do(() => MissionHandler.m_curMissionID));
        game.Do(() => Node(game, "1").OnPointerClick(null!));
        var menu = game.Do(() => ConnectMenu.instance!);
        Assert.Equal(("SpKill a number of zombies", "Zombies", 2, 10), (menu.gameMode, menu.enemyType, menu.maxAi, menu.maxKills));
        Assert.Equal("Foldr1,Folder2,Folder3", menu.aiFolders);
        Assert.Equal(("1", "2"), game.Do(() => (MissionHandler.m_curMissionID, MissionHandler.m_nextMissionID)));
        Assert.True(game.RunUntil(() => Scenes.ActiveName == "Map1", 20));

        // a completed mission is played again, the last one with no next mission
        game.Do(() => m_PrefsHandler.SetInt("Mission3State", 2));
        // Node 3 is locked in the scene; loading the menu after storing 2 lets it come up
        // completed and accept the click.
        game.Load("CampaignMenu");
        game.Do(() => Node(game, "3").OnPointerClick(null!));
        Assert.Equal(("Humans", 6, 30), (menu.enemyType, menu.maxAi, menu.maxKills));
        Assert.Equal(("3", ""), game.Do(() => (MissionHandler.m_curMissionID, MissionHandler.m_nextMissionID)));
        Assert.True(game.RunUntil(() => Scenes.ActiveName == "Map3", 20));
    }

    /// <summary>Presses the Continue button of the match's end screen, made in the scene now shown.</summary>
    private static void PressContinue(TestGame game) => Assert.True(game.Do(() =>
        UiDriver.Click(new GameObject("Continue").AddComponent(new MenuButton { action = ButtonAction.ContinueToNextMap }))));

    [Fact]
    public void ContinuePlaysTheNextMissionWithItsOwnNumbersAndAfterTheLastGoesBackToTheCampaign()
    {
        var game = Campaign();
        game.Do(() => Node(game, "1").OnPointerClick(null!));
        game.RunUntil(() => Scenes.ActiveName == "Map1", 20);
        PressContinue(game);
        game.Step();
        var menu = game.Do(() => ConnectMenu.instance!);
        // Continue moves the chain on by one: current 1 and next 2 become 2 and 3, and the match
        // takes mission 2's 2 * 2 enemies and 10 * 2 kills.
        Assert.Equal(("Map2", 4, 20), (game.World.Scenes.ActiveSceneName, menu.maxAi, menu.maxKills));
        Assert.Equal(("2", "3"), game.Do(() => (MissionHandler.m_curMissionID, MissionHandler.m_nextMissionID)));

        // no next mission: the map's match has no next map either, so Continue leads back to the campaign
        game.Do(() => { MissionHandler.m_nextMissionID = ""; new GameObject("Match").AddComponent(new SinglePlayerGameManager()); });
        game.Step();
        PressContinue(game);
        Assert.True(game.RunUntil(() => Scenes.ActiveName == "CampaignMenu", 20));
        Assert.Equal("2", game.Do(() => MissionHandler.m_curMissionID));
    }

    [Fact]
    public void ResetOpensOnlyTheDefaultMissions()
    {
        var game = Campaign();
        // Mission 2 stands completed and mission 3 unlocked, so the reset has to change both: 2
        // becomes 0 and 0 becomes 1.
        game.Do(() => { m_PrefsHandler.SetInt("Mission2State", 2); m_PrefsHandler.SetInt("Mission3State", 0); });
        // Counted after the two writes above, so that they cannot account for a higher number
        // later.
        int flushes = ((MemoryPreferenceStore)game.World.Prefs).SaveCount;
        game.Do(() => Node(game, "1").ResetAllMissions());
        Assert.True(((MemoryPreferenceStore)game.World.Prefs).SaveCount > flushes); // on disk before the scene reloads
        game.Step();
        // the two default missions open (the second one locked in the scene), the third as the scene has it
        Assert.Equal((0, 0, 1), game.Do(() => (m_PrefsHandler.GetInt("Mission1State", -1000), m_PrefsHandler.GetInt("Mission2State", -1000), m_PrefsHandler.GetInt("Mission3State", -1000))));
        Assert.Equal(Mission.State.Locked, Node(game, "3").m_state);
    }

    [Fact]
    public void SavedMatchIsReadBackAndADamagedOneGivesTheDefaults()
    {
        var game = new TestGame();
        game.Scene("Singleplayer menu", _ => { }).Scene("Other", _ => { });
        var save = game.Spawn("Save", new Save { levelName = "SpEmpire", spanTime = 30, aiToKill = 10, killRemain = 4, playerPos = new(1, 2, 3) });
        var text = game.Do(() => save.ToData().ToJson());
        Assert.Contains("\"killRemain\":4", text);
        var back = game.Do(() => XmlSaveData.Read(text));
        Assert.Equal(("SpEmpire", 30.0, 4, 3f), (back.levelName, back.spanTime, back.killRemain, back.playerPos.Z));
        Assert.Equal([1f, 2f, 3f], back.pos);

        foreach (var damaged in new[] { "", "{not json", "[1,2]", "{\"maxAi\":\"many\"}" })
            Assert.Equal(0, game.Do(() => XmlSaveData.Read(damaged)).maxAi);
        // One entry for each damaged text (empty, not JSON, an array, a word where a number
        // belongs); the sound text read before them logged none.
        Assert.Equal(4, game.Log.Entries.Count(e => e.Message.Contains("using the defaults")));

        game.Load("Other");
        // A new save is spawned after the load, so the check that one is present does not depend
        // on the first outliving its scene.
        game.Spawn("Save2", new Save());
        Assert.True(game.Do(() => Save.Present));
        game.Load("Singleplayer menu");
        game.Step();
        Assert.False(game.Do(() => Save.Present));
    }
}
