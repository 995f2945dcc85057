using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>A destroyable object whose whole-number health every peer keeps through one kept call.</summary>
public class ShieldHp : NetworkBehaviour
{
    public int hp = 100;

    public void DoDamage(int dmg)
    {
        var view = transform.root.GetComponent<NetworkView>();
        if (view != null) view.RPC("_DoDamage", RpcTarget.AllBufferedViaServer, dmg);
    }

    [RemoteCallable]
    public void _DoDamage(int dmg, RpcInfo info)
    {
        // Damage only takes health: a negative amount would heal a shield from any peer.
        if (dmg <= 0)
        {
            Log.Warning($"\"_DoDamage\" on {name} refused: damage {dmg} from player {info.Sender?.ActorNumber}");
            return;
        }
        int h = hp;
        hp = h - dmg;
        // The shield goes, not what it is mounted on.
        if (h > 0 && h - dmg <= 0) Destroy(gameObject);
    }
}
