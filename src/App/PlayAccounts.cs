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
        if (!accounts.RegisterAccount(VeteranName(seed), accounts.password, output, " (named without an e-mail address, as older versions of the game made them)")
            || !accounts.RegisterAccount(PlayerName(seed), accounts.password, output, "")
            || !accounts.SeedHighscores(output)) { accounts.Dispose(); return null; }
        return accounts;
    }

    /// <summary>Registers one of the run's accounts, as the account server's register form takes it, with the run's random password.</summary>
    private bool RegisterAccount(string name, string secret, TextWriter output, string note)
    {
        string reply = Register(name, secret);
        bool ok = Registered(reply);
        output.WriteLine(ok
            ? $"accounts: the run registers the account \"{name}\"{note} with a random password"
            : $"accounts: the run's account could not be registered ({reply}); playing as a guest");
        return ok;
    }

    /// <summary>The service's answer to the register form; the transport's own message when there was none.</summary>
    private string Register(string name, string secret)
    {
        using var http = new HttpClient { Timeout = WebClient.DefaultTimeout };
        try
        {
            var form = new FormUrlEncodedContent([new("username", name), new("password", Encryption.Encrypt(secret))]);
            return http.PostAsync(server.AccountBase + "register.php", form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return e.Message;
        }
    }

    private static bool Registered(string reply) => reply.Contains("Registered Successfully", StringComparison.Ordinal);

    /// <summary>
    /// Two names the register form is given beside the run's accounts: a Persian one whose zero-width
    /// non-joiner keeps two letters from joining, as the script writes it, which the service takes; and
    /// "Bob" with a zero-width space, which reads as another's name, which it refuses. False when either
    /// answer is not that.
    /// </summary>
    public bool TryNames(TextWriter output)
    {
        string persian = $"\u0645\u06CC\u200C\u0631\u0648\u0645{seed}", lookAlike = $"Bob\u200B{seed}";
        string taken = Register(persian, password), refused = Register(lookAlike, password);
        output.WriteLine($"accounts: the run registers \"{Visible(persian)}\" (Persian, the non-joiner between \"\u06CC\" and \"\u0631\" keeps them apart as the script writes it): \"{taken}\"");
        output.WriteLine($"accounts: the run tries \"{Visible(lookAlike)}\" (reads as \"Bob{seed}\"): \"{refused}\"");
        bool ok = Registered(taken) && refused.StartsWith("Error:", StringComparison.Ordinal);
        if (!ok) output.WriteLine("accounts: the service should take the Persian name and refuse the look-alike");
        return ok;
    }

    /// <summary>The name with each character that shows as nothing written as its code point, so a reader sees where it stands.</summary>
    private static string Visible(string name) => string.Concat(name.Select(c =>
        System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? $"<U+{(int)c:X4}>" : c.ToString()));

    /// <summary>The highscore table the run starts with: points other players' wins gave them.</summary>
    private static readonly (string Name, int Points)[] Highscores = [("Anna", 3), ("Bob", 2), ("Cleo", 1)];

    private bool SeedHighscores(TextWriter output)
    {
        using var http = new HttpClient { Timeout = WebClient.DefaultTimeout };
        try
        {
            foreach (var (name, points) in Highscores)
                for (int i = 0; i < points; i++)
                {
                    var form = new FormUrlEncodedContent([new("action", "set"), new("username", name)]);
                    var reply = http.PostAsync(server.HighscoreBase + "core.php", form).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
                    if (!reply.Contains("success", StringComparison.Ordinal)) throw new HttpRequestException(reply);
                }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            output.WriteLine($"accounts: the highscore table could not be filled ({e.Message})");
            return false;
        }
        output.WriteLine($"accounts: the highscore service holds {string.Join(", ", Highscores.Select(h => $"{h.Name} {h.Points}"))}");
        return true;
    }

    /// <summary>
    /// Blocks until every reply the world's web client waits for is in, however long a busy machine takes (the
    /// web client's time-out ends each request), so each reply is handed over at the same frame each run.
    /// </summary>
    public static void AwaitReplies(World w)
    {
        var web = WebClient.For(w);
        if (web.PendingCount > 0) web.WaitForAllArrivals(ExchangeLimit);
    }

    /// <summary>Points each world's web client at the services (the settings the account client has already marked stay).</summary>
    /// <param name="through">what the clients reach the services through, made around the network's handler; null: straight</param>
    public void Serve(IEnumerable<World> worlds, Func<HttpMessageHandler, HttpMessageHandler>? through = null)
    {
        foreach (var world in worlds)
        {
            if (through is not null) Reach(world, through);
            var bases = WebClient.For(world).Settings.BaseAddresses;
            bases["NameServer"] = server.AccountBase;
            bases["AccountSite"] = server.SiteBase;
            bases["HighscoreServer"] = server.HighscoreBase;
        }
    }

    /// <summary>A new web client for the world, with the settings of the one it had, whose posts go through a handler of the caller's.</summary>
    private static void Reach(World world, Func<HttpMessageHandler, HttpMessageHandler> through)
    {
        var was = WebClient.For(world).Settings;
        var handler = through(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        var settings = new WebSettings { Handler = handler, Timeout = was.Timeout, MaxRedirects = was.MaxRedirects, MaxReplyBytes = was.MaxReplyBytes };
        foreach (var (name, address) in was.BaseAddresses) settings.BaseAddresses[name] = address;
        settings.SecureBases.UnionWith(was.SecureBases);
        WebClient.Install(world, settings);
        // a handler of the settings' is the caller's, so the client leaves it open
        world.Stopped += handler.Dispose;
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

    /// <summary>The account the run registers, and the player plays the match with.</summary>
    public static string PlayerName(int seed) => $"player{seed}@players.dunmarrow";
    /// <summary>The run's older account, whose name is no e-mail address, and the address attached to it.</summary>
    public static string VeteranName(int seed) => $"veteran{seed}";
    public static string VeteranAddress(int seed) => $"veteran{seed}@players.dunmarrow";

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
        string address = PlayerName(seed), veteran = VeteranName(seed), veteranAddress = VeteranAddress(seed);

        // the players screen: a guest sees the notice and the login panel, and logs in with the older account
        if (!lobby.Press("ShowPlayers", "Players")) return false;
        output.WriteLine($"{Who(w)}: the players screen says \"{lobby.Read("GuestNotice/Text")}\" beside the login panel");
        lobby.Show();
        output.WriteLine($"{Who(w)}: types \"{veteran}\" and the password into the login panel and presses \"{AccountPanels.LoginLabel}\"");
        if (!lobby.Type(p => p.Username, veteran) || !lobby.Type(p => p.Password, password) || !lobby.Press("Login", AccountPanels.LoginLabel)) return false;
        if (!lobby.Settle(() => lobby.IsShown("EmailPopup"), "the e-mail popup")) return false;
        output.WriteLine($"{Who(w)}: logged in as \"{lobby.AccountName()}\"; the name is no e-mail address, so the e-mail popup asks for one");
        lobby.Show();
        output.WriteLine($"{Who(w)}: types \"{veteranAddress}\" and presses \"{AccountPanels.ResubmitLabel}\"");
        if (!lobby.Type(_ => lobby.Field("EmailPopup/Email"), veteranAddress) || !lobby.Press("Resubmit", AccountPanels.ResubmitLabel)) return false;
        if (!lobby.Settle(() => !lobby.IsShown("EmailPopup") && lobby.AccountName() == veteranAddress, "the attached address")) return false;
        output.WriteLine($"{Who(w)}: the address is attached: the account is now \"{lobby.AccountName()}\" (stored name \"{lobby.StoredName()}\")");

        // log out by the region dialog: the login scene's panel comes back filled in; back in the lobby as a guest
        if (!lobby.Press("OpenChangeRegion", "Region")) return false;
        if (!lobby.Settle(() => lobby.IsShown("Regions") && !lobby.IsShown("Lobby"), "the region dialog")) return false;
        output.WriteLine($"{Who(w)}: the connection is closed and the region dialog stands alone");
        if (!lobby.Press("LogOut", "Log out")) return false;
        if (!lobby.Settle(() => lobby.InScene(LoginScene.Name) && lobby.IsShown("LoginPanel"), "the login scene")) return false;
        lobby.Step();
        lobby.Show();
        output.WriteLine($"{Who(w)}: the login panel is filled in with \"{lobby.FieldText(p => p.Username)}\" and the stored digest ({(Encryption.IsDigest(lobby.FieldText(p => p.Password)) ? "32 hexadecimal digits, never the password" : "not a digest")})");
        if (!lobby.Press("PlayAsGuest", LoginScene.GuestLabel)) return false;
        output.WriteLine($"{Who(w)}: the welcome window says \"{lobby.Read("WelcomeWindow/Welcome")}\"");
        if (!lobby.Press("JoinRegionEU", LoginScene.EuropeLabel)) return false;
        if (!lobby.Settle(() => lobby.InScene(LobbyScene.Name) && Do(w, () => Platform.Networking.Net.InLobby), "the lobby")) return false;
        // the lobby's timed scripts, where they stand: the tip that comes after a second, the greeting that goes after two
        lobby.Track("LobbyCanvas/Hello", "LobbyCanvas/Tip", "LobbyCanvas/Welcome");
        lobby.RunFor(0.5f);
        lobby.Show();

        // the guest earns a level with a rewarded video where the lobby offers one
        if (PlayFrontEnd.WatchForLevel(w, lobby.Press, output) is { } rewarded)
        {
            lobby.RunFor(0.2f);
            if (!rewarded()) return false;
        }
        int level = PlayFrontEnd.GuestLevel(w);

        // the new account logs in on this phone: the phone's progress goes to the account stored here first
        if (!lobby.Press("ShowPlayers", "Players")) return false;
        output.WriteLine($"{Who(w)}: the lobby's login panel is filled in with \"{lobby.FieldText(p => p.Username)}\"; types \"{address}\" and the password and presses \"{AccountPanels.LoginLabel}\"");
        if (!lobby.Type(p => p.Username, "\b".PadLeft(64, '\b')) || !lobby.Type(p => p.Username, address)
            || !lobby.Type(p => p.Password, "\b".PadLeft(64, '\b')) || !lobby.Type(p => p.Password, password)
            || !lobby.Press("Login", AccountPanels.LoginLabel)) return false;
        if (!lobby.Settle(() => lobby.AccountName() == address && lobby.IsShown("Players/Ranking") && lobby.RankingRows().Count > 1, "the ranking")) return false;
        output.WriteLine($"{Who(w)}: logged in as \"{address}\" after handing the phone's progress (level {level}) to \"{veteranAddress}\", the account last logged in here; the login panel makes way for the ranking");
        lobby.Show();
        var rows = lobby.RankingRows();
        foreach (var row in rows) output.WriteLine($"ranking: {row}");
        bool listed = rows.Any(r => r.Contains($" 1. player{seed} ", StringComparison.Ordinal));
        bool pushed = rows.Any(r => r.Contains($" {level}. veteran{seed} ", StringComparison.Ordinal));
        if (!listed || !pushed) output.WriteLine($"accounts: the ranking does not show {(listed ? "" : $"\"{address}\" ")}{(pushed ? "" : $"the level handed to \"{veteranAddress}\"")}");
        bool board = LookAtHighscores(lobby, w, output);
        // the greeting of the lobby's timed scripts goes two seconds after the lobby opened
        lobby.RunFor(1f);
        return listed && pushed && board;
    }

    /// <summary>The highscore board, where the lobby has it: its first ten rows, then the first size button's list.</summary>
    private static bool LookAtHighscores(AccountSteps lobby, World w, TextWriter output)
    {
        if (!lobby.ButtonThere("OpenHighscores")) return true;
        if (!lobby.Press("OpenHighscores", "Highscores")) return false;
        if (!lobby.Settle(() => lobby.HighscoreRows().Count >= Highscores.Length, "the highscore rows")) return false;
        lobby.Show();
        foreach (var row in lobby.HighscoreRows()) output.WriteLine($"highscores: {row}");
        output.WriteLine($"highscores: \"{lobby.Read("Highscores/LocalWins")}\"");
        if (!lobby.Press("Top10", "Top 10")) return false;
        if (!lobby.Settle(() => lobby.HighscoreRows().Count >= Highscores.Length, "the highscore rows")) return false;
        output.WriteLine($"highscores: the list is fetched again, {lobby.HighscoreRows().Count} rows");
        return lobby.Press("Close", "Close") && !lobby.IsShown("Highscores");
    }

    private string[] Mails() =>
        Directory.Exists(mail) ? Directory.GetFiles(mail, "*.eml").OrderBy(f => File.GetLastWriteTimeUtc(f)).ToArray() : [];

    /// <summary>What the watched player does on the account screens, and what it reads there.</summary>
    private sealed class AccountSteps(World w, Action step, PlayOptions options, TextWriter output)
    {
        private string lastFeedback = "", lastPopup = "";
        private bool primed;

        /// <summary>One frame (the match's step hands every reply of the services over first), then what the player reads.</summary>
        public void Step()
        {
            step();
            Watch();
            WatchTracked();
        }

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

        private readonly Dictionary<string, bool> tracked = new();
        private double trackedSince;

        /// <summary>From now on, prints when one of these objects (where the scene has it) shows, goes or is removed.</summary>
        public void Track(params string[] paths)
        {
            trackedSince = w.Time.GameClock;
            foreach (var path in paths) if (Find(path) != null) tracked[path] = IsShown(path);
        }

        private void WatchTracked()
        {
            foreach (var (path, was) in tracked.ToList())
            {
                bool there = Do(w, () => Find(path) != null), now = there && IsShown(path);
                if (now == was) continue;
                tracked[path] = now;
                output.WriteLine($"lobby: \"{path[(path.LastIndexOf('/') + 1)..]}\" {(now ? "shows" : there ? "hides" : "is removed")} {Format(w.Time.GameClock - trackedSince)} s after the lobby opened");
            }
        }

        /// <summary>The highscore board's rows below its header, as it shows them: index, name, score.</summary>
        public List<string> HighscoreRows() => Do(w, () =>
        {
            var content = Find("Highscores/Content");
            if (content == null || !content.activeInHierarchy) return new List<string>();
            return content.transform.Children.Skip(1).Where(r => !r.IsDestroyed && r.gameObject.activeInHierarchy)
                .Select(r => r.GetComponent<r_StatsItem>()).Where(i => i != null)
                .Select(i => string.Join(" ", new[] { i!.m_IndexText, i.m_UsernameText, i.m_ScoreText }.Select(t => t != null ? t.PlainText : ""))).ToList();
        });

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

        /// <summary>Runs frames (each after the replies due) until <paramref name="done"/>.</summary>
        public bool Settle(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow + ExchangeLimit;
            for (int frame = w.FramesIn(ExchangeSeconds); frame > 0 && !w.IsStopped && DateTime.UtcNow < deadline; frame--)
            {
                if (done()) return true;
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

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Remove(folder);
    }
}
