using Platform;

namespace Game;

/// <summary>On in a "Survival" room; elsewhere off, or with the override on exactly in the offline wave game.</summary>
public class DisableIfNotSurvival : Behaviour
{
    public bool m_override;

    protected override void OnStarted()
    {
        if (OnlineState.InRoom && OnlineState.RoomMode == GameModes.Survival) gameObject.SetActive(true);
        else gameObject.SetActive(m_override && ModeSwitch.OfflineMode == ModeSwitch.SpWave);
    }
}
