namespace Game;

/// <summary>
/// Keys of the room's custom properties: the shared state of a room. "RefTime" is a float,
/// "MapName", "GameMode" and "Password" are strings, every other value an int. Room and player
/// properties are read through the readers here.
/// </summary>
public static class RoomProperties
{
    public const string MapName = "MapName";
    public const string RoundDuration = "RoundDuration";
    public const string GameMode = "GameMode";
    public const string Password = "Password";
    public const string Version = "Version";
    public const string ObjectsToSpawn = "ObjectsToSpawn";
    public const string MaxAiPerPlayer = "MaxAiPerPlayer";
    public const string MaxKills = "MaxKills";
    public const string RefTime = "RefTime";
    public const string Team1Score = "Team1Score";
    public const string Team2Score = "Team2Score";

    /// <summary>
    /// The counters players raise: the team scores (in "YouVsBots" the enemies' and the bots' kills). The service
    /// that hosts the game's rooms takes raises of 1 of them from members and any other change only from the master.
    /// </summary>
    public static string[] RaisedCounters => [Team1Score, Team2Score];

    /// <summary>The keys the lobby's room list carries, in this order.</summary>
    public static string[] ListedInLobby => [MapName, RoundDuration, GameMode, Password, Version];

    // The game's one reader of room and player properties. Any member can set any key to a value of any
    // type (a modified client does), so a value of another type than the key's reads as absent: a read
    // gives the key's default and never throws, on every peer alike.

    /// <summary>The value as stored when it is of the key's type; false when the key is missing or holds another type.</summary>
    public static bool TryRead<T>(IReadOnlyDictionary<string, object?> table, string key, out T value)
    {
        if (table.TryGetValue(key, out var v) && v is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>A string value; null when the key is missing or holds another type.</summary>
    public static string? ReadString(IReadOnlyDictionary<string, object?> table, string key) =>
        TryRead(table, key, out string s) ? s : null;

    /// <summary>A whole-number value; 0 when the key is missing or holds another type.</summary>
    public static int ReadInt(IReadOnlyDictionary<string, object?> table, string key) =>
        TryRead(table, key, out int i) ? i : 0;

    /// <summary>A float value; 0 when the key is missing or holds another type.</summary>
    public static float ReadFloat(IReadOnlyDictionary<string, object?> table, string key) =>
        TryRead(table, key, out float f) ? f : 0f;

    /// <summary>"Version" is read through its text form; null when the room has none (it was not made by this game).</summary>
    public static int? ReadVersion(IReadOnlyDictionary<string, object?> table) =>
        table.TryGetValue(Version, out var v) && v is not null && int.TryParse(v.ToString(), out var n) ? n : null;
}

/// <summary>Keys of each player's custom properties; each client writes only its own.</summary>
public static class PlayerProperties
{
    public const string TeamName = "TeamName";
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string Level = "level";
    public const string Ping = "Ping";
}

/// <summary>The values of "TeamName".</summary>
public static class TeamNames
{
    public const string Team1 = "Survival Woman";
    public const string Team2 = "Survival Man";
    public const string Spectators = "Spectators";
}

/// <summary>The online modes, the values of "GameMode".</summary>
public static class GameModes
{
    public const string TDM = "TDM";
    public const string DM = "DM";
    public const string GunGame = "GunGame";
    public const string Survival = "Survival";
    public const string YouVsBots = "YouVsBots";
    public const string FindObject = "FindObject";
}
