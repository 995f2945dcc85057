using Platform;

namespace Game;

/// <summary>Off in a room of "TDM", "DM" or "YouVsBots"; otherwise left as it is.</summary>
public class DisableAsTDMAndDM : Behaviour
{
    protected override void OnStarted()
    {
        if (OnlineState.InRoom && ModeSwitch.TeamFight(OnlineState.RoomMode)) gameObject.SetActive(false);
    }
}
