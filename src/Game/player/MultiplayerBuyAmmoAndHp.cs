using Platform;

namespace Game;

/// <summary>A counter that sells health and ammunition; its panel is shared by the scene's counters.</summary>
public class MultiplayerBuyAmmoAndHp : Behaviour
{
    public static MultiplayerBuyAmmoAndHp? Instance { get => WorldStatics.Get<MultiplayerBuyAmmoAndHp>(typeof(MultiplayerBuyAmmoAndHp)); set => WorldStatics.Set(typeof(MultiplayerBuyAmmoAndHp), value); }

    public GameObject? buyMenu;

    protected override void OnCreated() => Instance = this;

    public void ShowMenu()
    {
        if (buyMenu != null) buyMenu.SetActive(true);
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
    }
}
