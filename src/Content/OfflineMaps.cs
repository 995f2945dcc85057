using System.Numerics;
using Game;
using Platform;

namespace Content;

/// <summary>
/// The offline side of the map scenes: the free-play map ladder (each map's next map), the map
/// "SpEmpire" that opens every newly unlocked mode, and what every map scene holds for an offline
/// match's end: the end panel with its message and buttons, the end screen, the Tab menu and the
/// weapon grid.
/// </summary>
public static class OfflineMaps
{
    public const string SpEmpire = "SpEmpire";
    public const string WinScreenName = "WinScreen";
    public const string TabMenuName = "TabMenu";
    public const string EndPanelName = "EndPanel";
    public const string LeaveLabel = "Leave";
    public const string ContinueLabel = "Next";

    /// <summary>The free-play maps in the order a mode's maps unlock.</summary>
    public static IReadOnlyList<string> Ladder { get; } = [SpEmpire, OutpostMap.Name];

    public static string NextMap(string map)
    {
        for (int i = 0; i + 1 < Ladder.Count; i++) if (Ladder[i] == map) return Ladder[i + 1];
        return "";
    }

    public static void Register(World world) => world.Scenes.Register(SpEmpire, BuildSpEmpire);

    /// <summary>"SpEmpire": a square of 50 metres with a ruined hall in the middle.</summary>
    private static void BuildSpEmpire(World w)
    {
        MapScene.BuildCommon(w, SpEmpire);
        MapScene.WalledSquare(w, 50);
        MapScene.Block(w, "HallLeft", new Vector3(-6, 2, 0), new Vector3(1, 4, 12));
        MapScene.Block(w, "HallRight", new Vector3(6, 2, 0), new Vector3(1, 4, 12));
        MapScene.Block(w, "Pillar", new Vector3(0, 1.5f, 14), new Vector3(2, 3, 2));
        OfflineMatch.Points(w, new Vector3(0, 0, -18),
            [new(-20, 0, 20), new(0, 0, 21), new(20, 0, 20), new(-21, 0, 0), new(21, 0, 0), new(20, 0, -20)],
            [new(-18, 0.3f, 18), new(18, 0.3f, 18), new(0, 0.3f, 0), new(15, 0.3f, -15), new(-12, 0.3f, -10)]);
    }

    /// <summary>The end panel, end screen, Tab menu and weapon grid of a map scene, wired to its offline match manager.</summary>
    public static void AddTo(World w, SinglePlayerGameManager manager, string map)
    {
        manager.nextMap = NextMap(map);
        manager.firstMapName = SpEmpire;

        var canvas = UiParts.Rect(w, "OfflineCanvas", null, 0, 0, 1280, 720);
        canvas.AddComponent(new Canvas { sortingOrder = 3 });
        var root = canvas.transform;

        manager.weaponsAvailableGrid = UiParts.Rect(w, "WeaponsGrid", root, 1000, 560, 260, 60);

        var panel = UiParts.Rect(w, EndPanelName, root, 340, 420, 600, 200);
        manager.winScreen = panel;
        manager.unlockedMessage = UiParts.Label(w, "UnlockedMessage", panel.transform, "", 10, 10, 580, 60);
        manager.unlockedMessage.gameObject.SetActive(false);
        manager.buttonContinue = UiParts.MenuButton(w, "Continue", panel.transform, ContinueLabel, ButtonAction.ContinueToNextMap, 10, 140, 180).gameObject;
        manager.buttonRestart = UiParts.Button(w, "Restart", panel.transform, "Restart",
            () => manager.gameObject.SendMessage("Restart", null, false), 210, 140, 180).gameObject;
        var exit = UiParts.Button(w, "Exit", panel.transform, "Exit", null, 410, 140, 180);
        manager.buttonExit = exit.gameObject;
        panel.SetActive(false);

        // present from the start: the screen and the menu register and hide themselves
        var screenObject = UiParts.Rect(w, WinScreenName, root, 340, 160, 600, 250);
        var screen = screenObject.AddComponent(new SingleplayerWinScreen
        {
            winIon = UiParts.Label(w, "Won", screenObject.transform, "MISSION COMPLETE", 10, 10, 580).gameObject,
            looseIcon = UiParts.Label(w, "Lost", screenObject.transform, "YOU DIED", 10, 10, 580).gameObject,
            killsText = UiParts.Label(w, "Kills", screenObject.transform, "", 10, 60, 580).gameObject,
            bestTimeText = UiParts.Label(w, "BestTime", screenObject.transform, "", 10, 100, 580).gameObject,
        });
        exit.onClick.AddListener(screen.DisConn);
        var won = screen.winIon!;
        won.AddComponent(new AudioSource { playOnAwake = false });
        won.AddComponent(new AudioWin { audioWin = new AudioClip("MissionComplete", 3) });
        UiParts.Label(w, "Countdown", screenObject.transform, "", 540, 10, 50).gameObject.AddComponent(new Game.Timer { timeToStartAt = 10 });
        var rating = UiParts.Rect(w, "RatingPanel", screenObject.transform, 10, 150, 580, 90);
        UiParts.Label(w, "Question", rating.transform, "Enjoying Dunmarrow? Rate us in the store!", 0, 0, 580);
        var rate = rating.AddComponent(new RatingAndroid());
        UiParts.Button(w, "RateNow", rating.transform, "Rate now", rate.OkRateNow, 0, 40, 180);
        UiParts.Button(w, "AskLater", rating.transform, "Later", rate.OkAskLater, 200, 40, 180);
        UiParts.Button(w, "NeverAsk", rating.transform, "Never", rate.OkNeverAsk, 400, 40, 180);

        var tabObject = UiParts.Rect(w, TabMenuName, root, 490, 260, 300, 200);
        var tab = tabObject.AddComponent(new tabmenusp());
        UiParts.Button(w, "Continue", tabObject.transform, "Continue", tab.Continue, 70, 20);
        UiParts.Button(w, "Leave", tabObject.transform, LeaveLabel, tab.DisConn, 70, 80);
    }
}
