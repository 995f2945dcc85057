using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using AccountService;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// The rankings of the account server over HTTP on loopback: 16 clients at once ask for a ranking
/// ("leaderboard.php", the top 100 by kills or by games played) or for a player's position by kills
/// ("getposition.php", a random player each time), at 100 accounts and at 200,000. The goal is that
/// 200,000 accounts cost less than twice what 100 do: the rankings read their indexes, not the table.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class AccountRankingBenchmarks
{
    private const int Clients = 16, RequestsPerClient = 4;

    [Params(100, 200_000)]
    public int Accounts;

    private string folder = null!;
    private AccountServer server = null!;
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-accounts-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "accounts.db");
        server = AccountServer.StartAsync(new AccountServiceOptions { DatabasePath = path, PasswordIterations = 1000 }).GetAwaiter().GetResult();
        // Filled straight into the file (registering 200,000 over HTTP would stretch 200,000 keys); the
        // triggers of the schema keep the position counts as a push would.
        var random = new Random(7);
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var tx = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO accounts (username, name_key, password_hash, kills, deaths, games_played, games_won, created) VALUES ($n, $n, 'x', $k, $d, $p, $w, 0);";
            var name = insert.Parameters.Add("$n", SqliteType.Text);
            var kills = insert.Parameters.Add("$k", SqliteType.Integer);
            var deaths = insert.Parameters.Add("$d", SqliteType.Integer);
            var played = insert.Parameters.Add("$p", SqliteType.Integer);
            var won = insert.Parameters.Add("$w", SqliteType.Integer);
            for (int i = 0; i < Accounts; i++)
            {
                name.Value = Name(i);
                kills.Value = random.Next(0, 100_000);
                deaths.Value = random.Next(0, 100_000);
                int p = random.Next(0, 5_000);
                played.Value = p;
                won.Value = random.Next(0, p + 1);
                insert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    private static string Name(int i) => "p" + i.ToString(CultureInfo.InvariantCulture) + "@bench.test";

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "leaderboard.php, 16 clients x 4")]
    public Task Leaderboard() => Together(i => Post(AccountServer.SitePath + "leaderboard.php", "id", i % 2 == 0 ? "Kills" : "Played"));

    [Benchmark(Description = "getposition.php, 16 clients x 4")]
    public Task Position() => Together(_ => Post(AccountServer.AccountPath + "getposition.php", "username", Name(Random.Shared.Next(Accounts))));

    private static Task Together(Func<int, Task> request) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            for (int n = 0; n < RequestsPerClient; n++) await request(client * RequestsPerClient + n).ConfigureAwait(false);
        }));

    private async Task Post(string path, string field, string value)
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>(field, value)]);
        using var reply = await http.PostAsync(path, form).ConfigureAwait(false);
        var text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode || text.Length == 0 || text.StartsWith("Error", StringComparison.Ordinal)) throw new InvalidOperationException($"{path}: {text}");
    }
}
