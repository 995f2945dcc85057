using System.CommandLine;
using System.Diagnostics;
using AccountService;

namespace App;

/// <summary>Serves the account server and the highscore service on loopback over one database file.</summary>
public static class AccountsCommand
{
    public const int DefaultPort = 5080;

    /// <summary>The game's folder in the user's data folder ("~/.local/share/Dunmarrow" on Linux).</summary>
    public static string DataFolder
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Dunmarrow");
        }
    }

    public static string DefaultDatabase => Path.Combine(DataFolder, "accounts.db");

    public static Command Define(TextWriter output, CancellationToken cancel)
    {
        var port = new Option<int>("--port") { Description = "loopback TCP port to serve on (0 picks a free one)", DefaultValueFactory = _ => DefaultPort, HelpName = "N" }
            .Require(p => p is >= 0 and <= 65535, "a port number from 0 to 65535");
        var db = new Option<string>("--db") { Description = "the database file (created on first start)", DefaultValueFactory = _ => DefaultDatabase, HelpName = "FILE" }
            .Require(f => !string.IsNullOrWhiteSpace(f), "a file name");
        var seconds = new Option<double>("--seconds") { Description = "stop after S seconds (default: until Ctrl+C)", HelpName = "S" }
            .Require(s => s > 0 && double.IsFinite(s), "a positive number of seconds");
        var command = new Command("accounts", "serve the account server and the highscore service on loopback") { port, db, seconds };
        command.SetAction(parse => Serve(parse.GetValue(port), parse.GetValue(db)!, parse.GetValue(seconds), output, cancel));
        return command;
    }

    /// <summary>Parses `fps accounts` arguments and serves (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken cancel = default) => FpsCommandLine.Run("accounts", args, output, cancel);

    private static int Serve(int port, string database, double seconds, TextWriter output, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var gate = new object();
        void Line(string text) { lock (gate) output.WriteLine($"[{clock.Elapsed.TotalSeconds,8:0.0}s] {text}"); }
        AccountServer server;
        try { server = AccountServer.StartAsync(new AccountServiceOptions { Port = port, DatabasePath = database, Log = Line }, cancel).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            output.WriteLine($"cannot serve on 127.0.0.1:{port} with {database}: {e.GetBaseException().Message}");
            return 1;
        }
        Line($"serving the account server and the highscore service on {server.BaseAddress} (database {Path.GetFullPath(database)}){(seconds > 0 ? $" for {seconds} s" : "; Ctrl+C stops")}");
        Line($"game settings: NameServer {server.AccountBase}, AccountSite {server.SiteBase}, HighscoreServer {server.HighscoreBase}");

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try { stop.Token.WaitHandle.WaitOne(); }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Line("stopped");
        return 0;
    }
}
