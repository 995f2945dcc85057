/*
 * Checks what the game client makes of a server's answer, by scripting status and text and then
 * reading the panel, the account, the stored preferences and the forms that were sent. Each test
 * ties replies to endpoint names on a ScriptedWebServer, wraps it in its own Phone, acts, and lets
 * the phone settle before asserting. HandOver prepares the case several tests share: a phone that
 * still holds one account's progress while another name logs in.
 */
using Content;
using Game;
using Platform;

namespace AccountService.Tests;

/// <summary>How the clients read replies, and the mended rules, against a scripted server.</summary>
public class ReplyRuleTests
{
    /// <summary>
    /// Thirteen fields parted by ";": the message, the token, the name and ten counters. The
    /// counters run from 2 to 11 without a repeat, so two fields read in the wrong order would
    /// show.
    /// </summary>
    private const string Good = "login success;tok;a@b.cd;2;3;4;5;6;7;8;9;10;11";

    public static TheoryData<string, bool, string?> LoginReplies => new()
    {
        { Good, true, null },
        { Good + ";extra;fields", true, null },
        { "login success;tok;incorrect.name@b.cd;2;3;4;5;6;7;8;9;10;11", true, null },
        { "login success;tok;a@b.cd;2", false, "Error:\n" + Authentication.UnreadableReply },
        { "login success;tok;a@b.cd;two;3;4;5;6;7;8;9;10;11", false, "Error:\n" + Authentication.UnreadableReply },
        { "success", false, "Error:\n" + Authentication.UnreadableReply },
        { "<html>502 Bad Gateway</html>", false, "Error:\n" + Authentication.UnreadableReply },
        { "Error: down for maintenance", false, "Error: down for maintenance" },
        { "incorrect password", false, Authentication.IncorrectCredentials },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public void LoginRepliesAreReadAllOrNothing(string reply, bool loggedIn, string? shown)
    {
        var server = new ScriptedWebServer().On("login.php", reply);
        var phone = Phone.Of(server);
        // Starting as a guest gives the failing cases an account to look at: IsGuest must still be
        // true after a refused reply.
        phone.Game.Do(AccountUtility.GenerateGuest);
        phone.Login("a@b.cd", "pw");
        Assert.Equal(!loggedIn, phone.Account.IsGuest);
        if (loggedIn)
        {
            // Fields 3 to 12 of the reply, in order: level 2, experience 3 and so on to spLose 11.
            Assert.Equal((2, 3f, 4, 5, 6, 7, 8, 9, 10, 11), (phone.Account.level, phone.Account.experience, phone.Account.kills, phone.Account.deaths,
                phone.Account.gamesPlayed, phone.Account.gamesWon, phone.Account.zombieKills, phone.Account.spbotKills, phone.Account.spWin, phone.Account.spLose));
            Assert.Equal("tok", phone.Account.token);
        }
        else
        {
            Assert.Equal(shown, phone.Feedback);
            Assert.Equal(Color.red, phone.FeedbackColor);
            // Nothing of a rejected reply may be kept. With "two" as the level, token and name
            // were readable, yet no name is stored.
            Assert.False(phone.Has(PrefKeys.Username));
            Assert.False(phone.Has(PrefKeys.Level));
        }
    }

    /// <summary>
    /// The space ends a record rather than parting two, so in the second case "b", which lacks it,
    /// is dropped as possibly cut short. A complete record with a bad number or too few fields
    /// still takes a row, but with an empty name; extra fields are ignored.
    /// </summary>
    [Theory]
    [InlineData("a;1;2;3;4;5;6;7 b;1;2;3;4;5;6;7 ", new[] { "a", "b" })]
    [InlineData("a;1;2;3;4;5;6;7 b;1;2;3;4;5;6;7", new[] { "a" })]
    [InlineData("a;1;2;3;4;5;6;7;extra ", new[] { "a" })]
    [InlineData("a;1;x;3;4;5;6;7 short;1 ", new[] { "", "" })]
    [InlineData("", new string[0])]
    public void RankingRepliesGiveOneRowPerSpaceEndedRecord(string reply, string[] names)
    {
        var phone = Phone.Of(new ScriptedWebServer().On("leaderboard.php", reply));
        phone.Game.Do(() => Authentication.instance!.GetLeaderboard("Kills"));
        phone.SettleAll();
        Assert.Equal(names, phone.Lobby.ranking.Select(r => r.username));
    }

    /// <summary>
    /// Rows are split at "-" into rank, name and score, and parts after the third are ignored:
    /// "2-ok-5-extra" gives ok with 5. In "1-a-b-300" the third part is "b", which is no number, so
    /// the row is dropped. Without "success" in the reply no row is read at all.
    /// </summary>
    [Theory]
    [InlineData("success;1-anna-300;2-bob-250;", "anna:300,bob:250")]
    [InlineData("success;1-a-b-300;2-ok-5-extra;", "ok:5")]
    [InlineData("success;;1-x;1-y-z;", "")]
    [InlineData("1-anna-300;", "")]
    public void HighscoreRowsAreReadByTheirThirdPart(string reply, string rows)
    {
        var server = new ScriptedWebServer().On("core.php", reply);
        var phone = Phone.Of(server);
        var got = new List<string>();
        phone.Game.Do(() =>
        {
            // The board is made and the handler attached before the next frame, so the rows of the
            // board's first request are caught.
            AccountPanels.HighscoreBoard(World.Current);
            r_HighscoreController.m_RecievedHighscore += (n, sc) => got.Add(n + ":" + sc);
        });
        phone.Game.Step();
        phone.SettleAll();
        Assert.Equal(rows, string.Join(",", got));
        // A reply without "success" is not swallowed: its text must reach the log.
        if (!reply.Contains("success")) phone.Game.AssertLogged("[Leaderboards] : " + reply);
    }

    /// <summary>
    /// With null the key is left out of the store, and the board must then show 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Local Wins 0")]
    [InlineData(7, "Local Wins 7")]
    public void TheBoardAsksForTenRowsAtStartAndTwentyOnTopTenAndShowsTheLocalWins(int? localWins, string winsText)
    {
        var server = new ScriptedWebServer().On("core.php", "success;1-anna-300;2-bob-250;");
        var prefs = new MemoryPreferenceStore();
        // The value goes into the store before the phone exists, so the board finds it when it
        // starts.
        if (localWins is { } wins) prefs.SetInt("LocalWins", wins);
        var phone = Phone.Of(server, prefs);
        var board = phone.Game.Do(() => AccountPanels.HighscoreBoard(World.Current));
        phone.Game.Step();
        phone.SettleAll();
        foreach (var button in new[] { "Top 10", "Top 100", "Top 500", "Top 1000" })
        {
            phone.Press(button);
            // Settling after each press keeps the requests in the order of the buttons, which the
            // list of amounts below relies on.
            phone.SettleAll();
        }
        phone.Game.Step();
        // The first "10" is the board's own request at start; the button labelled "Top 10" asks
        // for 20.
        Assert.Equal(new[] { "10", "20", "100", "500", "1000" }, server.Received.Where(r => r.Path.EndsWith("core.php")).Select(r => r.Form["amount"]));
        Assert.Equal(winsText, board.m_LocalWinsText!.text);
        // One child is there without any rows, and the last reply adds two. Five replies of two
        // rows each came in, so the count also shows that old rows are removed rather than piled
        // up.
        Assert.Equal(3, board.m_Content!.childCount);
        Assert.Equal(("#2", "bob", "250"), Row(board, 2));
    }

    /// <summary>
    /// Child 0 is not a score row, so i matches the rank: 1 is anna and 2 is bob in the reply
    /// above.
    /// </summary>
    private static (string, string, string) Row(r_LeaderboardUIController board, int i)
    {
        var item = board.m_Content!.GetChild(i).GetComponent<r_StatsItem>()!;
        return (item.m_IndexText!.text, item.m_UsernameText!.text, item.m_ScoreText!.text);
    }

    [Fact]
    public void AHighscoreErrorIsLoggedAndAddsNoRow()
    {
        var phone = Phone.Of(new ScriptedWebServer().On("core.php", _ => (500, "boom")));
        var board = phone.Game.Do(() => AccountPanels.HighscoreBoard(World.Current));
        phone.Game.Step();
        phone.SettleAll();
        phone.Game.AssertLogged("[Leaderboards Error] (HTTP 500");
        // The one child that is there without rows is all that may remain.
        Assert.Equal(1, board.m_Content!.childCount);
    }

    /// <summary>A phone whose last account was "old@x.y" with progress, logging in as "new@x.y".</summary>
    private static (Phone, ScriptedWebServer) HandOver(Func<WebForm, (int, string)> push)
    {
        // The login reply depends on the name sent, since a hand-over logs in to both accounts.
        // The old account has 5 zombie kills and 99 in the field after it, so reading the
        // neighbouring field would be noticed.
        var server = new ScriptedWebServer()
            .On("login.php", f => (200, f["username"] == "old@x.y"
                ? "login success;oldtok;old@x.y;1;0;1;0;1;0;5;99;0;0"
                : "login success;newtok;new@x.y;1;0;0;0;0;0;0;0;0;0"))
            .On("register.php", "Registered Successfully")
            .On("push.php", push)
            .On("leaderboard.php", "");
        var phone = Phone.Of(server);
        phone.Game.Do(() =>
        {
            // A stored name that differs from the one typed later is what calls for a hand-over.
            // The stored password lets the client log in to the old account without asking.
            m_PrefsHandler.SetString(PrefKeys.Username, "old@x.y");
            m_PrefsHandler.SetString(PrefKeys.Password, Encryption.Encrypt("old"));
            AccountUtility.GenerateGuest();
            var a = Authentication.instance!.MyAccount!;
            a.kills = 8; a.gamesPlayed = 6; a.gamesWon = 2; a.zombieKills = 3;
        });
        return (phone, server);
    }

    /// <summary>
    /// Both the status and the text must confirm the push: "success" under status 500 counts for
    /// nothing, nor does an empty reply under 200.
    /// </summary>
    public static TheoryData<int, string, bool> PushOutcomes => new()
    {
        { 200, "success", true },
        { 200, "Error: invalid or expired token.", false },
        { 500, "success", false },
        { 200, "", false },
    };

    [Theory]
    [MemberData(nameof(PushOutcomes))]
    public void OnlyAConfirmedPushTakesTheProgressOffThePhone(int status, string reply, bool cleared)
    {
        var (phone, server) = HandOver(_ => (status, reply));
        phone.Login("new@x.y", "pw");
        // A failed push does not stop the new login; it only leaves the old progress on the phone.
        Assert.Equal("new@x.y", phone.Account.username);
        Assert.Equal(cleared ? 0 : 6, phone.StoredInt(PrefKeys.GamesPlayed));
        // The server reports 0 kills for the new account, so 8 here is the phone's own count, kept
        // because the push was not confirmed.
        Assert.Equal(cleared ? 0 : 8, phone.Account.kills);
        // One login is for the typed name and one for the stored old name, whose token the push
        // needs.
        Assert.Equal(2, server.Received.Count(r => r.Path.EndsWith("login.php")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHandOverPushesZombieKillsFromTheirOwnFieldAndTheLossesInBothRoads(bool registration)
    {
        var (phone, server) = HandOver(_ => (200, "success"));
        if (registration) phone.Register("new@x.y", "pw");
        else phone.Login("new@x.y", "pw");
        // Registration hands over once itself and once more in the login it goes on with.
        var pushes = server.Received.Where(r => r.Path.EndsWith("push.php")).Select(r => r.Form).ToList();
        Assert.Equal(registration ? 2 : 1, pushes.Count);
        // The first push goes to the old account and carries the greater of the phone's and the
        // server's counter: kills 8 over 1, games played 6 over 1, zombie kills 5 over 3. Losses
        // are worked out as 6 - 2 = 4.
        Assert.Equal(new[] { "oldtok", "1", "0", "8", "0", "6", "2", "4", "5" },
            new[] { "token", "level", "exp", "kills", "deaths", "gamesPlayed", "gamesWon", "gamesLost", "zombieKills" }.Select(k => pushes[0][k]));
        // The rule holds for the second push of a registration as well.
        Assert.All(pushes, push => Assert.Equal(int.Parse(push["gamesPlayed"]!) - int.Parse(push["gamesWon"]!), int.Parse(push["gamesLost"]!)));
    }

    /// <summary>
    /// Keep sends one login and leaves the 8 kills. Reset sends two, the second for the hand-over,
    /// and ends with 0.
    /// </summary>
    [Theory]
    [InlineData(AccountPanels.KeepLabel, 1, 8)]
    [InlineData(AccountPanels.ResetLabel, 2, 0)]
    public void KeepOrResetLogsInWithTheRegisterFieldsKeepingOrDroppingThePhonesProgress(string answer, int logins, int kills)
    {
        var (phone, server) = HandOver(_ => (200, "success"));
        phone.Press(AccountPanels.RegisterLabel);
        // The question is opened by hand, so the test needs no registration that leads up to it.
        phone.Game.Do(() => phone.Panel.m_keepOrReset!.SetActive(true));
        phone.Type(phone.Panel.RegisterUsername, "new@x.y");
        // The two password fields differ on purpose: the login must send the digest of "pw", which
        // shows that the confirm field is the one used.
        phone.Type(phone.Panel.RegisterPassword, "typo");
        phone.Type(phone.Panel.RegisterPasswordConfirm, "pw");
        phone.Press(answer);
        phone.SettleAll();
        // Keep makes the typed name the stored user, so no hand-over to "old@x.y" runs
        var sent = server.Received.Where(r => r.Path.EndsWith("login.php")).Select(r => r.Form).ToList();
        Assert.Equal(logins, sent.Count);
        Assert.Equal(("new@x.y", Encryption.Encrypt("pw")), (sent[0]["username"], sent[0]["password"]));
        Assert.Equal(("new@x.y", kills), (phone.Account.username, phone.Account.kills));
        Assert.Equal("new@x.y", phone.Stored(PrefKeys.Username));
    }

    /// <summary>
    /// "Unsuccessful." contains "successful", so a loose search that ignores case would report a
    /// mail as sent. It opens no popup, while an empty reply or a web page is shown as unreadable.
    /// </summary>
    [Theory]
    [InlineData("Successful.", Authentication.RecoverySent)]
    [InlineData("Unsuccessful.", "")]
    [InlineData("", "Error:\n" + Authentication.UnreadableReply)]
    [InlineData("<html><body>Fatal error</body></html>", "Error:\n" + Authentication.UnreadableReply)]
    public void RecoveryReportsSentOnlyOnTheServersConfirmation(string reply, string popup)
    {
        var phone = Phone.Of(new ScriptedWebServer().On("recover.php", reply));
        phone.Game.Do(() => Authentication.instance!.Recover("a@b.cd"));
        phone.SettleAll();
        Assert.Equal(popup, phone.Popup);
    }

    /// <summary>
    /// Only the reply about a used address gives the in-use text; a token error must not be blamed
    /// on the address.
    /// </summary>
    [Theory]
    [InlineData("That email is already used.", ResubmitEmailField.InUseText)]
    [InlineData("Error: invalid or expired token.", "Error:\n" + Authentication.UnreadableReply)]
    public void TheEmailPopupSaysInUseOnlyForATakenAddress(string reply, string popup)
    {
        var phone = Phone.Of(new ScriptedWebServer().On("pushemail.php", reply));
        var resubmit = phone.Panel.m_emailIsALiePopup!.GetComponent<ResubmitEmailField>()!;
        // Sending the address needs an account, so a guest is made before the popup is opened.
        phone.Game.Do(() => { AccountUtility.GenerateGuest(); phone.Panel.m_emailIsALiePopup!.SetActive(true); });
        phone.Type(resubmit.m_inputField, "me@x.yz");
        phone.Press(AccountPanels.ResubmitLabel);
        phone.SettleAll();
        Assert.Equal(popup, phone.Popup);
        // In both cases the account keeps its name, since the server did not accept the address.
        Assert.NotEqual("me@x.yz", phone.Account.username);
    }

    [Fact]
    public void APlainStoredPasswordBecomesItsDigestWhenTheClientStarts()
    {
        var prefs = new MemoryPreferenceStore();
        // The store is filled before any phone exists, so the key has to be built with
        // m_PrefsHandler.Key, as the client will look it up.
        prefs.SetString(m_PrefsHandler.Key(PrefKeys.Password), "plain");
        // Making the phone is the whole action: its constructor runs the first frame, and no login
        // is needed for the change.
        Phone.Of(new ScriptedWebServer(), prefs);
        Assert.Equal(Encryption.Encrypt("plain"), prefs.GetString(m_PrefsHandler.Key(PrefKeys.Password)));
    }
}
