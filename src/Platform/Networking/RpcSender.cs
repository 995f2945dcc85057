namespace Platform.Networking;

/// <summary>Checks of who sent a remote call, against the service's stamp.</summary>
public static class RpcSender
{
    /// <summary>
    /// True when the call came from the player who owns <paramref name="view"/> now. A call with no
    /// stamped sender, or about an object without a view, is from nobody who owns it.
    /// </summary>
    public static bool CameFromOwnerOf(this RpcInfo info, NetworkView? view) =>
        view != null && info.Sender is not null && info.Sender.ActorNumber == view.OwnerActorNr;
}
