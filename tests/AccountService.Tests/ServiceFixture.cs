using System.Net;
using Microsoft.Data.Sqlite;

namespace AccountService.Tests;

/// <summary>A clock the tests move by hand (wrong-try windows, token expiry).</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return now; }
    public void Advance(TimeSpan by) { lock (this) now += by; }
}

/// <summary>A reply as a client reads it; <paramref name="RetryAfter"/> is null when the reply names no wait.</summary>
public sealed record ServiceReply(HttpStatusCode Status, string Text, string? RetryAfter);

/// <summary>The real services on a loopback ephemeral port, over a database file of their own.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "accounts-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();
    private int names;

    public AccountServer Server { get; private set; } = null!;
    public ManualTime Time { get; } = new();
    public HttpClient Http { get; } = new();
    public string DatabasePath => Path.Combine(folder, "accounts.db");

    /// <summary>A database path of its own in the fixture's folder (removed with it), under a new sub-folder.</summary>
    public string SpareDatabase() => Path.Combine(folder, Guid.NewGuid().ToString("N"), "sub", "accounts.db");

    /// <summary>The server's request lines so far ("account/login.php: logged in").</summary>
    public List<string> Log { get { lock (log) return log.ToList(); } }
    public int Count(string line) => Log.Count(l => l == line);

    /// <summary>A name no other test uses.</summary>
    public string NewEmail(string stem = "player") => $"{stem}{Interlocked.Increment(ref names)}@dunmarrow.test";

    public async Task InitializeAsync() => Server = await AccountServer.StartAsync(Options()).ConfigureAwait(false);

    /// <summary>The mail system's pickup folder of the fixture's server.</summary>
    public string MailFolder => Path.Combine(folder, "mail");

    public AccountServiceOptions Options(string? database = null) => new()
    {
        DatabasePath = database ?? DatabasePath,
        // Fewer rounds than the default keep the suite quick; the hashing code is the same.
        PasswordIterations = 2_000,
        // Waits of a slowed name in tens of milliseconds: the same rule, quick to run.
        LoginDelayStep = TimeSpan.FromMilliseconds(10),
        LongestLoginDelay = TimeSpan.FromMilliseconds(80),
        LongestLoginQueue = TimeSpan.FromSeconds(2),
        MailPickupFolder = MailFolder,
        Time = Time,
        Log = line => { lock (log) log.Add(line); },
        // The tests count the lines of what they served; the clock they move by hand would hold most back.
        ServedLinesPerSecond = int.MaxValue,
    };

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        Http.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    public async Task<string> Post(string path, params (string Name, string Value)[] fields)
    {
        var (status, text) = await Send(Server, path, null, fields).ConfigureAwait(false);
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    /// <summary>Posts to a server as a front would pass the request on, with the client's address in "X-Forwarded-For" (none when null).</summary>
    public async Task<(HttpStatusCode Status, string Text)> Send(AccountServer server, string path, string? forwardedFor, params (string Name, string Value)[] fields)
    {
        var reply = await Reply(server, path, forwardedFor, fields).ConfigureAwait(false);
        return (reply.Status, reply.Text);
    }

    /// <summary>What <see cref="Send"/> posts, answered with the "Retry-After" of a refusal too.</summary>
    public async Task<ServiceReply> Reply(AccountServer server, string path, string? forwardedFor, params (string Name, string Value)[] fields)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, path))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (forwardedFor is not null) message.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await Http.SendAsync(message).ConfigureAwait(false);
        return new(reply.StatusCode, await reply.Content.ReadAsStringAsync().ConfigureAwait(false),
            reply.Headers.TryGetValues("Retry-After", out var retryAfter) ? retryAfter.Single() : null);
    }

    /// <summary>A server of its own over a database of its own, trusting this machine as its front, changed as the test needs.</summary>
    public Task<AccountServer> BehindFront(Action<AccountServiceOptions>? tweak = null)
    {
        var options = Options(SpareDatabase());
        options.TrustedProxies.Add(IPAddress.Loopback);
        tweak?.Invoke(options);
        return AccountServer.StartAsync(options);
    }

    /// <summary>A server of its own over a database of its own with no trusted front, changed as the test needs.</summary>
    public Task<AccountServer> Alone(Action<AccountServiceOptions>? tweak = null)
    {
        var options = Options(SpareDatabase());
        tweak?.Invoke(options);
        return AccountServer.StartAsync(options);
    }

    public static string Digest(string password) => Game.Encryption.Encrypt(password);

    public Task<string> Register(string name, string password) => Post("account/register.php", ("username", name), ("password", Digest(password)));
    public Task<string> Login(string name, string password) => Post("account/login.php", ("username", name), ("password", Digest(password)));
}
