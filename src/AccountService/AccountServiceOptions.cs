namespace AccountService;

/// <summary>Settings of the account and highscore services.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>Loopback port to listen on; 0 picks a free one (see <see cref="AccountServer.BaseAddress"/>).</summary>
    public int Port { get; set; }
    /// <summary>The one SQLite database file; created with its tables on first start.</summary>
    public required string DatabasePath { get; set; }
    /// <summary>PBKDF2 rounds for a new password hash (stored with each hash, so raising it keeps old accounts working).</summary>
    public int PasswordIterations { get; set; } = 100_000;
    /// <summary>Wrong passwords accepted for one name within <see cref="TryWindow"/> before its logins are refused.</summary>
    public int WrongTriesPerName { get; set; } = 5;
    /// <summary>Wrong passwords accepted from one address within <see cref="TryWindow"/>, over all names.</summary>
    public int WrongTriesPerAddress { get; set; } = 20;
    public TimeSpan TryWindow { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>How long a login's token is accepted for pushes and e-mail changes.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(1);
    /// <summary>Highscore submissions accepted from one address within <see cref="TryWindow"/>.</summary>
    public int HighscoreSetsPerAddress { get; set; } = 30;
    /// <summary>Rows in a ranking reply.</summary>
    public int RankingRows { get; set; } = 100;
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>One line per request (endpoint and outcome, never a form value); null for none.</summary>
    public Action<string>? Log { get; set; }
}
