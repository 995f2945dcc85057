using NetProtocol;

namespace NetService;

// The service core by concern: lobby lists.
public sealed partial class ServiceCore
{
    /// <summary>Pushes each realm's changed room list to its lobby members, at most once per list interval.</summary>
    private void PushRoomLists()
    {
        foreach (var realm in _realms.Values)
        {
            if (!realm.ListDirty || Now - realm.LastListPush < (_options.RoomListInterval ?? 0) - 1e-9) continue;
            realm.ListDirty = false;
            realm.LastListPush = Now;
            byte[]? payload = null;
            foreach (var c in realm.Clients)
            {
                if (!c.InLobby) continue;
                payload ??= EncodeRoomList(realm);
                SendBytes(c, payload, Delivery.ReliableOrdered);
            }
        }
    }

    private void EnterLobby(ClientState c)
    {
        c.InLobby = true;
        Send(c, new JoinedLobbyMessage());
        SendBytes(c, EncodeRoomList(c.Realm), Delivery.ReliableOrdered);
    }

    private byte[] EncodeRoomList(Realm realm)
    {
        var listed = new List<RoomInfoData>();
        foreach (var room in realm.Rooms)
            if (room.Visible && listed.Count < WireLimits.MaxListedRooms) listed.Add(room.ToInfo());
        int inRooms = 0;
        foreach (var c in realm.Clients) if (c.Room is not null) inRooms++;
        while (true)
        {
            if (MessageCodec.TryEncode(new RoomListMessage(listed.ToArray(), realm.Clients.Count, inRooms, realm.Rooms.Count), out var bytes, out var refusal)) return bytes;
            // Too many rooms for one message: the list halves until it fits.
            if (listed.Count == 0) throw new NotSupportedException(refusal);
            listed.RemoveRange(listed.Count / 2, listed.Count - listed.Count / 2);
        }
    }
}
