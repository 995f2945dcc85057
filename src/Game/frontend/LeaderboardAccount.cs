namespace Game;

/// <summary>One row of the server ranking. Only the fields of a ranking record are ever filled.</summary>
public class LeaderboardAccount
{
    public string? username;
    public int gamesPlayed;
    public int gamesWon;
    public int gamesLost;
    public int level;
    public float experience;
    public int kills;
    public int deaths;
    public int zombieKills;
    public int PositionInRanking;
    public int gameLost;
    public int gameWin;
    public int botKills;
}
