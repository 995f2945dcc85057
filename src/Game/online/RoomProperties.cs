namespace Game;

/// <summary>
/// Keys of the room's custom properties: the shared state of a room. "RefTime" is a float,
/// "MapName", "GameMode" and "Password" are strings, every other value an int.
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

    /// <summary>A string value as stored; null when the key is missing.</summary>
    public static string? ReadString(IReadOnlyDictionary<string, object?> table, string key) =>
        table.TryGetValue(key, out var v) ? v?.ToString() : null;

    /// <summary>An int value as stored (throws when missing or of another type, as a typed read does).</summary>
    public static int ReadInt(IReadOnlyDictionary<string, object?> table, string key) =>
        table.TryGetValue(key, out var v) && v is int i ? i : throw new InvalidCastException($"room property \"{key}\" is not an int");

    /// <summary>A string value as stored (throws when missing or of another type, as a typed read does).</summary>
    public static string ReadTypedString(IReadOnlyDictionary<string, object?> table, string key) =>
        table.TryGetValue(key, out var v) && v is string s ? s : throw new InvalidCastException($"room property \"{key}\" is not a string");

    /// <summary>A float value as stored (throws when missing or of another type, as a typed read does).</summary>
    public static float ReadFloat(IReadOnlyDictionary<string, object?> table, string key) =>
        table.TryGetValue(key, out var v) && v is float f ? f : throw new InvalidCastException($"room property \"{key}\" is not a float");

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
