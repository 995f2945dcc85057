/*
 * Builds the "accounts" command and runs it: an account server and highscore service that stay up
 * until something ends them. Define declares the options with their checks, and its action turns
 * the parsed values into AccountServiceOptions for Serve. Serve starts the server, prints where it
 * listens, then blocks its thread until the caller's token, a stop signal, the time limit or the
 * server itself ends the wait. The server is disposed before the last line is printed, and the
 * return value becomes the exit code: 1 when the start failed in an expected way, 0 after an
 * orderly stop.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Net;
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
            // GetFolderPath answers with an empty string when it has no such folder; combining
            // that would give a path relative to the working directory, so the temporary folder
            // takes its place.
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Dunmarrow");
        }
    }

    public static string DefaultDatabase => Path.Combine(DataFolder, "accounts.db");

    /// <param name="signals">the program's Ctrl+C and SIGTERM, which stop the services in order; null: only <paramref name="cancel"/> and --seconds do</param>
    public static Command Define(TextWriter output, CancellationToken cancel, StopSignals? signals = null)
    {
        var port = new Option<int>("--port") { Description = "loopback TCP port to serve on (0 picks a free one)", DefaultValueFactory = _ => DefaultPort, HelpName = "N" }
            .Require(p => p is >= 0 and <= 65535, "a port number from 0 to 65535");
        var db = new Option<string>("--db") { Description = "the database file (created on first start)", DefaultValueFactory = _ => DefaultDatabase, HelpName = "FILE" }
            .Require(f => !string.IsNullOrWhiteSpace(f), "a file name");
        // There is no default, so an option left out reads as 0, which Serve takes as no time
        // limit.
        var seconds = new Option<double>("--seconds") { Description = "stop after S seconds (default: until Ctrl+C)", HelpName = "S" }
            .Require(s => s > 0 && double.IsFinite(s), "a positive number of seconds");
        var proxies = new Option<IPAddress[]>("--trusted-proxy")
        {
            Description = "address of a front (TLS terminator) whose X-Forwarded-For header names the client; repeat for more",
            HelpName = "ADDR", Arity = ArgumentArity.OneOrMore,
            CustomParser = r =>
            {
                // One token that does not parse fails the whole option, so the server never starts
                // with only part of the proxy list.
                var all = new List<IPAddress>();
                foreach (var t in r.Tokens)
                    if (IPAddress.TryParse(t.Value, out var a)) all.Add(a);
                    else return ServeCommand.Fail<IPAddress[]>(r, "--trusted-proxy must be an IP address");
                return all.ToArray();
            },
        };
        var pickup = new Option<string>("--mail-pickup") { Description = "folder the mail system picks outgoing mail up from (default: no mail, recovery unavailable)", HelpName = "DIR" }
            .Require(f => !string.IsNullOrWhiteSpace(f), "a folder name");
        var from = new Option<string>("--mail-from") { Description = "sender address of the recovery mail", DefaultValueFactory = _ => "no-reply@localhost.localdomain", HelpName = "ADDR" }
            .Require(f => !string.IsNullOrWhiteSpace(f), "a mail address");
        var command = new Command("accounts", "serve the account server and the highscore service on loopback") { port, db, seconds, proxies, pickup, from };
        command.SetAction(parse =>
        {
            // --mail-pickup has no default either: left out, it stays null, and Serve then reports
            // that there is no mail delivery.
            var options = new AccountServiceOptions { Port = parse.GetValue(port), DatabasePath = parse.GetValue(db)!, MailPickupFolder = parse.GetValue(pickup), MailFrom = parse.GetValue(from)! };
            options.TrustedProxies.AddRange(parse.GetValue(proxies) ?? []);
            return Serve(options, parse.GetValue(seconds), output, cancel, signals);
        });
        return command;
    }

    /// <summary>Parses `fps accounts` arguments and serves (what the program does with them).</summary>
    public static int Run(string[] args, TextWriter output, CancellationToken cancel = default) => FpsCommandLine.Run("accounts", args, output, cancel);

    private static int Serve(AccountServiceOptions options, double seconds, TextWriter output, CancellationToken cancel, StopSignals? signals)
    {
        var clock = Stopwatch.StartNew();
        var gate = new object();
        // The server gets this method as its log too, so the lock keeps lines whole when several
        // threads write. Times count from the start of the command, padded to eight characters:
        // 12.34 s shows as "12.3" after four spaces.
        void Line(string text) { lock (gate) output.WriteLine($"[{clock.Elapsed.TotalSeconds,8:0.0}s] {text}"); }
        options.Log = Line;
        // A service manager (or timeout) stops with SIGTERM: taken like Ctrl+C, so the server shuts down
        // in order and the process ends with 0 instead of being killed. Taken before the line that says it
        // serves, so that a signal sent once that line is out never finds the default handling.
        using var listening = signals?.Listen();
        AccountServer server;
        // Only the listed kinds of exception become a message and exit code 1. Anything else, such
        // as the OperationCanceledException of a start cancelled by the caller, passes on to the
        // caller.
        try { server = AccountServer.StartAsync(options, cancel).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or ArgumentException)
        {
            output.WriteLine($"cannot serve on 127.0.0.1:{options.Port} with {options.DatabasePath}: {e.GetBaseException().Message}");
            return 1;
        }
        Line($"serving the account server and the highscore service on {server.BaseAddress} (database {Path.GetFullPath(options.DatabasePath)}){(seconds > 0 ? $" for {seconds} s" : "; Ctrl+C or SIGTERM stops")}");
        Line($"game settings: NameServer {server.AccountBase}, AccountSite {server.SiteBase}, HighscoreServer {server.HighscoreBase}");
        Line(options.TrustedProxies.Count > 0
            ? $"client addresses from X-Forwarded-For of {string.Join(", ", options.TrustedProxies)}"
            : "no trusted proxy: requests from this machine share no address, so no limit per address applies to them");
        Line(options.MailPickupFolder is { } folder ? $"recovery mail goes to {Path.GetFullPath(folder)}" : "no mail delivery: recovery answers that it is unavailable");

        // Joins the caller's token and the signals' token, so one wait handle covers both; the
        // time limit below cancels the same source.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel, signals?.Token ?? CancellationToken.None);
        if (seconds > 0) stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        // The server's own Stopping token is waited for as well, or the command would hang on
        // after the server had shut down by itself. The finally disposes the server however the
        // wait ends, and the signals stay taken until the method returns, so they still cover the
        // shutdown.
        try { WaitHandle.WaitAny([stop.Token.WaitHandle, server.Stopping.WaitHandle]); }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        Line("stopped");
        return 0;
    }
}
