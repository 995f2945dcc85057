using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace AccountService;

/// <summary>
/// The endpoints and their plain-text replies. The game tests a reply for contained words ("success",
/// "incorrect", "Error", "used", "Registered Successfully"), so every refusal is worded to match the
/// test the game makes for it. No form value, credential or token is ever logged.
/// </summary>
internal sealed class AccountEndpoints
{
    public const string WrongCredentials = "incorrect username or password";
    public const string TooManyTries = "Error: too many wrong tries; please wait a few minutes.";
    public const string BadToken = "Error: invalid or expired token.";

    private readonly AccountDatabase db;
    private readonly AccountServiceOptions options;
    private readonly TryLimiter byName, byAddress, highscoreSets;
    private readonly string dummyHash;

    public AccountEndpoints(AccountDatabase db, AccountServiceOptions options)
    {
        this.db = db;
        this.options = options;
        byName = new TryLimiter(options.Time, options.TryWindow, options.WrongTriesPerName);
        byAddress = new TryLimiter(options.Time, options.TryWindow, options.WrongTriesPerAddress);
        highscoreSets = new TryLimiter(options.Time, options.TryWindow, options.HighscoreSetsPerAddress);
        // An unknown name costs as much as a wrong password, so timing does not tell which names exist.
        dummyHash = PasswordHashing.Hash("no account", options.PasswordIterations);
    }

    public void Map(WebApplication app)
    {
        Post(app, AccountServer.AccountPath + "login.php", Login);
        Post(app, AccountServer.AccountPath + "register.php", Register);
        Post(app, AccountServer.AccountPath + "push.php", Push);
        Post(app, AccountServer.AccountPath + "getposition.php", Position);
        Post(app, AccountServer.AccountPath + "pushemail.php", PushEmail);
        Post(app, AccountServer.SitePath + "leaderboard.php", Leaderboard);
        Post(app, AccountServer.SitePath + "recover.php", Recover);
        Post(app, AccountServer.HighscorePath + "core.php", Highscores);
    }

    private void Post(WebApplication app, string path, Func<IFormCollection, string, (string Reply, string Outcome)> handle)
    {
        app.MapPost("/" + path, async (HttpContext ctx) =>
        {
            var (reply, outcome) = await Answer(ctx, handle).ConfigureAwait(false);
            options.Log?.Invoke($"{path}: {outcome}");
            return Results.Text(reply, "text/plain", Encoding.UTF8);
        });
    }

    private static async Task<(string, string)> Answer(HttpContext ctx, Func<IFormCollection, string, (string Reply, string Outcome)> handle)
    {
        if (!ctx.Request.HasFormContentType) return ("Error: expected a form post.", "not a form");
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException) { return ("Error: unreadable form.", "unreadable form"); }
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        try { return handle(form, address); }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            return ("Error: the server could not complete the request.", "database error " + e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;

    private DateTimeOffset Now => options.Time.GetUtcNow();

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- account server ----

    private (string, string) Login(IFormCollection form, string address)
    {
        string? name = Field(form, "username"), secret = Field(form, "password");
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(secret)) return ("Error: username and password are required.", "missing fields");
        string nameKey = name.ToLowerInvariant();
        if (byName.IsBlocked(nameKey) || byAddress.IsBlocked(address)) return (TooManyTries, "refused: too many wrong tries");

        var row = db.FindAccount(name);
        bool ok = PasswordHashing.Verify(secret, row?.PasswordHash ?? dummyHash) && row is not null;
        if (!ok)
        {
            byName.Fail(nameKey);
            byAddress.Fail(address);
            return (WrongCredentials, "wrong credentials");
        }
        byName.Clear(nameKey);
        var token = PasswordHashing.NewToken();
        db.IssueToken(row!.Id, PasswordHashing.TokenKey(token), Now + options.TokenLifetime, Now);
        var reply = string.Join(';', "login success", token, row.Username, Number(row.Level), Number((long)Math.Floor(row.Experience)),
            Number(row.Kills), Number(row.Deaths), Number(row.GamesPlayed), Number(row.GamesWon), Number(row.ZombieKills),
            Number(row.SpBotKills), Number(row.SpWin), Number(row.SpLose));
        return (reply, "logged in");
    }

    private (string, string) Register(IFormCollection form, string address)
    {
        string? name = Field(form, "username"), secret = Field(form, "password");
        if (Names.AccountNameProblem(name) is { } problem) return (problem, "refused name");
        if (!Names.IsDigest(secret)) return ("Error: the password must be sent as its digest.", "refused password form");
        var hash = PasswordHashing.Hash(secret!, options.PasswordIterations);
        return db.CreateAccount(name!, hash, Now) ? ("Registered Successfully", "registered") : ("That username is already used.", "name taken");
    }

    private (string, string) Push(IFormCollection form, string address)
    {
        var account = TokenOwner(form);
        if (account is null) return (BadToken, "bad token");
        var ints = new Dictionary<string, int>();
        foreach (var key in new[] { "level", "kills", "deaths", "gamesPlayed", "gamesWon", "gamesLost", "zombieKills" })
        {
            if (!int.TryParse(Field(form, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
                return ($"Error: bad value for {key}.", "bad value");
            ints[key] = v;
        }
        if (!double.TryParse(Field(form, "exp"), NumberStyles.Float, CultureInfo.InvariantCulture, out var exp) || !double.IsFinite(exp) || exp < 0)
            return ("Error: bad value for exp.", "bad value");
        if (ints["level"] < 1) return ("Error: bad value for level.", "bad value");
        db.Push(account.Value, new PushedProgress(ints["level"], exp, ints["kills"], ints["deaths"], ints["gamesPlayed"], ints["gamesWon"], ints["gamesLost"], ints["zombieKills"]));
        return ("success", "pushed");
    }

    private long? TokenOwner(IFormCollection form)
    {
        var token = Field(form, "token");
        return string.IsNullOrEmpty(token) || token.Length > 128 ? null : db.AccountOfToken(PasswordHashing.TokenKey(token), Now);
    }

    private (string, string) Position(IFormCollection form, string address)
    {
        var name = Field(form, "username");
        var position = string.IsNullOrEmpty(name) ? null : db.PositionByKills(name);
        return position is { } p ? (Number(p), "position") : ("Error: no such account.", "unknown name");
    }

    private (string, string) PushEmail(IFormCollection form, string address)
    {
        var account = TokenOwner(form);
        if (account is null) return (BadToken, "bad token");
        var email = Field(form, "email");
        if (!Names.IsEmail(email)) return ("Error: not a valid email address.", "refused address");
        return db.Rename(account.Value, email!) ? ("success", "address attached") : ("That email is already used.", "address taken");
    }

    private (string, string) Leaderboard(IFormCollection form, string address)
    {
        var id = Field(form, "id") ?? "";
        var text = new StringBuilder();
        foreach (var r in db.Ranking(id, options.RankingRows))
            text.Append(r.Username).Append(';').Append(Number(r.Kills)).Append(';').Append(Number(r.Deaths)).Append(';')
                .Append(Number(r.Level)).Append(';').Append(Number(r.GamesPlayed)).Append(';').Append(Number(r.GamesWon)).Append(';')
                .Append(Number(r.GamesLost)).Append(';').Append(Number(r.ZombieKills)).Append(' ');
        return (text.ToString(), AccountDatabase.RankingColumns.ContainsKey(id) ? "ranking" : "unknown ranking");
    }

    /// <summary>
    /// Records a recovery request (a one-time code, kept only as its hash, valid for an hour) for the
    /// account of that address. Mail delivery is the mailer's job, which this service does not include.
    /// </summary>
    private (string, string) Recover(IFormCollection form, string address)
    {
        var email = Field(form, "email");
        var row = Names.IsEmail(email) ? db.FindAccount(email!) : null;
        if (row is null) return ("Unsuccessful.", "no such address");
        db.RecordRecovery(row.Id, PasswordHashing.TokenKey(PasswordHashing.NewToken()), Now + TimeSpan.FromHours(1));
        return ("Successful.", "recovery recorded");
    }

    // ---- highscore service ----

    public const int MaxHighscoreRows = 1000;

    private (string, string) Highscores(IFormCollection form, string address)
    {
        switch (Field(form, "action"))
        {
            case "get":
                if (!int.TryParse(Field(form, "amount"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) || amount < 1)
                    return ("Error: amount must be a positive whole number.", "bad amount");
                var text = new StringBuilder("success;");
                int index = 1;
                foreach (var (name, score) in db.TopHighscores(Math.Min(amount, MaxHighscoreRows)))
                    text.Append(Number(index++)).Append('-').Append(name).Append('-').Append(Number(score)).Append(';');
                return (text.ToString(), "highscores");
            case "set":
                var user = Field(form, "username");
                if (Names.HighscoreNameProblem(user) is { } problem) return (problem, "refused name");
                if (highscoreSets.IsBlocked(address)) return ("Error: too many submissions; please wait a few minutes.", "refused: too many submissions");
                highscoreSets.Fail(address);
                db.AddHighscorePoint(user!);
                return ("success", "highscore point");
            default:
                return ("Error: unknown action.", "unknown action");
        }
    }
}
