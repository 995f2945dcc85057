/*
 * Simulated phones play the client side here, and assertions look at both ends: screens, stored
 * preferences and account fields on the phone, and log lines or replies on the server. Phone.Of
 * builds a phone for a server, optionally over a given preference store and with a tweak of its
 * web client. A test then registers, logs in, or types and presses, and lets SettleAll finish
 * pending requests before it reads their outcome. The fixture's accounts and log outlive a single
 * test, so log counts are compared with a baseline taken just before the action. Tests that need
 * different server options start a server of their own with BehindFront.
 */
using System.Net;
using System.Net.Sockets;
using Content;
using Game;
using Platform;

namespace AccountService.Tests;

/// <summary>The account client, driven through the login panel, against the real services.</summary>
public class ClientTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and passes it to a new test instance per test, so
    /// accounts and log lines from earlier tests are still present. Tests within a class run one
    /// after another, which is what makes "baseline + 1" exact.
    /// </summary>
    private readonly ServiceFixture s;
    public ClientTests(ServiceFixture fixture) => s = fixture;

    /// <summary>
    /// Registering has to lead to a login by itself: the test never presses the login button, yet
    /// expects one login line, a token and the players screen.
    /// </summary>
    [Fact]
    public void RegisteringOnAFreshPhoneCreatesTheAccountLogsInOnceAndOpensThePlayersScreen()
    {
        var phone = Phone.Of(s);
        var name = s.NewEmail();
        // Baselines are read before the phone acts; a fixed expected count would depend on which
        // tests ran earlier.
        int logins = s.Count("account/login.php: logged in"), pushes = s.Count("account/push.php: pushed");

        phone.Register(name, "secret");

        // The equality also catches a second login, which would give baseline + 2. The push count
        // stays level because a fresh phone has no earlier account whose progress must be handed
        // over.
        Assert.Equal(logins + 1, s.Count("account/login.php: logged in"));
        Assert.Equal(pushes, s.Count("account/push.php: pushed"));
        Assert.False(phone.Account.IsGuest);
        Assert.Equal(name, phone.Account.username);
        Assert.Matches("^[0-9a-f]{64}$", phone.Account.token);
        Assert.Equal(name, phone.Stored(PrefKeys.Username));
        // The preference holds the digest, not the typed text, and a later start of the phone logs
        // in with exactly this value.
        Assert.Equal(Encryption.Encrypt("secret"), phone.Stored(PrefKeys.Password));
        Assert.Equal(0, phone.StoredInt(PrefKeys.GuestLastTime));
        Assert.False(phone.Panel.gameObject.activeSelf);
        Assert.Equal(2, phone.Lobby.curScreen);
        Assert.True(phone.Lobby.Players!.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(phone.Lobby.Players.transform.GetChild(1).gameObject.activeSelf);
        Assert.Contains(phone.Lobby.ranking, r => r.username == name);
        phone.Game.AssertNoErrors();
    }

    /// <summary>
    /// The digest is checked as well as the plain password because it is enough to log in with: a
    /// phone prefilled from its preferences sends just that.
    /// </summary>
    [Fact]
    public void NoPasswordDigestOrTokenReachesTheGameLog()
    {
        var phone = Phone.Of(s);
        phone.Register(s.NewEmail(), "hunter2");
        var log = string.Join("\n", phone.World.Log.Entries.Select(e => e.Message));
        Assert.DoesNotContain(Encryption.Encrypt("hunter2"), log);
        Assert.DoesNotContain("hunter2", log);
        Assert.DoesNotContain(phone.Account.token!, log);
    }

    /// <summary>
    /// Both cases begin alike, with a guest on 9 kills and an existing server account on 0, so the
    /// final kill count tells which side's progress survived: 9 for keep, 0 for reset.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task KeepLogsInWithThePhonesProgressAndResetStartsFromTheServers(bool keep)
    {
        var name = s.NewEmail();
        // Registering straight at the server leaves this phone without any trace of the account,
        // so the guest is the sole progress it knows.
        Assert.Equal("Registered Successfully", await s.Register(name, "pw"));
        var phone = Phone.Of(s);
        phone.Game.Do(() => { AccountUtility.GenerateGuest(); Authentication.instance!.MyAccount!.kills = 9; });
        phone.Press(AccountPanels.RegisterLabel);
        phone.Type(phone.Panel.RegisterUsername, name);
        // The first password box is left empty. The login that follows therefore has to take its
        // password from the confirmation box.
        phone.Type(phone.Panel.RegisterPasswordConfirm, "pw");
        // The choice is switched on by hand so that its buttons can be pressed; the step that
        // would normally show it is not exercised here.
        phone.Game.Do(() => phone.Panel.m_keepOrReset!.SetActive(true));
        phone.Press(keep ? AccountPanels.KeepLabel : AccountPanels.ResetLabel);
        phone.SettleAll();
        Assert.Equal(name, phone.Account.username);
        Assert.False(phone.Account.IsGuest);
        Assert.Equal(keep ? 9 : 0, phone.Account.kills);
        Assert.Equal(name, phone.Stored(PrefKeys.Username));
    }

    /// <summary>
    /// A second phone is used for the failures, so that the first phone's successful registration
    /// cannot leave a token or a message that hides a wrong result.
    /// </summary>
    [Fact]
    public void WrongEmptyAndTakenCredentialsShowTheirRedLines()
    {
        var name = s.NewEmail();
        var phone = Phone.Of(s);
        phone.Register(name, "pw");

        var other = Phone.Of(s);
        other.Login(name, "wrong");
        Assert.Equal((Authentication.IncorrectCredentials, Color.red), (other.Feedback, other.FeedbackColor));
        Assert.Null(other.Game.Do(() => Authentication.instance!.MyAccount?.token));

        // An empty password must be turned down on the phone itself: the message appears while the
        // server's log does not grow.
        int requests = s.Log.Count;
        other.Login(name, "");
        Assert.Equal(Authentication.InvalidPassword, other.Feedback);
        Assert.Equal(requests, s.Log.Count);

        other.Register(name, "pw");
        Assert.Equal((Authentication.NameTaken, Color.red), (other.Feedback, other.FeedbackColor));
        // The third argument is a confirmation that differs from the password. The name is new, so
        // the message cannot stem from a name already taken.
        other.Register(s.NewEmail(), "pw", "other");
        Assert.Equal(Authentication.PasswordsDiffer, other.Feedback);
    }

    /// <summary>
    /// The password box of a restarted phone holds the digest. It must be sent as it stands, since
    /// hashing it again would yield a digest of a digest and the server would refuse the login.
    /// </summary>
    [Fact]
    public void APrefilledPhoneLogsInWithTheStoredDigestUnchanged()
    {
        // Two phones over one store stand for the same device started twice; the second finds what
        // the first saved.
        var prefs = new MemoryPreferenceStore();
        var name = s.NewEmail();
        Phone.Of(s, prefs).Register(name, "pw");

        var again = Phone.Of(s, prefs);
        Assert.Equal(name, again.Panel.Username!.text);
        Assert.Equal(Encryption.Encrypt("pw"), again.Panel.Password!.text);
        Assert.True(again.Panel.Password.IsMasked);
        again.Press(AccountPanels.LoginLabel);
        again.SettleAll();
        Assert.Equal(name, again.Account.username);
        Assert.False(again.Account.IsGuest);
    }

    /// <summary>
    /// Progress made on the phone belongs to the account that was logged in when it was made. It
    /// must reach the server before a second account takes over, and must not leak into that second
    /// account.
    /// </summary>
    [Fact]
    public async Task AnotherAccountOnThePhoneHandsThePhonesProgressToTheFirstAndStartsFromItsOwn()
    {
        var prefs = new MemoryPreferenceStore();
        string first = s.NewEmail("first"), second = s.NewEmail("second");
        var phone = Phone.Of(s, prefs);
        phone.Register(first, "pw");
        // These changes stay in the phone's memory and nothing here sends them, so finding them on
        // the server later proves that the change of account pushed them.
        phone.Game.Do(() => { var a = Authentication.instance!.MyAccount!; a.kills += 5; a.level = 3; a.experience = 2.5f; a.zombieKills = 4; a.gamesPlayed = 6; a.gamesWon = 2; });
        int pushes = s.Count("account/push.php: pushed");

        var next = Phone.Of(s, prefs);
        next.Register(second, "pw");

        // One push is the minimum; more are tolerated, because the reply below checks the
        // resulting values.
        Assert.True(s.Count("account/push.php: pushed") >= pushes + 1);
        var reply = (await s.Login(first, "pw")).Split(';');
        // The range end is exclusive, so 3..10 picks the seven fields 3 to 9. Level 3, 5 kills, 6
        // games played, 2 won and 4 zombie kills come back as set, while the experience of 2.5
        // comes back as 2, without its fraction.
        Assert.Equal(new[] { "3", "2", "5", "0", "6", "2", "4" }, reply[3..10]);
        Assert.Equal(second, next.Account.username);
        Assert.Equal((1, 0, 0f), (next.Account.level, next.Account.kills, next.Account.experience));
        // The stored counter is checked besides the account in memory, as a leftover 5 would
        // otherwise return at the next start.
        Assert.Equal(0, next.StoredInt(PrefKeys.Kills));
    }

    /// <summary>
    /// Unlike a change between two accounts, going from guest to account keeps the counters: 7
    /// kills and 2 won levels move into the new account. The custom name belonged to the guest and
    /// its key must be gone afterwards.
    /// </summary>
    [Fact]
    public void AGuestsProgressCarriesIntoTheAccountItRegisters()
    {
        var phone = Phone.Of(s);
        phone.Game.Do(() =>
        {
            AccountUtility.GenerateGuest();
            var guest = Authentication.instance!.MyAccount!;
            guest.kills = 7;
            guest.spWin = 2;
            m_PrefsHandler.SetString(PrefKeys.CustomName, "Nick");
        });
        var name = s.NewEmail();
        phone.Register(name, "pw");
        Assert.False(phone.Account.IsGuest);
        Assert.Equal((7, 2), (phone.Account.kills, phone.Account.spWin));
        Assert.Equal(7, phone.StoredInt(PrefKeys.Kills));
        Assert.False(phone.Has(PrefKeys.CustomName));
    }

    /// <summary>
    /// The same routine runs twice, first for an account and then for a guest, and has to contact
    /// the server in the first case alone.
    /// </summary>
    [Fact]
    public void TheRankPositionComesFromTheServerForAnAccountAndNeverForAGuest()
    {
        var phone = Phone.Of(s);
        phone.Register(s.NewEmail(), "pw");
        phone.Game.Do(() => Authentication.instance!.StartRoutine(Authentication.instance._GetPositionInRanking()));
        phone.SettleAll();
        Assert.True(phone.Account.PositionInRanking >= 1);

        int requests = s.Log.Count;
        // 42 is a marker: had the routine written any position of its own, the marker would be
        // lost. The request baseline is taken just before, so a fetch whose answer was dropped
        // would show too.
        phone.Game.Do(() => { AccountUtility.GenerateGuest(); Authentication.instance!.MyAccount!.PositionInRanking = 42; });
        phone.Game.Do(() => Authentication.instance!.StartRoutine(Authentication.instance._GetPositionInRanking()));
        phone.SettleAll();
        Assert.Equal(42, phone.Account.PositionInRanking);
        Assert.Equal(requests, s.Log.Count);
    }

    /// <summary>
    /// Three addresses take three paths: a registered one gets the notice, an unknown one gets no
    /// popup, and a malformed one is refused at once.
    /// </summary>
    [Fact]
    public void RecoveryTellsTheSentNoticeOnlyWhenTheServerRecordedIt()
    {
        var name = s.NewEmail();
        Phone.Of(s).Register(name, "pw");
        var phone = Phone.Of(s);
        phone.Type(phone.Panel.RecoverField, name);
        phone.Press(AccountPanels.RecoverLabel);
        phone.SettleAll();
        Assert.Equal(Authentication.RecoverySent, phone.Popup);

        // Without closing the first popup its text would still be there, and the empty popup
        // expected for the unknown address could not be told from a leftover.
        phone.Game.Do(() => global::Game.Feedback.ClosePopup());
        phone.Type(phone.Panel.RecoverField, s.NewEmail("ghost"));
        phone.Press(AccountPanels.RecoverLabel);
        phone.SettleAll();
        Assert.Equal("", phone.Popup);

        phone.Type(phone.Panel.RecoverField, "not an address");
        // No SettleAll follows, because the address is refused on the phone before any request has
        // to be waited for.
        phone.Press(AccountPanels.RecoverLabel);
        Assert.Equal(Authentication.EnterValidEmail, phone.Popup);
    }

    [Fact]
    public async Task WithoutMailDeliveryRecoveryShowsTheServersErrorInsteadOfTheSentNotice()
    {
        // The option cannot be changed on the shared fixture without affecting other tests, hence
        // a separate server that is shut down at the end of the test.
        await using var server = await s.BehindFront(o => o.MailPickupFolder = null);
        // This bypasses the client, which would hash the password itself, so the form must carry
        // the digest already.
        await s.Send(server, "account/register.php", null, ("username", "lost@x.y"), ("password", ServiceFixture.Digest("pw")));
        var phone = Phone.Of(server);
        phone.Type(phone.Panel.RecoverField, "lost@x.y");
        phone.Press(AccountPanels.RecoverLabel);
        phone.SettleAll();
        Assert.StartsWith("Error:\nHTTP 503 " + AccountEndpoints.NoMail, phone.Popup);
    }

    /// <summary>
    /// With a limit of 1, the first wrong try still gets the ordinary refusal and the second gets
    /// HTTP 429. Both use the same name and the same client address, which the option counts
    /// together.
    /// </summary>
    [Fact]
    public async Task ALoginRefusedForTooManyWrongTriesTellsThePlayerSo()
    {
        await using var server = await s.BehindFront(o => o.WrongTriesPerNameAndAddress = 1);
        var phone = Phone.Of(server, tweak: web => web.Handler = new ForwardedFor("203.0.113.7"));
        phone.Login("victim@x.y", "guess");
        Assert.Equal(Authentication.IncorrectCredentials, phone.Feedback);
        phone.Login("victim@x.y", "guess");
        Assert.Equal(("Error:\nHTTP 429 " + AccountEndpoints.TooManyTries, Color.red), (phone.Feedback, phone.FeedbackColor));
    }

    /// <summary>Passes requests on as a front would, naming the client in "X-Forwarded-For".</summary>
    private sealed class ForwardedFor(string client) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// The header goes on before the base call, since the inner socket handler writes the
        /// request out there. Each request message is expected to pass once; a second pass would
        /// append the address again.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            request.Headers.Add("X-Forwarded-For", client);
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// A name that is no email address still logs in, but the popup takes the place of the players
    /// screen until a valid address is given.
    /// </summary>
    [Fact]
    public async Task AnAccountWithoutAnAddressGetsThePopupAndAttachingOneRenamesIt()
    {
        // Eight hex digits of a fresh Guid keep the name unique among the fixture's accounts while
        // leaving it without an "@".
        string legacy = "legacy" + Guid.NewGuid().ToString("N")[..8], address = s.NewEmail("attached");
        Assert.Equal("Registered Successfully", await s.Register(legacy, "pw"));
        var phone = Phone.Of(s);
        phone.Login(legacy, "pw");
        var popup = phone.Panel.m_emailIsALiePopup!;
        Assert.True(popup.activeSelf);
        Assert.False(phone.Panel.gameObject.activeSelf);

        var resubmit = popup.GetComponent<ResubmitEmailField>()!;
        phone.Type(resubmit.m_inputField, "nope");
        phone.Press(AccountPanels.ResubmitLabel);
        // The malformed address is answered without settling any request, and the popup stays
        // usable for the second try below.
        Assert.Equal(ResubmitEmailField.InvalidText, resubmit.feedback!.text);

        phone.Type(resubmit.m_inputField, address);
        phone.Press(AccountPanels.ResubmitLabel);
        phone.SettleAll();
        Assert.False(popup.activeSelf);
        Assert.Equal(address, phone.Account.username);
        Assert.Equal(address, phone.Stored(PrefKeys.Username));
        Assert.Equal(2, phone.Lobby.curScreen);
        // Logging in directly at the server with the new address and the old password shows that
        // the account was renamed there, not merely on the phone.
        Assert.Contains("success", await s.Login(address, "pw"));
    }

    /// <summary>
    /// Quotes, comment dashes and colour tags must travel from the form through the database to the
    /// ranking and the name field as plain characters, neither altered nor dropped.
    /// </summary>
    [Theory]
    [InlineData("o'brien\"--")]
    [InlineData("<color=red>x</color>")]
    public void SqlLookingAndMarkupNamesRegisterAndComeBackLiterally(string stem)
    {
        var name = stem + s.NewEmail("_");
        var phone = Phone.Of(s);
        phone.Register(name, "pw");
        Assert.Equal(name, phone.Account.username);
        Assert.Equal(name, phone.Stored(PrefKeys.Username));
        var row = Assert.Single(phone.Lobby.ranking, r => r.username == name);
        Assert.Equal(1, row.level);
        phone.Game.Do(() => AccountPanels.StatsPanel(World.Current));
        phone.Game.Step(2);
        // The panel shows the part before the "@", so the stem with its special characters is
        // still fully visible in the expected text.
        Assert.Equal(name[..name.IndexOf('@')], phone.Lobby.PlayerNameField!.text);
    }

    [Fact]
    public async Task ADoublePressRunsOneLogin()
    {
        var name = s.NewEmail();
        Assert.Equal("Registered Successfully", await s.Register(name, "pw"));
        var phone = Phone.Of(s);
        int logins = s.Count("account/login.php: logged in");
        phone.Type(phone.Panel.Username, name);
        phone.Type(phone.Panel.Password, "pw");
        // Two presses fall in the same frame and a third comes one frame later, covering both a
        // double click and a press while the login is under way.
        phone.Press(AccountPanels.LoginLabel);
        phone.Press(AccountPanels.LoginLabel);
        phone.Game.Step();
        phone.Press(AccountPanels.LoginLabel);
        phone.SettleAll();
        Assert.Equal(logins + 1, s.Count("account/login.php: logged in"));
        Assert.Equal(name, phone.Account.username);
    }

    [Fact]
    public void AServerThatIsDownGivesAClearLineAndLosesNothing()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. The listener is disposed at the end of the
        // block, so nothing listens there and a connection is refused quickly.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); closedPort = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var phone = Phone.Of(s, tweak: web => web.BaseAddresses["NameServer"] = $"http://127.0.0.1:{closedPort}/account/");
        phone.Game.Do(() => { AccountUtility.GenerateGuest(); Authentication.instance!.MyAccount!.kills = 3; });
        phone.Login(s.NewEmail(), "pw");
        Assert.StartsWith("Error:\n", phone.Feedback);
        Assert.Equal(Color.red, phone.FeedbackColor);
        // A failed login must leave the guest and the 3 stored kills in place, and must clear the
        // busy state so that the player can try again.
        Assert.True(phone.Account.IsGuest);
        Assert.Equal(3, phone.StoredInt(PrefKeys.Kills));
        Assert.False(phone.Client.IsBusy);
    }

    [Fact]
    public void CredentialsAreNeverPostedOverPlainHttpOffThisMachine()
    {
        var phone = Phone.Of(s, tweak: web => web.BaseAddresses["NameServer"] = "http://accounts.example/account/");
        int requests = s.Log.Count;
        phone.Login(s.NewEmail(), "pw");
        Assert.Equal("Error:\nthe base address \"NameServer\" carries credentials and must use https", phone.Feedback);
        Assert.Equal(requests, s.Log.Count);
    }

    [Fact]
    public void ASilentServerTimesOutWithAClearLineInsteadOfAuthenticatingForever()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The list keeps the accepted sockets referenced. A collected socket would be closed, and
        // the phone would then see a dropped connection instead of silence.
        var accepted = new List<Socket>();
        // The loop accepts connections and never answers. Stopping the listener makes the pending
        // accept throw, and the catch ends the task quietly.
        _ = Task.Run(async () => { try { while (true) accepted.Add(await silent.AcceptSocketAsync()); } catch (Exception) { } });
        var phone = Phone.Of(s, tweak: web =>
        {
            web.BaseAddresses["NameServer"] = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/account/";
            // The short limit keeps the test quick; silence is certain here, so no real answer can
            // be cut off by it.
            web.Timeout = TimeSpan.FromMilliseconds(300);
        });
        phone.Login(s.NewEmail(), "pw");
        Assert.StartsWith("Error:\ntimed out", phone.Feedback);
        Assert.False(phone.Client.IsBusy);
        silent.Stop();
    }

    [Fact]
    public void HighscoreBoardShowsTheServiceRowsOnceEvenWhenFetchesOverlapAndNamesLiterally()
    {
        var phone = Phone.Of(s);
        var markup = "<color=red>boss</color>";
        var board = phone.Game.Do(() => AccountPanels.HighscoreBoard(World.Current));
        // Submitting one name twice must give a single row with score 2, which the last assertion
        // reads.
        phone.Game.Do(() => { r_HighscoreController.instance!.SubmitScore(markup); r_HighscoreController.instance.SubmitScore(markup); });
        phone.SettleAll();
        // Both fetches start before either is settled. If each answer simply added its rows, the
        // names would appear twice and the distinct count would fall short.
        phone.Game.Do(() => { r_HighscoreController.instance!.GetHighScores(1000, true); r_HighscoreController.instance.GetHighScores(1000, true); });
        phone.SettleAll();
        phone.Game.Step();

        // Child 0 is left out, so rows run from 1 to childCount - 1; with 4 children, three rows
        // are read.
        var rows = Enumerable.Range(1, board.m_Content!.childCount - 1).Select(i => board.m_Content.GetChild(i).GetComponent<r_StatsItem>()!).ToList();
        Assert.NotEmpty(rows);
        Assert.Equal(rows.Count, rows.Select(r => r.m_UsernameText!.text).Distinct().Count());
        Assert.Equal("#1", rows[0].m_IndexText!.text);
        var boss = Assert.Single(rows, r => r.m_UsernameText!.text == markup);
        Assert.False(boss.m_UsernameText!.supportRichText);
        Assert.Equal(markup, boss.m_UsernameText.PlainText);
        Assert.Equal("2", boss.m_ScoreText!.text);
    }
}
