/*
 * Each stored option is copied into its widget at start, and the widget's change handler then
 * reads it back, applies it and stores it again. The widgets are thus the handlers' only input:
 * set the widget first, then call its handler. Sensitivity is the exception, since its handler
 * only stores the value. Exiting is separate and runs as a routine that saves its count before it
 * waits and loads the scene.
 */
using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A self-contained options and pause panel: mouse sensitivity, volume, quality, shadows and fog, kept
/// under raw keys of its own and applied when the panel starts; its exit button counts the exits and
/// leaves for the scene of build index 1 after a few seconds.
/// </summary>
public class PauseMenuScr : Behaviour
{
    public const string SensKey = PrefKeys.SensX, VolumeKey = PrefKeys.VolumenMaster, QualityKey = PrefKeys.QualitySettingsS, ShadowsKey = PrefKeys.ShadowsS,
        FogKey = PrefKeys.Fogs, ExitKey = PrefKeys.ScaredExit;
    public const string ShadowsOn = "Trye", ShadowsOff = "Frye", FogOn = "FogTrue", FogOff = "FogFalse";
    public const float ExitSeconds = 7;

    public GameObject? PanelOptions;
    public Slider? audioslider;
    public Slider? mousesenseslider;
    public Dropdown? dropdownquality;
    public AudioSource? audioforplayclip;
    public Toggle? shadowstoggle;
    public Toggle? fogtoggle;

    protected override void OnStarted()
    {
        // Missing keys fall back to sensitivity 2, volume 2, quality 3, and shadows and fog off;
        // the handlers called below then store what the widgets hold.
        float sensX = Prefs.GetFloat(SensKey, 2);
        float volume = Prefs.GetFloat(VolumeKey, 2);
        int quality = Prefs.GetInt(QualityKey, 3);
        string shadows = Prefs.GetString(ShadowsKey, ShadowsOff);
        string fog = Prefs.GetString(FogKey, FogOff);
        Need(mousesenseslider).value = sensX;
        mousesenschanged();
        Need(dropdownquality).value = quality;
        DropDownChange();
        Need(audioslider).value = volume;
        AdjustVolume();
        // Only the two exact spellings count: a stored "True" matches neither, so the toggle, the
        // engine's shadows and the key stay as they are.
        if (shadows is ShadowsOn or ShadowsOff)
        {
            Need(shadowstoggle).isOn = shadows == ShadowsOn;
            ShadowsChangedboolean();
        }
        if (fog is FogOn or FogOff)
        {
            Need(fogtoggle).isOn = fog == FogOn;
            FogChangedboolean();
        }
        gameObject.SetActive(true);
    }

    /// <summary>
    /// An unset widget ends the calling step with an error naming its type; during start, the
    /// options after it are then not applied.
    /// </summary>
    private static T Need<T>(T? widget) where T : EngineObject => widget.OrThrow($"the options panel has no {typeof(T).Name} set");

    public void mousesenschanged() => Prefs.SetFloat(SensKey, Need(mousesenseslider).value);

    public void DropDownChange()
    {
        int level = Need(dropdownquality).value;
        QualitySettings.SetQualityLevel(level, true);
        Prefs.SetInt(QualityKey, level);
    }

    public void AdjustVolume()
    {
        float v = Need(audioslider).value;
        AudioListener.volume = v;
        Prefs.SetFloat(VolumeKey, v);
    }

    public void ShadowsChangedboolean()
    {
        // The toggle picks one of two whole sets: on gives one cascade out to distance 15, off
        // also zeroes every number.
        bool on = Need(shadowstoggle).isOn;
        QualitySettings.shadows = on ? ShadowQuality.All : ShadowQuality.Disable;
        QualitySettings.shadowCascades = on ? 1 : 0;
        QualitySettings.shadowDistance = on ? 15 : 0;
        QualitySettings.shadowNearPlaneOffset = on ? 2 : 0;
        QualitySettings.shadowCascade2Split = on ? 0.33333334f : 0;
        QualitySettings.shadowCascade4Split = on ? new Vector3(0.06666667f, 0.2f, 0.46666667f) : Vector3.Zero;
        Prefs.SetString(ShadowsKey, on ? ShadowsOn : ShadowsOff);
    }

    public void FogChangedboolean()
    {
        bool on = Need(fogtoggle).isOn;
        RenderSettings.fog = on;
        Prefs.SetString(FogKey, on ? FogOn : FogOff);
    }

    public void OptionsF() => Need(PanelOptions).SetActive(true);
    public void CloseOptionsF() => Need(PanelOptions).SetActive(false);
    public void ContinueF() { }
    public void SaveProgressF() { }

    public void GameExitF()
    {
        StartRoutine(ExitAfterDelay());
        // Runs without waiting for the routine's delay, so a slowed clock does not carry over into
        // the next scene.
        Clock.TimeScale = 1;
    }

    private IEnumerator ExitAfterDelay()
    {
        // A missing key counts as the first exit and gives 1; a stored 4 gives 5.
        int n = Prefs.HasKey(ExitKey) ? Prefs.GetInt(ExitKey) + 1 : 1;
        Prefs.DeleteKey(ExitKey);
        Prefs.SetInt(ExitKey, n);
        yield return Wait.Seconds(ExitSeconds);
        Scenes.Load(1);
    }
}
