namespace Game;

/// <summary>
/// The stored single-player progress and its one format: name lists in which ";" follows each name
/// (read by splitting at every ";"; empty pieces match nothing), best times in whole seconds and the
/// campaign mission states. The setup menu, the map tiles, the campaign and the end of a match all
/// read and write the keys through here, so the format stays in one place.
/// </summary>
public static class OfflineProgress
{
    public const string FindObject = "SpFind Object";
    public const string KillNumber = "SpKill a number of zombies";
    public const string TimeMode = "SpTime";
    public const string WaveMode = "SpWave";
    public const string Zombies = "Zombies";
    public const string Humans = "Humans";
    public const string ImZombie = "ImZombie";

    /// <summary>The offline modes in the order in which they unlock.</summary>
    public static IReadOnlyList<string> Modes => [FindObject, KillNumber, TimeMode, WaveMode];
    /// <summary>The enemy types in the order in which they unlock.</summary>
    public static IReadOnlyList<string> EnemyTypes => [Zombies, Humans, ImZombie];

    /// <summary>Every piece of a stored list, empty pieces included.</summary>
    public static string[] Split(string? list) => (list ?? "").Split(';');

    /// <summary>Whether <paramref name="name"/> is a whole piece of the list; an empty name never is.</summary>
    public static bool Contains(string? list, string? name) =>
        !string.IsNullOrEmpty(name) && Array.IndexOf(Split(list), name) >= 0;

    public static string ReadList(string key) => m_PrefsHandler.GetString(key, null);

    /// <summary>
    /// Whether the stored list names anything: a piece that is not empty and, with <paramref name="known"/>,
    /// one of those names. The game never stores a list that names nothing, so one that does (";;;", text
    /// that names no mode) is unreadable and is seeded again as if it were absent.
    /// </summary>
    public static bool ListNamesAny(string key, IReadOnlyList<string>? known = null) =>
        m_PrefsHandler.HasKey(key) && Split(ReadList(key)).Any(p => p.Length > 0 && (known is null || IndexOf(known, p) >= 0));

    /// <summary>The stored last enemy type when it is one of the types, else null (absent or unreadable).</summary>
    public static string? ReadLastEnemyType()
    {
        var stored = m_PrefsHandler.HasKey(PrefKeys.LastSpEnemy) ? m_PrefsHandler.GetString(PrefKeys.LastSpEnemy, null) : null;
        return IndexOf(EnemyTypes, stored) >= 0 ? stored : null;
    }

    public static bool IsMapUnlocked(string? enemyType, string? mode, string mapName) =>
        Contains(ReadList(PrefKeys.UnlockedMaps(enemyType ?? "", mode ?? "")), mapName);

    /// <summary>
    /// Appends ";" + name + ";" to a stored list (an absent one reads as empty), whether or not the name
    /// is already a piece of it: a list that names a map twice reads the same as one that names it once.
    /// </summary>
    public static void AppendToList(string key, string name) =>
        m_PrefsHandler.SetString(key, ReadList(key) + ";" + name + ";");

    /// <summary>The mode that winning the last map of <paramref name="mode"/> unlocks; null after the wave mode.</summary>
    public static string? NextMode(string? mode)
    {
        int i = mode is null ? -1 : IndexOf(Modes, mode);
        return i >= 0 && i + 1 < Modes.Count ? Modes[i + 1] : null;
    }

    /// <summary>The enemy type that winning the last wave map with <paramref name="enemyType"/> unlocks; null after "ImZombie".</summary>
    public static string? NextEnemyType(string? enemyType)
    {
        int i = enemyType is null ? -1 : IndexOf(EnemyTypes, enemyType);
        return i >= 0 && i + 1 < EnemyTypes.Count ? EnemyTypes[i + 1] : null;
    }

    internal static int IndexOf(IReadOnlyList<string> list, string? value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }

    /// <summary>The modes that keep a best time; the time mode lasts as long as it is set to.</summary>
    public static bool HasBestTime(string? mode) => mode is FindObject or KillNumber or WaveMode;

    /// <summary>
    /// Records a match of <paramref name="elapsedSeconds"/> in the mode's best time and returns the best
    /// time to show (0: none). The shortest match counts, won or lost.
    /// </summary>
    public static int RecordBestTime(string mode, int elapsedSeconds)
    {
        var key = PrefKeys.BestTime(mode);
        // A record is a whole number of seconds above 0; anything else under the key (text, 0, below 0) is
        // no record, and the next match replaces it.
        int best = m_PrefsHandler.HasKey(key) ? m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault) : 0;
        bool stored = best > 0;
        if (!stored) best = 0;
        if (!stored || elapsedSeconds < best)
        {
            m_PrefsHandler.SetInt(key, elapsedSeconds);
            return elapsedSeconds;
        }
        return best;
    }

    /// <summary>"mm:ss" of a whole number of seconds; the hours are not shown (3725 s reads 02:05).</summary>
    public static string FormatBestTime(int seconds)
    {
        seconds = Math.Max(seconds, 0);
        return Platform.ClockText.Format(seconds / 60 % 60, seconds % 60);
    }

    public static bool HasMissionState(string id) => m_PrefsHandler.HasKey(PrefKeys.MissionState(id));

    public static Mission.State GetMissionState(string id) =>
        (Mission.State)m_PrefsHandler.GetInt(PrefKeys.MissionState(id), m_PrefsHandler.NoDefault);

    public static void SetMissionState(string id, Mission.State state) =>
        m_PrefsHandler.SetInt(PrefKeys.MissionState(id), (int)state);

    /// <summary>
    /// A won mission is completed and opens the next one; a next mission that is already completed
    /// stays completed, so replaying an earlier mission never takes progress back.
    /// </summary>
    public static void CompleteMission(string? currentId, string? nextId)
    {
        if (string.IsNullOrEmpty(currentId)) return;
        SetMissionState(currentId, Mission.State.Completed);
        if (string.IsNullOrEmpty(nextId)) return;
        if (HasMissionState(nextId) && GetMissionState(nextId) == Mission.State.Completed) return;
        SetMissionState(nextId, Mission.State.Unlocked);
    }
}
