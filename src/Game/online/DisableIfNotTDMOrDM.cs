using Platform;

namespace Game;

/// <summary>On only in a room of "TDM", "DM" or "YouVsBots" (also off offline).</summary>
public class DisableIfNotTDMOrDM : Behaviour
{
    protected override void OnStarted() => gameObject.SetActive(OnlineState.InRoom && ModeSwitch.TeamFight(OnlineState.RoomMode));
}
