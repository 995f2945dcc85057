using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Quick play: joins a random open room without a password, or creates one when there is none.</summary>
public class QuickPlayButton : Behaviour, INetworkCallbacks
{
    /// <summary>The region quick play connects to when not yet connected.</summary>
    public const string Region = "0";

    public static QuickPlayButton? Instance
    {
        get => WorldStatics.Get<QuickPlayButton>(typeof(QuickPlayButton));
        set => WorldStatics.Set(typeof(QuickPlayButton), value);
    }

    /// <summary>A quick play waits for the lobby (the connection object runs it once the lobby is joined).</summary>
    public static bool quickPlay
    {
        get => WorldStatics.Get<bool>(typeof(QuickPlayButton));
        set => WorldStatics.Set(typeof(QuickPlayButton), value);
    }

    protected override void OnCreated() => Instance = this;

    public void QuickPlay()
    {
        if (Net.IsConnectedAndReady && !Net.OfflineMode)
        {
            JoinRoom();
            return;
        }
        // quick play is online play: the campaign's offline mode would refuse the connection
        if (Net.OfflineMode) Net.OfflineMode = false;
        var version = ConnectMenu.instance != null ? ConnectMenu.instance.GameVersion : "1.0";
        // a refused connection leaves no quick play waiting for some later lobby
        quickPlay = Net.ConnectToRegion(Region, version);
    }

    public void JoinRoom() => JoinRandomOpenRoom();

    internal static void JoinRandomOpenRoom() =>
        Net.JoinRandomRoom(new PropertyTable { [RoomProperties.Password] = "" }, 0);

    /// <summary>Without an internet connection the service cannot be reached: give the connection up.</summary>
    public void eu()
    {
        if (!AppShell.InternetReachable) chooseserverondisconect();
    }

    public void chooseserverondisconect()
    {
        Log.Debug("Server not reachable");
        Net.Disconnect();
    }

    public void OnJoinRandomFailed(FailureCode code, string message)
    {
        Log.Debug("Failed to join room, creating...");
        if (ConnectMenu.instance != null) ConnectMenu.instance.CreateRoom();
    }
}
