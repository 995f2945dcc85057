using Platform;

namespace Game;

/// <summary>An invisible wall around a team's spawn area that the team's players pass through.</summary>
public class SpawnProtection : Behaviour
{
    /// <summary>The team that passes ("TDM"); in "DM" everyone passes.</summary>
    public string Team = "";

    /// <summary>A bullet hit the barrier.</summary>
    public void GetHit() { }
}
