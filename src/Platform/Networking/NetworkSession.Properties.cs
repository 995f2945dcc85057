using NetProtocol;

namespace Platform.Networking;

// The session by concern: room and player properties, and raises of room properties.
public sealed partial class NetworkSession
{
    internal bool SetRoomProperties(PropertyTable properties)
    {
        if (CurrentRoom is not { } room) { _log(NetLogLevel.Warning, "room properties set outside a room: ignored"); return false; }
        var copy = new PropertyTable(properties);
        var set = new SetPropertiesMessage(0, copy);
        if (!Encode(set, "room properties")) return false;
        Merge(room.CustomProperties, copy);
        if (room.IsOffline) _incoming.Enqueue(new PropertiesChangedMessage(0, copy, LocalPlayer.ActorNumber));
        else SendEncoded(set);
        return true;
    }

    /// <summary>
    /// Raises a whole-number room property by <paramref name="amount"/> through the service, which adds it in
    /// its one order: raises by several players at once all count. The local table shows the new value when
    /// the service's change arrives; <paramref name="raised"/> then gets the value this raise made.
    /// </summary>
    internal bool RaiseRoomProperty(string key, int amount, Action<int>? raised, Action<string>? refused)
    {
        if (CurrentRoom is not { } room) { _log(NetLogLevel.Warning, $"room property \"{key}\" raised outside a room: ignored"); return false; }
        if (room.IsOffline)
        {
            room.CustomProperties.TryGetValue(key, out var current);
            // alone in the room, this client is the one order and the master: the service's rule is its own
            if (PropertyRaise.Refusal(key, current, amount, out int value) is { } why)
            {
                _incoming.Enqueue(new OperationFailedMessage(MessageKind.RaiseProperty, FailureCode.InvalidRequest, $"raise of \"{key}\" refused: {why}"));
                _pendingRaises.Enqueue((raised, refused));
                return true;
            }
            room.CustomProperties[key] = value;
            _incoming.Enqueue(new PropertiesChangedMessage(0, new PropertyTable { [key] = value }, LocalPlayer.ActorNumber));
            _incoming.Enqueue(new PropertyRaisedMessage(key, value));
            _pendingRaises.Enqueue((raised, refused));
            return true;
        }
        if (!SendOp(new RaisePropertyMessage(key, amount))) return false;
        _pendingRaises.Enqueue((raised, refused));
        return true;
    }

    internal bool SetPlayerProperties(Player player, PropertyTable properties)
    {
        if (!player.IsLocal) { _log(NetLogLevel.Error, $"cannot set properties of {player}: a client sets only its own"); return false; }
        var copy = new PropertyTable(properties);
        // Outside a room the actor number is 0 and nothing is sent: the encoding is then only the size check.
        var set = new SetPropertiesMessage(player.ActorNumber, copy);
        if (!Encode(set, "player properties")) return false;
        Merge(player.CustomProperties, copy);
        if (CurrentRoom is { } room)
        {
            if (room.IsOffline) _incoming.Enqueue(new PropertiesChangedMessage(player.ActorNumber, copy, player.ActorNumber));
            else SendEncoded(set);
        }
        // Outside a room the table is kept and published when the next room is entered.
        return true;
    }

    internal void SetRoomFlags(byte mask, bool visible, bool open, int maxPlayers)
    {
        if (CurrentRoom is { IsOffline: false }) SendOp(new SetRoomFlagsMessage(mask, visible, open, maxPlayers));
    }

    private static void Merge(PropertyTable target, PropertyTable changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) target.Remove(k); else target[k] = v;
    }
}
