using Platform;

namespace Game;

/// <summary>Off offline, and in a room of the named mode (or, inverted, of any other mode).</summary>
public class DisableIfGame : Behaviour
{
    public bool invert;
    public string gameMode = "";

    protected override void OnCreated()
    {
        if (!OnlineState.InRoom)
        {
            gameObject.SetActive(false);
            return;
        }
        bool same = OnlineState.RoomMode == gameMode;
        if (invert ? !same : same) gameObject.SetActive(false);
    }
}
