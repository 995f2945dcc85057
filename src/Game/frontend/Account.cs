namespace Game;

/// <summary>
/// The one account record (reached as <c>Authentication.instance.MyAccount</c>). Every counter setter
/// stores the new value at once under its prefixed key, so progress survives restarts and scene loads;
/// only <see cref="gamesLost"/> is kept in memory alone. The setters neither clamp nor check.
/// </summary>
public class Account
{
    /// <summary>Token of the logged-in account; sent with pushes, never stored.</summary>
    public string? token;
    /// <summary>Guest name or account name (the account client stores it, not this record).</summary>
    public string? username;

    private int _gamesPlayed;
    private int _gamesWon;
    private int _gamesLost;
    private int _level = 1;
    private float _experience;
    private int _kills;
    private int _deaths;
    private int _zombieKills;
    private int _gameLost;
    private int _gameWin;
    private int _botKills;
    private int _spbotKills;
    private int _spWin;
    private int _spLose;
    private int _gamesPlayedsP;

    public bool IsGuest;
    /// <summary>Position in the server ranking; never stored.</summary>
    public int PositionInRanking;

    public int gamesPlayed { get => _gamesPlayed; set => Store(ref _gamesPlayed, value, PrefKeys.GamesPlayed); }
    public int gamesWon { get => _gamesWon; set => Store(ref _gamesWon, value, PrefKeys.GamesWon); }
    /// <summary>Kept in memory only: no key is written.</summary>
    public int gamesLost { get => _gamesLost; set => _gamesLost = value; }
    public int level { get => _level; set => Store(ref _level, value, PrefKeys.Level); }
    public float experience
    {
        get => _experience;
        set { _experience = value; m_PrefsHandler.SetFloat(PrefKeys.Experience, value); }
    }
    public int kills { get => _kills; set => Store(ref _kills, value, PrefKeys.Kills); }
    public int deaths { get => _deaths; set => Store(ref _deaths, value, PrefKeys.Deaths); }
    public int zombieKills { get => _zombieKills; set => Store(ref _zombieKills, value, PrefKeys.ZombieKills); }
    public int gameLost { get => _gameLost; set => Store(ref _gameLost, value, PrefKeys.GameLost); }
    public int gameWin { get => _gameWin; set => Store(ref _gameWin, value, PrefKeys.GameWin); }
    public int botKills { get => _botKills; set => Store(ref _botKills, value, PrefKeys.BotKills); }
    public int spbotKills { get => _spbotKills; set => Store(ref _spbotKills, value, PrefKeys.SpBotKills); }
    public int spWin { get => _spWin; set => Store(ref _spWin, value, PrefKeys.SpWin); }
    public int spLose { get => _spLose; set => Store(ref _spLose, value, PrefKeys.SpLose); }
    public int gamesPlayedsP { get => _gamesPlayedsP; set => Store(ref _gamesPlayedsP, value, PrefKeys.GamesPlayedsP); }

    /// <summary>Sets games played in the record only, leaving the stored key as it is (the stored-user merge).</summary>
    internal void SetGamesPlayedUnstored(int value) => _gamesPlayed = value;
    /// <summary>Sets games won in the record only, leaving the stored key as it is (the stored-user merge).</summary>
    internal void SetGamesWonUnstored(int value) => _gamesWon = value;

    private static void Store(ref int field, int value, string key)
    {
        field = value;
        m_PrefsHandler.SetInt(key, value);
    }
}
