namespace Game;

/// <summary>
/// What the campaign registry keeps of one mission node, so that Continue can start the next mission
/// without its scene: ids, mode, enemy type, map, enemy folders and the mission's own two numbers.
/// Continue runs in a map scene, where the campaign's nodes are not loaded, so this record is the only
/// place the next mission's enemy count and kill target can come from; without them the next mission
/// would be played (and its kill mode won) with the previous mission's numbers.
/// </summary>
[Serializable]
public class MissionLight
{
    public string m_id;
    public string m_nextMissionId;
    public string m_principleMod;
    public string m_enemyType;
    public string m_sceneName;
    public string m_aiAllowed;
    /// <summary>Enemies alive at once; carried so that Continue plays the next mission with its own numbers.</summary>
    public int m_totalAiInMap;
    /// <summary>The kill-mode target of the mission.</summary>
    public int m_numberAiToKill;

    public MissionLight(string id, string nextMissionId, string principleMod, string enemyType, string sceneName, string aiAllowed)
        : this(id, nextMissionId, principleMod, enemyType, sceneName, aiAllowed, Mission.DefaultTotalAiInMap, Mission.DefaultNumberAiToKill) { }

    public MissionLight(string id, string nextMissionId, string principleMod, string enemyType, string sceneName, string aiAllowed, int totalAiInMap, int numberAiToKill)
    {
        m_id = id;
        m_nextMissionId = nextMissionId;
        m_principleMod = principleMod;
        m_enemyType = enemyType;
        m_sceneName = sceneName;
        m_aiAllowed = aiAllowed;
        m_totalAiInMap = totalAiInMap;
        m_numberAiToKill = numberAiToKill;
    }
}

/// <summary>A serialisable wrapper of the registry's mission list.</summary>
[Serializable]
public class Missions
{
    public List<MissionLight> m_missions;

    public Missions(List<MissionLight> missions) => m_missions = missions;
}
