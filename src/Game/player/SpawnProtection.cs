using Platform;

namespace Game;

/// <summary>A spawn barrier; it flashes when a bullet hits it.</summary>
public class SpawnProtection : Behaviour
{
    public string Team = "";

    /// <summary>A bullet hit the barrier.</summary>
    public void GetHit() { }
}
