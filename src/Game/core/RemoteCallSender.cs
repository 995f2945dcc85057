using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// Whom a remote call may come from. The service stamps each call with its sender and whether that
/// sender was the master client when it sent it; a call from anyone else is logged and ignored.
/// </summary>
public static class RemoteCallSender
{
    /// <summary>The round-running calls are the master's (a kept one, the master's at the time it was sent).</summary>
    public static bool IsMaster(RpcInfo info, string call)
    {
        if (info.SenderWasMaster) return true;
        return Refused(info, call, "was not the master client when sending it");
    }

    /// <summary>A network object's own calls come from the player who owns its view.</summary>
    public static bool IsOwner(RpcInfo info, NetworkView? view, string call, string target)
    {
        if (info.CameFromOwnerOf(view)) return true;
        return Refused(info, call, $"is not the owner of {target}");
    }

    /// <summary>
    /// A call about a player speaks for its sender: it is taken from the player it names
    /// (<paramref name="names"/>), or from the master, who also reports about others (a leaver).
    /// </summary>
    public static bool IsNamedOrMaster(RpcInfo info, Func<Player, bool> names, string call)
    {
        if (info.Sender is not null && (info.SenderWasMaster || names(info.Sender))) return true;
        return Refused(info, call, "is neither the player it names nor the master client");
    }

    private static bool Refused(RpcInfo info, string call, string why)
    {
        Log.Warning($"\"{call}\" refused: player {info.Sender?.ActorNumber} {why}");
        return false;
    }
}
