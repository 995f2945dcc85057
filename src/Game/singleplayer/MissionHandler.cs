using Platform;

namespace Game;

/// <summary>
/// The campaign registry of the run: the mission being played, the one it unlocks, and one record per
/// campaign node (filled on the first visit of the campaign scene, kept until the program ends).
/// </summary>
public static class MissionHandler
{
    /// <summary>Id of the mission being played; empty in free play.</summary>
    public static string? m_curMissionID
    {
        get => WorldStatics.Get<string>(typeof(MissionHandler));
        set => WorldStatics.Set(typeof(MissionHandler), value);
    }

    /// <summary>Id of the mission that the current one unlocks; empty when it is the last.</summary>
    public static string? m_nextMissionID
    {
        get => WorldStatics.Get<string>(typeof(MissionHandler));
        set => WorldStatics.Set(typeof(MissionHandler), value);
    }

    public static List<MissionLight> m_missions => WorldStatics.Get(typeof(MissionHandler), static () => new List<MissionLight>());

    /// <summary>A wrapper around the same list, replaced on every registration.</summary>
    public static Missions? Missions
    {
        get => WorldStatics.Get<Missions>(typeof(MissionHandler));
        set => WorldStatics.Set(typeof(MissionHandler), value);
    }

    public static bool InCampaign => !string.IsNullOrEmpty(m_curMissionID);

    /// <summary>
    /// Free play starts from the setup menu: forgetting the last campaign mission there keeps a later
    /// free-play match from being counted (and stored) as that mission.
    /// </summary>
    public static void LeaveCampaign()
    {
        m_curMissionID = null;
        m_nextMissionID = null;
    }

    /// <summary>The registered record of a mission, or null.</summary>
    public static MissionLight? Find(string? id) =>
        string.IsNullOrEmpty(id) ? null : m_missions.FirstOrDefault(m => m.m_id == id);

    /// <summary>
    /// Writes a mission's match choices into the connection object and makes it the current mission.
    /// Both a node click and Continue go through here, so both play the mission with its own numbers.
    /// </summary>
    public static void Begin(MissionLight mission, ConnectMenu menu)
    {
        menu.aiFolders = mission.m_aiAllowed;
        menu.gameMode = mission.m_principleMod;
        menu.enemyType = mission.m_enemyType;
        menu.maxAi = mission.m_totalAiInMap;
        menu.maxKills = mission.m_numberAiToKill;
        m_curMissionID = mission.m_id;
        m_nextMissionID = mission.m_nextMissionId;
    }
}
