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

    public AccountServiceOptions Options(string? database = null) => new()
    {
        DatabasePath = database ?? DatabasePath,
        // Fewer rounds than the default keep the suite quick; the hashing code is the same.
        PasswordIterations = 2_000,
        Time = Time,
        Log = line => { lock (log) log.Add(line); },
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
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var reply = await Http.PostAsync(new Uri(Server.BaseAddress, path), content).ConfigureAwait(false);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    public static string Digest(string password) => Game.Encryption.Encrypt(password);

    public Task<string> Register(string name, string password) => Post("account/register.php", ("username", name), ("password", Digest(password)));
    public Task<string> Login(string name, string password) => Post("account/login.php", ("username", name), ("password", Digest(password)));
}
