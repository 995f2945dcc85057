using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The player's network object on the root of every player object of a room: the owner runs the real
/// player, every other peer holds a copy. It relays the owner's shots to the copies.
/// </summary>
public class PlayerNetworkController : NetworkBehaviour
{
    /// <summary>The shot messages a copy's third-person weapon answers; nothing else is sent to it off the network.</summary>
    public static bool IsShotMessage(string function) =>
        function is "syncMachineGun" or "syncShotGun" or "syncGrenadeLauncher" or "syncKnife";

    public GameObject? currentActiveWeapon;
    public CharacterAnimation? characterAnimation;
    public PlayerDamage? playerDamage;
    public bool IsSpawnProtected = true;
    /// <summary>"TeamName" of the copy's owner, from the stream.</summary>
    public string playerTeam = "";

    public void syncMachineGun(float errorAngle) => SendShot("syncMachineGun", errorAngle);
    public void syncShotGun(int fractions) => SendShot("syncShotGun", (float)fractions);
    public void syncGrenadeLauncher(float initialSpeed) => SendShot("syncGrenadeLauncher", initialSpeed);
    public void syncKnife() => SendShot("syncKnife", 0f);

    private void SendShot(string function, float value)
    {
        var view = networkView;
        if (view != null) view.RPC("SyncWeaponsRPC", RpcTarget.Others, function, value);
    }

    /// <summary>A shot of the owner, replayed on the copy's third-person weapon; only from the owner, only the four shot messages.</summary>
    [RemoteCallable]
    public void SyncWeaponsRPC(string function, float value, RpcInfo info)
    {
        var view = networkView;
        if (view == null || info.Sender is null || info.Sender.ActorNumber != view.OwnerActorNr) return;
        if (!IsShotMessage(function)) return;
        if (currentActiveWeapon != null) currentActiveWeapon.SendMessage(function, value, requireReceiver: false);
    }
}
