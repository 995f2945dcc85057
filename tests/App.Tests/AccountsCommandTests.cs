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
        var output = new StopWhenSaid("serving the account server", cancel);
        int rc = AccountsCommand.Run(["--port", "0", "--db", db], output, cancel.Token);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Matches(@"serving the account server and the highscore service on http://127\.0\.0\.1:[0-9]+/", text);
        Assert.Matches(@"NameServer http://127\.0\.0\.1:[0-9]+/account/, AccountSite http://127\.0\.0\.1:[0-9]+/, HighscoreServer http://127\.0\.0\.1:[0-9]+/highscore/", text);
        Assert.Contains("stopped", text);
        Assert.True(File.Exists(db));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task AccountsStopsCleanlyOnSigterm()
    {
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
        var run = Task.Run(() => AccountsCommand.Run(["--port", "0", "--db", Path.Combine(folder, "accounts.db")], output, cancel.Token));
        try
        {
            System.Text.RegularExpressions.Match served;
            while (!(served = System.Text.RegularExpressions.Regex.Match(output.Text, @"NameServer (http://127\.0\.0\.1:[0-9]+/account/)")).Success)
            {
                Assert.False(run.IsCompleted, output.Text);
                await Task.Delay(20);
            }
            using var http = new HttpClient();
            for (int i = 0; i < 2; i++)
            {
                using var login = new HttpRequestMessage(HttpMethod.Post, served.Groups[1].Value + "login.php")
                {
                    Content = new FormUrlEncodedContent([new("username", "a@b.cd"), new("password", "0123456789abcdef0123456789abcdef")]),
                };
                login.Headers.Add("X-Forwarded-For", "203.0.113." + i);
                (await http.SendAsync(login)).Dispose();
            }
        }
        finally { await cancel.CancelAsync(); }
        Assert.Equal(0, await run);
        Assert.Single(output.Text.Split('\n'), l => l.Contains("warning:", StringComparison.Ordinal) && l.Contains("X-Forwarded-For", StringComparison.Ordinal));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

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
        public override void WriteLine(string? value) { lock (this) base.WriteLine(value); }
        public string Text { get { lock (this) return ToString(); } }
    }

    /// <summary>Collects the output and cancels once a line containing the text was written.</summary>
    private sealed class StopWhenSaid(string text, CancellationTokenSource cancel) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value != null && value.Contains(text, StringComparison.Ordinal)) cancel.CancelAfter(100);
        }
    }
}
