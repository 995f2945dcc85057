namespace Game;

/// <summary>What the campaign registry keeps of one mission (its least form).</summary>
public class MissionLight
{
    public string m_id = "";
    public string m_nextMissionId = "";
    public string m_principleMod = "";
    public string m_enemyType = "";
    public string m_sceneName = "";
    public string m_aiAllowed = "";
}
