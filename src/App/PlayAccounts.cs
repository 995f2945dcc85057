using System.Security.Cryptography;
using AccountService;
using Game;
using Platform;

namespace App;

/// <summary>
/// The account stage of `fps play`: the account and highscore services run in process on an ephemeral
/// loopback port over a database in the user's data folder, every game copy's web client points at
/// them, and the watched player registers a new account and logs in through them before quick play.
/// </summary>
internal sealed class PlayAccounts : IDisposable
{
    /// <summary>Wall-clock limit for the whole registration and login.</summary>
    private static readonly TimeSpan LoginLimit = TimeSpan.FromSeconds(30);

    private readonly AccountServer server;

    private readonly string database;

    private PlayAccounts(AccountServer server, string database)
    {
        this.server = server;
        this.database = database;
    }

    /// <summary>Starts the services; null (with a line saying why) when they cannot start.</summary>
    public static PlayAccounts? Start(int seed, TextWriter output)
    {
        AccountServer server;
        string database = FreshDatabase(seed);
        try { server = AccountServer.StartAsync(new AccountServiceOptions { DatabasePath = database }).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            output.WriteLine($"accounts: the account services could not start ({e.GetBaseException().Message}); playing as a guest");
            return null;
        }
        output.WriteLine("accounts: account and highscore services running in process on loopback, database in the user's data folder");
        return new PlayAccounts(server, database);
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
    /// Each run starts on an empty database of its own, so the same seed registers the same new player and
    /// tells the same story, also when two runs of one seed go at once; the run removes it when it ends.
    /// `fps accounts` keeps the lasting database.
    /// </summary>
    private static string FreshDatabase(int seed)
    {
        var folder = Path.Combine(AccountsCommand.DataFolder, "play");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"accounts-seed{seed}-{Guid.NewGuid():N}.db");
    }

    private static void Remove(string path)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string PlayerName(int seed) => $"player{seed}@players.dunmarrow";

    /// <summary>Registers a new player (named after the seed, with a random password) and waits for the login to end.</summary>
    public static bool LogInNewPlayer(World world, int seed, TextWriter output, Action step)
    {
        string name = PlayerName(seed);
        string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(12));
        output.WriteLine($"{PlayMatch.Who(world)}: registers the new account \"{name}\" and logs in with it");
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
            // Every reply is waited for before the next frame, so it is handed over at the same frame each run.
            using (world.Enter()) if ((Authentication.instance == null || !Authentication.instance!.IsBusy) && web.PendingCount == 0) break;
            if (web.PendingCount > 0) web.WaitForArrival(TimeSpan.FromSeconds(5));
            step();
        }
        using (world.Enter())
        {
            var account = Authentication.instance != null ? Authentication.instance!.MyAccount : null;
            bool ok = account is { IsGuest: false } && account.username == name;
            output.WriteLine(ok
                ? $"{PlayMatch.Who(world)}: logged in as a new account, level {account!.level}, token issued by the account server"
                : $"{PlayMatch.Who(world)}: the new account did not log in");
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

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Remove(database);
    }
}
