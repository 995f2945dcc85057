/*
 * Tests the web client against two kinds of server: LoopbackServer, which speaks real HTTP over a
 * local port, and a scripted handler that answers without the network. A post is made inside the
 * game, its answer arrives, and a later world step hands it over and marks the request done.
 * Against the loopback server a test must therefore wait for the arrival before it steps, which
 * Finish does; with the scripted handler a step is enough.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform;
using TestSupport;

namespace Platform.Tests.Web;

/// <summary>A loopback HTTP server with routes, started by a test.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, Action<HttpListenerContext, string>> routes = new();
    /// <summary>
    /// Written by the server's loop and read by the test's thread, so access goes through a lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> hits = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        // HttpListener cannot pick a free port itself: take one the system offers and try again should another
        // process (test projects run at once) have bound it in between.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            // The port must be released before HttpListener can bind it.
            probe.Stop();
            Base = $"http://127.0.0.1:{Port}/";
            listener = new HttpListener();
            listener.Prefixes.Add(Base);
            // The twentieth failure is not caught and reaches the test, so a lasting problem
            // cannot loop forever.
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Base { get; }
    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while the loop adds more.
    /// </summary>
    public List<string> Hits { get { lock (hits) return hits.ToList(); } }

    /// <summary>
    /// Register routes before sending the request that needs them, since an unknown path is
    /// answered with 404. The same path given again replaces its handler.
    /// </summary>
    public LoopbackServer On(string path, Action<HttpListenerContext, string> handle) { routes[path] = handle; return this; }

    public static void Reply(HttpListenerContext ctx, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Status and content type go out ahead of the body, so they must be set before the first
        // write. Close then completes the reply.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    /// <summary>
    /// Serves one request at a time: the next is accepted after the handler returns. A handler that
    /// returns without closing the response leaves its client waiting, which the time-out test
    /// uses.
    /// </summary>
    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that ends the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream)) body = await reader.ReadToEndAsync();
            // Noted before the handler runs, so a client that has its reply can count on finding
            // its hit here.
            lock (hits) hits.Add($"{ctx.Request.HttpMethod} {path} {body}");
            if (routes.TryGetValue(path, out var handle)) handle(ctx, body);
            else Reply(ctx, 404, "no");
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

public class WebClientTests
{
    /// <param name="timeoutSeconds">the client's time-out; by default the game's own, since a busy machine may answer slowly</param>
    private static (TestGame game, WebClient web) Client(string baseUrl, double? timeoutSeconds = null)
    {
        var game = new TestGame();
        var settings = new WebSettings { Timeout = timeoutSeconds is { } t ? TimeSpan.FromSeconds(t) : WebClient.DefaultTimeout };
        // The base ends in "game/", so a post to login.php arrives at the route /game/login.php.
        settings.BaseAddresses["NameServer"] = baseUrl + "game/";
        return (game, WebClient.Install(game.World, settings));
    }

    /// <summary>
    /// Waits for the answer without stepping the world, then checks that it takes one step to turn
    /// IsDone from false to true. Call it once per request, before reading Error or Text.
    /// </summary>
    private static void Finish(TestGame game, WebRequest request)
    {
        // longer than any time-out, so every request has arrived (answered or timed out) when this returns
        Assert.True(request.WaitArrived(WebClient.DefaultTimeout * 3));
        Assert.False(request.IsDone);                  // handed over only on the main loop
        game.Step();
        Assert.True(request.IsDone);
    }

    [Fact]
    public void PostsFieldsInOrderAndReturnsTheReply()
    {
        using var server = new LoopbackServer().On("/game/login.php", (ctx, body) => LoopbackServer.Reply(ctx, 200, "ok:" + body));
        var (game, web) = Client(server.Base);
        // The values hold characters with a meaning in form encoding: the space becomes +, while
        // &, + and = become %26, %2B and %3D. A null value is sent as an empty one.
        var request = game.Do(() => web.Post("NameServer", "login.php", new WebForm().AddField("name", "Zoë & co").AddField("pass", "a+b=c").AddField("x", null)));
        Finish(game, request);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("ok:name=Zo%C3%AB+%26+co&pass=a%2Bb%3Dc&x=", request.Text);
        // Skips the three characters of "ok:" that the route puts before the echoed body.
        Assert.Equal("Zoë & co", WebForm.Decode(request.Text[3..])["name"]);
    }

    [Fact]
    public void ServerErrorIsAnErrorWithoutTheBody()
    {
        using var server = new LoopbackServer().On("/game/push.php", (ctx, _) => LoopbackServer.Reply(ctx, 500, "stack trace"));
        var (game, web) = Client(server.Base);
        var request = game.Do(() => web.Post("NameServer", "push.php"));
        Finish(game, request);
        Assert.StartsWith("HTTP 500", request.Error);
        // The body of a failed request is withheld: Text is empty, not null.
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        using var server = new LoopbackServer().On("/game/slow.php", (_, _) => { });   // never answers
        var (game, web) = Client(server.Base, timeoutSeconds: 0.3);
        var request = game.Do(() => web.Post("NameServer", "slow.php"));
        Finish(game, request);
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void RedirectsAreFollowedOnlyOnTheSameHost()
    {
        // Declared before its routes because one of them reads the server's own port.
        using var server = new LoopbackServer();
        server.On("/game/moved.php", (ctx, _) => { ctx.Response.RedirectLocation = "/game/here.php"; LoopbackServer.Reply(ctx, 307, ""); })
              .On("/game/here.php", (ctx, body) => LoopbackServer.Reply(ctx, 200, "here " + body))
              .On("/game/away.php", (ctx, _) => { ctx.Response.RedirectLocation = $"http://localhost:{server.Port}/game/here.php"; LoopbackServer.Reply(ctx, 302, ""); });
        var (game, web) = Client(server.Base);
        var same = game.Do(() => web.Post("NameServer", "moved.php", new WebForm().AddField("a", "1")));
        Finish(game, same);
        Assert.Equal("here a=1", same.Text);                            // 307 keeps the post

        var away = game.Do(() => web.Post("NameServer", "away.php"));
        Finish(game, away);
        Assert.Contains("another host", away.Error);
        // The one hit comes from the first redirect; the refused one sent nothing there.
        Assert.Single(server.Hits, h => h.StartsWith("POST /game/here.php"));
    }

    [Theory]
    [InlineData("Missing", "login.php", "no usable base address")]
    [InlineData("NameServer", "http://evil.example/x", "must stay under")]
    [InlineData("NameServer", "//evil.example/x", "must stay under")]
    public void BadAddressesFailWithoutTouchingTheNetwork(string baseName, string path, string error)
    {
        // Its list of received requests shows whether anything was sent. The cases are an unknown
        // base name, a full address and one starting with //, and the last two would leave the
        // configured base.
        var fake = new ScriptedWebServer();
        var game = new TestGame();
        var settings = new WebSettings { Handler = fake };
        settings.BaseAddresses["NameServer"] = "https://names.example/game/";
        var web = WebClient.Install(game.World, settings);
        var request = game.Do(() => web.Post(baseName, path));
        game.Step();
        Assert.True(request.IsDone);
        Assert.Contains(error, request.Error);
        Assert.Empty(fake.Received);
    }

    private sealed class Caller : Behaviour
    {
        public string? Result;
        /// <summary>
        /// Yielding the request suspends the routine until the reply is handed over. Error is null
        /// on success, so the result is then the text; it is read before the request is disposed.
        /// </summary>
        public IEnumerator Login(WebClient web)
        {
            var request = web.Post("NameServer", "login.php", new WebForm().AddField("user", "ann"));
            yield return request;
            Result = request.Error ?? request.Text;
            request.Dispose();
        }
    }

    /// <summary>Posts when it starts, then notes each frame whether the reply is handed over yet.</summary>
    private sealed class StartPoster(WebClient web) : Behaviour
    {
        public WebRequest? Request;
        public readonly List<bool> DoneAtFrames = [];
        protected override void OnStarted() => Request = web.Post("NameServer", "login.php");
        /// <summary>
        /// Request is set by then, since OnStarted runs before the first OnFrame.
        /// </summary>
        protected override void OnFrame() => DoneAtFrames.Add(Request!.IsDone);
    }

    [Fact]
    public void AReplyIsHandedOverInTheFrameAfterThePostHoweverFastItCame()
    {
        // the scripted server answers within the post, before the frame hands replies over: still the next frame
        var fake = new ScriptedWebServer().On("login.php", _ => (200, "welcome"));
        var game = new TestGame();
        var settings = new WebSettings { Handler = fake };
        settings.BaseAddresses["NameServer"] = "https://names.example/game/";
        var web = WebClient.Install(game.World, settings);
        var poster = game.Spawn("poster", new StartPoster(web));
        game.Step(2);
        // One entry per step: not done in the frame of the post, done in the next.
        Assert.Equal([false, true], poster.DoneAtFrames);
        Assert.Equal("welcome", poster.Request!.Text);
    }

    [Fact]
    public void ARoutineWaitsForAScriptedServerDeterministically()
    {
        var fake = new ScriptedWebServer().On("login.php", form => (200, "welcome " + form["user"]));
        var game = new TestGame();
        var settings = new WebSettings { Handler = fake };
        settings.BaseAddresses["NameServer"] = "https://names.example/game/";
        var web = WebClient.Install(game.World, settings);
        var caller = game.Spawn("caller", new Caller());
        game.Do(() => caller.StartRoutine(caller.Login(web)));
        // The routine has run as far as its yield, and even an instant answer does not resume it
        // before a step.
        Assert.Null(caller.Result);
        game.Step();                                    // handed over at the next frame; the routine resumes in it
        Assert.Equal("welcome ann", caller.Result);
        // The recorded path includes the base address's folder and has no leading slash.
        Assert.Equal("game/login.php", fake.Received.Single().Path);
    }
}
