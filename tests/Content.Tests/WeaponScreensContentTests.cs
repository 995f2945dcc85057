using Game;
using Platform;
using TestSupport;

namespace Content.Tests;

public class WeaponScreensContentTests
{
    private static TestGame Started() => ContentTests.Started();

    [Fact]
    public void TheLobbyHasALoadoutTilePerGunWithTheFirstLoadoutSelectedAndTheRankedOneLocked()
    {
        var game = Started();
        // the loadout is one of the lobby's screens
        Assert.True(UiDriver.Press(game.World, "ShowLoadout"));
        game.Step();
        var tiles = game.Do(() => EngineObject.FindObjectsOfType<WeaponSlot>());
        var registry = game.Do(() => GameResources.instance!);
        Assert.Equal(registry.GameWeapons.Skip(2).Select(w => w.Name), tiles.Select(t => t.weapon!.Name));
        Assert.Equal(tiles.Select((t, i) => i < 2), tiles.Select(t => t.IsSelected));
        // a guest is rank 1: the guns a rank unlocks are locked until then
        Assert.Equal(registry.GameWeapons.Skip(2).Select(w => w.LevelRequired > 1), tiles.Select(t => t.Lock!.activeSelf));

        game.Do(() => Authentication.instance!.MyAccount!.level = 50);
        game.Do(() => { foreach (var t in tiles) t.weapon!.IsUnlocked = true; });
        game.Do(() => tiles[2].Tap());
        Assert.True(tiles[2].IsSelected);
        Assert.Equal("[WEP3][WEP4]", game.Do(() => m_PrefsHandler.GetString(WeaponSlot.WeaponPresetKey, "")));
        game.AssertNoErrors();
    }

    [Fact]
    public void OutpostHasShopPointsItemsDressingAndOfflineAnObjectiveCourseThatHasTabToItself()
    {
        var game = Started();
        game.Load(OutpostMap.Name);
        game.Step(3);
        game.Do(() =>
        {
            Assert.NotNull(GameObject.FindWithTag(OutpostShops.ShopTag)!.GetComponent<MultiplayerBuyAmmoAndHp>());
            Assert.NotNull(GameObject.FindWithTag(OutpostShops.GunShopTag)!.GetComponent<MultiplayerBuyGunMenu>());
            Assert.Equal(3, EngineObject.FindObjectsOfType<WeaponItem>().Count); // the spare guns wait for the goal
            var panel = RoomMultiplayerMenu.instance!.buyMenu!.transform;
            Assert.Equal("$" + WeaponScreens.AmmoPrice, panel.GetChild(0).GetChild(0).GetChild(1).GetChild(1).GetComponent<Text>()!.text);
            Assert.Equal("$" + WeaponScreens.HpPrice, panel.GetChild(0).GetChild(0).GetChild(0).GetChild(1).GetComponent<Text>()!.text);
            Assert.Equal("$" + WeaponScreens.NadePrice, panel.Find("NadePrice")!.GetComponent<Text>()!.text);
            Assert.Equal(2, EngineObject.FindObjectsOfType<MeshRenderer>().Count(r => r.name is "Barrel" or "Sandbags" or "Tyres") - 4); // two of the points, the gate and the wall row
            Assert.Single(GameObject.Find("CrateVariants")!.transform.Children, c => c.gameObject.activeSelf);
            Assert.Equal(2, GameObject.Find("NewsTicker")!.transform.childCount);
        });

        // offline the map starts behind the course's menu, with the player the map spawned and its weapon put away
        var menu = game.Do(() => EngineObject.FindObjectOfType<MainMenu>()!);
        var tabMenu = game.Do(() => game.World.FindObjectOfType<tabmenusp>(includeInactive: true)!);
        GuiPass Screen() => game.Do(() => ImmediateGui.For(game.World).LastPass!);
        Assert.True(menu.mainMenu);
        Assert.Equal(0.0001f, game.Time.TimeScale, 5);
        Assert.True(Screen().HasText(OutpostShops.ObjectiveText));
        Assert.False(game.Do(() => menu.weaponManager!.SelectedWeapon!.gameObject.activeSelf));

        // Tab is the objective menu's alone: before "Start Game" nothing opens, after it the menu pauses and
        // closes again, and the offline Tab menu (which would run the game on behind it) stays shut throughout
        void Tab(bool menuUp, float timeScale)
        {
            InputScript.Attach(game.World).Tap(Keys.Tab);
            game.Step(2);
            Assert.Equal(menuUp, menu.mainMenu);
            Assert.Equal(timeScale, game.Time.TimeScale, 5);
            Assert.False(game.Do(() => tabMenu.gameObject.activeInHierarchy));
        }
        Tab(menuUp: true, 0.0001f);
        game.Do(() => ImmediateGui.For(game.World).ClickButton("Start Game"));
        game.Step();
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(game.Do(() => menu.weaponManager!.SelectedWeapon!.gameObject.activeSelf));
        Tab(menuUp: true, 0.0001f);
        Assert.True(Screen().HasText("Restart Game"));
        Tab(menuUp: false, 1f);
        game.AssertNoErrors();
    }

    [Fact]
    public void InATimeMatchOutpostLeavesItsObjectiveCourseOff()
    {
        // the match clock counts paused time: behind the course's menu the time to survive would run out
        var game = Started();
        game.Do(() => ConnectMenu.instance!.gameMode = AiSpawner.TimeMode);
        game.Load(OutpostMap.Name);
        game.Step(3);
        Assert.False(game.Do(() => EngineObject.FindObjectOfType<MainMenu>() != null));
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void GunModelsCarryAttachmentsAndCamouflageAndTheSniperAScope()
    {
        var game = Started();
        var (acr, sniper) = game.Do(() => (game.World.Instantiate(Assets.Load<Template>("Weapons/ACR")!), game.World.Instantiate(Assets.Load<Template>("Weapons/Sniper")!)));
        game.Step(2);
        Assert.Equal("Iron sights", game.Do(() => Prefs.GetString("ACR_SelectedAttachment")));
        var parts = game.Do(() => acr.transform.Find("Model/Attachments")!);
        Assert.Equal(["Iron sights"], parts.Children.Where(c => c.gameObject.activeSelf).Select(c => c.name));
        Assert.Equal("camo Factory", game.Do(() => acr.GetComponentInChildren<MeshRenderer>()!.material.mainTexture!.name));
        Assert.NotNull(game.Do(() => sniper.GetComponent<SniperScope>()));
        Assert.Null(game.Do(() => game.World.Instantiate(Assets.Load<Template>("Weapons/Knife")!).GetComponent<r_AttachmentManager>()));
        game.AssertNoErrors();
    }
}
