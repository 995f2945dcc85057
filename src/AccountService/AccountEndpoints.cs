using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace AccountService;

/// <summary>
/// A reply: its text, the log's outcome, and for a refusal the game shows as an error the HTTP status
/// and reason. Every reply but a <see cref="Served"/> one is a refusal, whose log lines are rate-bounded.
/// </summary>
internal readonly record struct Reply(string Text, string Outcome, int Status = StatusCodes.Status200OK, string? Reason = null)
{
    /// <summary>The request did what it asked.</summary>
    public bool Done { get; init; }
    /// <summary>For a refusal of too many tries: how long until a try counts again ("Retry-After").</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static Reply Served(string text, string outcome) => new(text, outcome) { Done = true };

    /// <summary>
    /// A request the server cannot serve now. The game tells the player "Error:" and the status line
    /// ("HTTP 429 Too many wrong tries; wait a few minutes") and, for a push, keeps the phone's progress.
    /// </summary>
    public static Reply Refused(int status, string reason, string outcome) => new("Error: " + reason + ".", outcome, status, reason);
}

/// <summary>A form post and where it comes from; <c>Aborted</c> is cancelled when the client goes away or the service stops.</summary>
internal sealed record Post(IFormCollection Form, string? Address, CancellationToken Aborted)
{
    public string? Field(string name) => Form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;
}

/// <summary>
/// The endpoints and their plain-text replies. The game tests a reply for contained words ("success",
/// "incorrect", "Error", "used", "Registered Successfully"), so every refusal is worded to match the
/// test the game makes for it. No form value, credential or token is ever logged.
/// </summary>
internal sealed class AccountEndpoints
{
    public const string WrongCredentials = "incorrect username or password";
    public const string TooManyTries = "Too many wrong tries; wait a few minutes";
    public const string BadToken = "Error: invalid or expired token.";
    public const string NoMail = "Password recovery by mail is not available on this server";
    public const string ForwardedWithoutFront =
        "warning: requests come with X-Forwarded-For but no front is trusted: every client through the front counts as one, " +
        "so no limit per client address applies and guesses on a name keep its player out while they go on; name the front with --trusted-proxy";

    private readonly AccountDatabase db;
    private readonly AccountServiceOptions options;
    private readonly TryLimiter byNameAndAddress, byAddress, registrations, recoveriesByName, recoveriesByAddress, highscoreSets;
    private readonly NameDelay byName;
    private readonly SemaphoreSlim loginHashing, registrationHashing = new(1, 1);
    private readonly string dummyHash;
    private readonly RecoveryCodeKey codeKey;
    private readonly CancellationToken stopping;
    private readonly RequestLog log;
    private int warnedOfForwarding;

    /// <param name="stopping">Cancelled when the service begins to stop: logins waiting their turn are refused then.</param>
    public AccountEndpoints(AccountDatabase db, AccountServiceOptions options, CancellationToken stopping = default)
    {
        this.db = db;
        this.options = options;
        this.stopping = stopping;
        var time = options.Time;
        int keys = options.RememberedKeysPerLimit;
        byNameAndAddress = new TryLimiter(time, options.TryWindow, options.WrongTriesPerNameAndAddress, keys: keys);
        byAddress = new TryLimiter(time, options.TryWindow, options.WrongTriesPerAddress, keys: keys);
        byName = new NameDelay(time, options.TryWindow, options.WrongTriesPerNameBeforeDelay, options.LoginDelayStep, options.LongestLoginDelay, options.LongestLoginQueue, keys);
        registrations = new TryLimiter(time, options.RegistrationWindow, options.RegistrationsPerAddress, keys: keys);
        recoveriesByName = new TryLimiter(time, options.RecoveryWindow, options.RecoveriesPerName, keys: keys);
        recoveriesByAddress = new TryLimiter(time, options.RecoveryWindow, options.RecoveriesPerAddress, keys: keys);
        highscoreSets = new TryLimiter(time, options.TryWindow, options.HighscoreSetsPerAddress, keys: keys);
        log = new RequestLog(options.Log, time, options.ServedLinesPerSecond);
        loginHashing = new SemaphoreSlim(Math.Max(1, options.LoginHashingSlots));
        // An unknown name costs as much as a wrong password, so timing does not tell which names exist.
        dummyHash = PasswordHashing.Hash("no account", options.PasswordIterations);
        codeKey = RecoveryCodeKey.Beside(options.DatabasePath);
    }

    /// <summary>Keys the limits remember now, over all of them.</summary>
    public int RememberedKeys => byNameAndAddress.Keys + byAddress.Keys + byName.Keys + registrations.Keys + recoveriesByName.Keys + recoveriesByAddress.Keys + highscoreSets.Keys;

    /// <summary>Logins waiting their turn on a slowed name now.</summary>
    public int WaitingLogins => byName.Waiting;

    /// <summary>Writes the log's held-back refusal counts and stops its timer.</summary>
    public void CloseLog() => log.Dispose();

    public void Map(WebApplication app)
    {
        Map(app, AccountServer.AccountPath + "login.php", Login);
        Map(app, AccountServer.AccountPath + "register.php", Register);
        Map(app, AccountServer.AccountPath + "push.php", p => Task.FromResult(Push(p)));
        Map(app, AccountServer.AccountPath + "getposition.php", p => Task.FromResult(Position(p)));
        Map(app, AccountServer.AccountPath + "pushemail.php", p => Task.FromResult(PushEmail(p)));
        Map(app, AccountServer.SitePath + "leaderboard.php", p => Task.FromResult(Leaderboard(p)));
        Map(app, AccountServer.SitePath + "recover.php", p => Task.FromResult(Recover(p)));
        Map(app, AccountServer.HighscorePath + "core.php", p => Task.FromResult(Highscores(p)));
    }

    private void Map(WebApplication app, string path, Func<Post, Task<Reply>> handle)
    {
        app.MapPost("/" + path, async (HttpContext ctx) =>
        {
            var reply = await Answer(ctx, handle).ConfigureAwait(false);
            log.Line(path, reply.Outcome, refusal: !reply.Done);
            ctx.Response.StatusCode = reply.Status;
            if (reply.Reason is not null) ctx.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reply.Reason;
            if (reply.RetryAfter is { } after)
                ctx.Response.Headers.RetryAfter = Number(Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)));
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync(reply.Text, Encoding.UTF8, ctx.RequestAborted).ConfigureAwait(false);
        });
    }

    private async Task<Reply> Answer(HttpContext ctx, Func<Post, Task<Reply>> handle)
    {
        if (!ctx.Request.HasFormContentType) return new("Error: expected a form post.", "not a form");
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        IFormCollection form;
        try
        {
            // A form still arriving when the service stops is not waited for.
            try { form = await ctx.Request.ReadFormAsync(aborted.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException) { return new("Error: unreadable form.", "unreadable form"); }
            var forwarded = ctx.Request.Headers[ClientAddress.ForwardedHeader];
            if (forwarded.Count > 0 && options.TrustedProxies.Count == 0 && Interlocked.Exchange(ref warnedOfForwarding, 1) == 0)
                options.Log?.Invoke(ForwardedWithoutFront);
            var address = ClientAddress.Key(ctx.Connection.RemoteIpAddress, forwarded.OfType<string>(), options.TrustedProxies);
            return await handle(new Post(form, address, aborted.Token)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return Reply.Refused(StatusCodes.Status503ServiceUnavailable, "The server is stopping; try again later", "refused: stopping");
        }
        catch (DatabaseUnavailableException e) { return Unavailable(e); }
        catch (Exception e) when (e is DatabaseBusyException || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked })
        {
            return Busy();
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // A read that failed because the file went away says so as a change would; the check is a change, which
            // another program holding the file keeps waiting as any other.
            try { db.EnsureWritable(); }
            catch (DatabaseUnavailableException gone) { return Unavailable(gone); }
            catch (DatabaseBusyException) { return Busy(); }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
            return new("Error: the server could not complete the request.", "database error " + e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture));
        }
    }

    private const int SqliteBusy = 5, SqliteLocked = 6;

    /// <summary>Another program holds the file past the wait (a backup, an open shell): nothing was changed.</summary>
    private static Reply Busy() =>
        Reply.Refused(StatusCodes.Status503ServiceUnavailable, "The database is in use; try again later", "refused: database busy");

    private static Reply Unavailable(DatabaseUnavailableException e) =>
        Reply.Refused(StatusCodes.Status503ServiceUnavailable, "The server cannot store anything now; try again later", "refused: " + e.Message);

    private DateTimeOffset Now => options.Time.GetUtcNow();

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static async Task<T> OneAtATime<T>(SemaphoreSlim slots, CancellationToken cancel, Func<T> work)
    {
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        try { return work(); }
        finally { slots.Release(); }
    }

    // ---- account server ----

    /// <summary>
    /// Wrong passwords lock one address out of one name (and, over all names, out of every name) for a
    /// while; a try while locked out counts as one more, so a guesser that keeps at it stays out. From
    /// everywhere together the name is only slowed (<see cref="NameDelay"/>): the right password from
    /// an address that has not been failing still gets in. Every try counts before its password is
    /// checked and the right password gives it back, so tries sent at once get no more checks than
    /// tries in a row; a try whose password is never checked (the service stopping) is given back too.
    /// </summary>
    private async Task<Reply> Login(Post p)
    {
        string? name = p.Field("username"), secret = p.Field("password");
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(secret)) return new("Error: username and password are required.", "missing fields");
        // No account has a longer name; refused before anything is remembered of it.
        if (name.Length > Names.MaxAccountName) return new(WrongCredentials, "wrong credentials, name too long");
        string nameKey = Names.Key(name);
        string? pair = p.Address is null ? null : nameKey + "\n" + p.Address;
        long addressTry = 0, pairTry = 0;
        bool hasFailedHere = true;
        if (p.Address is not null)
        {
            // Refused until both the address and the pair have a try left again.
            Reply LockedOut() => TooMany(Later(byAddress.UntilFree(p.Address), byNameAndAddress.UntilFree(pair!)), "refused: too many wrong tries");
            if (!byAddress.TryTake(p.Address, out _, out addressTry))
            {
                byNameAndAddress.FailIfKnown(pair!);
                return LockedOut();
            }
            if (!byNameAndAddress.TryTake(pair!, out int before, out pairTry)) return LockedOut();
            hasFailedHere = before > 0;
        }

        bool stands = false;
        NameDelay.Turn turn = default;
        try
        {
            turn = await byName.WaitTurn(nameKey, hasFailedHere, p.Aborted).ConfigureAwait(false);
            // Refused for the queue, the try still counts for its address, as a wrong one would.
            stands = true;
            if (!turn.Admitted) return TooMany(turn.RetryAfter, "refused: name slowed, queue full");
            stands = false;
            var row = db.FindAccount(name);
            bool ok = await OneAtATime(loginHashing, p.Aborted, () => PasswordHashing.Verify(secret, row?.PasswordHash ?? dummyHash)).ConfigureAwait(false) && row is not null;
            stands = true;
            if (!ok) return new(WrongCredentials, "wrong credentials");
            byName.GiveBack(nameKey, turn.Try);
            if (p.Address is not null) { byAddress.GiveBack(p.Address, addressTry); byNameAndAddress.Clear(pair!); }
            return LoggedIn(row!);
        }
        finally
        {
            if (!stands)
            {
                if (turn.Admitted) byName.GiveBack(nameKey, turn.Try);
                if (p.Address is not null) { byAddress.GiveBack(p.Address, addressTry); byNameAndAddress.GiveBack(pair!, pairTry); }
            }
        }
    }

    private static Reply TooMany(TimeSpan retryAfter, string outcome) =>
        Reply.Refused(StatusCodes.Status429TooManyRequests, TooManyTries, outcome) with { RetryAfter = retryAfter };

    private static TimeSpan Later(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private Reply LoggedIn(AccountRow row)
    {
        var token = PasswordHashing.NewToken();
        db.IssueToken(row.Id, PasswordHashing.TokenKey(token), Now + options.TokenLifetime, Now);
        // Cut to the bounds, so a value stored by an earlier version cannot make the reply unreadable.
        var reply = string.Join(';', "login success", token, row.Username, Number(ProgressBounds.Level(row.Level)), Number(ProgressBounds.Experience(row.Experience)),
            Number(ProgressBounds.Count(row.Kills)), Number(ProgressBounds.Count(row.Deaths)), Number(ProgressBounds.Count(row.GamesPlayed)),
            Number(ProgressBounds.Count(row.GamesWon)), Number(ProgressBounds.Count(row.ZombieKills)),
            Number(ProgressBounds.Count(row.SpBotKills)), Number(ProgressBounds.Count(row.SpWin)), Number(ProgressBounds.Count(row.SpLose)));
        return Reply.Served(reply, "logged in");
    }

    private async Task<Reply> Register(Post p)
    {
        string? name = p.Field("username"), secret = p.Field("password");
        if (Names.AccountNameProblem(name) is { } problem) return new(problem, "refused name");
        if (!Names.IsDigest(secret)) return new("Error: the password must be sent as its digest.", "refused password form");
        // Each registration costs a key stretching: counted per address, and computed one at a time.
        if (p.Address is not null && registrations.FailIfBlocked(p.Address))
            return Reply.Refused(StatusCodes.Status429TooManyRequests, "Too many new accounts from your address; try again later", "refused: too many registrations")
                with { RetryAfter = registrations.UntilFree(p.Address) };
        db.EnsureWritable();
        var hash = await OneAtATime(registrationHashing, p.Aborted, () => PasswordHashing.Hash(secret!, options.PasswordIterations)).ConfigureAwait(false);
        return db.CreateAccount(name!, hash, Now) ? Reply.Served("Registered Successfully", "registered") : new("That username is already used.", "name taken");
    }

    private static readonly string[] PushedCounters = ["level", "kills", "deaths", "gamesPlayed", "gamesWon", "gamesLost", "zombieKills"];

    /// <summary>Every value must be one the game reads back and can still raise (<see cref="ProgressBounds"/>); one beyond refuses the push.</summary>
    private Reply Push(Post p)
    {
        var account = TokenOwner(p);
        if (account is null) return new(BadToken, "bad token");
        var ints = new Dictionary<string, int>();
        foreach (var key in PushedCounters)
        {
            int least = key == "level" ? 1 : 0, most = key == "level" ? ProgressBounds.MaxLevel : ProgressBounds.MaxCount;
            if (!int.TryParse(p.Field(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < least || v > most)
                return new($"Error: bad value for {key}.", "bad value");
            ints[key] = v;
        }
        if (!double.TryParse(p.Field("exp"), NumberStyles.Float, CultureInfo.InvariantCulture, out var exp) || !double.IsFinite(exp) || exp < 0 || exp > ProgressBounds.MaxExperience)
            return new("Error: bad value for exp.", "bad value");
        db.Push(account.Value, new PushedProgress(ints["level"], exp, ints["kills"], ints["deaths"], ints["gamesPlayed"], ints["gamesWon"], ints["gamesLost"], ints["zombieKills"]));
        return Reply.Served("success", "pushed");
    }

    private long? TokenOwner(Post p)
    {
        var token = p.Field("token");
        return string.IsNullOrEmpty(token) || token.Length > 128 ? null : db.AccountOfToken(PasswordHashing.TokenKey(token), Now);
    }

    private Reply Position(Post p)
    {
        var name = p.Field("username");
        var position = string.IsNullOrEmpty(name) || name.Length > Names.MaxAccountName ? null : db.PositionByKills(name);
        return position is { } n ? Reply.Served(Number(n), "position") : new("Error: no such account.", "unknown name");
    }

    private Reply PushEmail(Post p)
    {
        var account = TokenOwner(p);
        if (account is null) return new(BadToken, "bad token");
        var email = p.Field("email");
        if (!Names.IsEmail(email)) return new("Error: not a valid email address.", "refused address");
        return db.Rename(account.Value, email!) ? Reply.Served("success", "address attached") : new("That email is already used.", "address taken");
    }

    private Reply Leaderboard(Post p)
    {
        var id = p.Field("id") ?? "";
        var text = new StringBuilder();
        foreach (var r in db.Ranking(id, options.RankingRows))
            text.Append(r.Username).Append(';').Append(Number(r.Kills)).Append(';').Append(Number(r.Deaths)).Append(';')
                .Append(Number(r.Level)).Append(';').Append(Number(r.GamesPlayed)).Append(';').Append(Number(r.GamesWon)).Append(';')
                .Append(Number(r.GamesLost)).Append(';').Append(Number(r.ZombieKills)).Append(' ');
        return AccountDatabase.RankingColumns.ContainsKey(id) ? Reply.Served(text.ToString(), "ranking") : new(text.ToString(), "unknown ranking");
    }

    /// <summary>
    /// Mails a one-time recovery code (kept only as its keyed hash, <see cref="RecoveryCodeKey"/>) through
    /// the mail system's pickup folder. The new code replaces the account's earlier one only once its
    /// mail is handed over: a mail that could not go leaves the code mailed before as it was. Without a
    /// mail system the game is told so, rather than that a mail is on its way. Limited per address
    /// asked for and per client address.
    /// </summary>
    private Reply Recover(Post p)
    {
        var email = p.Field("email");
        if (!Names.IsEmail(email)) return new("Unsuccessful.", "not an address");
        if (options.MailPickupFolder is null) return Reply.Refused(StatusCodes.Status503ServiceUnavailable, NoMail, "refused: no mail delivery");
        var emailKey = Names.Key(email!);
        if (recoveriesByName.FailIfBlocked(emailKey) | (p.Address is not null && recoveriesByAddress.FailIfBlocked(p.Address)))
            return Reply.Refused(StatusCodes.Status429TooManyRequests, "Too many recovery requests; try again later", "refused: too many recoveries")
                with { RetryAfter = Later(recoveriesByName.UntilFree(emailKey), p.Address is null ? TimeSpan.Zero : recoveriesByAddress.UntilFree(p.Address)) };
        var row = db.FindAccount(email!);
        if (row is null) return new("Unsuccessful.", "no such address");
        var code = string.Create(CultureInfo.InvariantCulture, $"{RandomNumberGenerator.GetInt32(1_000_000):D6}-{RandomNumberGenerator.GetInt32(1_000_000):D6}");
        // Asked first, so that no mail goes out with a code the file could not take.
        db.EnsureWritable();
        try { RecoveryMail.Drop(options.MailPickupFolder, options.MailFrom, row.Username, code, Now, options.RecoveryCodeLifetime); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reply.Refused(StatusCodes.Status503ServiceUnavailable, "The recovery mail could not be sent; try again later", "refused: mail not handed over");
        }
        db.RecordRecovery(row.Id, codeKey.Hash(code), Now + options.RecoveryCodeLifetime, Now);
        return Reply.Served("Successful.", "recovery mailed");
    }

    // ---- highscore service ----

    public const int MaxHighscoreRows = 1000;

    private Reply Highscores(Post p)
    {
        switch (p.Field("action"))
        {
            case "get":
                if (!int.TryParse(p.Field("amount"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) || amount < 1)
                    return new("Error: amount must be a positive whole number.", "bad amount");
                var text = new StringBuilder("success;");
                int index = 1;
                foreach (var (name, score) in db.TopHighscores(Math.Min(amount, MaxHighscoreRows)))
                    text.Append(Number(index++)).Append('-').Append(name).Append('-').Append(Number(score)).Append(';');
                return Reply.Served(text.ToString(), "highscores");
            case "set":
                var user = p.Field("username");
                if (Names.HighscoreNameProblem(user) is { } problem) return new(problem, "refused name");
                // Per client; where clients cannot be told apart, per name, so nobody stops everyone's submissions.
                if (highscoreSets.FailIfBlocked(p.Address ?? "name\n" + user))
                    return new("Error: too many submissions; please wait a few minutes.", "refused: too many submissions");
                db.AddHighscorePoint(user!);
                return Reply.Served("success", "highscore point");
            default:
                return new("Error: unknown action.", "unknown action");
        }
    }
}
