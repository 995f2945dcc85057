using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace AccountService;

/// <summary>
/// The account server and the highscore service, served together on loopback over one database file.
/// Endpoints: "account/" + login.php, register.php, push.php, getposition.php, pushemail.php;
/// "database/Quarrowind/" + leaderboard.php, recover.php; "highscore/core.php".
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const string AccountPath = "account/";
    public const string SitePath = "database/Quarrowind/";
    public const string HighscorePath = "highscore/";
    private const int MaxFormBytes = 16 * 1024;
    private static readonly TimeSpan ShutdownGrace = TimeSpan.FromSeconds(3);

    private readonly WebApplication app;
    private readonly AccountDatabase database;

    private readonly AccountEndpoints endpoints;

    private AccountServer(WebApplication app, AccountDatabase database, AccountEndpoints endpoints, Uri baseAddress, string databasePath)
    {
        this.app = app;
        this.database = database;
        this.endpoints = endpoints;
        BaseAddress = baseAddress;
        DatabasePath = databasePath;
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }
    public int Port => BaseAddress.Port;
    /// <summary>The account server's base address (the game's "NameServer").</summary>
    public string AccountBase => BaseAddress + AccountPath;
    /// <summary>The site base address, under which <see cref="SitePath"/> holds the ranking and recovery.</summary>
    public string SiteBase => BaseAddress.ToString();
    public string HighscoreBase => BaseAddress + HighscorePath;

    public static async Task<AccountServer> StartAsync(AccountServiceOptions options, CancellationToken cancellation = default)
    {
        if (!Names.IsEmail(options.MailFrom)) throw new ArgumentException($"the mail sender \"{options.MailFrom}\" is not a mail address", nameof(options));
        if (options.MailPickupFolder is { } pickup) Directory.CreateDirectory(pickup);
        for (int i = 0; i < options.TrustedProxies.Count; i++) options.TrustedProxies[i] = ClientAddress.Plain(options.TrustedProxies[i]);
        var database = new AccountDatabase(options.DatabasePath, options.DatabaseBusyWait);
        try { return await Serve(options, database, cancellation).ConfigureAwait(false); }
        catch { database.Close(); throw; }
    }

    private static async Task<AccountServer> Serve(AccountServiceOptions options, AccountDatabase database, CancellationToken cancellation)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Requests in hand end within a moment of a stop (logins waiting their turn are answered at once);
        // a client that holds a request open by never finishing it is not waited for longer than this.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = ShutdownGrace);
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(f => { f.ValueLengthLimit = MaxFormBytes; f.KeyLengthLimit = 64; f.ValueCountLimit = 32; });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxFormBytes;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Listen(IPAddress.Loopback, options.Port);
        });
        var app = builder.Build();
        app.UseRouting();
        var endpoints = new AccountEndpoints(database, options, app.Lifetime.ApplicationStopping);
        endpoints.Map(app);
        // Refusal counts held back from the log go out before the service says it stopped.
        app.Lifetime.ApplicationStopped.Register(endpoints.CloseLog);
        await app.StartAsync(cancellation).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
        return new AccountServer(app, database, endpoints, uri, Path.GetFullPath(options.DatabasePath));
    }

    public Task StopAsync() => app.StopAsync();

    /// <summary>Keys the limits remember now (each limit holds at most <see cref="AccountServiceOptions.RememberedKeysPerLimit"/>).</summary>
    internal int RememberedKeys => endpoints.RememberedKeys;

    /// <summary>Logins waiting their turn on a slowed name now.</summary>
    internal int WaitingLogins => endpoints.WaitingLogins;

    /// <summary>Cancelled when the server begins to stop, whoever stops it.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>Completes when the server has stopped (after <see cref="StopAsync"/> or the token).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation) => app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        database.Close();
    }
}
