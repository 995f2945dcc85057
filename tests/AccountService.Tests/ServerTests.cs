/*
 * Posts forms to a running account server and checks the reply texts and field positions that a
 * client reads, with a look at the database and the log where a reply cannot show the rule. The
 * usual path is to register, log in, take the token from the second field of the reply and push
 * counters with it. Tests that use the fixture's server share its accounts, log and clock, so they
 * work with fresh names and put the clock back after moving it. Those that need known contents or
 * a restart start a server of their own.
 */
using Microsoft.Data.Sqlite;

namespace AccountService.Tests;

/// <summary>The services themselves, spoken to over HTTP as the game speaks to them.</summary>
public class ServerTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture s;
    public ServerTests(ServiceFixture fixture) => s = fixture;

    [Fact]
    public async Task RegisterThenLoginGivesTheThirteenFieldReplyWithAFreshTokenEachTime()
    {
        var name = s.NewEmail();
        Assert.Equal("Registered Successfully", await s.Register(name, "pw"));
        var first = (await s.Login(name, "pw")).Split(';');
        var second = (await s.Login(name, "pw")).Split(';');
        Assert.Equal(13, first.Length);
        Assert.Contains("success", first[0]);
        Assert.Equal(name, first[2]);
        // A new account starts at level 1 with its nine other counters at 0.
        Assert.Equal(new[] { "1", "0", "0", "0", "0", "0", "0", "0", "0", "0" }, first[3..]);
        Assert.Matches("^[0-9a-f]{64}$", first[1]);
        // Each login hands out a new token, even for the same name and password.
        Assert.NotEqual(first[1], second[1]);
    }

    [Fact]
    public async Task WrongPasswordUnknownNameAndTakenNameAreRefusedInTheWordsTheGameTests()
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        Assert.Contains("incorrect", await s.Login(name, "other"));
        Assert.Contains("incorrect", await s.Login(s.NewEmail("nobody"), "pw"));
        // Names are compared without regard to case, so the upper-case spelling counts as taken.
        var taken = await s.Register(name.ToUpperInvariant(), "pw");
        Assert.Contains("used", taken);
        // A taken name is an answer in its own right, not a failure, so the reply must not carry
        // the word "Error".
        Assert.DoesNotContain("Error", taken);
    }

    [Fact]
    public async Task TheDatabaseKeepsOnlyASaltedSlowHashOfTheDigest()
    {
        var a = s.NewEmail();
        var b = s.NewEmail();
        await s.Register(a, "same");
        await s.Register(b, "same");
        // The file is opened read-only beside the running server, so the test can look at the rows
        // without changing them.
        await using var c = new SqliteConnection($"Data Source={s.DatabasePath};Mode=ReadOnly");
        await c.OpenAsync();
        var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT password_hash FROM accounts WHERE username IN ($a, $b);";
        cmd.Parameters.AddWithValue("$a", a);
        cmd.Parameters.AddWithValue("$b", b);
        var hashes = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync()) while (await r.ReadAsync()) hashes.Add(r.GetString(0));
        // Two rows must be found first; on an empty list the checks of all hashes below would pass
        // without testing anything.
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$", h));
        Assert.All(hashes, h => Assert.DoesNotContain(ServiceFixture.Digest("same"), h));
        // Both accounts have the same password, so equal hashes would mean that the salt is
        // missing or shared.
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    /// <summary>
    /// A ";" would add a field to the login reply and a space would end a ranking record early. The
    /// other cases are a tab, no name at all, and one of 65 + 4 = 69 characters.
    /// </summary>
    public static TheoryData<string> BadAccountNames => new() { "a;b@x.y", "a b@x.y", "tab\t@x.y", "", new string('a', 65) + "@x.y" };

    [Theory]
    [MemberData(nameof(BadAccountNames))]
    public async Task NamesThatWouldShiftReplyFieldsAreRefused(string name)
    {
        var reply = await s.Register(name, "pw");
        Assert.StartsWith("Error", reply);
        // The login shows that the refused registration left no usable account. The empty name is
        // swapped for an ordinary unregistered one, so that the login is still answered as a wrong
        // one.
        Assert.Contains("incorrect", await s.Login(name.Length == 0 ? "empty@x.y" : name, "pw"));
    }

    [Theory]
    [InlineData("robert');DROP-TABLE--x")]
    [InlineData("o'brien\"--@x.y")]
    [InlineData("<color=red>boss</color>@x.y")]
    [InlineData("x'OR'1'='1@x.y")]
    public async Task SqlLookingAndMarkupNamesAreStoredAndReturnedLiterally(string stem)
    {
        // The ";" is taken out because such names are refused; "robert');DROP-TABLE--x" becomes
        // "robert')DROP-TABLE--x". The generated ending keeps the name unique in the shared
        // database.
        var name = stem.Replace(";", "", StringComparison.Ordinal) + s.NewEmail("_");
        Assert.Equal("Registered Successfully", await s.Register(name, "pw"));
        // The third field must give the name back character for character, with neither quotes nor
        // markup escaped.
        Assert.Equal(name, (await s.Login(name, "pw")).Split(';')[2]);
        Assert.Contains("incorrect", await s.Login(name + "x", "pw"));
        var ranking = await s.Post("database/Quarrowind/leaderboard.php", ("id", "Kills"));
        // A fresh account's row is its name followed by kills 0, deaths 0, level 1 and four more
        // zeros, closed by a space.
        Assert.Contains(name + ";0;0;1;0;0;0;0 ", ranking);
    }

    [Fact]
    public async Task PushRaisesCountersNeverLowersThemAndNeedsALiveToken()
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        var token = (await s.Login(name, "pw")).Split(';')[1];
        (string, string)[] Progress(string tok, int level, string exp, int kills) =>
            new[] { ("token", tok), ("level", level.ToString()), ("exp", exp), ("kills", kills.ToString()), ("deaths", "2"),
                    ("gamesPlayed", "5"), ("gamesWon", "3"), ("gamesLost", "2"), ("zombieKills", "9") };
        Assert.Equal("success", await s.Post("account/push.php", Progress(token, 3, "7.5", 12)));
        // A push with lower values is accepted, not refused; it just has no effect on the counters
        // that are already higher.
        Assert.Equal("success", await s.Post("account/push.php", Progress(token, 2, "1", 4)));
        // Level 3 and kills 12 survive the second push of 2 and 4. Experience was pushed as 7.5
        // and comes back as "7", without its fraction. The range stops before field 10, as the
        // last three counters are not pushed.
        Assert.Equal(new[] { "3", "7", "12", "2", "5", "3", "9" }, (await s.Login(name, "pw")).Split(';')[3..10]);

        // Only the last digit of the token is changed, so it keeps its length and form and has to
        // fail on its value.
        Assert.StartsWith("Error", await s.Post("account/push.php", Progress(token[..^1] + (token[^1] == '0' ? '1' : '0'), 9, "1", 99)));
        // "NaN" can be parsed as a floating-point number, so parsing alone would not keep it out
        // of the experience.
        Assert.StartsWith("Error", await s.Post("account/push.php", Progress(token, 9, "NaN", 99)));
        Assert.StartsWith("Error", await s.Post("account/push.php", Progress(token, 9, "1", -5)));
        // Two days are longer than a token lives, so the same push is now refused for its age.
        s.Time.Advance(TimeSpan.FromDays(2));
        Assert.StartsWith("Error", await s.Post("account/push.php", Progress(token, 9, "1", 99)));
        // The clock is shared with the other tests of the fixture, so it goes back to where it
        // was.
        s.Time.Advance(TimeSpan.FromDays(-2));
    }

    [Fact]
    public async Task ARankingRowCarriesEachPushedCounterInItsOwnField()
    {
        var name = s.NewEmail("row");
        await s.Register(name, "pw");
        var token = (await s.Login(name, "pw")).Split(';')[1];
        // The counters that appear in the row all differ, so a swapped pair would change the text.
        // Experience is sent but has no field in the ranking.
        Assert.Equal("success", await s.Post("account/push.php", ("token", token), ("level", "4"), ("exp", "1"), ("kills", "511"),
            ("deaths", "12"), ("gamesPlayed", "13"), ("gamesWon", "8"), ("gamesLost", "5"), ("zombieKills", "14")));
        var rows = (await s.Post("database/Quarrowind/leaderboard.php", ("id", "Kills"))).Split(' ');
        // name; kills; deaths; level; games played; games won; games lost; zombie kills
        Assert.Contains(name + ";511;12;4;13;8;5;14", rows);
    }

    [Fact]
    public async Task PositionAndRankingsOrderByTheirCounter()
    {
        string top = s.NewEmail("top"), low = s.NewEmail("low");
        // The two accounts are ranked in opposite order by kills and by games played, so a ranking
        // that used the wrong counter would fail. The values lie far above those other tests push
        // to the shared server, which keeps these two in front.
        foreach (var (n, k, p) in new[] { (top, 1_000_000, 1), (low, 999_999, 1_000_000) })
        {
            await s.Register(n, "pw");
            var token = (await s.Login(n, "pw")).Split(';')[1];
            await s.Post("account/push.php", ("token", token), ("level", "1"), ("exp", "0"), ("kills", k.ToString()), ("deaths", "0"),
                ("gamesPlayed", p.ToString()), ("gamesWon", "0"), ("gamesLost", "0"), ("zombieKills", "0"));
        }
        Assert.Equal("1", await s.Post("account/getposition.php", ("username", top)));
        Assert.Equal("2", await s.Post("account/getposition.php", ("username", low)));
        // An unknown name gets an error rather than a last place.
        Assert.StartsWith("Error", await s.Post("account/getposition.php", ("username", s.NewEmail("ghost"))));

        var kills = (await s.Post("database/Quarrowind/leaderboard.php", ("id", "Kills"))).Split(' ');
        var played = (await s.Post("database/Quarrowind/leaderboard.php", ("id", "Played"))).Split(' ');
        Assert.StartsWith(top + ";", kills[0]);
        Assert.StartsWith(low + ";", kills[1]);
        Assert.StartsWith(low + ";", played[0]);
        // Every record ends with a space, so splitting leaves an empty last part.
        Assert.Equal("", kills[^1]);
        // The id is matched against known rankings, and any other text gives an empty reply.
        Assert.Equal("", await s.Post("database/Quarrowind/leaderboard.php", ("id", "kills; DROP TABLE accounts")));
    }

    [Fact]
    public async Task PositionsCountTheAccountsWithMoreKillsAcrossEveryPlaceValue()
    {
        // The expected positions count just the accounts made here, so the test needs a server
        // that holds no others.
        await using var server = await s.BehindFront();
        // The values sit on both sides of powers of 16, such as 15 and 16, 255 and 256, or 4095
        // and 4096, where a count kept digit by digit could slip. The repeated 0 and 16 test ties.
        int[] kills = [0, 0, 15, 16, 17, 255, 256, 4095, 4096, 65_535, 65_536, 1_048_576, 999_999_999, 1_000_000_000, 16];
        var tokens = new List<string>();
        for (int i = 0; i < kills.Length; i++)
        {
            await s.Send(server, "account/register.php", null, ("username", $"k{i}@x.y"), ("password", ServiceFixture.Digest("pw")));
            var token = (await s.Send(server, "account/login.php", null, ("username", $"k{i}@x.y"), ("password", ServiceFixture.Digest("pw")))).Text.Split(';')[1];
            await s.Send(server, "account/push.php", null, ("token", token), ("level", "1"), ("exp", "0"), ("kills", kills[i].ToString()), ("deaths", "0"),
                ("gamesPlayed", "0"), ("gamesWon", "0"), ("gamesLost", "0"), ("zombieKills", "0"));
        }
        // A later push moves an account from one place to another.
        var moved = (await s.Send(server, "account/login.php", null, ("username", "k0@x.y"), ("password", ServiceFixture.Digest("pw")))).Text.Split(';')[1];
        await s.Send(server, "account/push.php", null, ("token", moved), ("level", "1"), ("exp", "0"), ("kills", "300"), ("deaths", "0"),
            ("gamesPlayed", "0"), ("gamesWon", "0"), ("gamesLost", "0"), ("zombieKills", "0"));
        // The array follows the push, since the expected positions are worked out from it.
        kills[0] = 300;
        // A position is one more than the number of accounts with more kills, so equal accounts
        // share it. After the move, eleven accounts have more than 16 kills, and both accounts
        // with 16 stand at 12.
        for (int i = 0; i < kills.Length; i++)
            Assert.Equal((1 + kills.Count(k => k > kills[i])).ToString(), (await s.Send(server, "account/getposition.php", null, ("username", $"k{i}@x.y"))).Text);
    }

    [Fact]
    public async Task EmailAttachRenamesTheAccountOnceAndKeepsAddressesUnique()
    {
        // The first name has no "@": registration accepts it, and such an account can be given an
        // address later.
        string legacy = "legacy" + Guid.NewGuid().ToString("N")[..8], other = s.NewEmail(), address = s.NewEmail("mail");
        await s.Register(legacy, "pw");
        await s.Register(other, "pw");
        var token = (await s.Login(legacy, "pw")).Split(';')[1];
        Assert.StartsWith("Error", await s.Post("account/pushemail.php", ("token", token), ("email", "not-an-address")));
        // The refused attempts leave the token valid and the account unchanged, so the next line
        // can still succeed with it.
        Assert.Contains("used", await s.Post("account/pushemail.php", ("token", token), ("email", other)));
        Assert.Equal("success", await s.Post("account/pushemail.php", ("token", token), ("email", address)));
        // The address has become the login name, with the password as before, and is returned in
        // the name field.
        Assert.Equal(address, (await s.Login(address, "pw")).Split(';')[2]);
        Assert.StartsWith("Error", await s.Post("account/pushemail.php", ("token", "nope"), ("email", s.NewEmail())));
    }

    [Fact]
    public async Task RecoveryIsRecordedForAKnownAddressOnly()
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        Assert.Equal("Successful.", await s.Post("database/Quarrowind/recover.php", ("email", name)));
        Assert.Equal("Unsuccessful.", await s.Post("database/Quarrowind/recover.php", ("email", s.NewEmail("ghost"))));
        // An empty address is answered like an unknown one, without an error text.
        Assert.Equal("Unsuccessful.", await s.Post("database/Quarrowind/recover.php", ("email", "")));
    }

    [Fact]
    public async Task HighscoresCountOnePointPerSetAndListInScoreOrder()
    {
        string a = "hs-a" + Guid.NewGuid().ToString("N")[..6].Replace("-", ""), b = "hsb" + Guid.NewGuid().ToString("N")[..6];
        // A highscore name may not hold "-", which parts rank, name and score in a row, so the one
        // in the "hs-a" stem is removed.
        a = a.Replace("-", "");
        // The request carries no score: each "set" adds one point, so three of them give 3.
        for (int i = 0; i < 3; i++) Assert.Equal("success", await s.Post("highscore/core.php", ("action", "set"), ("username", a)));
        Assert.Equal("success", await s.Post("highscore/core.php", ("action", "set"), ("username", b)));
        var rows = (await s.Post("highscore/core.php", ("action", "get"), ("amount", "1000"))).Split(';');
        Assert.Equal("success", rows[0]);
        int ia = Array.FindIndex(rows, r => r.EndsWith("-" + a + "-3", StringComparison.Ordinal));
        int ib = Array.FindIndex(rows, r => r.EndsWith("-" + b + "-1", StringComparison.Ordinal));
        // Index 0 holds "success", so a found row lies above 0. The name with 3 points has to come
        // before the one with 1.
        Assert.True(ia > 0 && ib > ia, string.Join(";", rows));
        // As "success" takes index 0, a row's index equals the rank written at its start.
        Assert.Equal(ia + "-" + a + "-3", rows[ia]);
        // One row gives "success;1-name-score;", which splits into three parts with the last one
        // empty; less one makes 2.
        Assert.Equal(2, (await s.Post("highscore/core.php", ("action", "get"), ("amount", "1"))).Split(';').Length - 1);
    }

    /// <summary>
    /// "-" and ";" are the separators of the reply, so names may not contain them. An amount has to
    /// be a number above 0, and an unknown action is refused as well.
    /// </summary>
    [Theory]
    [InlineData("set", "username", "a-b")]
    [InlineData("set", "username", "a;b")]
    [InlineData("set", "username", "")]
    [InlineData("get", "amount", "ten")]
    [InlineData("get", "amount", "0")]
    [InlineData("drop", "username", "x")]
    public async Task MalformedHighscoreRequestsAreRefused(string action, string field, string value)
    {
        var reply = await s.Post("highscore/core.php", ("action", action), (field, value));
        Assert.StartsWith("Error", reply);
        // The client takes a reply as a list once it contains "success", so an error must not
        // contain that word.
        Assert.DoesNotContain("success", reply);
    }

    [Fact]
    public async Task TheDatabaseFileIsMadeOnFirstStartAndKeptAcrossRestarts()
    {
        var path = s.SpareDatabase();
        // The first server is disposed at the end of this block, before the second one opens the
        // same file.
        await using (var first = await AccountServer.StartAsync(s.Options(path)))
        {
            Assert.True(File.Exists(path));
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            await http.PostAsync("account/register.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "keep@x.y", ["password"] = ServiceFixture.Digest("pw") }));
        }
        await using var second = await AccountServer.StartAsync(s.Options(path));
        // The second server has its own address, so it needs a new HttpClient.
        using var again = new HttpClient { BaseAddress = second.BaseAddress };
        var reply = await (await again.PostAsync("account/login.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["username"] = "keep@x.y", ["password"] = ServiceFixture.Digest("pw") }))).Content.ReadAsStringAsync();
        // Only an account read back from the file can log in here, as the second server never saw
        // the registration.
        Assert.Contains("success", reply);
    }

    [Fact]
    public async Task TheLogNamesEndpointsAndOutcomesButNoFormValue()
    {
        var name = s.NewEmail("secretname");
        await s.Register(name, "hunter2");
        await s.Login(name, "hunter2");
        var log = string.Join("\n", s.Log);
        // The log is shared by the fixture's tests, so this line only shows that logins are
        // reported in these words.
        Assert.Contains("account/login.php: logged in", log);
        Assert.DoesNotContain("secretname", log);
        // The digest is what the form carries in place of the password, so that is the text to
        // look for.
        Assert.DoesNotContain(ServiceFixture.Digest("hunter2"), log);
    }
}
