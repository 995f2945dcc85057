/*
 * Room operations check the session's state, then either send a message to the service or, in
 * offline mode, queue the joined-room message the client would otherwise receive. No method here
 * sets the current room: a true result means the operation is under way, and entry follows when
 * the queue is dispatched. Until then the state is a joining one, which makes further room
 * operations refused.
 */
using NetProtocol;

namespace Platform.Networking;

// The session by concern: room operations: creating, joining and leaving rooms, on the service or offline.
public sealed partial class NetworkSession
{
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!CanStartRoomOperation("create room")) return false;
        if (OfflineMode) { EnterOfflineRoom(name, options, created: true); return true; }
        var data = new RoomOptionsData(options.MaxPlayers, options.IsVisible, options.IsOpen, new PropertyTable(options.CustomRoomProperties), options.CustomRoomPropertiesForLobby, options.Password ?? "");
        return SendRoomOp(new CreateRoomMessage(name ?? "", data));
    }

    /// <summary>Joins a room by name; a room with a password needs it (the service checks it).</summary>
    public bool JoinRoom(string name, string password = "")
    {
        if (!CanStartRoomOperation("join room")) return false;
        // Offline there is no room to look up: any name is entered with default options, and the
        // password is not used.
        if (OfflineMode) { EnterOfflineRoom(name, new RoomOptions(), created: false); return true; }
        return SendRoomOp(new JoinRoomMessage(name ?? "", password ?? ""));
    }

    public bool JoinRandomRoom(PropertyTable? expected = null, int maxPlayers = 0)
    {
        if (!CanStartRoomOperation("join random room")) return false;
        // The expected properties and player limit play no part offline; a new local room is
        // entered as its creator.
        if (OfflineMode) { EnterOfflineRoom("offline room", new RoomOptions(), created: true); return true; }
        return SendRoomOp(new JoinRandomRoomMessage(expected ?? new PropertyTable(), maxPlayers));
    }

    /// <summary>Leaves the room: the room state goes at once, "left room" (and "joined lobby") follow. A no-op outside a room.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (CurrentRoom is null) return false;
        // Read before the state moves, since the room is gone afterwards.
        bool offlineRoom = CurrentRoom.IsOffline;
        MoveTo(offlineRoom ? SessionState.Offline : SessionState.Connected);
        if (offlineRoom) _incoming.Enqueue(new LeftRoomMessage());
        else SendOp(new LeaveRoomMessage(becomeInactive));
        return true;
    }

    private bool CanStartRoomOperation(string what)
    {
        if (!IsConnected) { _log(NetLogLevel.Error, $"{what}: not connected"); return false; }
        // Both tests are needed: a session settled in a room counts as ready, and one still
        // joining has no room yet.
        if (InRoom || !IsConnectedAndReady) { _log(NetLogLevel.Error, $"{what}: already in or entering a room"); return false; }
        return true;
    }

    private bool SendRoomOp(NetMessage op)
    {
        if (!SendOp(op)) return false;
        // Only after a successful send, so a message refused for its size or a closed link leaves
        // the state as it was.
        MoveTo(SessionState.Joining);
        return true;
    }

    private void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        // The local player is actor 1, the sole member, with a copy of the properties set before
        // entry.
        var me = new ActorData(1, LocalPlayer.NickName, LocalPlayer.UserId, false, new PropertyTable(LocalPlayer.CustomProperties));
        _incoming.Enqueue(new JoinedRoomMessage(created, string.IsNullOrEmpty(name) ? "offline room" : name, options.MaxPlayers, options.IsVisible, options.IsOpen,
            new PropertyTable(options.CustomRoomProperties), options.CustomRoomPropertiesForLobby, [me], 1, 1, _clock()));
        MoveTo(SessionState.OfflineJoining);
    }
}
