using Platform;

namespace Game;

/// <summary>The mode tests the scene switches share.</summary>
internal static class ModeSwitch
{
    public static bool TeamFight(string? mode) => mode is GameModes.TDM or GameModes.DM or GameModes.YouVsBots;

    /// <summary>The offline mode of the wave game.</summary>
    public const string SpWave = "SpWave";

    public static string? OfflineMode => ConnectMenu.instance.OrNull() is { } c ? c.gameMode : throw new InvalidOperationException("no connection object carries the match choices");
}
