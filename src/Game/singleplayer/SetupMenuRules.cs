using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// What the setup menu of free play and its twin in the campaign scene do alike: seed and read the
/// unlock lists, flag the last choices, show padlocks and ticks, take a mode or an enemy type, and
/// read the pickers' numbers into the connection object.
/// </summary>
internal static class SetupMenuRules
{
    /// <summary>
    /// The enemy type of the screen: the one an earlier scene left, else the last chosen, else (none
    /// stored, or a stored text that is no enemy type) "Zombies".
    /// </summary>
    public static void SettleEnemyType()
    {
        var menu = ConnectMenu.instance;
        if (menu == null || !string.IsNullOrEmpty(menu.enemyType)) return;
        menu.enemyType = OfflineProgress.ReadLastEnemyType() ?? OfflineProgress.Zombies;
    }

    /// <summary>
    /// What a visit of the screen reads: the unlock lists (seeded where absent), the flags of the last
    /// mode and enemy type, and the padlocks and ticks that follow from them.
    /// </summary>
    /// <param name="flaggedEnemyEntries">How many enemy entries, from the first, get the flag of the last
    /// enemy type: the free-play menu writes the first two and leaves the "ImZombie" button as its scene
    /// has it; the campaign's twin writes all three.</param>
    public static void LoadScreen(SetupMenuEntry[] modes, SetupMenuEntry[] enemies, string defaultMap, string defaultMode,
        string defaultEnemy, List<string> unlockedGameModes, List<string> unlockedEnemys, MenuButton?[] modeButtons,
        int flaggedEnemyEntries)
    {
        SeedAndLoad(modes, enemies, defaultMap, defaultMode, defaultEnemy, unlockedGameModes, unlockedEnemys);
        FlagLastMode(modeButtons);
        FlagLastEnemy(enemies, flaggedEnemyEntries);
        ShowLocks(modes, enemies, unlockedGameModes, unlockedEnemys);
    }

    /// <summary>
    /// Seeds the absent keys and fills the two lists of unlocked modes and enemy types. A list that names
    /// nothing it could hold is seeded as an absent one: it would leave no map, mode or enemy type to play.
    /// </summary>
    private static void SeedAndLoad(SetupMenuEntry[] modes, SetupMenuEntry[] enemies, string defaultMap, string defaultMode,
        string defaultEnemy, List<string> unlockedGameModes, List<string> unlockedEnemys)
    {
        foreach (var enemy in enemies)
            foreach (var mode in modes)
            {
                var key = PrefKeys.UnlockedMaps(enemy.name, mode.name);
                if (!OfflineProgress.ListNamesAny(key)) m_PrefsHandler.SetString(key, defaultMap ?? "");
            }

        var enemyType = ConnectMenu.instance != null ? ConnectMenu.instance.enemyType ?? "" : "";
        var modesKey = PrefKeys.UnlockedGameModes(enemyType);
        if (OfflineProgress.ListNamesAny(modesKey, OfflineProgress.Modes))
            unlockedGameModes.AddRange(OfflineProgress.Split(OfflineProgress.ReadList(modesKey)));
        else
        {
            m_PrefsHandler.SetString(modesKey, defaultMode);
            unlockedGameModes.Add(OfflineProgress.FindObject);
        }
        if (OfflineProgress.ListNamesAny(PrefKeys.UnlockedEnemys, OfflineProgress.EnemyTypes))
            unlockedEnemys.AddRange(OfflineProgress.Split(OfflineProgress.ReadList(PrefKeys.UnlockedEnemys)));
        else
        {
            m_PrefsHandler.SetString(PrefKeys.UnlockedEnemys, defaultEnemy);
            unlockedEnemys.Add(OfflineProgress.Zombies);
        }
    }

    /// <summary>Flags the button of the last chosen mode so that it is clicked once at the start.</summary>
    private static void FlagLastMode(MenuButton?[] modeButtons)
    {
        if (!m_PrefsHandler.HasKey(PrefKeys.LastSpMode)) m_PrefsHandler.SetString(PrefKeys.LastSpMode, OfflineProgress.FindObject);
        int chosen = OfflineProgress.IndexOf(OfflineProgress.Modes, m_PrefsHandler.GetString(PrefKeys.LastSpMode, null));
        if (chosen < 0) return;
        for (int i = 0; i < modeButtons.Length; i++)
            if (modeButtons[i] != null) modeButtons[i]!.SetSelectedOnStart = i == chosen;
    }

    /// <summary>
    /// Flags the button of the last chosen enemy type among the first <paramref name="entries"/> entries.
    /// Absent, "Zombies" is stored and flagged, and the third entry keeps its value; a stored text that is no
    /// enemy type leaves every flag as the scene has it and is left in the store.
    /// </summary>
    private static void FlagLastEnemy(SetupMenuEntry[] enemies, int entries)
    {
        bool absent = !m_PrefsHandler.HasKey(PrefKeys.LastSpEnemy);
        if (absent) m_PrefsHandler.SetString(PrefKeys.LastSpEnemy, OfflineProgress.Zombies);
        int chosen = OfflineProgress.IndexOf(OfflineProgress.EnemyTypes, m_PrefsHandler.GetString(PrefKeys.LastSpEnemy, null));
        if (chosen < 0) return;
        for (int i = 0; i < enemies.Length && i < entries; i++)
        {
            if (absent && i == 2) continue;
            var button = enemies[i].Button;
            if (button != null) button.SetSelectedOnStart = i == chosen;
        }
    }

    /// <summary>Padlocks on locked entries; unlocked entries lose the padlock, get their button back and show the tick when flagged.</summary>
    private static void ShowLocks(SetupMenuEntry[] modes, SetupMenuEntry[] enemies, List<string> unlockedGameModes, List<string> unlockedEnemys)
    {
        foreach (var entry in modes) ShowLock(entry, unlockedGameModes.Contains(entry.name));
        foreach (var entry in enemies) ShowLock(entry, unlockedEnemys.Contains(entry.name));
        var enemyType = ConnectMenu.instance != null ? ConnectMenu.instance.enemyType : null;
        if (enemyType != OfflineProgress.Zombies && enemies.Length > 0) enemies[0].check.OrNull()?.SetActive(false);
    }

    private static void ShowLock(SetupMenuEntry entry, bool unlocked)
    {
        var button = entry.Button;
        if (unlocked)
        {
            if (button != null && button.SetSelectedOnStart) entry.check.OrNull()?.SetActive(true);
            entry.padlock.OrNull()?.SetActive(false);
            if (button != null) button.enabled = true;
        }
        else
        {
            entry.check.OrNull()?.SetActive(false);
            entry.padlock.OrNull()?.SetActive(true);
        }
    }

    /// <summary>Ticks the entry of the mode (also a locked one); returns whether the mode is unlocked and so taken.</summary>
    public static bool TakeMode(string gameMode, SetupMenuEntry[] modes, List<string> unlockedGameModes, GameObject?[] descriptions)
    {
        foreach (var entry in modes) entry.check.OrNull()?.SetActive(entry.name == gameMode);
        if (!unlockedGameModes.Contains(gameMode)) return false;
        if (ConnectMenu.instance != null) ConnectMenu.instance.gameMode = gameMode;
        int shown = OfflineProgress.IndexOf(OfflineProgress.Modes, gameMode);
        if (shown >= 0)
            for (int i = 0; i < descriptions.Length; i++) descriptions[i].OrNull()?.SetActive(i == shown);
        return true;
    }

    public static void TakeEnemy(string enemy, SetupMenuEntry[] enemies)
    {
        if (ConnectMenu.instance != null) ConnectMenu.instance.enemyType = enemy;
        foreach (var entry in enemies) entry.check.OrNull()?.SetActive(entry.name == enemy);
    }

    /// <summary>
    /// The whole number a picker shows. Pickers write only whole numbers; anything else is reported and
    /// leaves the choice as it was.
    /// </summary>
    public static void ReadNumber(GameObject? holder, Action<int> store)
    {
        var text = holder != null ? holder.GetComponent<Text>().OrNull() ?? holder.GetComponentInChildren<Text>(true) : null;
        if (text == null) return;
        if (int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) store(n);
        else Log.Warning($"\"{text.text}\" on {holder!.name} is not a whole number; the choice is left as it was");
    }

    /// <summary>The numbers of the find, kill and time modes.</summary>
    public static void ReadFirstNumbers(GameObject? objectsToFind, GameObject? zombiesToKill, GameObject? matchTime)
    {
        var menu = ConnectMenu.instance;
        if (menu == null) return;
        ReadNumber(objectsToFind, n => menu.objectsToFind = n);
        ReadNumber(zombiesToKill, n => menu.zombiesToKill = n);
        ReadNumber(matchTime, n => menu.MatchTime = n);
    }

    /// <summary>The number of one mode; another mode string reads nothing.</summary>
    public static void ReadModeNumber(string? mode, GameObject? objectsToFind, GameObject? zombiesToKill, GameObject? matchTime, GameObject? maxAi)
    {
        var menu = ConnectMenu.instance;
        if (menu == null) return;
        switch (mode)
        {
            case OfflineProgress.FindObject: ReadNumber(objectsToFind, n => menu.objectsToFind = n); break;
            case OfflineProgress.KillNumber: ReadNumber(zombiesToKill, n => menu.zombiesToKill = n); break;
            case OfflineProgress.TimeMode: ReadNumber(matchTime, n => menu.MatchTime = n); break;
            case OfflineProgress.WaveMode: ReadNumber(maxAi, n => menu.maxAi = n); break;
        }
    }

    public static void SetScreen(int screen, GameObject? main, GameObject? maps)
    {
        if (screen is not (0 or 1)) return;
        main.OrNull()?.SetActive(screen == 0);
        maps.OrNull()?.SetActive(screen == 1);
    }

}
