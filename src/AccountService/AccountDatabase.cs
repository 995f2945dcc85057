using Microsoft.Data.Sqlite;

namespace AccountService;

/// <summary>An account row: its name, password hash and counters.</summary>
internal sealed record AccountRow(long Id, string Username, string PasswordHash, int Level, double Experience, int Kills, int Deaths,
    int GamesPlayed, int GamesWon, int GamesLost, int ZombieKills, int SpBotKills, int SpWin, int SpLose);

/// <summary>The counters a push sends.</summary>
internal sealed record PushedProgress(int Level, double Experience, int Kills, int Deaths, int GamesPlayed, int GamesWon, int GamesLost, int ZombieKills);

/// <summary>
/// The one SQLite file of both services. Every statement takes its values as parameters; the only
/// text ever put into a statement is a column name picked from a fixed table.
/// </summary>
internal sealed class AccountDatabase
{
    private readonly string connectionString;

    /// <summary>Ranking names the lobby may ask for, and the column each orders by.</summary>
    public static readonly IReadOnlyDictionary<string, string> RankingColumns = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Kills"] = "kills", ["Played"] = "games_played", ["Deaths"] = "deaths", ["Level"] = "level",
        ["Won"] = "games_won", ["ZombieKills"] = "zombie_kills",
    };

    private const string Counters = "level, experience, kills, deaths, games_played, games_won, games_lost, zombie_kills, sp_bot_kills, sp_win, sp_lose";

    public AccountDatabase(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 }.ToString();
        using var c = Open();
        Execute(c, "PRAGMA journal_mode = WAL;");
        Execute(c, """
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY,
                username TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_hash TEXT NOT NULL,
                level INTEGER NOT NULL DEFAULT 1,
                experience REAL NOT NULL DEFAULT 0,
                kills INTEGER NOT NULL DEFAULT 0,
                deaths INTEGER NOT NULL DEFAULT 0,
                games_played INTEGER NOT NULL DEFAULT 0,
                games_won INTEGER NOT NULL DEFAULT 0,
                games_lost INTEGER NOT NULL DEFAULT 0,
                zombie_kills INTEGER NOT NULL DEFAULT 0,
                sp_bot_kills INTEGER NOT NULL DEFAULT 0,
                sp_win INTEGER NOT NULL DEFAULT 0,
                sp_lose INTEGER NOT NULL DEFAULT 0,
                created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                token_key TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS recovery_requests (
                account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                code_key TEXT NOT NULL,
                expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS highscores (
                username TEXT PRIMARY KEY,
                score INTEGER NOT NULL);
            """);
    }

    /// <summary>Closes the pooled connections, so the file is let go (and a new file at the same path is a new database).</summary>
    public void Close()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Execute(c, "PRAGMA foreign_keys = ON;");
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] values)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>False when the name (in any letter case) is taken.</summary>
    public bool CreateAccount(string username, string passwordHash, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = Command(c, "INSERT INTO accounts (username, password_hash, created) VALUES ($name, $hash, $now) ON CONFLICT(username) DO NOTHING;",
            ("$name", username), ("$hash", passwordHash), ("$now", now.ToUnixTimeSeconds()));
        return cmd.ExecuteNonQuery() == 1;
    }

    public AccountRow? FindAccount(string username)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT id, username, password_hash, {Counters} FROM accounts WHERE username = $name;", ("$name", username));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new AccountRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetDouble(4), r.GetInt32(5), r.GetInt32(6),
            r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12), r.GetInt32(13));
    }

    public void IssueToken(long accountId, string tokenKey, DateTimeOffset expires, DateTimeOffset now)
    {
        using var c = Open();
        using (var purge = Command(c, "DELETE FROM tokens WHERE expires <= $now;", ("$now", now.ToUnixTimeSeconds()))) purge.ExecuteNonQuery();
        using var cmd = Command(c, "INSERT INTO tokens (token_key, account_id, expires) VALUES ($key, $id, $expires);",
            ("$key", tokenKey), ("$id", accountId), ("$expires", expires.ToUnixTimeSeconds()));
        cmd.ExecuteNonQuery();
    }

    public long? AccountOfToken(string tokenKey, DateTimeOffset now)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT account_id FROM tokens WHERE token_key = $key AND expires > $now;",
            ("$key", tokenKey), ("$now", now.ToUnixTimeSeconds()));
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    /// <summary>
    /// Raises the account's counters to the pushed ones. Counters never go down: a push from a phone
    /// that has not seen the latest progress cannot undo it. Level and experience move together.
    /// </summary>
    public void Push(long accountId, PushedProgress p)
    {
        using var c = Open();
        using var cmd = Command(c, """
            UPDATE accounts SET
                experience = CASE WHEN $level > level THEN $exp WHEN $level = level THEN MAX(experience, $exp) ELSE experience END,
                level = MAX(level, $level),
                kills = MAX(kills, $kills), deaths = MAX(deaths, $deaths),
                games_played = MAX(games_played, $played), games_won = MAX(games_won, $won),
                games_lost = MAX(games_lost, $lost), zombie_kills = MAX(zombie_kills, $zombies)
            WHERE id = $id;
            """,
            ("$level", p.Level), ("$exp", p.Experience), ("$kills", p.Kills), ("$deaths", p.Deaths), ("$played", p.GamesPlayed),
            ("$won", p.GamesWon), ("$lost", p.GamesLost), ("$zombies", p.ZombieKills), ("$id", accountId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>1 for the most kills; ties share the better place. Null for an unknown name.</summary>
    public int? PositionByKills(string username)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT 1 + (SELECT COUNT(*) FROM accounts b WHERE b.kills > a.kills) FROM accounts a WHERE a.username = $name;", ("$name", username));
        return cmd.ExecuteScalar() is long n ? (int)n : null;
    }

    public List<AccountRow> Ranking(string rankingName, int rows)
    {
        var list = new List<AccountRow>();
        if (!RankingColumns.TryGetValue(rankingName, out var column)) return list;
        using var c = Open();
        using var cmd = Command(c, $"SELECT id, username, password_hash, {Counters} FROM accounts ORDER BY {column} DESC, username ASC LIMIT $rows;", ("$rows", rows));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new AccountRow(r.GetInt64(0), r.GetString(1), "", r.GetInt32(3), r.GetDouble(4), r.GetInt32(5), r.GetInt32(6),
                r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12), r.GetInt32(13)));
        return list;
    }

    /// <summary>Renames the account to its e-mail address; false when another account holds that name.</summary>
    public bool Rename(long accountId, string newName)
    {
        using var c = Open();
        using var cmd = Command(c, "UPDATE OR IGNORE accounts SET username = $name WHERE id = $id;", ("$name", newName), ("$id", accountId));
        if (cmd.ExecuteNonQuery() == 1) return true;
        using var same = Command(c, "SELECT COUNT(*) FROM accounts WHERE id = $id AND username = $name;", ("$name", newName), ("$id", accountId));
        return same.ExecuteScalar() is long n && n == 1;
    }

    public void RecordRecovery(long accountId, string codeKey, DateTimeOffset expires)
    {
        using var c = Open();
        using var cmd = Command(c, "INSERT INTO recovery_requests (account_id, code_key, expires) VALUES ($id, $key, $expires);",
            ("$id", accountId), ("$key", codeKey), ("$expires", expires.ToUnixTimeSeconds()));
        cmd.ExecuteNonQuery();
    }

    public int RecoveryRequests(long accountId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM recovery_requests WHERE account_id = $id;", ("$id", accountId));
        return (int)(long)cmd.ExecuteScalar()!;
    }

    public List<(string Username, long Score)> TopHighscores(int rows)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT username, score FROM highscores ORDER BY score DESC, username ASC LIMIT $rows;", ("$rows", rows));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    /// <summary>One more point for the name (a new name starts at 1).</summary>
    public void AddHighscorePoint(string username)
    {
        using var c = Open();
        using var cmd = Command(c, "INSERT INTO highscores (username, score) VALUES ($name, 1) ON CONFLICT(username) DO UPDATE SET score = score + 1;", ("$name", username));
        cmd.ExecuteNonQuery();
    }
}
