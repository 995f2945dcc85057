/*
 * Holds one player's match figures as plain values, except the team name, whose every assignment
 * also moves the player between the two head counts on RoomMultiplayerMenu.
 */
using Platform.Networking;

namespace Game;

/// <summary>A player's record in the match manager; its team setter keeps the manager's head counts.</summary>
public class PlayerData
{
    public Player? player;
    public string name;
    private string? _teamName;
    private int _kills, _deaths;
    public int level;
    public int ping;
    public object? scorePlayerSlot;

    public PlayerData(string name, string teamName, int kills, int deaths, int level, int ping)
    {
        this.name = name;
        // Goes through the property, not the field, so creating a record already counts the player
        // in.
        this.teamName = teamName;
        _kills = kills;
        _deaths = deaths;
        this.level = level;
        this.ping = ping;
    }

    public string? teamName
    {
        get => _teamName;
        set
        {
            var rmm = RoomMultiplayerMenu.instance;
            if (rmm != null)
            {
                // The old team is left before the new one is joined: moving from team_1 to team_2
                // turns counts of 3 and 2 into 2 and 3, and a name matching neither team adds to
                // no count.
                if (_teamName == rmm.team_1.teamName) rmm.team1Count--;
                else if (_teamName == rmm.team_2.teamName) rmm.team2Count--;
                if (value == rmm.team_1.teamName) rmm.team1Count++;
                else if (value == rmm.team_2.teamName) rmm.team2Count++;
            }
            _teamName = value;
        }
    }

    public int kills { get => _kills; set => _kills = value; }
    public int deaths { get => _deaths; set => _deaths = value; }
}
