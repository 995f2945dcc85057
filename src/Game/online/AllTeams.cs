namespace Game;

/// <summary>One of the two teams of a room.</summary>
public class AllTeams
{
    public string teamName = "";
}
