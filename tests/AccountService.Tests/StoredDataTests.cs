/*
 * Tests what the account services keep in their database file and what they answer about it, by
 * posting forms to a running server and by opening the SQLite file directly. Tests on the
 * fixture's shared server put a unique part into their names, since their rows stay for the tests
 * that follow. Tests that change options, count rows or mails, or move the file start a server
 * over a database of its own and can use fixed names. All these servers take their time from the
 * fixture's one clock, which only moves forward. A login reply is split at ';' throughout: index 1
 * is the token, 2 the name, 3 the level, 4 the experience and 5 the kills.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace AccountService.Tests;

/// <summary>What the services store and tell: one form per name, bounded progress, honest recovery, a database that went away.</summary>
public class StoredDataTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case but hands all of them the same
    /// fixture, so server, clock and log carry over from one test to the next.
    /// </summary>
    private readonly ServiceFixture s;
    public StoredDataTests(ServiceFixture fixture) => s = fixture;

    /// <summary>
    /// The pairs differ by non-ASCII case, by a composed against a combining accent (U+00E9 against
    /// e plus U+0301), by full-width against plain letters, and by Greek case. Comparing code
    /// points or folding only A to Z would make two accounts of each pair.
    /// </summary>
    [Theory]
    [InlineData("ünï@c{0}.org", "ÜNÏ@C{0}.ORG")]
    [InlineData("jos\u00e9@c{0}.org", "jose\u0301@c{0}.org")]
    [InlineData("\uff4a\uff4f@c{0}.org", "JO@c{0}.org")]
    [InlineData("σοφία@c{0}.org", "ΣΟΦΊΑ@c{0}.org")]
    public async Task NamesThatReadAlikeAreOneAccount(string first, string second)
    {
        // Eight hex digits keep the names of this case apart from those of other cases in the
        // shared database; both spellings get the same digits, so only the tested difference is
        // left between them.
        string unique = Guid.NewGuid().ToString("N")[..8];
        first = string.Format(CultureInfo.InvariantCulture, first, unique);
        second = string.Format(CultureInfo.InvariantCulture, second, unique);
        Assert.Equal("Registered Successfully", await s.Register(first, "pw"));
        Assert.Contains("used", await s.Register(second, "pw"));
        // Logging in with the second spelling must give back the first one: the account is found
        // by the folded form but keeps the name as it was registered.
        Assert.Equal(first, (await s.Login(second, "pw")).Split(';')[2]);
        Assert.Matches("^[0-9]+$", await s.Post("account/getposition.php", ("username", second)));
    }

    [Fact]
    public async Task AFileOfTheEarlierFormKeepsEveryAccountEvenTwoThatNowReadAsOne()
    {
        // SpareDatabase only makes up a path, and SQLite creates a missing file but not a missing
        // folder, so the folder has to be made first. Without pooling, the end of the block really
        // closes the file before the server opens it.
        var path = s.SpareDatabase();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await c.OpenAsync();
            var cmd = c.CreateCommand();
            // NOCASE folds only the ASCII letters, so the UNIQUE of this table lets both names in
            // although the services now read them as one. The experience of 1e12 lies above what a
            // push may store today.
            cmd.CommandText = """
                CREATE TABLE accounts (id INTEGER PRIMARY KEY, username TEXT NOT NULL UNIQUE COLLATE NOCASE, password_hash TEXT NOT NULL,
                    level INTEGER NOT NULL DEFAULT 1, experience REAL NOT NULL DEFAULT 0, kills INTEGER NOT NULL DEFAULT 0, deaths INTEGER NOT NULL DEFAULT 0,
                    games_played INTEGER NOT NULL DEFAULT 0, games_won INTEGER NOT NULL DEFAULT 0, games_lost INTEGER NOT NULL DEFAULT 0,
                    zombie_kills INTEGER NOT NULL DEFAULT 0, sp_bot_kills INTEGER NOT NULL DEFAULT 0, sp_win INTEGER NOT NULL DEFAULT 0,
                    sp_lose INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL);
                INSERT INTO accounts (username, password_hash, kills, experience, created) VALUES ('ünï@c.org', $a, 5, 1e12, 0), ('ÜNÏ@C.ORG', $b, 7, 0, 0);
                """;
            // The hash is taken over the digest and not over the plain password, because the
            // digest is what the login form carries.
            cmd.Parameters.AddWithValue("$a", PasswordHashing.Hash(ServiceFixture.Digest("first"), 1000));
            cmd.Parameters.AddWithValue("$b", PasswordHashing.Hash(ServiceFixture.Digest("second"), 1000));
            await cmd.ExecuteNonQueryAsync();
        }
        await using var server = await AccountServer.StartAsync(s.Options(path));
        async Task<string> Login(string n, string pw) => (await s.Send(server, "account/login.php", null, ("username", n), ("password", ServiceFixture.Digest(pw)))).Text;
        // Where two accounts read alike, the exact spelling has to pick the right one: each login
        // below succeeds only with the password stored for that very spelling.
        var first = await Login("ünï@c.org", "first");
        Assert.Equal("ünï@c.org", first.Split(';')[2]);
        // The stored 1e12 is answered as 1000000000, the upper bound, so that the client can read
        // it as an int.
        Assert.Equal("1000000000", first.Split(';')[4]);
        Assert.Equal("ÜNÏ@C.ORG", (await Login("ÜNÏ@C.ORG", "second")).Split(';')[2]);
        // Place 2 goes to the account with 5 kills, behind the one with 7, although its experience
        // is far higher: kills decide here.
        Assert.Equal("2", (await s.Send(server, "account/getposition.php", null, ("username", "ünï@c.org"))).Text);
        // This third spelling equals neither stored name, yet it folds to the same form and is
        // therefore taken.
        Assert.Contains("used", (await s.Send(server, "account/register.php", null, ("username", "Ünï@c.org"), ("password", ServiceFixture.Digest("x")))).Text);
    }

    [Theory]
    [InlineData("ghost\u200b@x.y")]
    [InlineData("\u200eghost@x.y")]
    [InlineData("gh\u2060ost@x.y")]
    [InlineData("ghost@x.y\ufeff")]
    public async Task NamesWithInvisibleCharactersAreRefused(string name)
    {
        Assert.StartsWith("Error", await s.Register(name, "pw"));
        // The same rule has to hold on the second way an address gets in, a push of an email to an
        // existing account. That needs a token, so an account with a plain name is registered and
        // logged in first.
        var legacy = "legacy" + Guid.NewGuid().ToString("N")[..8];
        await s.Register(legacy, "pw");
        var token = (await s.Login(legacy, "pw")).Split(';')[1];
        Assert.StartsWith("Error", await s.Post("account/pushemail.php", ("token", token), ("email", name)));
    }

    // Each reads as nothing or as a blank: Unicode's default-ignorable code points (a joiner, variation
    // selectors, a tag, Hangul fillers, a Khmer inherent vowel, a soft hyphen), the braille blank, and
    // private-use code points, which have no glyph a font agrees on and so commonly show as nothing.
    [Theory]
    [InlineData(0x034F)]
    [InlineData(0xFE0F)]
    [InlineData(0xE0100)]
    [InlineData(0xE0041)]
    [InlineData(0x3164)]
    [InlineData(0x115F)]
    [InlineData(0xFFA0)]
    [InlineData(0x2800)]
    [InlineData(0x17B4)]
    [InlineData(0x00AD)]
    [InlineData(0x200B)]
    [InlineData(0xE000)]
    [InlineData(0xF0000)]
    public async Task AnAccountNameThatReadsAsAnotherForAnInvisibleOrBlankCharacterIsRefused(int codePoint)
    {
        var unique = Guid.NewGuid().ToString("N")[..8];
        // Code points above U+FFFF, such as U+E0100, take two chars in a .NET string.
        // ConvertFromUtf32 builds that pair, which a cast to char could not.
        var invisible = char.ConvertFromUtf32(codePoint);
        Assert.StartsWith("Error", await s.Register($"anna{unique}{invisible}@x.y", "pw"));
        // Here the character is the whole name, so a check that only looks at characters between
        // visible ones would not be enough.
        Assert.StartsWith("Error", await s.Register($"{invisible}", "pw"));
        // The login doesn't name the forbidden character: it gives the "incorrect" that a name
        // without an account gets as well.
        Assert.Contains("incorrect", await s.Login($"anna{unique}{invisible}@x.y", "pw"));
    }

    // A zero-width non-joiner or joiner counts where its script needs it: a non-joiner between letters
    // that would join (marks between them aside), or either one right after a virama. Anywhere else it
    // changes nothing on screen and the name would read as another.
    [Theory]
    [InlineData("\u0645\u06cc\u200c\u062e\u0648\u0627\u0647\u0645@x{0}.y", true)]
    [InlineData("\u0628\u064e\u200c\u0628@x{0}.y", true)]
    [InlineData("\u0915\u094d\u200d\u0937@x{0}.y", true)]
    [InlineData("\u0915\u094d\u200c\u0937@x{0}.y", true)]
    [InlineData("\u0d28\u0d4d\u200d@x{0}.y", true)]
    [InlineData("Ali..\u0645\u06cc\u200c\u062e\u0648\u0627\u0647\u0645\u2605@X{0}.Y", true)]
    [InlineData("Bob\u200b@x{0}.y", false)]
    [InlineData("Bob\u200d@x{0}.y", false)]
    [InlineData("Bob\u200c@x{0}.y", false)]
    [InlineData("B\u200cob@x{0}.y", false)]
    [InlineData("\u200c\u0628@x{0}.y", false)]
    [InlineData("\u0628\u200d\u0628@x{0}.y", false)]
    [InlineData("\u0628\u200c\u200c\u0628@x{0}.y", false)]
    [InlineData("\u0627\u200c\u062e@x{0}.y", false)]
    [InlineData("\u0915\u200d\u0937@x{0}.y", false)]
    [InlineData("\u0645\u06cc\u200c\u062e\u0648\u0627\u0647\u0645\u200b@x{0}.y", false)]
    public async Task AJoinerInAnAccountNameIsAcceptedWhereItsScriptNeedsItAndRefusedWhereItOnlyHides(string pattern, bool accepted)
    {
        // Two cases that differ by one letter show the rule: beh, non-joiner, beh is accepted
        // because the two letters would otherwise join, while alef, non-joiner, khah is refused
        // because alef never joins the letter after it. Likewise ka, virama, joiner, ssa passes,
        // and the same without the virama does not.
        var name = string.Format(CultureInfo.InvariantCulture, pattern, Guid.NewGuid().ToString("N")[..8]);
        var registered = await s.Register(name, "pw");
        if (!accepted)
        {
            Assert.StartsWith("Error", registered);
            return;
        }
        Assert.Equal("Registered Successfully", registered);
        // The reply must repeat the name code point for code point. A service that dropped the
        // joiner, or stored the folded form, would register the name and still fail here.
        Assert.Equal(name, (await s.Login(name, "pw")).Split(';')[2]);
        // The email check has to agree with registration, or a name accepted as an account could
        // not be used as an address.
        Assert.True(Names.IsEmail(name));
    }

    // A highscore name is nobody's: anyone may post to any name, so one that reads as another gains
    // nothing over posting to that other name. Only what would break the reply, or the length, is refused.
    [Theory]
    [InlineData("bob{0}\u200b", true)]
    [InlineData("bob{0}\u200d", true)]
    [InlineData("b\u200cob{0}", true)]
    [InlineData("bob{0}\ufe0f\u3164\u2800\ue000", true)]
    [InlineData("\u0645\u06cc\u200c\u062e\u0648\u0627\u0647\u0645{0}", true)]
    [InlineData("<b>\"{0}\"</b>", true)]
    [InlineData("bob{0};x", false)]
    [InlineData("bob{0}-x", false)]
    [InlineData("bob{0}\u0007", false)]
    [InlineData("bob{0}\u0085", false)]
    [InlineData("bob{0}12345678901234567890123", false)]
    public async Task AHighscoreNameIsRefusedOnlyForWhatWouldBreakTheReplyOrForItsLength(string pattern, bool accepted)
    {
        var unique = Guid.NewGuid().ToString("N")[..8];
        // With the eight digits put in, the too long case comes to 3 + 8 + 23 = 34 characters; the
        // others stay well below that.
        var name = string.Format(CultureInfo.InvariantCulture, pattern, unique);
        var reply = await s.Post("highscore/core.php", ("action", "set"), ("username", name));
        // Rows are parted by ';' and their fields by '-', which is why a name may hold neither. A
        // name posted once ends its row with "-name-1". The large amount keeps rows left by other
        // cases from pushing this one off the list.
        var listed = (await s.Post("highscore/core.php", ("action", "get"), ("amount", "1000"))).Split(';').Any(row => row.EndsWith("-" + name + "-1", StringComparison.Ordinal));
        if (accepted) Assert.Equal("success", reply);
        else Assert.StartsWith("Error", reply);
        // The list is checked as well as the reply, so an accepted name must come back unchanged,
        // markup and invisible characters included.
        Assert.Equal(accepted, listed);
    }

    /// <summary>
    /// Builds a full push that is valid by default (the level starts at 1, as 0 is refused), so a
    /// test changes only the value it is about. Values are text, which allows forms such as "1e12".
    /// </summary>
    private static (string, string)[] Progress(string token, string level = "1", string exp = "0", string kills = "0") =>
        [("token", token), ("level", level), ("exp", exp), ("kills", kills), ("deaths", "0"), ("gamesPlayed", "0"), ("gamesWon", "0"), ("gamesLost", "0"), ("zombieKills", "0")];

    /// <summary>
    /// Each case puts one value out of range and leaves the others valid. The bounds are 1 to
    /// 1000000000 for the level and at most 1000000000 for experience and kills, so 1000000001 is
    /// the nearest refused value. 2147483648 is one more than an int holds.
    /// </summary>
    [Theory]
    [InlineData("1", "1e12", "0")]
    [InlineData("1", "2147483648", "0")]
    [InlineData("1", "1000000001", "0")]
    [InlineData("2147483647", "0", "0")]
    [InlineData("1000000001", "0", "0")]
    [InlineData("0", "0", "0")]
    [InlineData("1", "0", "2147483647")]
    [InlineData("1", "0", "1000000001")]
    public async Task APushBeyondWhatTheGameCanReadBackAndRaiseIsRefusedAndTheLoginStaysReadable(string level, string exp, string kills)
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        var token = (await s.Login(name, "pw")).Split(';')[1];
        Assert.StartsWith("Error", await s.Post("account/push.php", Progress(token, level, exp, kills)));
        // A refused push must leave the account as it was; had the value been stored, this login
        // would be the first to show it.
        AssertReadable(await s.Login(name, "pw"));
        // The bound itself is allowed, in all three values at once. The token is the one from the
        // first login: neither the refusal nor the login in between has ended it.
        Assert.Equal("success", await s.Post("account/push.php", Progress(token, "1000000000", "1000000000", "1000000000")));
        var fields = (await s.Login(name, "pw")).Split(';');
        Assert.Equal(("1000000000", "1000000000", "1000000000"), (fields[3], fields[4], fields[5]));
    }

    [Fact]
    public async Task ALevelAboveTheTopRankIsKeptAndReturnedAndTheCountersPushedWithItCount()
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        var token = (await s.Login(name, "pw")).Split(';')[1];
        // A rewarded level takes the top rank's 50 to 51, and every later hand-over pushes it again.
        Assert.Equal("success", await s.Post("account/push.php", Progress(token, "51", "12", "3")));
        Assert.Equal("success", await s.Post("account/push.php", Progress(token, "51", "12", "7")));
        // Pushed counters are totals that replace the stored ones: 3 and then 7 kills leave 7, not
        // 10.
        var fields = (await s.Login(name, "pw")).Split(';');
        Assert.Equal(("51", "12", "7"), (fields[3], fields[4], fields[5]));
    }

    /// <summary>
    /// Checks that a login reply has 13 fields and that those from index 3 on are plain integers.
    /// Integer style refuses a decimal point or an exponent, so "1E+12" fails. The value must stay
    /// below int.MaxValue, which leaves room to add one without overflow.
    /// </summary>
    private static void AssertReadable(string reply)
    {
        var f = reply.Split(';');
        Assert.Equal(13, f.Length);
        for (int i = 3; i < 13; i++) Assert.True(int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v < int.MaxValue, reply);
    }

    [Fact]
    public async Task AValueStoredBeyondTheBoundsByAnEarlierVersionIsCutInTheLoginReply()
    {
        var name = s.NewEmail();
        await s.Register(name, "pw");
        // The row is changed behind the running server's back, because a push would refuse such
        // values. The update must hit exactly one row, or the login below would prove nothing.
        await using (var c = new SqliteConnection($"Data Source={s.DatabasePath}"))
        {
            await c.OpenAsync();
            var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE accounts SET experience = 1e12, level = 2147483647, kills = 2147483647 WHERE username = $n;";
            cmd.Parameters.AddWithValue("$n", name);
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        var reply = await s.Login(name, "pw");
        AssertReadable(reply);
        // Cutting happens in the reply, so the level comes out as the highest value a push may set
        // and not as an error.
        Assert.Equal("1000000000", reply.Split(';')[3]);
    }

    [Fact]
    public async Task WithoutMailDeliveryRecoveryAnswersTheErrorTheGameShowsAndStoresNothing()
    {
        await using var server = await s.BehindFront(o => o.MailPickupFolder = null);
        // The account exists, so the refusal below can only come from the missing mail delivery.
        // "Unsuccessful." is what an address without an account gets, and a player who has one
        // must not be told that.
        await s.Send(server, "account/register.php", null, ("username", "lost@x.y"), ("password", ServiceFixture.Digest("pw")));
        var (status, text) = await s.Send(server, "database/Quarrowind/recover.php", null, ("email", "lost@x.y"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("Error", text);
        Assert.NotEqual("Unsuccessful.", text);
    }

    [Fact]
    public async Task RecoveryWritesOneMailWithALiveCodeLimitsRequestsAndPurgesExpiredCodes()
    {
        // The pickup folder lies beside this server's own database. In the fixture's shared mail
        // folder, mails of other tests would spoil the counts below.
        await using var server = await s.BehindFront(o => o.MailPickupFolder = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "pickup"));
        var pickup = Path.Combine(Path.GetDirectoryName(server.DatabasePath)!, "pickup");
        // The server trusts the loopback address as its front, so "X-Forwarded-For" decides which
        // client a request counts for. That lets one machine play several clients.
        Task<(HttpStatusCode Status, string Text)> Recover(string email, string from = "198.51.100.1") =>
            s.Send(server, "database/Quarrowind/recover.php", from, ("email", email));
        foreach (var n in new[] { "lost@x.y", "other@x.y" })
            await s.Send(server, "account/register.php", "198.51.100.9", ("username", n), ("password", ServiceFixture.Digest("pw")));

        Assert.Equal("Successful.", (await Recover("LOST@x.y")).Text);
        var mail = Assert.Single(Directory.GetFiles(pickup));
        Assert.EndsWith(".eml", mail);
        var message = await File.ReadAllTextAsync(mail);
        // The request spelled the name "LOST", but the mail goes to the address as it was
        // registered.
        Assert.Contains("\r\nTo: lost@x.y\r\n", message);
        Assert.Matches("Your recovery code: [0-9]{6}-[0-9]{6}\r\n", message);
        Assert.Equal("Unsuccessful.", (await Recover("nobody@x.y")).Text);

        // Per address asked for: the third request in the hour is the last, wherever it comes from.
        Assert.Equal("Successful.", (await Recover("lost@x.y", "198.51.100.2")).Text);
        Assert.Equal("Successful.", (await Recover("lost@x.y", "198.51.100.3")).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Recover("lost@x.y", "198.51.100.4")).Status);
        // One mail for each of the three requests that succeeded: neither the unknown address nor
        // the refused fourth request has written one. "LOST" and "lost" were counted as the same
        // address, or the fourth would have passed.
        Assert.Equal(3, Directory.GetFiles(pickup).Length);
        // Three codes were mailed but one row is left, so a newer code takes the place of the
        // older one for the same account.
        Assert.Equal(1, CodesStored(server));

        // Per client address, over all addresses asked for.
        for (int i = 0; i < 10; i++) await Recover($"probe{i}@x.y", "203.0.113.7");
        // This address has an account and has not been asked for before, so only the ten probes
        // from the same client can be the cause. They count although none of them matched an
        // account.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Recover("other@x.y", "203.0.113.7")).Status);

        // Two hours take the clock past both the request window and the lifetime of the stored
        // code.
        s.Time.Advance(TimeSpan.FromHours(2));
        Assert.Equal("Successful.", (await Recover("other@x.y")).Text);
        Assert.Equal(1, CodesStored(server)); // the expired code of the first account is gone
    }

    [Fact]
    public async Task AMailedRecoveryCodeCountsUntilItsLifetimeEndsAndNotASecondLonger()
    {
        // a lifetime other than the hour of the request limit, so that neither stands in for the other
        var lifetime = TimeSpan.FromMinutes(10);
        await using var server = await s.BehindFront(o =>
        {
            o.MailPickupFolder = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "pickup");
            o.RecoveryCodeLifetime = lifetime;
        });
        // A purge happens only when a code is recorded, so the test needs a second and a third
        // account to set it off after moving the clock.
        var pickup = Path.Combine(Path.GetDirectoryName(server.DatabasePath)!, "pickup");
        var names = new[] { "first@x.y", "second@x.y", "third@x.y" };
        foreach (var n in names)
            await s.Send(server, "account/register.php", "198.51.100.9", ("username", n), ("password", ServiceFixture.Digest("pw")));
        async Task Recover(string email) =>
            Assert.Equal("Successful.", (await s.Send(server, "database/Quarrowind/recover.php", "198.51.100.1", ("email", email))).Text);

        await Recover(names[0]);
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(pickup).Single());
        Assert.Contains("It is valid for 10 minutes;", mail);
        // The table holds only a keyed hash, so the mailed code is hashed here with the server's
        // key file to find its row again.
        var code = Keyed(await File.ReadAllTextAsync(server.DatabasePath + ".recovery-key"), Regex.Match(mail, "code: ([0-9-]+)").Groups[1].Value);

        // each recorded code purges the expired ones: a second before the end the first still counts
        s.Time.Advance(lifetime - TimeSpan.FromSeconds(1));
        await Recover(names[1]);
        Assert.Contains(code, StoredCodes(server.DatabasePath));
        // The first code is now exactly ten minutes old, and that already counts as expired: the
        // end of the lifetime is not part of it.
        s.Time.Advance(TimeSpan.FromSeconds(1));
        await Recover(names[2]);
        Assert.DoesNotContain(code, StoredCodes(server.DatabasePath));
        // The second code, one second old, and the third are left, so the purge took nothing but
        // the expired one.
        Assert.Equal(2, CodesStored(server));
    }

    [Fact]
    public async Task ARecoveryCodeIsKeptOnlyOnceItsMailIsHandedOverAndOnlyAsItsHashKeyedWithTheServicesOwnSecret()
    {
        var database = s.SpareDatabase();
        var folder = Path.GetDirectoryName(database)!;
        var pickup = Path.Combine(folder, "pickup");
        var options = s.Options(database);
        options.MailPickupFolder = pickup;
        // No "await using" here, as this server is stopped halfway and another is started with the
        // same options over the same files.
        var server = await AccountServer.StartAsync(options);
        Task<(HttpStatusCode Status, string Text)> Recover() => s.Send(server, "database/Quarrowind/recover.php", null, ("email", "lost@x.y"));
        // Single holds the test to one mail in the folder, so the code read is surely the latest;
        // the folder is emptied before the next one is mailed.
        string MailedCode() => Regex.Match(File.ReadAllText(Directory.GetFiles(pickup).Single()), "code: ([0-9-]+)").Groups[1].Value;
        await s.Send(server, "account/register.php", null, ("username", "lost@x.y"), ("password", ServiceFixture.Digest("pw")));

        Assert.Equal("Successful.", (await Recover()).Text);
        var code = MailedCode();
        var keyFile = database + ".recovery-key";
        var key = await File.ReadAllTextAsync(keyFile);
        // Comparing the whole list shows that there is one row and that it holds the HMAC of the
        // mailed code, not the code itself.
        Assert.Equal(new[] { Keyed(key, code) }, StoredCodes(database));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // A pickup folder that cannot take the mail: the player is told, and the code mailed before still counts.
        Directory.Delete(pickup, recursive: true);
        // A plain file now stands where the folder was, so no mail can be written into it.
        await File.WriteAllTextAsync(pickup, "");
        var failed = await Recover();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.Status);
        Assert.StartsWith("Error", failed.Text);
        // Storing the new code before the hand-over would have replaced the old one, leaving the
        // player with a code that no longer works and without the one that does.
        Assert.Equal(new[] { Keyed(key, code) }, StoredCodes(database));

        // The secret is made once: a restart keeps it.
        await server.DisposeAsync();
        File.Delete(pickup);
        server = await AccountServer.StartAsync(options);
        await using (server)
        {
            Assert.Equal("Successful.", (await Recover()).Text);
            Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
            Assert.Equal(new[] { Keyed(key, MailedCode()) }, StoredCodes(database));
        }
        // The log belongs to the fixture and is shared by the servers built from its options, so
        // the lines of both runs are searched.
        Assert.DoesNotContain(s.Log, line => line.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ADatabaseMadeAtTheFirstStartIsForItsOwnerOnly()
    {
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        // It holds every password hash: under a usual umask a new file would be readable by everyone.
        await using var server = await s.Alone();
        await s.Send(server, "account/register.php", null, ("username", "own@x.y"), ("password", ServiceFixture.Digest("pw")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.DatabasePath));
    }

    [Fact]
    public async Task ADatabaseAnotherProgramHoldsIsAnsweredAsBusyAndNothingIsTakenAsDone()
    {
        var options = s.Options(s.SpareDatabase());
        // A short wait keeps the test quick and gives the time limit below its measure.
        options.DatabaseBusyWait = TimeSpan.FromSeconds(1);
        await using var server = await AccountServer.StartAsync(options);
        Task<(HttpStatusCode Status, string Text)> Register(string n) =>
            s.Send(server, "account/register.php", null, ("username", n), ("password", ServiceFixture.Digest("pw")));
        Assert.Equal("Registered Successfully", (await Register("held@x.y")).Text);

        using (var other = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            // A read left open (a shell, a backup) keeps a change from being committed.
            hold.CommandText = "BEGIN; SELECT COUNT(*) FROM accounts;";
            // BEGIN by itself takes no lock in SQLite; running the SELECT takes the shared one,
            // and the open transaction keeps it.
            hold.ExecuteScalar();
            var blocked = await Register("late@x.y");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, blocked.Status);
            Assert.StartsWith("Error", blocked.Text);
            // Shared locks go together, so reads are still answered while a change is turned away.
            Assert.Equal("1", (await s.Send(server, "account/getposition.php", null, ("username", "held@x.y"))).Text);
            // A program holding the file whole keeps reads out too.
            hold.CommandText = "COMMIT; BEGIN EXCLUSIVE;";
            // SQLite does not nest transactions, so the open read is ended before the exclusive
            // lock is taken.
            hold.ExecuteNonQuery();
            var read = await s.Send(server, "account/getposition.php", null, ("username", "held@x.y"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, read.Status);
            Assert.StartsWith("Error", read.Text);
            // Changes sent at once each wait about once for the file, not behind the waits of those
            // before them (12 s one after another).
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Twelve registrations at one second each would need about 12 s in a row. The limit of
            // 6 s lies between that and the second or so of waits that run side by side, with room
            // for a slow machine.
            var queued = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Register($"queued{i}@x.y")));
            Assert.All(queued, a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a.Status));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"the last was answered after {clock.Elapsed}");
            hold.CommandText = "COMMIT;";
            hold.ExecuteNonQuery();
        }
        // A change answered as busy must not turn up later: the name has no account once the lock
        // is gone, and it can still be registered.
        Assert.Contains("incorrect", (await s.Send(server, "account/login.php", null, ("username", "late@x.y"), ("password", ServiceFixture.Digest("pw")))).Text);
        Assert.Equal("Registered Successfully", (await Register("late@x.y")).Text);
    }

    /// <summary>
    /// Gives HMAC-SHA256 of the code as lower-case hex, the form the table stores. The key file
    /// holds its key as hex text; Trim drops a line end, which FromHexString would not take.
    /// </summary>
    private static string Keyed(string hexKey, string code) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Convert.FromHexString(hexKey.Trim()), Encoding.UTF8.GetBytes(code)));

    /// <summary>
    /// The query sets no order, so callers compare a single row, look for one value or count.
    /// </summary>
    private static List<string> StoredCodes(string database) => Column(database, "SELECT code_key FROM recovery_requests;");

    private static int CodesStored(AccountServer server) => StoredCodes(server.DatabasePath).Count;

    /// <summary>The first column of a query's rows, read from the file as it is, past the service.</summary>
    private static List<string> Column(string database, string query)
    {
        // Read-only mode neither changes the file nor creates a missing one, and without pooling
        // no handle is left behind when a test moves or deletes the file afterwards.
        using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = query;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    [Fact]
    public async Task ADatabaseFileMovedAwayOrReplacedRefusesChangesUntilItIsBack()
    {
        await using var server = await s.BehindFront();
        var path = server.DatabasePath;
        Task<(HttpStatusCode Status, string Text)> Register(string n) =>
            s.Send(server, "account/register.php", null, ("username", n), ("password", ServiceFixture.Digest("pw")));
        Assert.Equal("Registered Successfully", (await Register("before@x.y")).Text);
        // The token is fetched while the file is in place, so the push refused below fails for the
        // missing file and not for the login.
        var token = (await s.Send(server, "account/login.php", null, ("username", "before@x.y"), ("password", ServiceFixture.Digest("pw")))).Text.Split(';')[1];

        // The server keeps running while its file is renamed; the calls in the array are awaited
        // one after another in that state, before the loop looks at any answer.
        File.Move(path, path + ".away");
        foreach (var (status, text) in new[]
        {
            await Register("during@x.y"),
            await s.Send(server, "account/push.php", null, Progress(token, kills: "5")),
            await s.Send(server, "highscore/core.php", null, ("action", "set"), ("username", "during")),
            await s.Send(server, "account/login.php", null, ("username", "before@x.y"), ("password", ServiceFixture.Digest("pw"))),
        })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.StartsWith("Error", text);
        }

        File.Move(path + ".away", path);
        Assert.Equal("Registered Successfully", (await Register("after@x.y")).Text);
        // The same token counts again once the file is back, so the gap cost the player no login.
        Assert.Equal("success", (await s.Send(server, "account/push.php", null, Progress(token, kills: "5"))).Text);

        // Another database in its place is not the service's own, even with the same tables.
        SqliteConnection.ClearAllPools();
        File.Move(path, path + ".away");
        File.Copy(s.DatabasePath, path);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Register("stranger@x.y")).Status);
        File.Delete(path);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Register("stranger@x.y")).Status);
        // SQLite normally creates a missing database when it opens one. An empty file appearing
        // here would take accounts that are lost when the real file returns.
        Assert.False(File.Exists(path));
        // Nor is a copy of its own file: changes made there would miss the file the service keeps.
        File.Copy(path + ".away", path);
        // This copy has the same content as the server's file, so the server cannot tell its own
        // by the content alone.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Register("stranger@x.y")).Status);
    }

    [Fact]
    public async Task AnotherServicesDatabasePutInPlaceOfTheMovedFileIsRefusedAndLeftAloneAndTheMovedFileKeepsWhatWasConfirmed()
    {
        var foreign = s.SpareDatabase();
        await using (var other = await AccountServer.StartAsync(s.Options(foreign)))
            await s.Send(other, "account/register.php", null, ("username", "foreign@x.y"), ("password", ServiceFixture.Digest("pw")));
        // The other server has stopped by now; closing its pooled connections lets go of its file
        // before it is copied.
        SqliteConnection.ClearAllPools();

        await using var server = await s.BehindFront();
        var path = server.DatabasePath;
        Task<(HttpStatusCode Status, string Text)> Register(string n) =>
            s.Send(server, "account/register.php", null, ("username", n), ("password", ServiceFixture.Digest("pw")));
        Assert.Equal("Registered Successfully", (await Register("confirmed@x.y")).Text);
        var token = (await s.Send(server, "account/login.php", null, ("username", "confirmed@x.y"), ("password", ServiceFixture.Digest("pw")))).Text.Split(';')[1];

        // Only the main file is moved: whatever lies beside it at the path stays there.
        File.Move(path, path + ".away");
        File.Copy(foreign, path);
        // The bytes are taken before the first request, so even a change that adds no row, such as
        // one to the file's header, would show in the comparison.
        var foreignBytes = await File.ReadAllBytesAsync(path);
        foreach (var (status, _) in new[]
        {
            await Register("stranger@x.y"),
            await s.Send(server, "account/push.php", null, Progress(token, kills: "5")),
            await s.Send(server, "highscore/core.php", null, ("action", "set"), ("username", "stranger")),
        })
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // Connections are closed before the comparison, so that anything written on closing counts
        // too.
        SqliteConnection.ClearAllPools();
        Assert.Equal(foreignBytes, await File.ReadAllBytesAsync(path));

        // The moved file, copied away from everything that was beside it, holds the confirmed account by itself.
        var alone = s.SpareDatabase();
        Directory.CreateDirectory(Path.GetDirectoryName(alone)!);
        File.Copy(path + ".away", alone);
        // The list must match exactly: the confirmed account is there, and the refused "stranger"
        // has not reached the moved file either.
        Assert.Equal(new[] { "confirmed@x.y" }, Column(alone, "SELECT username FROM accounts;"));
    }
}
