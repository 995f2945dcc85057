using Platform;

namespace Game;

/// <summary>Switches its object by the room's mode, or offline by the "ImZombie" enemy type.</summary>
public class ModeBasedObjectEnabler : Behaviour
{
    public bool activeInImZombieModeSP, activeInHumansVsZombiesMP, activeInWaveZombiesMP, activeInTDM, activeInDM, activeInGunGame;

    protected override void OnStarted()
    {
        // The gun shop on the same object must set itself up before the object may go off.
        var shop = GetComponent<MultiplayerBuyGunMenu>();
        if (shop != null && shop.buyMenu == null && RoomMultiplayerMenu.instance.OrNull() is { } match) shop.buyMenu = match.buyGunMenu;
        bool? flag;
        if (OnlineState.InRoom)
        {
            flag = OnlineState.RoomMode switch
            {
                "Zombies" => activeInHumansVsZombiesMP,
                "WaveZombies" => activeInWaveZombiesMP,
                GameModes.TDM => activeInTDM,
                GameModes.DM => activeInDM,
                GameModes.GunGame => activeInGunGame,
                _ => null,
            };
        }
        else flag = ConnectMenu.instance.OrNull() is { enemyType: "ImZombie" } ? activeInImZombieModeSP : null;
        if (flag is bool on) gameObject.SetActive(on);
    }
}
