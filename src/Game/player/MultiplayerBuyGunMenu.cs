using Platform;

namespace Game;

/// <summary>A counter that sells weapons; its panel is shared by the scene's counters.</summary>
public class MultiplayerBuyGunMenu : Behaviour
{
    public static MultiplayerBuyGunMenu? Instance { get => WorldStatics.Get<MultiplayerBuyGunMenu>(typeof(MultiplayerBuyGunMenu)); set => WorldStatics.Set(typeof(MultiplayerBuyGunMenu), value); }

    public GameObject? buyMenu;

    protected override void OnCreated() => Instance = this;

    public void ShowMenu()
    {
        if (buyMenu != null) buyMenu.SetActive(true);
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
    }
}
