using Platform;

namespace Game;

/// <summary>A map tile of the lobby: a click picks its map for the next room.</summary>
public class MapSlotButton : Behaviour
{
    public int MapId;

    public void OnClick()
    {
        if (ConnectMenu.instance != null) ConnectMenu.instance.selectedMap = MapId;
    }
}
