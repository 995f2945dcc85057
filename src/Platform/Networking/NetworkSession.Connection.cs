using NetProtocol;

namespace Platform.Networking;

// The session by concern: connection: connecting to a region, disconnecting, and the one place the state changes.
public sealed partial class NetworkSession
{
    /// <summary>Connects to a region's service with a game version; rooms are shared only within both. Returns false when it cannot start.</summary>
    public bool ConnectToRegion(string region, string gameVersion)
    {
        if (OfflineMode) { _log(NetLogLevel.Warning, "connect ignored: offline mode is on"); return false; }
        if (string.IsNullOrWhiteSpace(region) || string.IsNullOrWhiteSpace(gameVersion)) { _log(NetLogLevel.Error, "connect needs a region and a game version"); return false; }
        CloseLink();
        MoveTo(SessionState.Disconnected);
        Region = region;
        GameVersion = gameVersion;
        if (!MessageCodec.TryEncode(new HelloMessage(HelloMessage.CurrentProtocol, region, gameVersion, LocalPlayer.NickName, _settings.UserId), out var hello, out var refusal))
        {
            _log(NetLogLevel.Error, "connect failed: " + refusal);
            return false;
        }
        string reason;
        try { _link = _settings.OpenLink(region, hello, out reason); }
        catch (Exception e) { _log(NetLogLevel.Error, $"connect to region '{region}' failed: {e.Message}"); _link = null; return false; }
        if (_link is null) { _log(NetLogLevel.Error, $"connect to region '{region}' failed: {reason}"); return false; }
        MoveTo(SessionState.Connecting);
        return true;
    }

    /// <summary>Closes the connection; "disconnected" follows through the queue. A connect may follow at once.</summary>
    public void Disconnect()
    {
        if (OfflineMode) return;
        var link = _link;
        bool had = link is not null && link.State != LinkState.Disconnected;
        CloseLink();
        MoveTo(SessionState.Disconnected);
        if (had) _incoming.Enqueue(new LinkLost(link, "disconnected by the client"));
    }

    private void CloseLink()
    {
        _link?.Close();
        _link = null;
    }

    /// <summary>
    /// The one place the state changes. Every state but the room's own leaves the room's state behind (its
    /// players, the views instantiated in it, the shared clock).
    /// </summary>
    private void MoveTo(SessionState next)
    {
        if (next is SessionState.Joining or SessionState.OfflineJoining) _beforeJoin = _state;
        if (next is not (SessionState.InRoom or SessionState.Joining or SessionState.OfflineJoining)) ResetRoomState();
        _state = next;
    }

    private void ResetRoomState()
    {
        if (CurrentRoom is not null)
        {
            foreach (var id in _views.Where(kv => !kv.Value.IsSceneView).Select(kv => kv.Key).ToList()) _views.Remove(id);
            _viewsVersion++;
        }
        CurrentRoom = null;
        _departed.Clear();
        _pendingRaises.Clear();
        LocalPlayer.ActorNumber = 0;
    }

    /// <summary>Closes the connection for good (the world is stopping).</summary>
    public void Shutdown()
    {
        CloseLink();
        MoveTo(OfflineMode ? SessionState.Offline : SessionState.Disconnected);
        _incoming.Clear();
    }
}
