/*
 * Starts a quick grenade use through the weapon manager, only if the weapon in hand can fire, no
 * knife or grenade is in use and some grenades are carried.
 */
using Platform;

namespace Game;

/// <summary>The on-screen grenade button of the touch layout.</summary>
public class CrossPlatformNadeButton : Behaviour
{
    public void Throw()
    {
        var manager = WeaponManager.instance;
        if (manager == null || manager.index < 0 || manager.index >= manager.allWeapons.Count) return;
        var inHand = manager.allWeapons[manager.index];
        if (inHand == null || !inHand.canFire || manager.UsingKnifeOrNade || manager.GrenadesCarried == 0) return;
        manager.QuickUse(WeaponManager.GrenadeSlot);
    }
}
