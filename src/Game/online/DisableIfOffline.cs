using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Off while the networking package runs in its offline mode (the campaign).</summary>
public class DisableIfOffline : Behaviour
{
    protected override void OnCreated()
    {
        if (Net.OfflineMode) gameObject.SetActive(false);
    }

    protected override void OnFrame() { }
}
