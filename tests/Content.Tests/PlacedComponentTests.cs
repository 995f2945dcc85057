/*
 * Exercises two placed components in their real surroundings: the pause menu inside an Outpost
 * room and the highscore board in the lobby. The first test enters a room by quick play through
 * `InOutpostRoom`, then works the menu with presses, drags and key taps and checks what reaches
 * the preferences. The second builds its own game, because the web client with its canned reply is
 * installed before the content is registered and started.
 */
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Content.Tests;

/// <summary>Components placed where a player meets them work where they stand.</summary>
public class PlacedComponentTests
{
    private static TestGame InOutpostRoom()
    {
        var game = ContentTests.Started();
        Assert.True(UiDriver.Press(game.World, LobbyScene.QuickPlayLabel));
        // The message queue is awaited together with the scene, so network messages are being
        // handled before a test picks a team.
        Assert.True(game.RunUntil(() => Scenes.ActiveName == OutpostMap.Name && Net.IsMessageQueueRunning, 900));
        game.Step(3);
        return game;
    }

    [Fact]
    public void ThePauseMenuJoinsATeamAndOpensTheOptionsWhoseChangesAreStored()
    {
        var game = InOutpostRoom();
        // in a room the map's objective course stays off: its menu would stop the game behind it
        Assert.False(game.Do(() => EngineObject.FindObjectOfType<MainMenu>() != null));
        Assert.True(UiDriver.Press(game.World, MatchMenus.Team1Label));
        Assert.True(game.RunUntil(() => RoomMultiplayerMenu.instance!.Player != null, 300));
        // A `curScreen` of -1 means no screen is open; 1, awaited after Tab, is the menu.
        Assert.Equal(-1, game.Do(() => IngameInterface.instance!.curScreen));

        // Tab brings the menu back; its options button opens the panel
        InputScript.Attach(game.World).Tap(Keys.Tab);
        Assert.True(game.RunUntil(() => IngameInterface.instance!.curScreen == 1, 60));
        Assert.True(UiDriver.Press(game.World, MatchMenus.OptionsLabel));
        var options = game.Do(() => EngineObject.FindObjectOfType<PauseMenuScr>()!);
        Assert.True(game.Do(() => options.PanelOptions!.activeSelf));
        Assert.True(UiDriver.Drag(options.audioslider!, 0.25f));
        Assert.True(UiDriver.Click(options.fogtoggle!));
        // The fallbacks here and for the fog differ from the expected values, so a key that was
        // never stored fails the test.
        Assert.Equal(0.25f, game.Do(() => Prefs.GetFloat(PauseMenuScr.VolumeKey, 0)));
        Assert.Equal(PauseMenuScr.FogOn, game.Do(() => Prefs.GetString(PauseMenuScr.FogKey, "")));
        Assert.True(UiDriver.Press(game.World, MatchMenus.CloseLabel));
        Assert.False(game.Do(() => options.PanelOptions!.activeSelf));

        // the menu resumes the match, and Q slows the local player's game down
        Assert.True(UiDriver.Press(game.World, MatchMenus.ResumeLabel));
        Assert.Equal(-1, game.Do(() => IngameInterface.instance!.curScreen));
        InputScript.Attach(game.World).Tap("q");
        game.Step(3);
        Assert.Equal(0.5f, game.Time.TimeScale, 3);
        game.AssertNoErrors();
    }

    /// <summary>
    /// Answers every request with status 200 and the same text, whatever the address, so the test
    /// needs no server.
    /// </summary>
    private sealed class HighscoreReply(string text) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(text) });
    }

    [Fact]
    public void TheLobbysHighscoreBoardOpensAndFillsFromTheService()
    {
        var game = new TestGame();
        // A status word comes first, then one entry per player closed by a semicolon. Of
        // "1-Ann-40" the board shows the name and score, "Ann 40".
        var web = new WebSettings { Handler = new HighscoreReply("success;1-Ann-40;2-Bob-25;") };
        // The handler replies without opening a connection, so this need only be a well-formed
        // base address.
        web.BaseAddresses["HighscoreServer"] = "http://127.0.0.1:9/";
        WebClient.Install(game.World, web);
        GameContent.Register(game.World);
        GameContent.Start(game.World);
        game.Step(5);
        Assert.True(UiDriver.Press(game.World, LobbyExtras.HighscoresLabel));
        // Queries the scene on each call, because the rows appear only once the reply has been
        // processed.
        string[] Rows() => game.Do(() => EngineObject.FindObjectsOfType<r_StatsItem>().Select(r => r.m_UsernameText!.text + " " + r.m_ScoreText!.text).ToArray());
        Assert.True(game.RunUntil(() => Rows().Length == 2, 300), string.Join("\n", game.World.Log.Entries));
        Assert.Equal(["Ann 40", "Bob 25"], Rows());
        // its backdrop is drawn when it first opens, from all but the last
        var shown = game.Do(() => GameObject.Find("Backdrops")!.transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.name).ToList());
        Assert.Contains(Assert.Single(shown), new[] { "Dusk", "Night" });
    }
}
