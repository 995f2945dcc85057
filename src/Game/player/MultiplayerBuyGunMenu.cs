using Platform;

namespace Game;

/// <summary>A gun shop point: opens the scene's gun panel, whose weapon tiles do the buying.</summary>
public class MultiplayerBuyGunMenu : Behaviour
{
    public static MultiplayerBuyGunMenu? Instance
    {
        get => WorldStatics.Get<MultiplayerBuyGunMenu>(typeof(MultiplayerBuyGunMenu));
        set => WorldStatics.Set(typeof(MultiplayerBuyGunMenu), value);
    }

    public GameObject? buyMenu;
    /// <summary>Played by the gun tiles after a purchase.</summary>
    public AudioClip? m_buySound;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        var room = RoomMultiplayerMenu.instance.OrThrow("no match manager in the scene");
        buyMenu = room.buyGunMenu;
    }

    protected override void OnFrame() => ShopPanel.OfflineClosingKey(HideMenu);

    public void ShowMenu()
    {
        var manager = ShopPanel.LocalInventory;
        ShopPanel.Show(buyMenu, manager != null ? manager.SelectedWeapon : null);
    }

    public void HideMenu() => ShopPanel.Hide(buyMenu);
}
