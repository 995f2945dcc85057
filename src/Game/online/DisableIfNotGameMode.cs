using Platform;

namespace Game;

/// <summary>On in a "Survival" room and offline; off in the other rooms.</summary>
public class DisableIfNotGameMode : Behaviour
{
    protected override void OnStarted()
    {
        if (OnlineState.InRoom && OnlineState.RoomMode == GameModes.Survival) gameObject.SetActive(true);
        else gameObject.SetActive(!OnlineState.InRoom);
    }
}
