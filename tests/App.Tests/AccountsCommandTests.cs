/*
 * Runs the accounts command from its arguments to its exit code and checks what it prints, what it
 * answers over HTTP and how it stops. Run blocks until its token is cancelled, so a test either
 * lets the output writer cancel it or starts it on another thread, sends requests and then
 * cancels. Port 0 leaves the choice of port to the system, so the address has to be read from the
 * output. Tests that start a server give it a database in a uniquely named temporary folder, so
 * runs do not share accounts.
 */
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

public class AccountsCommandTests
{
    [Fact]
    public void AccountsServesBothServicesOnLoopbackOverTheGivenDatabaseUntilStopped()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fps-accounts-" + Guid.NewGuid().ToString("N"));
        var db = Path.Combine(folder, "accounts.db");
        // stopped once it says it serves (however long the start takes on a busy machine), or after 30 s
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The writer holds the token source because Run keeps this thread busy: the cancellation
        // has to come from inside the command's own WriteLine call.
        var output = new StopWhenSaid("serving the account server", cancel);
        int rc = AccountsCommand.Run(["--port", "0", "--db", db], output, cancel.Token);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Matches(@"serving the account server and the highscore service on http://127\.0\.0\.1:[0-9]+/", text);
        Assert.Matches(@"NameServer http://127\.0\.0\.1:[0-9]+/account/, AccountSite http://127\.0\.0\.1:[0-9]+/, HighscoreServer http://127\.0\.0\.1:[0-9]+/highscore/", text);
        Assert.Contains("stopped", text);
        Assert.True(File.Exists(db));
        // Pooled SQLite connections can keep the database file open after the command has
        // returned, which would block the delete on Windows. A folder that still cannot be deleted
        // is left behind without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task AccountsStopsCleanlyOnSigterm()
    {
        // Windows has no SIGTERM to send, so there the test returns early and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "fps-accounts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exitCode, text) = await SignalledRuns.TerminatedAfter("serving the account server", "accounts", "--port", "0", "--db", Path.Combine(folder, "accounts.db"));
            Assert.Equal(0, exitCode);
            Assert.Contains("stopped", text);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task AccountsWarnsOnceWhenRequestsAreForwardedAndNoFrontIsTrusted()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fps-accounts-" + Guid.NewGuid().ToString("N"));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = new Said();
        // Run would block the test, so it gets a thread of its own; the task later yields the exit
        // code. The 60 second token stops the server even if the test hangs.
        var run = Task.Run(() => AccountsCommand.Run(["--port", "0", "--db", Path.Combine(folder, "accounts.db")], output, cancel.Token));
        try
        {
            var account = await AccountBase(output, run);
            using var http = new HttpClient();
            for (int i = 0; i < 2; i++)
            {
                using var login = new HttpRequestMessage(HttpMethod.Post, account + "login.php")
                {
                    Content = new FormUrlEncodedContent([new("username", "a@b.cd"), new("password", "0123456789abcdef0123456789abcdef")]),
                };
                login.Headers.Add("X-Forwarded-For", "203.0.113." + i);
                (await http.SendAsync(login)).Dispose();
            }
        }
        finally { await cancel.CancelAsync(); }
        // Awaited before the output is counted, so the command has finished writing and a late
        // second warning would be seen too.
        Assert.Equal(0, await run);
        Assert.Single(output.Text.Split('\n'), l => l.Contains("warning:", StringComparison.Ordinal) && l.Contains("X-Forwarded-For", StringComparison.Ordinal));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// `--trusted-proxy` reaches the running server: two players behind the one front it names (given second of two)
    /// are limited each by the address the front names, so one guessing a name until it is refused leaves the other's
    /// login alone, while a request from this machine's other address, which no front vouches for, is not taken for
    /// the client its header names.
    /// </summary>
    [Fact]
    public async Task AccountsLimitsEachPlayerBehindATrustedFrontByTheAddressTheFrontNames()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fps-accounts-" + Guid.NewGuid().ToString("N"));
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = new Said();
        var run = Task.Run(() => AccountsCommand.Run(["--port", "0", "--db", Path.Combine(folder, "accounts.db"),
            "--trusted-proxy", "127.0.0.3", "--trusted-proxy", "127.0.0.2"], output, cancel.Token));
        const string Right = "0123456789abcdef0123456789abcdef", Wrong = "fedcba9876543210fedcba9876543210";
        const string Guesser = "203.0.113.1", Player = "198.51.100.2";
        try
        {
            var account = await AccountBase(output, run);
            Assert.Contains("client addresses from X-Forwarded-For of 127.0.0.3, 127.0.0.2", output.Text);
            using var front = From(IPAddress.Parse("127.0.0.2"));
            // Connects without a bound source address, so it does not come from either named
            // front. Its request carries the guesser's address after that address was refused: if
            // the header were believed, the right password would be refused as well.
            using var untrusted = new HttpClient();
            // The username is the same in every request, so only the connection, the forwarded
            // address and the password can make the answers differ.
            async Task<(HttpStatusCode Status, string Text)> Post(HttpClient via, string forwardedFor, string page, string password)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, account + page)
                {
                    Content = new FormUrlEncodedContent([new("username", "shared@x.y"), new("password", password)]),
                };
                request.Headers.Add("X-Forwarded-For", forwardedFor);
                using var reply = await via.SendAsync(request);
                return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
            }
            Assert.Equal("Registered Successfully", (await Post(front, Player, "register.php", Right)).Text);
            // Five wrong passwords are each answered as incorrect and the sixth request is refused
            // with 429. The player's login that follows uses the same name from another forwarded
            // address and must still succeed, which shows that the limit does not lock the name
            // itself.
            for (int i = 0; i < 5; i++) Assert.Contains("incorrect", (await Post(front, Guesser, "login.php", Wrong)).Text);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(front, Guesser, "login.php", Wrong)).Status);
            Assert.Contains("success", (await Post(front, Player, "login.php", Right)).Text);
            // the header of a request the front did not pass on is the client's own word
            Assert.Contains("success", (await Post(untrusted, Guesser, "login.php", Right)).Text);
        }
        finally { await cancel.CancelAsync(); }
        Assert.Equal(0, await run);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The account server's base address once the running command has said it.</summary>
    private static async Task<string> AccountBase(Said output, Task<int> run)
    {
        System.Text.RegularExpressions.Match served;
        // Polls the whole text so far every 20 ms, since the port is known only once the command
        // prints it. The captured address ends in "/account/", so callers append a page name
        // directly.
        while (!(served = System.Text.RegularExpressions.Regex.Match(output.Text, @"NameServer (http://127\.0\.0\.1:[0-9]+/account/)")).Success)
        {
            // Ends the wait when the command stops before naming its address, whether by an early
            // failure or by the token's timeout, and shows what it printed.
            Assert.False(run.IsCompleted, output.Text);
            await Task.Delay(20);
        }
        return served.Groups[1].Value;
    }

    /// <summary>A client whose connections come from <paramref name="local"/>, as a front on this machine at that address.</summary>
    private static HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding has to come before connecting, as it fixes the source address the server
                // sees. Port 0 lets the system pick the source port.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                // From here the stream owns the socket and closes it; if binding or connecting
                // fails, the catch block disposes it instead.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch { socket.Dispose(); throw; }
        },
    });

    /// <summary>
    /// One value that is no number, one above the highest TCP port of 65535, and one blank path.
    /// Each has to end with exit code 2 and the usage text, before any server runs.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--db", " ")]
    public void BadOptionsAreRefusedWithUsage(string option, string value)
    {
        var output = new StringWriter();
        Assert.Equal(2, FpsCommandLine.Invoke(["accounts", option, value], output));
        Assert.Contains("usage: fps accounts", output.ToString());
    }

    /// <summary>Collects the output, read while the command still writes.</summary>
    private sealed class Said : StringWriter
    {
        /// <summary>
        /// The command writes on one thread while the test reads on another, and a StringWriter is
        /// not thread-safe, so writing and reading take the same lock.
        /// </summary>
        public override void WriteLine(string? value) { lock (this) base.WriteLine(value); }
        public string Text { get { lock (this) return ToString(); } }
    }

    /// <summary>Collects the output and cancels once a line containing the text was written.</summary>
    private sealed class StopWhenSaid(string text, CancellationTokenSource cancel) : StringWriter
    {
        /// <summary>
        /// The line is stored before it is checked, so the awaited text is in the output when the
        /// stop begins. CancelAfter replaces the 30 second limit with 100 ms, which lets this call
        /// return and the command carry on briefly before it is stopped.
        /// </summary>
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value != null && value.Contains(text, StringComparison.Ordinal)) cancel.CancelAfter(100);
        }
    }
}
