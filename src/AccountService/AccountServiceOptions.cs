using System.Net;

namespace AccountService;

/// <summary>Settings of the account and highscore services.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>Loopback port to listen on; 0 picks a free one (see <see cref="AccountServer.BaseAddress"/>).</summary>
    public int Port { get; set; }
    /// <summary>The one SQLite database file; created with its tables on first start.</summary>
    public required string DatabasePath { get; set; }
    /// <summary>
    /// How long a request waits for the database while another program holds it (a backup, an open
    /// shell) before it is refused with HTTP 503; whole seconds, at least one.
    /// </summary>
    public TimeSpan DatabaseBusyWait { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>PBKDF2 rounds for a new password hash (stored with each hash, so raising it keeps old accounts working).</summary>
    public int PasswordIterations { get; set; } = 100_000;
    /// <summary>Password hashes of logins computed at once; the others wait (the hashing is what costs).</summary>
    public int LoginHashingSlots { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Fronts (TLS terminators, reverse proxies) whose "X-Forwarded-For" header names the client. Without
    /// one, a request from this machine has no address of its own and no limit per address applies to it.
    /// </summary>
    public List<IPAddress> TrustedProxies { get; } = new();

    /// <summary>Wrong passwords accepted for one name from one address within <see cref="TryWindow"/>; after them that address's logins of the name are refused.</summary>
    public int WrongTriesPerNameAndAddress { get; set; } = 5;
    /// <summary>Wrong passwords accepted from one address within <see cref="TryWindow"/>, over all names.</summary>
    public int WrongTriesPerAddress { get; set; } = 20;
    /// <summary>Wrong passwords for one name, from anywhere, within <see cref="TryWindow"/> before its logins are slowed.</summary>
    public int WrongTriesPerNameBeforeDelay { get; set; } = 5;
    /// <summary>The first wait of a slowed name; each further wrong try doubles it up to <see cref="LongestLoginDelay"/>.</summary>
    public TimeSpan LoginDelayStep { get; set; } = TimeSpan.FromSeconds(0.5);
    public TimeSpan LongestLoginDelay { get; set; } = TimeSpan.FromSeconds(4);
    /// <summary>Longest wait in a slowed name's queue before a login is refused (well inside the game's 20 s time-out).</summary>
    public TimeSpan LongestLoginQueue { get; set; } = TimeSpan.FromSeconds(8);
    public TimeSpan TryWindow { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Keys (names, addresses) each limit remembers at once; past them the key tried longest ago is
    /// forgotten, so memory stays bounded whatever names and addresses arrive.
    /// </summary>
    public int RememberedKeysPerLimit { get; set; } = TryLimiter.DefaultKeys;

    /// <summary>Registrations accepted from one address within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;
    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Folder the mail system picks up outgoing mail from (one RFC 5322 message per ".eml" file); null
    /// when the server delivers no mail, and then "recover.php" answers that recovery is unavailable.
    /// </summary>
    public string? MailPickupFolder { get; set; }
    /// <summary>The sender of the recovery mail.</summary>
    public string MailFrom { get; set; } = "no-reply@localhost.localdomain";
    /// <summary>Recovery requests accepted for one address within <see cref="RecoveryWindow"/>, and from one client address.</summary>
    public int RecoveriesPerName { get; set; } = 3;
    public int RecoveriesPerAddress { get; set; } = 10;
    public TimeSpan RecoveryWindow { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RecoveryCodeLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long a login's token is accepted for pushes and e-mail changes.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(1);
    /// <summary>Highscore submissions accepted from one address (from one name, when the address is not known) within <see cref="TryWindow"/>.</summary>
    public int HighscoreSetsPerAddress { get; set; } = 30;
    /// <summary>Rows in a ranking reply.</summary>
    public int RankingRows { get; set; } = 100;
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>
    /// One line per request (endpoint and outcome, never a form value), requests served past
    /// <see cref="ServedLinesPerSecond"/> a second and refusals past 5 a second summed up in a line a second each; null for none.
    /// </summary>
    public Action<string>? Log { get; set; }
    /// <summary>Requests served that have a line of their own each second; the rest are summed up (<see cref="Log"/>).</summary>
    public int ServedLinesPerSecond { get; set; } = RequestLog.DefaultServedLinesPerSecond;
}
