/*
 * Drives the front-end scenes in a test world as a player would: consent, splash, login, then the
 * lobby or the offline setup scene. `Launched` registers and launches the content and steps once;
 * the tests then alternate button presses with `RunUntil`, because a scene change needs further
 * frames. The preference store is what links one launch to the next.
 */
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Content.Tests;

/// <summary>The road from start-up through the real scenes, as the player presses the buttons.</summary>
public class FrontEndContentTests
{
    /// <summary>
    /// Handing the same store to two calls stands for quitting and starting again; null leaves the
    /// choice of store to `TestGame`.
    /// </summary>
    private static TestGame Launched(IPreferenceStore? prefs = null)
    {
        var game = new TestGame(prefs: prefs);
        GameContent.Register(game.World);
        GameContent.Launch(game.World);
        game.Step();
        return game;
    }

    private static bool In(TestGame game, string scene) => game.World.Scenes.ActiveSceneName == scene;

    [Fact]
    public void AFirstRunAgreesGoesThroughTheSplashToLoginAndAGuestReachesTheLobbyThroughARegion()
    {
        var prefs = new MemoryPreferenceStore();
        var game = Launched(prefs);
        Assert.True(In(game, StartupScenes.PrivacyName));
        Assert.True(UiDriver.Press(game.World, "Agree"));
        Assert.True(game.RunUntil(() => In(game, LoginScene.Name), 400));
        Assert.True(game.Do(() => GameObject.Find("ConsentPanel") != null));
        Assert.True(UiDriver.Press(game.World, "DeclineAds"));
        Assert.True(UiDriver.Press(game.World, "PlayAsGuest"));
        game.Step();
        Assert.True(game.Do(() => Authentication.instance!.MyAccount!.IsGuest));
        Assert.True(UiDriver.Press(game.World, "JoinRegionEU"));
        // The scene alone is not enough: the lobby's texts are read next, so the network must have
        // joined its lobby too.
        Assert.True(game.RunUntil(() => In(game, LobbyScene.Name) && Net.InLobby, 400));
        game.Step(2);
        var lobby = game.Do(() => LobbyInterface.instance!);
        Assert.Equal(1, lobby.curScreen);
        Assert.Equal("> Lobby -> Europe", lobby.LobbyInfo!.text);
        Assert.True(UiDriver.Press(game.World, "ShowCreate"));
        Assert.True(lobby.Create!.activeSelf);
        Assert.StartsWith("Map: ", lobby.MapName!.text);
        game.AssertNoErrors();

        // the next launch passes the privacy screen and the consent question at once
        var again = Launched(prefs);
        // No button is pressed before this wait, so reaching login shows that the agreement was
        // read back from the store.
        Assert.True(again.RunUntil(() => In(again, LoginScene.Name), 400));
        again.Step();
        Assert.False(again.Do(() => GameObject.Find("ConsentPanel") != null));
        Assert.True(AdsService.For(again.World).IsInitialised);
    }

    [Fact]
    public void SinglePlayerFromTheWelcomeWindowOpensTheSetupScene()
    {
        var game = Launched();
        // If this press found no button, the wait for login below would fail.
        UiDriver.Press(game.World, "Agree");
        Assert.True(game.RunUntil(() => In(game, LoginScene.Name), 400));
        UiDriver.Press(game.World, "PlayAsGuest");
        game.Step();
        Assert.True(UiDriver.Press(game.World, "Singleplayer"));
        Assert.True(game.RunUntil(() => In(game, ConnectMenu.SingleplayerMenuScene), 400));
        game.AssertNoErrors();
    }
}
