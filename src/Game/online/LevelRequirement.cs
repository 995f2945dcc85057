using Platform;

namespace Game;

/// <summary>Marks what the account needs a rank for (a weapon tile, a vehicle): the level that unlocks it.</summary>
public class LevelRequirement : Behaviour
{
    public int Level;
}
