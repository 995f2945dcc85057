using Platform;

namespace Game;

/// <summary>The campaign registry of the run (its least form).</summary>
public static class MissionHandler
{
    public static string? m_curMissionID
    {
        get => WorldStatics.Get<string>(typeof(MissionHandler));
        set => WorldStatics.Set(typeof(MissionHandler), value);
    }

    public static string? m_nextMissionID
    {
        get => WorldStatics.Get<string>(typeof(MissionHandler));
        set => WorldStatics.Set(typeof(MissionHandler), value);
    }

    public static List<MissionLight> m_missions => WorldStatics.Get(typeof(MissionHandler), static () => new List<MissionLight>());
}
