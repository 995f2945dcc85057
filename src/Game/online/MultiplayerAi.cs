using Platform;
using Platform.Networking;

namespace Game;

/// <summary>A networked enemy of a room, run by the master client.</summary>
public class MultiplayerAi : NetworkBehaviour
{
    public enum States { Idle = 0, Attack = 1 }

    public int health = 100;
    public GameObject? objectToAttack;
    public States state = States.Idle;
    public int killMoneyReward = 100;
    public int killHeadshotMoneyReward = 130;
    public int killXpReward = 10;
    public int killHeadshotXpReward = 15;

    /// <summary>Damage from a player's bullet or explosion; every peer takes it off its copy.</summary>
    [RemoteCallable]
    public void ApplyDamage(int damage, Player hitter) => health -= damage;
}
