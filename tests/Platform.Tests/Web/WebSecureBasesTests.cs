/*
 * Runs the web client against a scripted server or a real loopback one, checking which base
 * addresses it refuses and when its waits return. Each test fills the WebSettings before
 * installing the client in a TestGame, then posts with that game's world current. A reply that has
 * arrived does not yet finish its request: the game must step before the tests read the result.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Web;

public class WebSecureBasesTests
{
    /// <summary>
    /// Refusal needs three things together: a base marked secure, plain http and a host off this
    /// machine. The first row has them, so its request ends with an error and the server receives 0
    /// posts; each other row lacks one, and 1 post goes out.
    /// </summary>
    [Theory]
    [InlineData("http://accounts.example/", true, true)]
    [InlineData("https://accounts.example/", true, false)]
    [InlineData("http://127.0.0.1:5080/", true, false)]
    [InlineData("http://localhost:5080/", true, false)]
    [InlineData("http://accounts.example/", false, false)]
    public void ASecureBaseIsNeverPostedToOverPlainHttpOffThisMachine(string address, bool secure, bool refused)
    {
        var game = new TestGame();
        var server = new ScriptedWebServer().On("login.php", "ok");
        var settings = new WebSettings { Handler = server };
        settings.BaseAddresses["NameServer"] = address;
        if (secure) settings.SecureBases.Add("NameServer");
        var web = WebClient.Install(game.World, settings);
        var request = game.Do(() => web.Post("NameServer", "login.php", new WebForm().AddField("password", "secret")));
        game.Step();
        Assert.True(request.IsDone);
        Assert.Equal(refused, request.Error is not null);
        Assert.Equal(refused ? 0 : 1, server.Received.Count);
        if (refused) Assert.Contains("must use https", request.Error);
    }

    [Fact]
    public void WaitForArrivalReturnsOnceAReplyIsInAndAtOnceWhenNothingIsOut()
    {
        using var server = new LoopbackServer().On("/game/a.php", (ctx, _) => LoopbackServer.Reply(ctx, 200, "a"));
        var game = new TestGame();
        var settings = new WebSettings();
        settings.BaseAddresses["NameServer"] = server.Base + "game/";
        var web = WebClient.Install(game.World, settings);
        Assert.True(web.WaitForArrival(TimeSpan.Zero));
        var request = game.Do(() => web.Post("NameServer", "a.php"));
        Assert.True(web.WaitForArrival(TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone);
        game.Step();
        Assert.Equal("a", request.Text);
    }

    [Fact]
    public void WaitForAllArrivalsReturnsOnlyOnceEveryReplyIsIn()
    {
        // Declared before the server so that it is disposed after it, since the handler for b.php
        // waits on it.
        using var held = new ManualResetEventSlim();
        using var server = new LoopbackServer()
            .On("/game/a.php", (ctx, _) => LoopbackServer.Reply(ctx, 200, "a"))
            .On("/game/b.php", (ctx, _) => Task.Run(() => { held.Wait(); LoopbackServer.Reply(ctx, 200, "b"); }));
        var game = new TestGame();
        var settings = new WebSettings();
        settings.BaseAddresses["NameServer"] = server.Base + "game/";
        var web = WebClient.Install(game.World, settings);
        var b = game.Do(() => web.Post("NameServer", "b.php"));
        var a = game.Do(() => web.Post("NameServer", "a.php"));
        // Makes sure a's reply is in before the zero wait, so the false there comes from b alone.
        Assert.True(a.WaitArrived(WebClient.DefaultTimeout * 3));
        Assert.False(web.WaitForAllArrivals(TimeSpan.Zero));   // b is still held by the server
        held.Set();
        Assert.True(web.WaitForAllArrivals(WebClient.DefaultTimeout * 3));
        game.Step();
        Assert.Equal(("a", "b"), (a.Text, b.Text));
    }
}
