using Platform;

namespace Game;

/// <summary>Marks a team button: <see cref="TeamID"/> 0 is the first team, any other value the second.</summary>
public class TeamPicker : Behaviour
{
    public int TeamID;
}
