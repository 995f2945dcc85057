using System.Security.Cryptography;
using AccountService;
using Game;
using Platform;
using static App.PlayText;

namespace App;

/// <summary>
/// The account stage of `fps play`: the account and highscore services run in process on an ephemeral
/// loopback port over a throwaway database in a temporary folder of the run's own, every game copy's web client points at
/// them, and the watched player registers a new account and logs in through them before quick play.
/// </summary>
internal sealed class PlayAccounts : IDisposable
{
    /// <summary>
    /// Wall-clock limit for the whole registration and login: a guard against a hang, not a measure, so it
    /// leaves room for each of its requests to run to the web client's own time-out on a busy machine.
    /// </summary>
    private static readonly TimeSpan LoginLimit = 4 * WebClient.DefaultTimeout;

    private readonly AccountServer server;

    /// <summary>The run's own folder, holding its database; removed when the run ends.</summary>
    private readonly string folder;

    private PlayAccounts(AccountServer server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    /// <summary>Starts the services; null (with a line saying why) when they cannot start.</summary>
    public static PlayAccounts? Start(int seed, TextWriter output)
    {
        AccountServer server;
        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("dunmarrow-play-").FullName;
            server = AccountServer.StartAsync(new AccountServiceOptions { DatabasePath = Path.Combine(folder, $"accounts-seed{seed}.db") }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            output.WriteLine($"accounts: the account services could not start ({e.GetBaseException().Message}); playing as a guest");
            if (folder is not null) Remove(folder);
            return null;
        }
        output.WriteLine("accounts: account and highscore services running in process on loopback, on a fresh database of the run's own");
        return new PlayAccounts(server, folder);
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

    public static string PlayerName(int seed) => $"player{seed}@players.dunmarrow";

    /// <summary>Registers a new player (named after the seed, with a random password) and waits for the login to end.</summary>
    public static bool LogInNewPlayer(World world, int seed, TextWriter output, Action step)
    {
        string name = PlayerName(seed);
        string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(12));
        output.WriteLine($"{Who(world)}: registers the new account \"{name}\" and logs in with it");
        using (world.Enter())
        {
            var client = Authentication.instance;
            if (client == null) { output.WriteLine("accounts: no account client in the game"); return false; }
            client!.Register(name, password, password);
        }
        var web = WebClient.For(world);
        var deadline = DateTime.UtcNow + LoginLimit;
        step();
        while (DateTime.UtcNow < deadline && !world.IsStopped)
        {
            using (world.Enter()) if ((Authentication.instance == null || !Authentication.instance!.IsBusy) && web.PendingCount == 0) break;
            // Every reply is waited for before the next frame, however long a busy machine takes to answer (the
            // web client's time-out ends each request), so it is handed over at the same frame each run.
            if (web.PendingCount > 0 && !web.WaitForAllArrivals(Remaining(deadline))) break;
            step();
        }
        using (world.Enter())
        {
            var account = Authentication.instance != null ? Authentication.instance!.MyAccount : null;
            bool ok = account is { IsGuest: false } && account.username == name;
            output.WriteLine(ok
                ? $"{Who(world)}: logged in as a new account, level {account!.level}, token issued by the account server"
                : $"{Who(world)}: the new account did not log in");
            if (ok && Stats.i != null)
            {
                var s = Stats.i!;
                var lines = new[] { s.gamesPlayed, s.kills, s.deaths, s.experiance, s.gameWin, s.gameLost, s.botKills, s.openRooms, s.playersPlaying }
                    .Where(t => t != null).Select(t => t!.PlainText).ToList();
                if (lines.Count > 0) output.WriteLine("lobby statistics: " + string.Join(", ", lines));
            }
            return ok;
        }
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
