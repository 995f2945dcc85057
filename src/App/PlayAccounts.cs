using System.Security.Cryptography;
using AccountService;
using Content;
using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The account stage of `fps play`: the account and highscore services run in process on an ephemeral
/// loopback port over a throwaway database in a temporary folder of the run's own (with a mail pickup
/// folder beside it, so a recovery mail can be seen arriving), every game copy's web client points at
/// them; the run registers an account, and the watched player asks for its recovery mail on the login scene's
/// panel and, in the lobby, logs in with it through the players screen's login panel, as a player would.
/// </summary>
internal sealed class PlayAccounts : IDisposable
{
    /// <summary>
    /// Wall-clock limit for one exchange with the services: a guard against a hang, not a measure, so it
    /// leaves room for each of its requests to run to the web client's own time-out on a busy machine.
    /// </summary>
    private static readonly TimeSpan ExchangeLimit = 4 * WebClient.DefaultTimeout;
    /// <summary>Game seconds one exchange (its requests and the client's own waits) may take.</summary>
    private const float ExchangeSeconds = 10f;

    private readonly AccountServer server;

    /// <summary>The run's own folder, holding its database and the mail pickup folder; removed when the run ends.</summary>
    private readonly string folder;
    private readonly string mail;
    private readonly int seed;
    /// <summary>The password of the account the run registered (never printed).</summary>
    private readonly string password;

    private PlayAccounts(AccountServer server, string folder, string mail, int seed, string password)
    {
        this.server = server;
        this.folder = folder;
        this.mail = mail;
        this.seed = seed;
        this.password = password;
    }

    /// <summary>Starts the services and registers the run's account; null (with a line saying why) when they cannot start.</summary>
    public static PlayAccounts? Start(int seed, TextWriter output)
    {
        AccountServer server;
        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("dunmarrow-play-").FullName;
            server = AccountServer.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, $"accounts-seed{seed}.db"),
                MailPickupFolder = Path.Combine(folder, "mail"),
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            output.WriteLine($"accounts: the account services could not start ({e.GetBaseException().Message}); playing as a guest");
            if (folder is not null) Remove(folder);
            return null;
        }
        output.WriteLine("accounts: account and highscore services running in process on loopback, on a fresh database of the run's own, handing mail to a pickup folder of the run's own");
        var accounts = new PlayAccounts(server, folder, Path.Combine(folder, "mail"), seed, Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)));
        if (!accounts.RegisterAccount(output)) { accounts.Dispose(); return null; }
        return accounts;
    }

    /// <summary>Registers the run's account, as the account server's register form takes it, with a random password.</summary>
    private bool RegisterAccount(TextWriter output)
    {
        using var http = new HttpClient { Timeout = WebClient.DefaultTimeout };
        string reply;
        try
        {
            var form = new FormUrlEncodedContent([new("username", PlayerName(seed)), new("password", Encryption.Encrypt(password))]);
            reply = http.PostAsync(server.AccountBase + "register.php", form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            reply = e.Message;
        }
        bool ok = reply.Contains("Registered Successfully", StringComparison.Ordinal);
        output.WriteLine(ok
            ? $"accounts: the run registers the account \"{PlayerName(seed)}\" with a random password"
            : $"accounts: the run's account could not be registered ({reply}); playing as a guest");
        return ok;
    }

    /// <summary>Points each world's web client at the services (the settings the account client has already marked stay).</summary>
    public void Serve(IEnumerable<World> worlds)
    {
        foreach (var world in worlds)
        {
            var bases = WebClient.For(world).Settings.BaseAddresses;
            bases["NameServer"] = server.AccountBase;
            bases["AccountSite"] = server.SiteBase;
            bases["HighscoreServer"] = server.HighscoreBase;
        }
    }

    /// <summary>
    /// Each run starts on an empty database in a temporary folder of its own (never the user's data folder,
    /// which may be unwritable and is shared by every run), so the same seed registers the same new player and
    /// tells the same story, also when two runs of one seed go at once. `fps accounts` keeps the lasting database.
    /// </summary>
    private static void Remove(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The account the run registers.</summary>
    public static string PlayerName(int seed) => $"player{seed}@players.dunmarrow";

    /// <summary>
    /// In the login scene, before playing as a guest: the player has forgotten the password of the run's
    /// account, asks for a recovery mail on the login panel, and the mail arrives in the pickup folder.
    /// </summary>
    public bool Recover(World w, Action step, PlayOptions options, TextWriter output)
    {
        var login = new AccountSteps(w, step, options, output).Primed();
        string address = PlayerName(seed);
        output.WriteLine($"{Who(w)}: types \"{address}\" into the login panel's recovery field and presses \"{AccountPanels.RecoverLabel}\"");
        int mailsBefore = Mails().Length;
        if (!login.Type(p => p.RecoverField, address) || !login.Press("Recover", AccountPanels.RecoverLabel)) return false;
        if (!login.Settle(() => login.Popup() == Authentication.RecoverySent, "the recovery notice")) return false;
        var mails = Mails();
        if (mails.Length <= mailsBefore) { output.WriteLine("accounts: no recovery mail arrived in the pickup folder"); return false; }
        // the code in the mail is the secret of the recovery: the story names the mail, never the code
        var headers = File.ReadLines(mails[^1]).TakeWhile(l => l.Length > 0).Where(h => h.StartsWith("To:", StringComparison.Ordinal) || h.StartsWith("Subject:", StringComparison.Ordinal));
        output.WriteLine($"mail: a message arrives in the pickup folder: {string.Join(", ", headers)} (with a one-time code, not shown)");
        return true;
    }

    /// <summary>
    /// In the lobby as a guest: a rewarded video where the lobby offers one, then the players screen, where the
    /// guest logs in through the login panel with the run's account and reads the ranking the login brings up.
    /// False (with a line saying where) when a step did not happen.
    /// </summary>
    public bool Play(World w, Action step, PlayOptions options, TextWriter output)
    {
        var lobby = new AccountSteps(w, step, options, output).Primed();
        string address = PlayerName(seed);

        int levelBefore = Do(w, () => m_PrefsHandler.GetInt(PrefKeys.Level, 1)), level = levelBefore;
        if (lobby.ButtonThere(RewardLevelButton))
        {
            if (!lobby.Press(RewardLevelButton, "Video: +1 level")) return false;
            lobby.RunFor(0.2f);
            level = Do(w, () => m_PrefsHandler.GetInt(PrefKeys.Level, 1));
            output.WriteLine($"{Who(w)}: watches the rewarded video to its end: the guest's level on this phone goes from {levelBefore} to {level}");
            if (level != levelBefore + 1) return false;
        }

        // the players screen: a guest sees the notice and the login panel
        if (!lobby.Press("ShowPlayers", "Players")) return false;
        output.WriteLine($"{Who(w)}: the players screen says \"{lobby.Read("GuestNotice/Text")}\" beside the login panel");
        lobby.Show();
        output.WriteLine($"{Who(w)}: types \"{address}\" and the password into the login panel and presses \"{AccountPanels.LoginLabel}\"");
        if (!lobby.Type(p => p.Username, address) || !lobby.Type(p => p.Password, password) || !lobby.Press("Login", AccountPanels.LoginLabel)) return false;
        if (!lobby.Settle(() => lobby.AccountName() == address && lobby.IsShown("Players/Ranking") && lobby.RankingRows().Count > 0, "the ranking")) return false;
        output.WriteLine($"{Who(w)}: logged in as \"{address}\" at level {Do(w, () => Authentication.instance!.MyAccount!.level)}; the login panel makes way for the ranking; stored name \"{lobby.StoredName()}\", stored password {(Encryption.IsDigest(Do(w, () => m_PrefsHandler.GetString(PrefKeys.Password, ""))) ? "a digest, never the password" : "not a digest")}");
        lobby.Show();
        var rows = lobby.RankingRows();
        foreach (var row in rows) output.WriteLine($"ranking: {row}");
        bool listed = rows.Any(r => r.Contains($". player{seed} ", StringComparison.Ordinal));
        if (!listed) output.WriteLine($"accounts: the ranking does not list \"{address}\"");
        return listed;
    }

    /// <summary>The lobby's button that plays a rewarded video for a level.</summary>
    private const string RewardLevelButton = "WatchForLevel";

    private string[] Mails() =>
        Directory.Exists(mail) ? Directory.GetFiles(mail, "*.eml").OrderBy(f => File.GetLastWriteTimeUtc(f)).ToArray() : [];

    /// <summary>What the watched player does on the account screens, and what it reads there.</summary>
    private sealed class AccountSteps(World w, Action step, PlayOptions options, TextWriter output)
    {
        private string lastFeedback = "", lastPopup = "";
        private bool primed;

        public void Step() { step(); Watch(); }

        public AccountSteps Primed() { Watch(); return this; }

        public void RunFor(float seconds)
        {
            for (int frame = w.FramesIn(seconds); frame > 0 && !w.IsStopped; frame--) Step();
        }

        public void Show() => PlayFrontEnd.Show(w, options, output);

        public bool InScene(string name) => string.Equals(w.Scenes.ActiveSceneName, name, StringComparison.OrdinalIgnoreCase);

        public bool Press(string name, string label)
        {
            output.WriteLine($"{Who(w)}: presses \"{label}\" in \"{w.Scenes.ActiveSceneName}\"");
            if (!UiDriver.Press(w, name)) { output.WriteLine($"{Who(w)}: the button is not there or does not answer "); return false; }
            Step();
            return true;
        }

        public bool ButtonThere(string name) => Do(w, () => UiDriver.FindButton(w, name) != null);

        public bool Type(Func<LoginInterface, InputField?> field, string text)
        {
            var target = Do(w, () => LoginInterface.instance.OrNull() is { } panel ? field(panel) : null);
            if (target == null || !UiDriver.Type(target, text)) { output.WriteLine($"{Who(w)}: the field is not there"); return false; }
            return true;
        }

        public string FieldText(Func<LoginInterface, InputField?> field) =>
            Do(w, () => LoginInterface.instance.OrNull() is { } panel && field(panel).OrNull() is { } f ? f.text : "");

        public InputField? Field(string path) => Do(w, () => Find(path).OrNull()?.GetComponent<InputField>());

        public string Read(string path) => Do(w, () => Find(path).OrNull()?.GetComponent<Text>().OrNull()?.PlainText ?? "");

        public bool IsShown(string path) => Do(w, () => Find(path).OrNull() is { } o && o.activeInHierarchy);

        /// <summary>The object at the path (its first part an object's name anywhere in the scene, then children's names), also when inactive.</summary>
        private GameObject? Find(string path)
        {
            var parts = path.Split('/', 2);
            foreach (var root in w.RootObjects.ToList())
                if (Named(root.transform, parts[0]).OrNull() is { } start)
                {
                    var at = parts.Length == 1 ? start : start.Find(parts[1]);
                    if (at != null) return at.gameObject;
                }
            return null;
        }

        private static Transform? Named(Transform t, string name)
        {
            if (t.IsDestroyed) return null;
            if (t.Name == name) return t;
            foreach (var c in t.Children)
                if (Named(c, name).OrNull() is { } found) return found;
            return null;
        }

        public string AccountName() => Do(w, () => Authentication.instance.OrNull() is { } a && a.MyAccount is { IsGuest: false } m ? m.username ?? "" : "");

        public string StoredName() => Do(w, () => m_PrefsHandler.GetString(PrefKeys.Username, ""));

        public string Popup() => Do(w, () => Feedback.instance.OrNull() is { } f && f.FeedbackObj != null && f.FeedbackObj.activeInHierarchy && f.FeedbackText != null ? f.FeedbackText.text : "");

        /// <summary>The ranking's rows as the players screen shows them: rank, level and name, then kills, deaths, played, won, lost and zombie kills.</summary>
        public List<string> RankingRows() => Do(w, () =>
        {
            var lobby = LobbyInterface.instance;
            if (lobby == null || lobby.RankingScrollRectContent == null) return new List<string>();
            return lobby.RankingScrollRectContent.Children.Where(r => !r.IsDestroyed && r.gameObject.activeInHierarchy)
                .Select(r => r.GetComponent<RankingPlayerSpot>()).Where(s => s != null)
                .Select(s => string.Join(" ", new[] { s!.Rank, s.LevelAndUsername, s.Kills, s.Deaths, s.gamesPlayed, s.Won, s.Lost, s.zombieKills }
                    .Select(t => t != null ? t.PlainText : ""))).ToList();
        });

        /// <summary>
        /// Runs frames until <paramref name="done"/>; every reply of the services is waited for before the next
        /// frame, however long a busy machine takes to answer (the web client's time-out ends each request),
        /// so it is handed over at the same frame each run and the same seed tells the same story.
        /// </summary>
        public bool Settle(Func<bool> done, string what)
        {
            var web = WebClient.For(w);
            var deadline = DateTime.UtcNow + ExchangeLimit;
            for (int frame = w.FramesIn(ExchangeSeconds); frame > 0 && !w.IsStopped && DateTime.UtcNow < deadline; frame--)
            {
                if (done()) return true;
                if (web.PendingCount > 0 && !web.WaitForAllArrivals(Remaining(deadline))) break;
                Step();
            }
            if (done()) return true;
            output.WriteLine($"{Who(w)}: did not reach {what} (scene \"{w.Scenes.ActiveSceneName}\")");
            return false;
        }

        /// <summary>Prints each new text of the login panel's feedback line and of the popup, as the player reads them.</summary>
        private void Watch()
        {
            var (feedback, popup) = Do(w, () =>
            {
                var panel = LoginInterface.instance;
                string f = panel != null && panel.Feedback != null && panel.gameObject.activeInHierarchy ? panel.Feedback.text : lastFeedback;
                return (f, Popup());
            });
            if (!primed) { (lastFeedback, lastPopup, primed) = (feedback, popup, true); return; }
            if (feedback != lastFeedback && feedback.Length > 0 && feedback != LoginInterface.LoginAdvice)
                output.WriteLine($"login panel: \"{OneLine(feedback)}\"");
            lastFeedback = feedback;
            if (popup != lastPopup && popup.Length > 0 && popup != "LOADING" && !popup.StartsWith("Connecting", StringComparison.Ordinal))
                output.WriteLine($"popup: \"{OneLine(popup)}\"");
            lastPopup = popup;
        }

        private static string OneLine(string text) => text.Replace("\n", " ");
    }

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Remove(folder);
    }
}
