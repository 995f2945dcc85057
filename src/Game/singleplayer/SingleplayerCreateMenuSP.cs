/*
 * Prepares the choices of an offline match, handing most of the work to SetupMenuRules, and
 * behaves in one of two ways depending on the active scene. OnCreated registers the instance;
 * outside the setup scene it then sets up the number pickers and switches its object off, while in
 * the setup scene it settles the enemy type and loads the screen through t. SetGameMode stores a
 * mode only once it is accepted, and SetMatchValues uses that stored mode in the setup scene to
 * read the number that belongs to it.
 */
using Platform;

namespace Game;

/// <summary>
/// The twin of the setup menu. In the campaign scene it only prepares the number pickers beneath it
/// and hides itself; there its <see cref="SetMatchValues"/> reads all four numbers into the
/// connection object. In "Singleplayer menu" it would act as the main setup menu.
/// </summary>
public class SingleplayerCreateMenuSP : Behaviour
{
    [Serializable]
    public class SingleplayerGameMode : SetupMenuEntry { }

    public enum SingleplayerCreateMenuScreens { Main = 0, Maps = 1 }

    /// <summary>The newest twin created.</summary>
    public static SingleplayerCreateMenuSP? Instance
    {
        get => WorldStatics.Get<SingleplayerCreateMenuSP>(typeof(SingleplayerCreateMenuSP));
        set => WorldStatics.Set(typeof(SingleplayerCreateMenuSP), value);
    }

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

    /// <summary>
    /// Evaluated at each use, so SetMatchValues follows the scene active at the time of the call,
    /// not the one in which the twin was created.
    /// </summary>
    private static bool InSetupScene => Scenes.ActiveName == ConnectMenu.SingleplayerMenuScene;

    protected override void OnCreated()
    {
        Instance = this;
        if (!InSetupScene)
        {
            // The argument true takes in inactive children too, so pickers on hidden panels are
            // also set up.
            foreach (var picker in GetComponentsInChildren<ListHandler>(true)) picker.SetUp();
            foreach (var picker in GetComponentsInChildren<ListHandlerMaxAiSP>(true)) picker.SetUp();
            gameObject.SetActive(false);
            return;
        }
        var tiles = TileList();
        var preselected = tiles.OrNull()?.Children.Select(c => c.GetComponent<SingleplayerMapSlotSP>()).FirstOrDefault(s => s != null && s.setSelectedOnStart);
        // Must come before t(), which passes this field on to LoadScreen; without a preselected
        // tile the field keeps its configured value.
        if (preselected != null) defaultUnlockedMap = preselected.mapName;
        SetupMenuRules.SettleEnemyType();
        t();
    }

    /// <summary>The tiles stand at child path 1, 2, 0, 0, 1 beneath the twin.</summary>
    private Transform? TileList()
    {
        Transform at = transform;
        // Each index is checked before the step down: index 1 needs at least two children, index 2
        // at least three. A shorter hierarchy gives null, which OnCreated treats as having no
        // preselected tile.
        foreach (int i in new[] { 1, 2, 0, 0, 1 })
        {
            if (i >= at.childCount) return null;
            at = at.GetChild(i);
        }
        return at;
    }

    public void t()
    {
        // A fresh list on each call, so modes gathered by an earlier call are not carried over.
        unlockedGameModes = new List<string>();
        SetupMenuRules.LoadScreen(singleplayerGameModes, singlePlayerEnemys, defaultUnlockedMap, defaultUnlockedMode, defaultUnlockedEnemy,
            unlockedGameModes, unlockedEnemys, [spObjectButton, spKillsButton, spTimeButton, spWaveButton],
            flaggedEnemyEntries: 3);
    }

    protected override void OnStarted() => SetMatchValuesInit();

    public void SetGameMode(string gameMode)
    {
        // A refused mode leaves the previous choice in the field.
        if (SetupMenuRules.TakeMode(gameMode, singleplayerGameModes, unlockedGameModes, [FindObjectModText, GetNumberOfKillsModText, TimeModText, WaveModText]))
            this.gameMode = gameMode;
    }

    public void SetEnemy(string enemy) => SetupMenuRules.TakeEnemy(enemy, singlePlayerEnemys);

    public void SetMatchValuesInit() => SetupMenuRules.ReadFirstNumbers(objectsToFindText, zombiesToKillText, matchTimeText);

    /// <summary>In the setup scene the number of the current mode; elsewhere (the campaign panel) all four numbers.</summary>
    public void SetMatchValues()
    {
        var menu = ConnectMenu.instance;
        if (menu == null) return;
        if (!InSetupScene)
        {
            // This call covers objects, kills and time; the fourth number, the AI limit, is read
            // separately and stored in the connection object by the callback.
            SetMatchValuesInit();
            SetupMenuRules.ReadNumber(maxAiPerPlayerText, n => menu.maxAi = n);
            return;
        }
        SetupMenuRules.ReadModeNumber(gameMode, objectsToFindText, zombiesToKillText, matchTimeText, maxAiPerPlayerText);
    }

    public void SetScreen(SingleplayerCreateMenuScreens screen) => SetScreen((int)screen);

    public void SetScreen(int screen) => SetupMenuRules.SetScreen(screen, Main, Maps);
}
