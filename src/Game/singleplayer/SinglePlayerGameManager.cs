using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The match manager of an offline match: it hands the chosen mode to the mission director, holds
/// the match's money, keeps one collectible in the map in the find-object mode, opens the Tab menu,
/// restarts and ends the match. In an online room it switches itself off at creation, so the
/// offline code that looks for it finds none.
/// </summary>
public partial class SinglePlayerGameManager : Behaviour
{
    /// <summary>The manager of the current scene; set when one is created outside a room, never cleared.</summary>
    public static SinglePlayerGameManager? Instance
    {
        get => WorldStatics.Get<SinglePlayerGameManager>(typeof(SinglePlayerGameManager));
        set => WorldStatics.Set(typeof(SinglePlayerGameManager), value);
    }

    public const string HeadshotSuffix = "<color=red> HEADSHOT !!!</color>";

    public string firstMapName = "SpEmpire";
    public Text? unlockedMessage;
    public GameObject? buttonContinue, buttonExit, buttonRestart;
    /// <summary>Free play: the map a win unlocks (empty on the last map of a mode); in a campaign mission the next mission's id.</summary>
    public string nextMap = "";
    public bool wonGame;
    /// <summary>The "ImZombie" regeneration countdown, restarted on each hit.</summary>
    public GameObject? healthRegenCountdown;
    public Template? floatingDamageTextPrefab;
    public GameObject? canvas;
    public Camera? roomCam;
    public AudioListener? roomAL;
    public GameObject? settingsMenu;
    public GameObject? buyMenu, buyGunMenu;
    public GameObject? weaponsAvailableGrid;
    public Text? interactionText;
    /// <summary>The HUD health line, taken over by the offline health.</summary>
    public Text? hpText;
    public Text? grenadeCountText, ammoText;
    public int killstreak;
    /// <summary>Seconds on the match clock at the last kill; 0 before the first.</summary>
    public double timeLastKill;
    /// <summary>Set just before a head kill is paid, so that the gain notice carries the headshot text.</summary>
    public bool headshot;
    public AudioClip? winSound, looseSound;
    public Text? killingSpreeText;
    /// <summary>The money gain notice ("+$" and the gain).</summary>
    public Text? expForKillText;
    /// <summary>The money total line ("$ " and the amount).</summary>
    public Text? upgradePointsText;
    public int _upgradePoints = 2500;
    /// <summary>The end panel.</summary>
    public GameObject? winScreen;
    /// <summary>The match clock, written by the mission director.</summary>
    public Text? timeText;
    public List<GameObject> activeCollectibleObjects = new();
    public Template[] collectibleObjects = [];
    public int numberOfCollectibleObjectsToSpawn;
    public Transform[] collectibleObjectsSpawnPoints = [];
    /// <summary>Collectibles picked up so far.</summary>
    public int collectibleObjectSspnawed;
    public bool gameOver;
    public Image? VehicleCrosshair;
    public Image? ReloadingSprite;
    public bool isSpawningObject;
    public int lastSpawnPoint = -1;
    /// <summary>A buy menu was open at the end of the previous frame: Tab is left to it.</summary>
    public bool blockMe;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom)
        {
            enabled = false;
            return;
        }
        Instance = this;
    }

    protected override void OnStarted() => BeginMatch();

    private void BeginMatch()
    {
        if (!string.IsNullOrEmpty(MissionHandler.m_curMissionID)) nextMap = MissionHandler.m_nextMissionID ?? "";
        if (Save.Instance != null) _upgradePoints = Save.Instance.upgradePoints;
        if (GameResources.instance != null) GameResources.instance.CursorLocked = true;
        // The offline player's own camera is the view of the match; the room camera returns after a loss.
        if (roomCam != null) roomCam.enabled = false;
        upgradePoints = upgradePoints;

        var menu = ConnectMenu.instance;
        var mode = menu != null ? menu.gameMode : null;
        if (menu == null || mode is null) return;
        var options = MatchOptions(menu);
        if (options is null) return;
        var director = AiSpawner.Instance;
        if (director == null)
        {
            Log.Warning("offline match: no mission director in the scene");
            return;
        }
        director.SetGameMode(mode, options);
        if (mode == AiSpawner.FindObjectMode) ShowFindObjectGoal(director, menu.objectsToFind);
    }

    /// <summary>The options of the chosen mode for the director, in their order; null for a mode that is none of the four.</summary>
    public static Dictionary<string, string>? MatchOptions(ConnectMenu menu)
    {
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        var options = new Dictionary<string, string>
        {
            ["MaxAi"] = Number(menu.maxAi),
            ["EnemyType"] = menu.enemyType ?? "",
        };
        switch (menu.gameMode)
        {
            case AiSpawner.FindObjectMode: case AiSpawner.WaveMode: break;
            case AiSpawner.KillMode: options["AiToKill"] = Number(menu.zombiesToKill); break;
            case AiSpawner.TimeMode: options["Match time"] = Number(menu.MatchTime * 60); break;
            default: return null;
        }
        return options;
    }

    private void ShowFindObjectGoal(AiSpawner director, int objects)
    {
        numberOfCollectibleObjectsToSpawn = objects;
        var panel = director.findObjectModeUI;
        if (panel == null) return;
        panel.SetActive(true);
        if (panel.transform.childCount > 1)
        {
            var line = panel.transform.GetChild(1).GetComponent<Text>();
            if (line != null) line.text = "Find " + objects + " Objects Hidded In Map To Complete Mission.";
        }
        if (director.objectsRemainingText != null) director.objectsRemainingText.text = "Object#: 0/" + objects;
    }

    /// <summary>The offline money of the match. A gain shows "+$" and the difference for 2 s of real time; spending shows nothing.</summary>
    public int upgradePoints
    {
        get => _upgradePoints;
        set
        {
            if (value > _upgradePoints)
            {
                var text = "+$" + (value - _upgradePoints);
                if (headshot)
                {
                    text += HeadshotSuffix;
                    headshot = false;
                }
                if (expForKillText != null)
                {
                    expForKillText.text = text;
                    expForKillText.gameObject.SetActive(true);
                }
                if (gameObject.activeInHierarchy) StartRoutine(WaitForSecondsRealtime(2, HideExpForKillPopup));
            }
            if (upgradePointsText != null) upgradePointsText.text = "$ " + value;
            _upgradePoints = value;
        }
    }

    protected override void OnFrame()
    {
        var menu = ConnectMenu.instance;
        if (menu != null && menu.gameMode == AiSpawner.FindObjectMode) SpawnCollectibleObjects();
        if (!blockMe) HandleTab(menu);
        var director = AiSpawner.Instance;
        if (director != null && director.objectsRemainingText != null)
            director.objectsRemainingText.text = "Object#: " + collectibleObjectSspnawed + "/" + numberOfCollectibleObjectsToSpawn;
        blockMe = BuyMenuOpen();
    }

    private void HandleTab(ConnectMenu? menu)
    {
        if (!GameInput.GetKeyDown("Tab")) return;
        // An objective menu in the map is the scene's pause menu and has Tab to itself: the Tab menu's
        // Continue would run the game on behind it (before its "Start Game" too), and one press would
        // open the two menus over each other.
        if (FindObjectOfType<MainMenu>() != null) return;
        bool settingsShown = settingsMenu != null && settingsMenu.activeInHierarchy;
        var tab = tabmenusp.Instance;
        if (!settingsShown && !(winScreen != null && winScreen.activeInHierarchy) && !gameOver)
        {
            // The Tab menu closes itself on the same key; a press with it open must not reopen it.
            if (tab != null && tab.gameObject.activeInHierarchy) return;
            if ((menu != null && menu.enemyType == OfflineProgress.ImZombie) || !BuyMenuOpen())
            {
                if (weaponsAvailableGrid != null) weaponsAvailableGrid.SetActive(false);
                if (tab != null) tab.Show();
            }
        }
        else if (settingsShown)
        {
            if (tab != null) tab.gameObject.SetActive(true);
            else Log.Debug("Tab: no Tab menu in the scene");
            settingsMenu!.SetActive(false);
        }
    }

    private static bool BuyMenuOpen()
    {
        var guns = MultiplayerBuyGunMenu.Instance;
        var ammo = MultiplayerBuyAmmoAndHp.Instance;
        return (guns != null && guns.buyMenu != null && guns.buyMenu.activeInHierarchy)
            || (ammo != null && ammo.buyMenu != null && ammo.buyMenu.activeInHierarchy);
    }

    public void HideExpForKillPopup()
    {
        if (expForKillText != null) expForKillText.gameObject.SetActive(false);
    }

    public void ShowCrosshair(Sprite crosshairSprite)
    {
        if (VehicleCrosshair == null) return;
        VehicleCrosshair.sprite = crosshairSprite;
        VehicleCrosshair.gameObject.SetActive(true);
    }

    public void HideCrosshair()
    {
        if (VehicleCrosshair != null) VehicleCrosshair.gameObject.SetActive(false);
    }

    /// <summary>Places the next collectible once the one in the map has been picked up.</summary>
    public void SpawnCollectibleObjects()
    {
        if (isSpawningObject || activeCollectibleObjects.Count > 0) return;
        isSpawningObject = true;
        StartRoutine(_SpawnCollectibleObjects());
    }

    /// <summary>
    /// Draws a free spawn point, one draw a frame, never the one used last, and places a random
    /// collectible there. A map with one point reuses it (else the match could never be finished);
    /// a map with no point or no collectible places nothing.
    /// </summary>
    public IEnumerator _SpawnCollectibleObjects()
    {
        var points = collectibleObjectsSpawnPoints;
        if (points.Length == 0 || collectibleObjects.Length == 0)
        {
            Log.Warning("find-object mode: the map has no collectible spawn point or no collectible");
            yield break;
        }
        int index;
        while (true)
        {
            index = Rng.Range(0, points.Length);
            bool occupied = points[index] != null && Occupied(points[index].position);
            yield return Wait.NextFrame;
            if (points[index] != null && !occupied && (index != lastSpawnPoint || points.Length == 1)) break;
        }
        lastSpawnPoint = index;
        var template = collectibleObjects[Rng.Range(0, collectibleObjects.Length)];
        var collectible = Instantiate(template, points[index].position, Quaternion.Identity);
        activeCollectibleObjects.Add(collectible);
        isSpawningObject = false;
    }

    private bool Occupied(Vector3 at)
    {
        foreach (var o in activeCollectibleObjects)
            if (o != null && Vector3.DistanceSquared(o.transform.position, at) <= 0.00001f * 0.00001f) return true;
        return false;
    }

    /// <summary>Plays the match again from the start; the wave mode resumes at the wave under way.</summary>
    public void Restart()
    {
        Feedback.ClosePopup();
        var menu = ConnectMenu.instance;
        var director = AiSpawner.Instance;
        if (menu != null)
        {
            menu.isRoomRestarting = true;
            menu.lastSpMatchDetail["CurrentWave"] = (director != null ? director.currentWave : 1).ToString(CultureInfo.InvariantCulture);
        }
        Feedback.ShowPopup("Loading...", 10);
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        if (account is not null) account.gamesPlayedsP = account.gamesPlayedsP + 1;
        Scenes.Load(Scenes.ActiveName);
        Clock.TimeScale = 1;
    }

    /// <summary>Ends the offline match (won or lost): starts the end routine on this manager. The director's win tests call it with true.</summary>
    public void EndGame(bool Won) => StartRoutine(IeEndGame(Won));

    /// <summary>
    /// Waits whole seconds of real time, unaffected by the time scale, then calls back: the count
    /// goes 0, 1, 2 ... while below <paramref name="seconds"/>, so 2 waits 2 s and 2.5 waits 3 s.
    /// </summary>
    public static IEnumerator WaitForSecondsRealtime(float seconds, Action callback)
    {
        for (int i = 0; i < seconds; i++) yield return Wait.RealSeconds(1f);
        callback();
    }
}
