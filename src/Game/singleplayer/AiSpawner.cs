using System.Collections;
using Platform;

namespace Game;

/// <summary>The mission director of an offline match: its living enemies and its kill count.</summary>
public class AiSpawner : Singleton<AiSpawner>
{
    /// <summary>Enemies killed in this match; each dying enemy adds 1.</summary>
    public int kills;
    /// <summary>Enemies spawned in this match.</summary>
    public int aiSpawned;
    /// <summary>The living enemy objects: spawning adds, a dying enemy (or the bullet that kills it) removes.</summary>
    public List<GameObject> aiAlive = new();
    /// <summary>The find-object panel: child 0 a marker, child 1 its hint text.</summary>
    public GameObject? findObjectModeUI;
    /// <summary>Start of the match on <see cref="MatchClock"/> (less the elapsed time of a saved match).</summary>
    public double refTime;

    /// <summary>The clock of the match: seconds from 0001-01-01 to the local time now; paused time counts.</summary>
    public static double MatchClock => Clock.Now.Ticks / (double)TimeSpan.TicksPerSecond;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom) enabled = false;
    }

    /// <summary>The same whole-second real-time wait as the match manager's.</summary>
    public static IEnumerator WaitForSecondsRealtime(float seconds, Action callback) =>
        SinglePlayerGameManager.WaitForSecondsRealtime(seconds, callback);
}
