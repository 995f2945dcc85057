using Platform;

namespace Game;

/// <summary>The in-room match manager of a map scene (single <see cref="instance"/>).</summary>
public class RoomMultiplayerMenu : Behaviour
{
    public static RoomMultiplayerMenu? instance
    {
        get => WorldStatics.Get<RoomMultiplayerMenu>(typeof(RoomMultiplayerMenu));
        set => WorldStatics.Set(typeof(RoomMultiplayerMenu), value);
    }

    /// <summary>The level-up banner.</summary>
    public GameObject? rankUpText;

    /// <summary>The room's mode, from "GameMode".</summary>
    public string? gameMode;

    /// <summary>The local player's object.</summary>
    public GameObject? Player;

    /// <summary>The in-match gun shop panel.</summary>
    public GameObject? buyGunMenu;

    /// <summary>The in-match ammunition-and-health shop panel.</summary>
    public GameObject? buyMenu;

    /// <summary>A team of the room, by its name.</summary>
    public class Team
    {
        public string teamName = "";
    }

    public Team team_1 = new() { teamName = TeamNames.Team1 };
    public Team team_2 = new() { teamName = TeamNames.Team2 };

    /// <summary>The experience gain banner of a kill.</summary>
    public Text? expText;
    /// <summary>The health label of the HUD.</summary>
    public Text? healthText;

    protected override void OnCreated()
    {
        instance = this;
    }
}
