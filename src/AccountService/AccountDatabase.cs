using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace AccountService;

/// <summary>An account row: its name, password hash and counters.</summary>
internal sealed record AccountRow(long Id, string Username, string PasswordHash, int Level, double Experience, int Kills, int Deaths,
    int GamesPlayed, int GamesWon, int GamesLost, int ZombieKills, int SpBotKills, int SpWin, int SpLose);

/// <summary>The counters a push sends.</summary>
internal sealed record PushedProgress(int Level, double Experience, int Kills, int Deaths, int GamesPlayed, int GamesWon, int GamesLost, int ZombieKills);

/// <summary>The database file is gone or another file took its place: nothing can be stored until it is back.</summary>
internal sealed class DatabaseUnavailableException(string message) : Exception(message);

/// <summary>A change waited its longest for the file (held by another program, or by the changes before it) and made none.</summary>
internal sealed class DatabaseBusyException() : Exception("the database is held by another program");

/// <summary>
/// The one SQLite file of both services. Every statement takes its values as parameters; the only
/// text ever put into a statement is a column name picked from a fixed table.
/// </summary>
/// <remarks>
/// Every change goes through one connection opened at start and never opened again, so it always
/// writes the file the service opened, never whatever file a path leads to later. The file keeps a
/// rollback journal, not a write-ahead log: a committed change is in the file itself, so a file moved
/// away without the files beside it still holds every change confirmed to a player. Before a change
/// writes its first page SQLite checks that this file is still the one at its path (same inode), and
/// refuses to write otherwise; each change writes a page of its own first, so none passes unchecked.
/// </remarks>
internal sealed class AccountDatabase
{
    // SQLITE_READONLY_DBMOVED: the connection's file is no longer the one at its path (moved, deleted or replaced).
    private const int DatabaseMoved = 8 | (4 << 8);

    private readonly string path, connectionString;
    private readonly TimeSpan busyWait;
    private readonly SqliteConnection writer;
    private readonly Lock writing = new();
    private bool unavailable;

    /// <summary>Ranking names the lobby may ask for, and the column each orders by.</summary>
    public static readonly IReadOnlyDictionary<string, string> RankingColumns = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Kills"] = "kills", ["Played"] = "games_played", ["Deaths"] = "deaths", ["Level"] = "level",
        ["Won"] = "games_won", ["ZombieKills"] = "zombie_kills",
    };

    private const string Counters = "level, experience, kills, deaths, games_played, games_won, games_lost, zombie_kills, sp_bot_kills, sp_win, sp_lose";

    // The position by kills counts the accounts with more kills in a 16-ary tree of counts kept by
    // triggers: level L holds how many accounts have kills >> 4L equal to each bucket, so a count is at
    // most 15 rows on each of 8 levels however many accounts there are.
    private const int KillTreeLevels = 8;

    /// <param name="busyWait">How long a statement waits for the file while another connection or program holds it.</param>
    public AccountDatabase(string path, TimeSpan? busyWait = null)
    {
        this.busyWait = busyWait ?? TimeSpan.FromSeconds(10);
        int seconds = WholeSeconds(this.busyWait);
        this.path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Made once here; afterwards a missing file is never made anew (an empty file would pass for the database).
        // It holds every password hash, so a new one is for its owner only, whatever the umask (SQLite
        // gives its journal the file's own permissions); an existing file keeps those it has.
        if (!OperatingSystem.IsWindows() && !File.Exists(this.path))
        {
            var owner = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };
            try { new FileStream(this.path, owner).Dispose(); }
            catch (IOException) when (File.Exists(this.path)) { }
        }
        var create = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = seconds }.ToString();
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = true, DefaultTimeout = seconds }.ToString();
        using (var made = new SqliteConnection(create)) made.Open();
        writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = seconds }.ToString());
        try { Prepare(); }
        catch { writer.Dispose(); throw; }
    }

    private void Prepare()
    {
        writer.Open();
        var c = writer;
        // A file of an earlier version kept a write-ahead log; leaving it folds the log into the file.
        using (var mode = Command(c, "PRAGMA journal_mode = DELETE;"))
            if (mode.ExecuteScalar() as string != "delete")
                throw new InvalidOperationException($"the database {path} is open in another program; stop it before starting the service");
        Execute(c, "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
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
            CREATE TABLE IF NOT EXISTS service (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            """);
        Upgrade(c);
        Execute(c, "INSERT INTO service (key, value) VALUES ('changes', '0') ON CONFLICT(key) DO NOTHING;");
    }

    /// <summary>
    /// Brings a file of an earlier version up to date: the folded name key with its unique index (a
    /// later account whose key an earlier one holds keeps none and is found by its exact name), the
    /// ranking indexes, the kill-count tree, and counters cut to what the game can read back.
    /// </summary>
    private static void Upgrade(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using (var version = Command(c, "PRAGMA user_version;")) if ((long)version.ExecuteScalar()! >= 1) return;
        bool hasKey;
        using (var info = Command(c, "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'name_key';")) hasKey = (long)info.ExecuteScalar()! > 0;
        if (!hasKey) Execute(c, "ALTER TABLE accounts ADD COLUMN name_key TEXT;");
        var rows = new List<(long Id, string Name)>();
        using (var all = Command(c, "SELECT id, username FROM accounts WHERE name_key IS NULL ORDER BY id;"))
        using (var r = all.ExecuteReader())
            while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1)));
        foreach (var (id, name) in rows)
        {
            using var set = Command(c, "UPDATE OR IGNORE accounts SET name_key = $key WHERE id = $id AND NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = $key);",
                ("$key", Names.Key(name)), ("$id", id));
            set.ExecuteNonQuery();
        }
        Execute(c, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_key ON accounts (name_key);");
        Execute(c, "CREATE INDEX IF NOT EXISTS highscores_by_score ON highscores (score DESC, username ASC);");
        foreach (var column in RankingColumns.Values.Distinct())
            Execute(c, $"CREATE INDEX IF NOT EXISTS accounts_by_{column} ON accounts ({column} DESC, username ASC);");
        Execute(c, $"""
            UPDATE accounts SET level = MIN(MAX(level, 1), {ProgressBounds.MaxLevel}), experience = MIN(MAX(experience, 0), {ProgressBounds.MaxExperience}),
                kills = MIN(kills, {ProgressBounds.MaxCount}), deaths = MIN(deaths, {ProgressBounds.MaxCount}), games_played = MIN(games_played, {ProgressBounds.MaxCount}),
                games_won = MIN(games_won, {ProgressBounds.MaxCount}), games_lost = MIN(games_lost, {ProgressBounds.MaxCount}), zombie_kills = MIN(zombie_kills, {ProgressBounds.MaxCount});
            CREATE TABLE IF NOT EXISTS kill_tree (
                level INTEGER NOT NULL,
                bucket INTEGER NOT NULL,
                n INTEGER NOT NULL,
                PRIMARY KEY (level, bucket)) WITHOUT ROWID;
            DELETE FROM kill_tree;
            """);
        for (int level = 0; level < KillTreeLevels; level++)
            Execute(c, $"INSERT INTO kill_tree (level, bucket, n) SELECT {level}, kills >> {4 * level}, COUNT(*) FROM accounts GROUP BY kills >> {4 * level};");
        string Add(string row, int by) => string.Join("\n", Enumerable.Range(0, KillTreeLevels).Select(l =>
            $"INSERT INTO kill_tree (level, bucket, n) VALUES ({l}, {row}.kills >> {4 * l}, {by}) ON CONFLICT(level, bucket) DO UPDATE SET n = n + {by};"));
        Execute(c, $"""
            CREATE TRIGGER IF NOT EXISTS kill_tree_insert AFTER INSERT ON accounts BEGIN
            {Add("NEW", 1)}
            END;
            CREATE TRIGGER IF NOT EXISTS kill_tree_update AFTER UPDATE OF kills ON accounts WHEN OLD.kills <> NEW.kills BEGIN
            {Add("OLD", -1)}
            {Add("NEW", 1)}
            END;
            CREATE TRIGGER IF NOT EXISTS kill_tree_delete AFTER DELETE ON accounts BEGIN
            {Add("OLD", -1)}
            END;
            PRAGMA user_version = 1;
            """);
        tx.Commit();
    }

    /// <summary>Lets the file go: the connection for changes and the pooled ones for reading.</summary>
    public void Close()
    {
        lock (writing) writer.Dispose();
        ReleaseReaders();
    }

    // Pooled connections keep the file they opened; released, the next ones open whatever is at the path.
    private void ReleaseReaders()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    private SqliteConnection Open()
    {
        // While the file is away, whatever is at the path is not the service's: reads wait for it as changes do.
        if (Volatile.Read(ref unavailable)) EnsureWritable();
        var c = new SqliteConnection(connectionString);
        c.Open();
        Execute(c, "PRAGMA foreign_keys = ON;");
        return c;
    }

    /// <summary>
    /// Runs a change in one transaction on the file the service opened, while that file is still the
    /// one at its path: a deleted file would take the change with it, a moved one is no longer where the
    /// operator looks, and a file put in its place is another database, which is left alone. The
    /// readers are let go when the file goes and again when it is back, so they read it afresh.
    /// </summary>
    private T Change<T>(Func<SqliteConnection, T> work)
    {
        // One wait in all, for the changes ahead of it and the file together: while another program
        // holds the file, the changes queued behind one another would otherwise wait their full
        // time each, one after the other.
        long started = Stopwatch.GetTimestamp();
        if (!writing.TryEnter(busyWait)) throw new DatabaseBusyException();
        try
        {
            writer.DefaultTimeout = WholeSeconds(busyWait - Stopwatch.GetElapsedTime(started));
            try
            {
                using var tx = writer.BeginTransaction();
                // The first page written is where SQLite checks the file is still the one at the path; a
                // row rewritten with what it held writes nothing, so the count of changes goes up.
                Execute(writer, "UPDATE service SET value = CAST(value AS INTEGER) + 1 WHERE key = 'changes';");
                var result = work(writer);
                tx.Commit();
                if (unavailable) { ReleaseReaders(); unavailable = false; }
                return result;
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode == DatabaseMoved)
            {
                if (!unavailable) ReleaseReaders();
                unavailable = true;
                throw new DatabaseUnavailableException(File.Exists(path) ? "another file took the place of the service's database" : "the database file is gone");
            }
        }
        finally { writing.Exit(); }
    }

    // SQLite's wait for a held file counts in whole seconds, at least one.
    private static int WholeSeconds(TimeSpan t) => (int)Math.Max(1, Math.Ceiling(t.TotalSeconds));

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

    /// <summary>Fails with <see cref="DatabaseUnavailableException"/> when nothing could be stored now.</summary>
    public void EnsureWritable() => Change(_ => 0);

    /// <summary>False when the name (in any letter case or Unicode form) is taken.</summary>
    public bool CreateAccount(string username, string passwordHash, DateTimeOffset now)
    {
        return Change(c =>
        {
            using var cmd = Command(c, "INSERT INTO accounts (username, name_key, password_hash, created) VALUES ($name, $key, $hash, $now) ON CONFLICT DO NOTHING;",
                ("$name", username), ("$key", Names.Key(username)), ("$hash", passwordHash), ("$now", now.ToUnixTimeSeconds()));
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>The account of the name compared in its folded form; an account older than that form whose key another holds is found by its own name first.</summary>
    public AccountRow? FindAccount(string username)
    {
        using var c = Open();
        return ReadAccount(c, "username = $name AND name_key IS NULL", ("$name", username))
            ?? ReadAccount(c, "name_key = $key", ("$key", Names.Key(username)));
    }

    private static AccountRow? ReadAccount(SqliteConnection c, string where, (string, object?) value)
    {
        using var cmd = Command(c, $"SELECT id, username, password_hash, {Counters} FROM accounts WHERE {where};", value);
        using var r = cmd.ExecuteReader();
        return r.Read() ? Row(r, r.GetString(2)) : null;
    }

    private static AccountRow Row(SqliteDataReader r, string hash) =>
        new(r.GetInt64(0), r.GetString(1), hash, r.GetInt32(3), r.GetDouble(4), r.GetInt32(5), r.GetInt32(6),
            r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11), r.GetInt32(12), r.GetInt32(13));

    public void IssueToken(long accountId, string tokenKey, DateTimeOffset expires, DateTimeOffset now)
    {
        Change(c =>
        {
            using (var purge = Command(c, "DELETE FROM tokens WHERE expires <= $now;", ("$now", now.ToUnixTimeSeconds()))) purge.ExecuteNonQuery();
            using var cmd = Command(c, "INSERT INTO tokens (token_key, account_id, expires) VALUES ($key, $id, $expires);",
                ("$key", tokenKey), ("$id", accountId), ("$expires", expires.ToUnixTimeSeconds()));
            return cmd.ExecuteNonQuery();
        });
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
        Change(c =>
        {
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
            return cmd.ExecuteNonQuery();
        });
    }

    /// <summary>1 for the most kills; ties share the better place. Null for an unknown name.</summary>
    public int? PositionByKills(string username)
    {
        var row = FindAccount(username);
        if (row is null) return null;
        long kills = row.Kills;
        var terms = new List<string>();
        var values = new List<(string, object?)>();
        for (int level = 0; level < KillTreeLevels; level++)
        {
            long bucket = kills >> (4 * level);
            // The buckets after this one under the same parent: accounts above it that agree on every coarser level.
            if ((bucket & 15) == 15) continue;
            terms.Add($"(level = {level} AND bucket BETWEEN $lo{level} AND $hi{level})");
            values.Add(($"$lo{level}", bucket + 1));
            values.Add(($"$hi{level}", bucket | 15));
        }
        if (terms.Count == 0) return 1;
        using var c = Open();
        using var cmd = Command(c, $"SELECT COALESCE(SUM(n), 0) FROM kill_tree WHERE {string.Join(" OR ", terms)};", values.ToArray());
        return 1 + (int)(long)cmd.ExecuteScalar()!;
    }

    public List<AccountRow> Ranking(string rankingName, int rows)
    {
        var list = new List<AccountRow>();
        if (!RankingColumns.TryGetValue(rankingName, out var column)) return list;
        using var c = Open();
        using var cmd = Command(c, $"SELECT id, username, password_hash, {Counters} FROM accounts ORDER BY {column} DESC, username ASC LIMIT $rows;", ("$rows", rows));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(Row(r, ""));
        return list;
    }

    /// <summary>Renames the account to its e-mail address; false when another account holds that name.</summary>
    public bool Rename(long accountId, string newName)
    {
        return Change(c =>
        {
            using var cmd = Command(c, "UPDATE OR IGNORE accounts SET username = $name, name_key = $key WHERE id = $id;",
                ("$name", newName), ("$key", Names.Key(newName)), ("$id", accountId));
            if (cmd.ExecuteNonQuery() == 1) return true;
            using var same = Command(c, "SELECT COUNT(*) FROM accounts WHERE id = $id AND username = $name;", ("$name", newName), ("$id", accountId));
            return same.ExecuteScalar() is long n && n == 1;
        });
    }

    /// <summary>Keeps one live recovery code per account: the new one replaces the account's earlier codes, and expired codes go.</summary>
    public void RecordRecovery(long accountId, string codeKey, DateTimeOffset expires, DateTimeOffset now)
    {
        Change(c =>
        {
            using (var purge = Command(c, "DELETE FROM recovery_requests WHERE expires <= $now OR account_id = $id;", ("$now", now.ToUnixTimeSeconds()), ("$id", accountId)))
                purge.ExecuteNonQuery();
            using var cmd = Command(c, "INSERT INTO recovery_requests (account_id, code_key, expires) VALUES ($id, $key, $expires);",
                ("$id", accountId), ("$key", codeKey), ("$expires", expires.ToUnixTimeSeconds()));
            return cmd.ExecuteNonQuery();
        });
    }

    public int RecoveryRequests()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM recovery_requests;");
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
        Change(c =>
        {
            using var cmd = Command(c, "INSERT INTO highscores (username, score) VALUES ($name, 1) ON CONFLICT(username) DO UPDATE SET score = score + 1;", ("$name", username));
            return cmd.ExecuteNonQuery();
        });
    }
}
