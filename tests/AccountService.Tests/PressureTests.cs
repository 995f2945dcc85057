using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace AccountService.Tests;

/// <summary>The login limits under bursts, floods of names, a flooded log and a stop while logins wait.</summary>
public class PressureTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture s;
    public PressureTests(ServiceFixture fixture) => s = fixture;

    /// <summary>Whether the login was checked against the password at all, rather than refused before.</summary>
    private static bool Checked(ServiceReply a) => a.Text.Contains("incorrect", StringComparison.Ordinal) || a.Text.Contains("success", StringComparison.Ordinal);

    private Task<ServiceReply> Login(AccountServer server, string? from, string name, string password) =>
        s.Reply(server, "account/login.php", from, ("username", name), ("password", ServiceFixture.Digest(password)));

    private static async Task Until(Func<bool> done)
    {
        for (var clock = Stopwatch.StartNew(); !done(); await Task.Delay(20))
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the server never got there");
    }

    [Theory]
    // Behind a front, one address has 5 tries per name; the right password sent last among them adds no sixth.
    [InlineData(true, 5)]
    // Clients not told apart get the 5 free tries and then one check per 2 s turn, with 3 s of queue
    // (two or three turns, one more for each further 2 s the burst takes to arrive).
    [InlineData(false, 10)]
    public async Task TriesSentAtOnceGetNoMoreChecksThanTriesInARow(bool behindFront, int mostChecked)
    {
        void Slow(AccountServiceOptions o)
        {
            // One slow hash at a time: before any answer, every try of the burst has arrived.
            o.LoginHashingSlots = 1;
            o.PasswordIterations = 100_000;
            o.LoginDelayStep = o.LongestLoginDelay = TimeSpan.FromSeconds(2);
            o.LongestLoginQueue = TimeSpan.FromSeconds(3);
        }
        await using var server = behindFront ? await s.BehindFront(Slow) : await s.Alone(Slow);
        string? from = behindFront ? "203.0.113.9" : null;
        await s.Send(server, "account/register.php", from, ("username", "burst@x.y"), ("password", ServiceFixture.Digest("right")));
        var burst = Enumerable.Range(0, 80).Select(i => Login(server, from, "burst@x.y", "guess" + i)).ToList();
        burst.Add(Login(server, from, "burst@x.y", "right"));
        var answers = await Task.WhenAll(burst);
        Assert.InRange(answers.Count(Checked), 1, mostChecked);
        Assert.All(answers.Where(a => !Checked(a)), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
    }

    [Fact]
    public void TriesGivenBackLeaveNoKeyThatCouldPushACountedOneOut()
    {
        // logins dropped while waiting for a check give their tries back: made-up names so sent cost no check, and
        // their emptied keys must not fill the table until the name under attack is forgotten with its count
        var limit = new TryLimiter(TimeProvider.System, TimeSpan.FromMinutes(5), limit: 5, keys: 100);
        for (int i = 0; i < 5; i++) limit.Fail("victim");
        for (int i = 0; i < 1000; i++)
        {
            limit.TryTake("made-up " + i, out _, out long stamp);
            limit.GiveBack("made-up " + i, stamp);
        }
        Assert.Equal(5, limit.Count("victim"));
        Assert.Equal(1, limit.Keys);
    }

    [Fact]
    public async Task TheRightPasswordGivesItsTryBack()
    {
        await using var server = await s.BehindFront(o => o.WrongTriesPerAddress = 3);
        await s.Send(server, "account/register.php", "198.51.100.20", ("username", "often@x.y"), ("password", ServiceFixture.Digest("right")));
        for (int i = 0; i < 10; i++) Assert.Contains("success", (await Login(server, "198.51.100.20", "often@x.y", "right")).Text);
        // The ten logins used none of the address's three wrong tries.
        for (int i = 0; i < 3; i++) Assert.Contains("incorrect", (await Login(server, "198.51.100.20", "other@x.y", "guess")).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(server, "198.51.100.20", "other@x.y", "guess")).Status);
    }

    [Fact]
    public async Task ARefusalForTooManyTriesSaysWhenATryCountsAgain()
    {
        await using var server = await s.BehindFront();
        for (int i = 0; i < 5; i++) Assert.Contains("incorrect", (await Login(server, "203.0.113.7", "later@x.y", "guess")).Text);
        var refused = await Login(server, "203.0.113.7", "later@x.y", "guess");
        Assert.Equal((HttpStatusCode.TooManyRequests, "300"), (refused.Status, refused.RetryAfter));
        s.Time.Advance(TimeSpan.FromSeconds(100));
        Assert.Equal("200", (await Login(server, "203.0.113.7", "later@x.y", "guess")).RetryAfter);
        s.Time.Advance(TimeSpan.FromSeconds(200));
        var counted = await Login(server, "203.0.113.7", "later@x.y", "guess");
        Assert.Contains("incorrect", counted.Text);
        Assert.Null(counted.RetryAfter);

        // A full queue on a slowed name says when its turns are short enough again.
        var alone = await s.Alone(o => { o.LoginDelayStep = o.LongestLoginDelay = TimeSpan.FromSeconds(10); o.LongestLoginQueue = TimeSpan.FromSeconds(1); });
        for (int i = 0; i < 5; i++) await Login(alone, null, "queued@x.y", "guess");
        var waiting = Login(alone, null, "queued@x.y", "guess");
        await Until(() => alone.WaitingLogins == 1);
        var full = await Login(alone, null, "queued@x.y", "guess");
        await alone.DisposeAsync();
        await waiting;
        Assert.Equal(HttpStatusCode.TooManyRequests, full.Status);
        // The next turn is up to 10 s away, and a login may queue for 1 s of it.
        Assert.InRange(int.Parse(full.RetryAfter!, System.Globalization.CultureInfo.InvariantCulture), 1, 9);
    }

    [Fact]
    public async Task RefusedRegistrationsAndRecoveriesSayWhenToTryAgain()
    {
        await using var server = await s.BehindFront(o => o.RegistrationsPerAddress = 3);
        Task<ServiceReply> Recover(string email) => s.Reply(server, "database/Quarrowind/recover.php", "203.0.113.9", ("email", email));
        Task<ServiceReply> Register(int i) => s.Reply(server, "account/register.php", "203.0.113.9", ("username", $"again{i}@x.y"), ("password", ServiceFixture.Digest("pw")));
        for (int i = 0; i < 3; i++) Assert.Null((await Register(i)).RetryAfter);
        var full = await Register(3);
        Assert.Equal((HttpStatusCode.TooManyRequests, "3600"), (full.Status, full.RetryAfter));
        s.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("3000", (await Register(4)).RetryAfter);

        // Three recoveries per account address an hour, the refused one counting too.
        for (int i = 0; i < 3; i++) Assert.Equal("Successful.", (await Recover("again0@x.y")).Text);
        var refused = await Recover("AGAIN0@x.y");
        Assert.Equal((HttpStatusCode.TooManyRequests, "3600"), (refused.Status, refused.RetryAfter));
    }

    [Fact]
    public async Task LongNamesAndFloodsOfNamesKeepTheLimitsBounded()
    {
        await using var server = await s.BehindFront(o => o.RememberedKeysPerLimit = 50);
        await s.Send(server, "account/register.php", "198.51.100.20", ("username", "kept@x.y"), ("password", ServiceFixture.Digest("right")));
        int before = server.RememberedKeys;
        var longName = new string('n', 15_000) + "@x.y";
        for (int i = 0; i < 20; i++) Assert.Contains("incorrect", (await Login(server, "203.0.113.7", longName + i, "guess")).Text);
        Assert.Equal(before, server.RememberedKeys);
        // Each login remembers a name, an address and the pair of them: past 50 of each the oldest go.
        for (int i = 0; i < 200; i++) Assert.Contains("incorrect", (await Login(server, $"2001:db8:{i:x}::1", $"flood{i}@x.y", "guess")).Text);
        Assert.InRange(server.RememberedKeys, 50, 4 * 50);
        Assert.Contains("success", (await Login(server, "198.51.100.20", "kept@x.y", "right")).Text);
    }

    [Fact]
    public async Task RefusalsPastAFewASecondAreSummedUpWithoutAName()
    {
        var log = new List<string>();
        var time = new ManualTime();
        var server = await s.Alone(o => { o.Time = time; o.Log = l => { lock (log) log.Add(l); }; });
        try
        {
            await s.Send(server, "account/register.php", null, ("username", "seen@x.y"), ("password", ServiceFixture.Digest("right")));
            for (int i = 0; i < 40; i++) await Login(server, null, $"secret{i}@x.y", "guess");
            Assert.Contains("success", (await Login(server, null, "seen@x.y", "right")).Text);
            time.Advance(TimeSpan.FromSeconds(1.5));
            for (int i = 40; i < 61; i++) await Login(server, null, $"secret{i}@x.y", "guess");
        }
        finally { await server.DisposeAsync(); }

        List<string> lines;
        lock (log) lines = log.ToList();
        Assert.Single(lines, "account/login.php: logged in");
        var single = lines.Count(l => l == "account/login.php: wrong credentials");
        Assert.Equal(2 * RequestLog.RefusalLinesPerSecond, single);
        var summaries = lines.Where(l => l.Contains("more refusals", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, summaries.Count);
        Assert.Equal(61, single + summaries.Sum(l => int.Parse(Regex.Match(l, @"wrong credentials x(\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("seen", StringComparison.Ordinal)
            || l.Contains(ServiceFixture.Digest("guess"), StringComparison.Ordinal));
    }

    [Fact]
    public async Task ServedRequestsPastAFewASecondAreSummedUpToo()
    {
        var log = new List<string>();
        var time = new ManualTime();
        var server = await s.Alone(o => { o.Time = time; o.Log = l => { lock (log) log.Add(l); }; o.ServedLinesPerSecond = RequestLog.DefaultServedLinesPerSecond; });
        try
        {
            await s.Send(server, "account/register.php", null, ("username", "read@x.y"), ("password", ServiceFixture.Digest("right")));
            time.Advance(TimeSpan.FromSeconds(1.5));
            // Reads anyone may ask for as fast as it likes, and a refusal among them.
            for (int i = 0; i < 30; i++) await s.Send(server, "account/getposition.php", null, ("username", "read@x.y"));
            for (int i = 0; i < 30; i++) await s.Send(server, "highscore/core.php", null, ("action", "get"), ("amount", "3"));
            await Login(server, null, "read@x.y", "guess");
        }
        finally { await server.DisposeAsync(); }

        List<string> lines;
        lock (log) lines = log.ToList();
        Assert.Single(lines, "account/register.php: registered");
        Assert.Single(lines, "account/login.php: wrong credentials");
        int single = lines.Count(l => l is "account/getposition.php: position" or "highscore/core.php: highscores");
        Assert.Equal(RequestLog.DefaultServedLinesPerSecond, single);
        var summary = Assert.Single(lines, l => l.Contains("more served", StringComparison.Ordinal));
        Assert.Equal(60 - single, int.Parse(summary.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("highscore/core.php: highscores x30", summary);
        Assert.DoesNotContain(lines, l => l.Contains("read@", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ForwardedRequestsWithNoTrustedFrontAreWarnedOfOnce()
    {
        int Warnings() => s.Log.Count(l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("X-Forwarded-For", StringComparison.Ordinal));
        await using (var front = await s.BehindFront()) await Login(front, "203.0.113.7", "w@x.y", "guess");
        Assert.Equal(0, Warnings());
        await Login(s.Server, null, "w@x.y", "guess");
        Assert.Equal(0, Warnings());
        await Login(s.Server, "203.0.113.7", "w@x.y", "guess");
        await Login(s.Server, "203.0.113.8", "w@x.y", "guess");
        Assert.Equal(1, Warnings());
    }

    [Fact]
    public async Task AStopAnswersTheLoginsWaitingTheirTurnAtOnce()
    {
        var server = await s.Alone(o => { o.LoginDelayStep = o.LongestLoginDelay = TimeSpan.FromSeconds(20); o.LongestLoginQueue = TimeSpan.FromSeconds(60); });
        try
        {
            for (int i = 0; i < 5; i++) await Login(server, null, "slowed@x.y", "guess");
            var waiting = Enumerable.Range(0, 3).Select(i => Login(server, null, "slowed@x.y", "guess" + i)).ToList();
            await Until(() => server.WaitingLogins == 3);
            var clock = Stopwatch.StartNew();
            await server.StopAsync();
            var answers = await Task.WhenAll(waiting);
            // The first turn alone is 20 s away; the stop does not wait for it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the stop took {clock.Elapsed}");
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status));
            Assert.All(answers, a => Assert.StartsWith("Error", a.Text));
        }
        finally { await server.DisposeAsync(); }
    }

    [Fact]
    public async Task AStopDoesNotWaitForClientsThatHoldTheirRequestOpen()
    {
        var server = await s.Alone();
        var held = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // Clients that never finish their headers, or their form, and keep the connection busy.
            for (int i = 0; i < 6; i++)
            {
                var client = new System.Net.Sockets.TcpClient();
                held.Add(client);
                await client.ConnectAsync(IPAddress.Loopback, server.Port);
                var start = i % 2 == 0
                    ? "POST /account/login.php HTTP/1.1\r\nHost: x\r\n"
                    : "POST /account/login.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000\r\n\r\nusername=";
                await client.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(start));
            }
            await Task.Delay(200);
            var clock = Stopwatch.StartNew();
            await server.StopAsync();
            // Left alone, the host waits for them for half a minute.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the stop took {clock.Elapsed}");
        }
        finally
        {
            foreach (var c in held) c.Dispose();
            await server.DisposeAsync();
        }
    }
}
