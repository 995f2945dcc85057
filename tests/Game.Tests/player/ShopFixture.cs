using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// The weapon fixture plus what the shops and tiles talk to: the popup, the account, the sound player,
/// and a map scene ("Outpost") or the lobby ("Main") with the match manager, its panels and the HUD.
/// </summary>
internal sealed class ShopFixture
{
    public readonly WeaponFixture W;
    public Feedback Popup = null!;
    public Account Account = null!;
    public RoomMultiplayerMenu Match = null!;
    public SinglePlayerGameManager Offline = null!;
    public IngameInterface Hud = null!;
    public GameObject GunPanel = null!, AmmoPanel = null!;
    public TestGame G => W.Game;
    public WeaponManager Manager => W.Manager;

    public ShopFixture(int loadoutCount = 4)
    {
        W = new WeaponFixture(loadoutCount);
        G.Do(() =>
        {
            var popup = new GameObject("Popup");
            var panel = new GameObject("Panel", popup.transform);
            Popup = popup.AddComponent(new Feedback { FeedbackObj = panel, FeedbackText = panel.AddComponent(new Text()) });
            Account = new Account();
            new GameObject("Auth").AddComponent(new Authentication()).MyAccount = Account;
        });
        G.Scene(ConnectMenu.LobbyScene, _ => { });
        G.Scene("Outpost", _ =>
        {
            new GameObject("Audio").AddComponent(new Audio());
            var match = new GameObject("Match");
            GunPanel = new GameObject("BuyGunMenu");
            GunPanel.SetActive(false);
            AmmoPanel = new GameObject("BuyMenu");
            AmmoPanel.SetActive(false);
            Match = match.AddComponent(new RoomMultiplayerMenu { buyGunMenu = GunPanel, buyMenu = AmmoPanel });
            Offline = new GameObject("Offline").AddComponent(new SinglePlayerGameManager());
            Hud = new GameObject("Hud").AddComponent(new IngameInterface());
        });
    }

    public string PopupText => Popup.FeedbackText!.text;

    public ShopFixture Load(string scene)
    {
        G.Load(scene);
        G.Step();
        return this;
    }

    /// <summary>A tile for catalogue entry <paramref name="id"/> needing <paramref name="level"/>, started.</summary>
    public WeaponSlot Tile(int id, int level = 1, int price = 500)
    {
        var tile = G.Do(() =>
        {
            var go = new GameObject("Tile" + id, GunPanel != null ? GunPanel.transform : null);
            go.AddComponent(new Image());
            go.AddComponent(new LevelRequirement { Level = level });
            return go.AddComponent(new WeaponSlot
            {
                WeaponId = id, price = price,
                selected = new Sprite("selected"), unselected = new Sprite("unselected"), locked = new Sprite("locked"),
                Lock = new GameObject("Lock", go.transform),
            });
        });
        bool panelWasActive = G.Do(() => GunPanel != null && GunPanel.activeSelf);
        if (G.Do(() => GunPanel != null)) G.Do(() => GunPanel.SetActive(true));
        G.Step();
        if (G.Do(() => GunPanel != null) && !panelWasActive) G.Do(() => GunPanel.SetActive(false));
        return tile;
    }

    public void Tap(WeaponSlot tile) { G.Do(() => tile.Tap()); G.Step(); }

    public string[] LoadoutNames => W.Connect.Loadout.Select(w => w.Name).ToArray();
    public string Pref(string key) => G.Do(() => m_PrefsHandler.GetString(key, ""));
    public int PrefInt(string key) => G.Do(() => Prefs.GetInt(m_PrefsHandler.Key(key), -99));
}
