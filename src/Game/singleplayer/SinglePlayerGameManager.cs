using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The match manager of an offline match. In an online room it switches itself off at creation,
/// so the offline code that looks for it finds none.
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

    /// <summary>The map that becomes the only open map of a newly unlocked mode.</summary>
    public string firstMapName = "SpEmpire";
    /// <summary>The message line of the end panel.</summary>
    public Text? unlockedMessage;
    public GameObject? buttonContinue;
    public GameObject? buttonExit;
    public GameObject? buttonRestart;
    /// <summary>The map a win unlocks in free play (empty on the last map of a mode); in a campaign mission the next mission's id.</summary>
    public string nextMap = "";
    /// <summary>Switched on 4 s after a lost match.</summary>
    public Camera? roomCam;
    /// <summary>The settings panel; while it shows, Tab goes back to the Tab menu.</summary>
    public GameObject? settingsMenu;
    /// <summary>The on-screen grid of weapon buttons; hidden while the Tab menu or the end panel shows.</summary>
    public GameObject? weaponsAvailableGrid;
    public AudioClip? winSound;
    public AudioClip? looseSound;
    /// <summary>The end panel.</summary>
    public GameObject? winScreen;
    /// <summary>The crosshair of a vehicle's gun.</summary>
    public Image? VehicleCrosshair;

    public int killstreak;
    /// <summary>Wall-clock seconds of the last kill; 0 before the first.</summary>
    public double timeLastKill;
    /// <summary>Set just before a head kill is paid, so that the gain notice carries the headshot text.</summary>
    public bool headshot;
    public bool gameOver;
    public bool wonGame;
    public int _upgradePoints = 2500;

    /// <summary>The kill-streak banner.</summary>
    public Text? killingSpreeText;
    /// <summary>The money gain notice ("+$" and the gain).</summary>
    public Text? expForKillText;
    /// <summary>The money total line ("$ " and the amount).</summary>
    public Text? upgradePointsText;
    /// <summary>The HUD health line, taken over by the offline health.</summary>
    public Text? hpText;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom)
        {
            enabled = false;
            return;
        }
        Instance = this;
    }

    /// <summary>The offline money of the match. A gain shows "+$" and the difference for 2 s of real time.</summary>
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

    /// <summary>Ends the offline match (won or lost): starts the end routine on this manager.</summary>
    public void EndGame(bool Won) => StartRoutine(IeEndGame(Won));

    public void HideCrosshair()
    {
        if (VehicleCrosshair != null) VehicleCrosshair.gameObject.SetActive(false);
    }

    public void HideExpForKillPopup()
    {
        if (expForKillText != null) expForKillText.gameObject.SetActive(false);
    }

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
