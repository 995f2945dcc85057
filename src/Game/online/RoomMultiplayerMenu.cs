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

    public AllTeams team_1 = new() { teamName = TeamNames.Team1 };
    public AllTeams team_2 = new() { teamName = TeamNames.Team2 };
    /// <summary>The find-object mode's count of objects left.</summary>
    public Text? objectsRemainingText;
    public int numberOfCollectibleObjectsToSpawn;

    public bool IsDisbalanced(string teamName) => false;
    public void SpawnPlayer(string teamName) { }
    public void SwapTeams(string teamName) { }

    protected override void OnCreated()
    {
        instance = this;
    }
}
