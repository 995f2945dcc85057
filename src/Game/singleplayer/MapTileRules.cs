using Platform;

namespace Game;

/// <summary>What the two kinds of map tile do alike: read the map list of the current enemy type and mode, and take a click.</summary>
internal static class MapTileRules
{
    public const string LockedMessage = "You need to unlock the maps before this one for this game mode before you can play this one!";

    /// <summary>The key of the map list of the connection object's enemy type and mode.</summary>
    public static string ListKey()
    {
        var menu = ConnectMenu.instance;
        return PrefKeys.UnlockedMaps(menu != null ? menu.enemyType ?? "" : "", menu != null ? menu.gameMode ?? "" : "");
    }

    public static List<string> ReadList() => OfflineProgress.Split(OfflineProgress.ReadList(ListKey())).ToList();

    /// <summary>A locked tile refuses with the popup; an open one gets the only tick and becomes the chosen map.</summary>
    public static bool Click(bool isLocked, GameObject? tick, IEnumerable<GameObject?> otherTicks, Action choose)
    {
        if (isLocked)
        {
            if (Feedback.instance != null) Feedback.ShowPopup(LockedMessage, 4);
            return false;
        }
        if (tick != null) tick.SetActive(true);
        choose();
        foreach (var other in otherTicks) if (other != null) other.SetActive(false);
        return true;
    }
}
