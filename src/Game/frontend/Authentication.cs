using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform;

namespace Game;

/// <summary>
/// The persistent client of the account server. It registers itself when created, survives every later
/// scene load and holds the one <see cref="Account"/> record. Every exchange with the server (login,
/// registration, the hand-over of the phone's progress, recovery, ranking, rank position) runs as a
/// routine on its own object, so destroying the client (logout) ends them all.
/// </summary>
public partial class Authentication : Behaviour
{
    public static Authentication? instance
    {
        get => WorldStatics.Get<Authentication>(typeof(Authentication));
        set => WorldStatics.Set(typeof(Authentication), value);
    }

    /// <summary>Name of the web client's base address of the account server (the address itself is a setting of the web client).</summary>
    public string NameServer = "NameServer";
    /// <summary>Name of the web client's base address of the maker's site, under which <see cref="SitePath"/> holds the ranking and recovery.</summary>
    public string SiteServer = "AccountSite";
    public const string SitePath = "database/Quarrowind/";

    /// <summary>The logged-in or guest player's record; null until the first guest record is made.</summary>
    public Account? MyAccount;

    /// <summary>True while a login or a registration runs; a second press is ignored until it ends.</summary>
    public bool IsBusy { get; private set; }

    // ---- texts of the feedback line and the popups ----
    public const string Authenticating = "Authenticating...";
    public const string InvalidUsername = "Invalid Username.";
    public const string InvalidPassword = "Invalid Password";
    public const string IncorrectCredentials = "Incorrect Credentials";
    public const string SuccessText = "Success!";
    public const string GatheringUserData = "Gathering User Data";
    public const string InvalidEmail = "Invalid Email.\nPlease enter a valid Email.";
    public const string InvalidRegisterPassword = "Invalid Password.";
    public const string InvalidPasswordConfirmation = "Invalid Password Confirmation.";
    public const string PasswordsDiffer = "Passwords doesn't match!";
    public const string NameTaken = "An account with that Username already exists.";
    public const string AccountCreated = "Account created!\nLogging in automatically...";
    public const string EnterValidEmail = "Please enter a valid email address!";
    public const string RecoverySent = "We have sent you a recovery email please check your inbox/spam folders.";
    /// <summary>Shown for a reply the client cannot read, in place of leaving the last progress text up.</summary>
    public const string UnreadableReply = "The account server sent an answer the game cannot read. Please try again later.";

    /// <summary>The seven progress keys handed over to the stored user's account, in the order they are cleared.</summary>
    public static IReadOnlyList<string> ProgressKeys =>
        [PrefKeys.Level, PrefKeys.Experience, PrefKeys.Kills, PrefKeys.Deaths, PrefKeys.GamesPlayed, PrefKeys.GamesWon, PrefKeys.ZombieKills];

    private const float PopupSeconds = 2f;
    /// <summary>Server text shown on the feedback line is cut to this length (an error page can be long).</summary>
    private const int MaxShownReply = 200;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossScenes(gameObject);
        // Names, digests and tokens travel to these two: never over plain http off this machine.
        var web = WebClient.For(world).Settings;
        web.SecureBases.Add(NameServer);
        web.SecureBases.Add(SiteServer);
        var stored = m_PrefsHandler.GetString(PrefKeys.Password, "");
        if (!string.IsNullOrEmpty(stored) && !Encryption.IsDigest(stored))
            m_PrefsHandler.SetString(PrefKeys.Password, Encryption.Encrypt(stored));
    }

    // ---- the operations the menu buttons call ----

    public void Login(string username, string password) => StartRoutine(_Login(username, password));

    public void Register(string username, string password, string confirmPassword) => StartRoutine(_Register(username, password, confirmPassword));

    /// <summary>Keeps the phone's progress: stores the register panel's name and logs in with it.</summary>
    public void Keep()
    {
        if (RegisterPanelLogin("keep") is not { } login) return;
        m_PrefsHandler.SetString(PrefKeys.Username, login.name);
        Login(login.name, login.password);
    }

    /// <summary>Drops the phone's progress, then logs in with the register panel's name.</summary>
    public void Reset()
    {
        if (RegisterPanelLogin("reset") is not { } login) return;
        ClearProgressKeys();
        Login(login.name, login.password);
    }

    /// <summary>The register panel's name and confirmed password for the keep-or-reset login; null (logged) without a panel or while a login runs.</summary>
    private (string name, string password)? RegisterPanelLogin(string choice)
    {
        var panel = LoginInterface.instance;
        if (panel == null) { Log.Warning(choice + ": no login panel"); return null; }
        if (IsBusy) { Log.Debug(choice + ": a login is already running"); return null; }
        return (panel!.RegisterUsername != null ? panel.RegisterUsername.text : "",
                panel.RegisterPasswordConfirm != null ? panel.RegisterPasswordConfirm.text : "");
    }

    public void Recover(string s) => StartRoutine(_Recover(s));

    public void GetLeaderboard(string leaderboardId) => StartRoutine(_GetLeaderboard(leaderboardId));

    /// <summary>True when the whole text is one e-mail address ("a@b.c": no "@" or white space in the parts).</summary>
    public static bool IsValidEmail(string? email) =>
        email is not null && EmailRule().IsMatch(email);

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex EmailRule();

    // ---- routines ----

    /// <summary>The login routine; a press while another login or registration runs is ignored.</summary>
    public IEnumerator _Login(string username, string password)
    {
        if (IsBusy) { Log.Debug("login: another login or registration is running; this press is ignored"); yield break; }
        IsBusy = true;
        try { yield return LoginSteps(username ?? "", password ?? ""); }
        finally { IsBusy = false; }
    }

    public IEnumerator _Register(string username, string password, string confirmPassword)
    {
        if (IsBusy) { Log.Debug("register: another login or registration is running; this press is ignored"); yield break; }
        IsBusy = true;
        try { yield return RegisterSteps(username ?? "", password ?? "", confirmPassword ?? ""); }
        finally { IsBusy = false; }
    }

    private IEnumerator LoginSteps(string username, string password)
    {
        var panel = LoginInterface.instance;
        if (panel != null) panel!.SetScreen(0);
        Say(Authenticating, Color.white);
        if (username.Length == 0) { Say(InvalidUsername, Color.red); yield break; }
        if (password.Length == 0) { Say(InvalidPassword, Color.red); yield break; }

        string storedName = m_PrefsHandler.GetString(PrefKeys.Username, "");
        string storedDigest = m_PrefsHandler.GetString(PrefKeys.Password, "");
        // The prefilled pair already holds the digest; digesting it again would never match.
        string digest = storedDigest.Length > 0 && username == storedName && password == storedDigest ? password : Encryption.Encrypt(password);

        var login = PostAccount("login.php", new WebForm().AddField("username", username).AddField("password", digest));
        yield return login;
        if (!login.Succeeded) { Say("Error:\n" + login.Error, Color.red); yield break; }
        string reply = login.Text;
        login.Dispose();
        string status = StatusOf(reply);
        if (status.Contains("incorrect", StringComparison.Ordinal)) { Say(IncorrectCredentials, Color.red); yield break; }
        if (!status.Contains("success", StringComparison.Ordinal)) { Say(Unexpected(reply), Color.red); yield break; }
        Say(SuccessText, Color.white);
        yield return Wait.Seconds(0.2f);

        Say(GatheringUserData, null);
        if (storedName.Length > 0 && storedName != username) yield return StoredUserMerge();

        var account = CurrentRecord();
        if (!AccountUtility.ParseAccountData(account, reply))
        {
            Log.Error("login: the account server's reply has the wrong shape; nothing was stored");
            Say("Error:\n" + UnreadableReply, Color.red);
            yield break;
        }
        if ((storedName.Length > 0 && storedName != account.username) || m_PrefsHandler.GetInt(PrefKeys.GuestLastTime, m_PrefsHandler.NoDefault) == 1)
        {
            m_PrefsHandler.SetString(PrefKeys.CustomName, "");
            m_PrefsHandler.DeleteKey(PrefKeys.CustomName);
        }
        m_PrefsHandler.SetInt(PrefKeys.GuestLastTime, 0);
        m_PrefsHandler.SetString(PrefKeys.Username, account.username ?? "");
        m_PrefsHandler.SetString(PrefKeys.Password, digest);
        yield return Wait.Seconds(0.2f);

        panel = LoginInterface.instance;
        if (IsValidEmail(username))
        {
            var lobby = LobbyInterface.instance;
            if (lobby != null) lobby!.Feed();
            if (panel != null) panel!.gameObject.SetActive(false);
            if (lobby != null)
            {
                lobby!.SetScreen(2);
                var players = lobby.Players;
                if (players != null && players.transform.childCount >= 2)
                {
                    players.transform.GetChild(0).gameObject.SetActive(true);
                    players.transform.GetChild(1).gameObject.SetActive(false);
                }
            }
            GetLeaderboard("Played");
        }
        else if (panel != null)
        {
            panel!.gameObject.SetActive(false);
            if (panel.m_emailIsALiePopup != null) panel.m_emailIsALiePopup.SetActive(true);
        }
    }

    private IEnumerator RegisterSteps(string username, string password, string confirmPassword)
    {
        if (!IsValidEmail(username)) { Say(InvalidEmail, Color.red); yield break; }
        if (password.Length == 0) { Say(InvalidRegisterPassword, Color.red); yield break; }
        if (confirmPassword.Length == 0) { Say(InvalidPasswordConfirmation, Color.red); yield break; }
        if (password != confirmPassword) { Say(PasswordsDiffer, Color.red); yield break; }

        var register = PostAccount("register.php", new WebForm().AddField("username", username).AddField("password", Encryption.Encrypt(password)));
        yield return register;
        if (!register.Succeeded) { Say("Error:\n" + register.Error, Color.red); yield break; }
        string reply = register.Text;
        register.Dispose();
        if (reply.Contains("Error", StringComparison.Ordinal)) { Say(Bounded(reply), Color.red); yield break; }
        if (reply.Contains("used", StringComparison.Ordinal)) { Say(NameTaken, Color.red); yield break; }
        if (!reply.Contains("Registered Successfully", StringComparison.Ordinal)) { Say(Unexpected(reply), Color.red); yield break; }
        Say(AccountCreated, Color.cyan);

        if (m_PrefsHandler.GetString(PrefKeys.Username, "").Length > 0) yield return StoredUserMerge();
        yield return Wait.Seconds(1f);
        yield return LoginSteps(username, password);
    }

    /// <summary>
    /// Hands the phone's progress to the account last logged in here before another account takes over:
    /// logs that account in, raises the record to its server values, pushes the record, and clears the
    /// progress keys only once the server has confirmed the push.
    /// </summary>
    private IEnumerator StoredUserMerge()
    {
        var login = PostAccount("login.php", new WebForm()
            .AddField("username", m_PrefsHandler.GetString(PrefKeys.Username, ""))
            .AddField("password", m_PrefsHandler.GetString(PrefKeys.Password, "")));
        yield return login;
        string reply = login.Text;
        string? error = login.Error;
        login.Dispose();
        if (error is not null || !StatusOf(reply).Contains("success", StringComparison.Ordinal))
        {
            // A reply without "success" carries no token, so it may be logged.
            Log.Error("the stored user's login failed: " + (error ?? Bounded(reply)));
            yield break;
        }
        var f = reply.Split(';');
        var n = new int[11];
        bool readable = f.Length >= 11;
        for (int i = 3; readable && i <= 10; i++) readable = int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]);
        if (!readable) { Log.Error("the stored user's login reply has the wrong shape; the progress stays on the phone"); yield break; }

        var a = CurrentRecord();
        if (n[3] > m_PrefsHandler.GetInt(PrefKeys.Level, m_PrefsHandler.NoDefault)) a.level = n[3];
        if (n[4] > m_PrefsHandler.GetFloat(PrefKeys.Experience, m_PrefsHandler.NoDefault)) a.experience = n[4];
        if (n[5] > m_PrefsHandler.GetInt(PrefKeys.Kills, m_PrefsHandler.NoDefault)) a.kills = n[5];
        if (n[6] > m_PrefsHandler.GetInt(PrefKeys.Deaths, m_PrefsHandler.NoDefault)) a.deaths = n[6];
        if (n[7] > m_PrefsHandler.GetInt(PrefKeys.GamesPlayed, m_PrefsHandler.NoDefault)) a.SetGamesPlayedUnstored(n[7]);
        if (n[8] > m_PrefsHandler.GetInt(PrefKeys.GamesWon, m_PrefsHandler.NoDefault)) a.SetGamesWonUnstored(n[8]);
        // Zombie kills are field 9 of the reply; field 10 holds the offline enemy kills.
        if (n[9] >= m_PrefsHandler.GetInt(PrefKeys.ZombieKills, m_PrefsHandler.NoDefault)) a.zombieKills = n[9];
        // Registration computes the losses too: a guest record never holds them, and 0 would be pushed.
        a.gamesLost = a.gamesPlayed - a.gamesWon;

        var push = PostAccount("push.php", new WebForm()
            .AddField("token", f[1])
            .AddField("level", a.level)
            .AddField("exp", a.experience.ToString(CultureInfo.InvariantCulture))
            .AddField("kills", a.kills)
            .AddField("deaths", a.deaths)
            .AddField("gamesPlayed", a.gamesPlayed)
            .AddField("gamesWon", a.gamesWon)
            .AddField("gamesLost", a.gamesLost)
            .AddField("zombieKills", a.zombieKills));
        yield return push;
        if (push.Error is not null) Log.Info("Error while pushing progress:\n" + push.Error);
        else Log.Info("Push Output:\n" + Bounded(push.Text));
        // Only a push the server confirmed may take the progress off the phone.
        if (push.Error is null && push.Text.Contains("success", StringComparison.Ordinal)) ClearProgressKeys();
        push.Dispose();
    }

    public IEnumerator _Recover(string s)
    {
        if (!IsValidEmail(s)) { Popup(EnterValidEmail); yield break; }
        var recover = PostSite("recover.php", new WebForm().AddField("email", s));
        yield return recover;
        string? error = recover.Error;
        string reply = recover.Text;
        recover.Dispose();
        if (error is not null) { Popup("Error:\n" + error); yield break; }
        if (reply == "Unsuccessful.") yield break;
        // Only the server's own confirmation counts as sent: an error page or an empty reply is no mail.
        if (reply.Trim() == "Successful.") Popup(RecoverySent);
        else Popup("Error:\n" + UnreadableReply);
    }

    public IEnumerator _GetLeaderboard(string leaderboardId)
    {
        var request = PostSite("leaderboard.php", new WebForm().AddField("id", leaderboardId));
        yield return request;
        string? error = request.Error;
        string reply = request.Text;
        request.Dispose();
        if (error is not null) { Log.Error(error); yield break; }
        Log.Info(Bounded(reply));
        var pieces = reply.Split(' ');
        var rows = new LeaderboardAccount[pieces.Length - 1];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new LeaderboardAccount();
            AccountUtility.ParseRankingData(rows[i], pieces[i]);
        }
        var lobby = LobbyInterface.instance;
        if (lobby == null) { Log.Debug("ranking: no lobby to show it"); yield break; }
        lobby!.FeedRanking(rows);
    }

    /// <summary>The rank-position request as a routine, not started: the caller runs it and waits for its end.</summary>
    public IEnumerator _GetPositionInRanking()
    {
        var account = MyAccount;
        if (account == null || account.IsGuest) yield break;
        var request = PostAccount("getposition.php", new WebForm().AddField("username", account.username));
        yield return request;
        string? error = request.Error;
        string reply = request.Text;
        request.Dispose();
        if (error is not null) { Log.Info("Error while getting position in ranking:\n" + error); yield break; }
        if (int.TryParse(reply.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var position)) account.PositionInRanking = position;
        else Log.Info("Error while getting position in ranking:\n" + Bounded(reply));
    }

    // ---- helpers ----

    /// <summary>
    /// The record to merge into. Before any record exists (no welcome window made one) it is the guest
    /// record the stored counters describe: an empty record would push zeros and lose the phone's progress.
    /// </summary>
    private Account CurrentRecord()
    {
        if (MyAccount == null) AccountUtility.GenerateGuest();
        return MyAccount ??= new Account();
    }

    internal WebRequest PostAccount(string endpoint, WebForm form) => Post(NameServer, endpoint, form);
    internal WebRequest PostSite(string endpoint, WebForm form) => Post(SiteServer, SitePath + endpoint, form);

    private WebRequest Post(string baseName, string path, WebForm form) => WebClient.For(world).Post(baseName, path, form);

    private static void ClearProgressKeys()
    {
        foreach (var key in ProgressKeys)
        {
            if (key == PrefKeys.Experience) m_PrefsHandler.SetFloat(key, 0f);
            else m_PrefsHandler.SetInt(key, 0);
            m_PrefsHandler.DeleteKey(key);
        }
    }

    /// <summary>The status part of a reply: the text before its first ";", so a name or token in a later field can never decide it.</summary>
    private static string StatusOf(string reply)
    {
        int cut = reply.IndexOf(';');
        return cut < 0 ? reply : reply[..cut];
    }

    private static string Unexpected(string reply) =>
        reply.StartsWith("Error", StringComparison.Ordinal) ? Bounded(reply) : "Error:\n" + UnreadableReply;

    private static string Bounded(string text) => text.Length <= MaxShownReply ? text : text[..MaxShownReply] + "...";

    /// <summary>Writes the login panel's feedback line (a null colour leaves it as it is).</summary>
    private void Say(string text, Color? color)
    {
        var panel = LoginInterface.instance;
        if (panel == null || panel!.Feedback == null) { Log.Info("account: " + text); return; }
        panel.Feedback.text = text;
        if (color is { } c) panel.Feedback.color = c;
    }

    private void Popup(string text)
    {
        if (Feedback.instance == null) { Log.Info("account: " + text); return; }
        Feedback.ShowPopup(text, PopupSeconds);
    }
}
