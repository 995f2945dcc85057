using Platform;

namespace Game;

/// <summary>The two-team scoreboard of the HUD.</summary>
public class ScoreBoard : Behaviour
{
    public Text? TeamAName, TeamBName;
    public Template? ScorePlayerSlot;
    public Transform? TeamAContent, TeamBContent;

    /// <summary>Adds a row under the player's team.</summary>
    public void AddPlayerSlot(string team, int level, string name, string kills, string deaths, string ping)
    {
        var match = RoomMultiplayerMenu.instance;
        var content = match != null && team == match.team_1.teamName ? TeamAContent : TeamBContent;
        if (content != null) Game.ScorePlayerSlot.Make(ScorePlayerSlot, content, level, name, kills, deaths, ping);
    }
}
