using System.Net;

namespace AccountService.Tests;

/// <summary>The services under attack over HTTP: guessing, flooding and spoofing, next to an honest player.</summary>
public class AbuseTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture s;
    public AbuseTests(ServiceFixture fixture) => s = fixture;

    private Task<(HttpStatusCode Status, string Text)> Login(AccountServer server, string? from, string name, string password) =>
        s.Send(server, "account/login.php", from, ("username", name), ("password", ServiceFixture.Digest(password)));

    private Task<(HttpStatusCode Status, string Text)> Register(AccountServer server, string? from, string name, string password = "pw") =>
        s.Send(server, "account/register.php", from, ("username", name), ("password", ServiceFixture.Digest(password)));

    [Fact]
    public async Task WithoutATrustedFrontWrongLoginsFromThisMachineLockNobodyOut()
    {
        var honest = s.NewEmail("honest");
        await s.Register(honest, "right");
        for (int i = 0; i < 30; i++) Assert.Contains("incorrect", await s.Login(s.NewEmail("target"), "guess"));
        Assert.Contains("success", await s.Login(honest, "right"));
    }

    [Fact]
    public async Task BehindATrustedFrontTheClientItNamesIsLimitedAndNoOtherClient()
    {
        await using var server = await s.BehindFront();
        await Register(server, "198.51.100.20", "honest@x.y", "right");
        // The attacker writes what it likes into the header; the front appends the address it saw last.
        for (int i = 0; i < 20; i++)
            Assert.Contains("incorrect", (await Login(server, $"10.0.0.{i}, 203.0.113.7", $"n{i}@x.y", "guess")).Text);
        var refused = await Login(server, "10.0.0.99, 203.0.113.7", "fresh@x.y", "guess");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.StartsWith("Error", refused.Text);
        // An IPv6 client is one /64: walking through its own block gives no new address.
        for (int i = 1; i <= 20; i++) await Login(server, $"2001:db8:1:2::{i:x}", $"v{i}@x.y", "guess");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(server, "2001:db8:1:2:ffff::1", "fresh@x.y", "guess")).Status);

        Assert.Contains("success", (await Login(server, "198.51.100.20", "honest@x.y", "right")).Text);
        Assert.Contains("success", (await Login(server, "2001:db8:1:3::1", "honest@x.y", "right")).Text);
    }

    [Fact]
    public async Task AGuesserPollingOneNameStaysOutItselfWhileItsPlayerKeepsLoggingIn()
    {
        await using var server = await s.BehindFront();
        await Register(server, "198.51.100.20", "victim@x.y", "right");
        const string attacker = "203.0.113.7", player = "198.51.100.20";
        for (int i = 0; i < 5; i++) Assert.Contains("incorrect", (await Login(server, attacker, "victim@x.y", "guess" + i)).Text);
        // A guess every half minute for fifteen minutes: every one counts, so the window never frees a real guess.
        for (int poll = 0; poll < 30; poll++)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Login(server, attacker, "victim@x.y", "poll" + poll)).Status);
            Assert.Contains("success", (await Login(server, player, "victim@x.y", "right")).Text);
            s.Time.Advance(TimeSpan.FromSeconds(30));
        }
        // Once it stops, the window passes and its wrong guesses are told wrong again.
        s.Time.Advance(TimeSpan.FromMinutes(6));
        Assert.Contains("incorrect", (await Login(server, attacker, "victim@x.y", "again")).Text);
    }

    [Fact]
    public async Task GuessesOnOneNameFromEverywhereAreSlowedInTurnAndTheRightPasswordStillGetsIn()
    {
        await using var server = await s.BehindFront(o =>
        {
            o.LoginDelayStep = o.LongestLoginDelay = TimeSpan.FromMilliseconds(50);
            o.LongestLoginQueue = TimeSpan.FromMilliseconds(200);
        });
        await Register(server, "198.51.100.20", "victim@x.y", "right");
        // Many addresses, one wrong guess each: the name is now slowed for everyone.
        for (int i = 0; i < 10; i++) Assert.Contains("incorrect", (await Login(server, $"203.0.113.{i}", "victim@x.y", "guess")).Text);
        // Sent at once from addresses that have failed on it, the guesses take turns; past the longest queue they are refused.
        var parallel = Enumerable.Range(0, 20).Select(i => Login(server, $"203.0.113.{i % 10}", "victim@x.y", "again" + i)).ToList();
        var player = Login(server, "198.51.100.20", "victim@x.y", "right");
        var guesses = await Task.WhenAll(parallel);
        Assert.Contains("success", (await player).Text);
        Assert.Contains(guesses, g => g.Status == HttpStatusCode.TooManyRequests);
        Assert.DoesNotContain(guesses, g => g.Text.Contains("success", StringComparison.Ordinal));
        // From this machine without a front the player is not told apart, and still gets in, only later.
        for (int i = 0; i < 10; i++) await s.Login("slowed@x.y", "guess");
        await s.Register("slowed@x.y", "right");
        Assert.Contains("success", await s.Login("slowed@x.y", "right"));
    }

    [Fact]
    public async Task RegistrationsAreLimitedPerClientAddress()
    {
        await using var server = await s.BehindFront(o => o.RegistrationsPerAddress = 3);
        for (int i = 0; i < 3; i++) Assert.Equal("Registered Successfully", (await Register(server, "203.0.113.7", $"bulk{i}@x.y")).Text);
        var refused = await Register(server, "203.0.113.7", "bulk3@x.y");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.StartsWith("Error", refused.Text);
        Assert.Contains("incorrect", (await Login(server, "198.51.100.1", "bulk3@x.y", "pw")).Text);
        Assert.Equal("Registered Successfully", (await Register(server, "198.51.100.1", "other@x.y")).Text);
        s.Time.Advance(TimeSpan.FromHours(1.1));
        Assert.Equal("Registered Successfully", (await Register(server, "203.0.113.7", "bulk3@x.y")).Text);
    }

    [Fact]
    public async Task HighscoreSubmissionsAreLimitedPerClientNotForEveryone()
    {
        await using var server = await s.BehindFront(o => o.HighscoreSetsPerAddress = 3);
        Task<(HttpStatusCode Status, string Text)> Set(string? from, string name) => s.Send(server, "highscore/core.php", from, ("action", "set"), ("username", name));
        for (int i = 0; i < 3; i++) Assert.Equal("success", (await Set("203.0.113.7", "pump")).Text);
        Assert.StartsWith("Error", (await Set("203.0.113.7", "pump")).Text);
        Assert.StartsWith("Error", (await Set("203.0.113.7", "another")).Text);
        Assert.Equal("success", (await Set("198.51.100.1", "honest")).Text);
        // From this machine without a front, clients are not told apart: the limit holds per name instead.
        for (int i = 0; i < 3; i++) Assert.Equal("success", (await Set(null, "local")).Text);
        Assert.StartsWith("Error", (await Set(null, "local")).Text);
        Assert.Equal("success", (await Set(null, "neighbour")).Text);
    }
}
