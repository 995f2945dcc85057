using Platform;

namespace Game;

/// <summary>The campaign registry: the mission being played and the one after it (empty in free play).</summary>
public static class MissionHandler
{
    public static string m_curMissionID { get => WorldStatics.Get<string>(typeof(MissionHandler)) ?? ""; set => WorldStatics.Set(typeof(MissionHandler), value); }
    public static string m_nextMissionID { get => WorldStatics.Get<string>(typeof(MissionHandler)) ?? ""; set => WorldStatics.Set(typeof(MissionHandler), value); }
}
