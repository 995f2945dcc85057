using Platform;

namespace Game;

/// <summary>
/// The setup screen of free play ("Singleplayer menu"): enemy type, mode, map and numbers of an
/// offline match. It seeds the unlock lists on the first visit, shows what is locked, flags the last
/// choices (the menu buttons click them once at the start) and writes the choices into the
/// connection object, from which the match in the map scene takes them.
/// </summary>
public class SingleplayerCreateMenu : Singleton<SingleplayerCreateMenu>
{
    [Serializable]
    public class SingleplayerGameMode : SetupMenuEntry { }

    public enum SingleplayerCreateMenuScreens { Main = 0, Maps = 1 }

    public string defaultUnlockedMap = "";
    public string defaultUnlockedMode = "SpFind Object;";
    public string defaultUnlockedEnemy = "Zombies;";
    public string? gameMode;
    public string? selectedMap;
    public MenuButton? spObjectButton;
    public MenuButton? spKillsButton;
    public MenuButton? spTimeButton;
    public MenuButton? spWaveButton;
    public GameObject? Main;
    public GameObject? Maps;
    public GameObject? FindObjectModText;
    public GameObject? GetNumberOfKillsModText;
    public GameObject? TimeModText;
    public GameObject? WaveModText;
    public GameObject? matchTimeText;
    public GameObject? objectsToFindText;
    public GameObject? zombiesToKillText;
    public GameObject? maxAiPerPlayerText;
    public List<string> unlockedGameModes = new();
    public List<string> unlockedEnemys = new();
    public SingleplayerGameMode[] singleplayerGameModes = [];
    public SingleplayerGameMode[] singlePlayerEnemys = [];
    /// <summary>The object whose children are the map tiles; when unset they are found under the second screen's scroll view.</summary>
    public Transform? mapTiles;

    protected override void OnCreated()
    {
        // free play starts here: a campaign mission played earlier in the run is over
        MissionHandler.LeaveCampaign();
        var tiles = mapTiles.OrNull() ?? TilesUnderScrollView();
        var preselected = tiles.OrNull()?.Children.Select(c => c.GetComponent<SingleplayerMapSlot>()).FirstOrDefault(s => s != null && s.setSelectedOnStart);
        if (preselected != null) defaultUnlockedMap = preselected.mapName;
        SetupMenuRules.SettleEnemyType();
        t();
    }

    private Transform? TilesUnderScrollView()
    {
        if (transform.childCount < 2 || transform.GetChild(1).childCount < 2) return null;
        var view = transform.GetChild(1).GetChild(1).GetComponentInChildren<ScrollRect>();
        return view != null && view.content != null ? view.content.transform : null;
    }

    public void t()
    {
        unlockedGameModes = new List<string>();
        SetupMenuRules.LoadScreen(singleplayerGameModes, singlePlayerEnemys, defaultUnlockedMap, defaultUnlockedMode, defaultUnlockedEnemy,
            unlockedGameModes, unlockedEnemys, [spObjectButton, spKillsButton, spTimeButton, spWaveButton],
            flaggedEnemyEntries: 2);
    }

    protected override void OnStarted()
    {
        SetMatchValuesInit();
        // the lobby's online mode may still be in the carrier: the offline match takes the flagged mode
        var menu = ConnectMenu.instance;
        if (menu == null || OfflineProgress.IndexOf(OfflineProgress.Modes, menu.gameMode) >= 0) return;
        var flagged = singleplayerGameModes.FirstOrDefault(e => e.Button.OrNull() is { SetSelectedOnStart: true } && unlockedGameModes.Contains(e.name));
        SetGameMode(flagged?.name ?? OfflineProgress.FindObject);
    }

    public void SetGameMode(string gameMode)
    {
        if (SetupMenuRules.TakeMode(gameMode, singleplayerGameModes, unlockedGameModes, [FindObjectModText, GetNumberOfKillsModText, TimeModText, WaveModText]))
            this.gameMode = gameMode;
    }

    public void SetEnemy(string enemy) => SetupMenuRules.TakeEnemy(enemy, singlePlayerEnemys);

    public void SetMatchValuesInit() => SetupMenuRules.ReadFirstNumbers(objectsToFindText, zombiesToKillText, matchTimeText);

    public void SetMatchValues()
    {
        if (gameMode is null) return;
        SetupMenuRules.ReadModeNumber(gameMode, objectsToFindText, zombiesToKillText, matchTimeText, maxAiPerPlayerText);
    }

    /// <summary>
    /// The loadout of an offline match: knife, grenade and the default secondary, plus the player's
    /// fourth weapon; the player's own loadout is kept to come back in the menus. A weapon that is not
    /// in the catalogue is left out.
    /// </summary>
    public void SetWeapons()
    {
        var menu = ConnectMenu.instance;
        var catalogue = GameResources.instance != null ? GameResources.instance.GameWeapons : null;
        if (menu == null || catalogue is null) { Log.Debug("no connection object or weapon catalogue for the loadout"); return; }
        var saved = new List<Weapon>();
        foreach (var weapon in menu.Loadout)
        {
            int i = catalogue.IndexOf(weapon);
            if (i < 0) i = catalogue.FindIndex(c => c.Name == weapon.Name);
            if (i >= 0) saved.Add(catalogue[i]);
            else Log.Warning($"the loadout weapon \"{weapon.Name}\" is not in the catalogue; left out");
        }
        menu.oldLoadout = saved;
        menu.UseSurvivalLoadout(saved.Count >= 4 ? saved[3] : null);
    }

    public void SetScreen(SingleplayerCreateMenuScreens screen) => SetScreen((int)screen);

    public void SetScreen(int screen) => SetupMenuRules.SetScreen(screen, Main, Maps);
}
