using Platform;

namespace Game;

/// <summary>The local player's ammunition HUD; its mode tells whether the player is driving.</summary>
public class AmmoDisplay : Behaviour
{
    public enum AmmoDisplayMode { Player = 0, Vehicle = 1 }

    public static AmmoDisplay? instance { get => WorldStatics.Get<AmmoDisplay>(typeof(AmmoDisplay)); set => WorldStatics.Set(typeof(AmmoDisplay), value); }

    public AmmoDisplayMode mode = AmmoDisplayMode.Player;
    public WeaponManager? weaponManager;

    protected override void OnCreated() => instance = this;

    /// <summary>Rebuilds the carried-weapon tiles.</summary>
    public void SetGuns() { }

    /// <summary>Marks the carried-weapon tile of the weapon in hand.</summary>
    public void SetGunColor(int tile) { }
}
