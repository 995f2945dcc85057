using NetProtocol;

namespace Platform.Networking;

/// <summary>A player in the current room (or the local player anywhere). One object per actor per room.</summary>
public sealed class Player
{
    private readonly NetworkSession _session;

    internal Player(NetworkSession session, int actorNumber, bool isLocal)
    {
        _session = session;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public bool IsLocal { get; }
    public string NickName { get; internal set; } = "";
    public string UserId { get; internal set; } = "";

    /// <summary>True once the player has left the room this handle belongs to.</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => !IsInactive && _session.CurrentRoom is { } room && room.MasterClientId == ActorNumber && room.Players.ContainsKey(ActorNumber);

    /// <summary>The player's custom properties as this client last saw them.</summary>
    public PropertyTable CustomProperties { get; internal set; } = new();

    /// <summary>Merges properties into this player's table: shown locally at once, then published. Only the local player's may be set.</summary>
    public bool SetCustomProperties(PropertyTable properties) => _session.SetPlayerProperties(this, properties);

    public override string ToString()
    {
        var name = string.IsNullOrEmpty(NickName) ? $"#{ActorNumber:00}" : $"'{NickName}'";
        return name + (IsInactive ? " (inactive)" : " ") + (IsMasterClient ? "(master)" : "");
    }
}

/// <summary>Who sent a remote call or stream update, as stamped by the service.</summary>
public readonly record struct RpcInfo(Player Sender, bool SenderWasMaster, double Timestamp);
