using Platform;
using Platform.Networking;

namespace Game;

/// <summary>The region buttons of the region screen.</summary>
public class ServerChose : Behaviour, INetworkCallbacks
{
    public string GameVersion = "2.0";
    /// <summary>The lobby part hidden when the connection is lost.</summary>
    public GameObject? lob;
    /// <summary>The region dialog shown again then.</summary>
    public GameObject? serverdialog;

    public void eu() => Connect("0");
    public void us() => Connect("1");
    public void asia() => Connect("2");
    public void jp() => Connect("3");
    public void au() => Connect("5");

    private void Connect(string region) => Net.ConnectToRegion(region, GameVersion);

    public void chooseserverondisconect() => Net.Disconnect();

    public void OnDisconnected(string reason)
    {
        if (lob != null) lob.SetActive(false);
        if (serverdialog != null) serverdialog.SetActive(true);
    }
}
