using Platform;

namespace Game;

/// <summary>
/// The look sensitivity (live and stored), the graphics quality level and the keyboard style. It has no
/// screen of its own: in "LOGIN" it shows them on its own slider and label, in the lobby on the lobby
/// panel's, in a match on the HUD's. The connection manager re-applies it after every scene load
/// (<see cref="ApplyFeedback"/>, then <see cref="OnStart"/>).
/// </summary>
public class Settings : Behaviour
{
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 10f;
    /// <summary>The quality level used while none is stored.</summary>
    public const int DefaultQualityLevel = 3;

    private const string LoginScene = "LOGIN";
    private const string SingleplayerMenuScene = "Singleplayer menu";
    private const string CampaignMenuScene = "CampaignMenu";

    public static Settings? instance
    {
        get => WorldStatics.Get<Settings>(typeof(Settings));
        set => WorldStatics.Set(typeof(Settings), value);
    }

    /// <summary>Sensitivity used when none is stored.</summary>
    public float realSensitivity = 2f;
    /// <summary>The sensitivity without aiming or vehicle changes.</summary>
    public float OriginalSensitivity;
    /// <summary>The login scene's sensitivity slider.</summary>
    public Slider? SensitivitySider;
    /// <summary>Set by the connection manager after each scene load: true in a map scene.</summary>
    public bool IsInGame;
    /// <summary>The login scene's quality label.</summary>
    public Text? QualityLevel;
    /// <summary>The live look sensitivity (halved while aiming, 0 in vehicles).</summary>
    public float Sensitivity = 1.5f;
    public KeyboardStyle style = KeyboardStyle.wasd;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => OnStart();

    private static bool InScene(string name) => string.Equals(Scenes.ActiveName, name, StringComparison.OrdinalIgnoreCase);
    private static bool InSetupMenus => InScene(SingleplayerMenuScene) || InScene(CampaignMenuScene);

    /// <summary>Loads the stored settings and shows them on the scene's widgets.</summary>
    public void OnStart()
    {
        if (!m_PrefsHandler.HasKey(PrefKeys.Sensitivity)) m_PrefsHandler.SetFloat(PrefKeys.Sensitivity, Sensitivity);
        if (InSetupMenus) return;

        float s = m_PrefsHandler.GetFloat(PrefKeys.Sensitivity, m_PrefsHandler.NoDefault);
        bool login = InScene(LoginScene);
        if (s == 0f)
        {
            Sensitivity = realSensitivity;
            OriginalSensitivity = login ? 1f : 1.5f;
        }
        else Sensitivity = OriginalSensitivity = Math.Clamp(s, MinSensitivity, MaxSensitivity);

        var slider = login ? SensitivitySider : IsInGame ? HudSlider() : LobbyInterface.instance == null ? null : LobbyInterface.instance!.Sensitivity;
        if (slider != null) slider.value = Sensitivity;

        // A stored 0 is the lowest level, not a missing value: only a missing key falls back.
        int q = m_PrefsHandler.HasKey(PrefKeys.Quality) ? m_PrefsHandler.GetInt(PrefKeys.Quality, m_PrefsHandler.NoDefault) : DefaultQualityLevel;
        QualitySettings.SetQualityLevel(q);

        ApplyFeedback();

        if (m_PrefsHandler.HasKey(PrefKeys.KeyboardStyle))
            UpdateKeyboardStyle(m_PrefsHandler.GetInt(PrefKeys.KeyboardStyle, m_PrefsHandler.NoDefault) != 0 ? KeyboardStyle.zqsd : KeyboardStyle.wasd);
    }

    /// <summary>Shows the current quality level's name on the scene's quality label.</summary>
    public void ApplyFeedback()
    {
        if (InSetupMenus) return;
        Text? label = InScene(LoginScene) ? QualityLevel
            : IsInGame ? HudLabel()
            : LobbyInterface.instance == null ? null : LobbyInterface.instance!.QualityLevel;
        ShowQuality(label);
    }

    public void SetNextQualityLevel() => StepQuality(+1);

    public void SetPreviousQualityLevel() => StepQuality(-1);

    private void StepQuality(int direction)
    {
        if (direction > 0) QualitySettings.IncreaseLevel(false);
        else QualitySettings.DecreaseLevel(false);
        Text? label;
        if (InScene(LoginScene)) label = QualityLevel;
        else if (IsInGame) label = HudLabel();
        else
        {
            var lobby = LobbyInterface.instance;
            if (lobby == null) Log.Error("quality changed with no lobby panel to show it");
            label = lobby == null ? null : lobby!.QualityLevel;
        }
        ShowQuality(label);
        m_PrefsHandler.SetInt(PrefKeys.Quality, QualitySettings.GetQualityLevel());
    }

    private static void ShowQuality(Text? label)
    {
        if (label != null) label.text = QualitySettings.names[QualitySettings.GetQualityLevel()];
    }

    /// <summary>Sets the live and stored sensitivity, kept within 0.1..10.</summary>
    public void UpdateSensitivity(float sens)
    {
        sens = Math.Clamp(sens, MinSensitivity, MaxSensitivity);
        Sensitivity = OriginalSensitivity = sens;
        m_PrefsHandler.SetFloat(PrefKeys.Sensitivity, sens);
    }

    public void UpdateKeyboardStyle(KeyboardStyle s)
    {
        m_PrefsHandler.SetInt(PrefKeys.KeyboardStyle, (int)s);
        style = s;
    }

    // The HUD's widgets; a match scene without a HUD is logged and shows nothing.
    private static Slider? HudSlider() => Hud().OrNull() is { } hud ? hud.Sensitivity : null;
    private static Text? HudLabel() => Hud().OrNull() is { } hud ? hud.QualityLevel : null;

    private static IngameInterface? Hud()
    {
        var hud = IngameInterface.instance;
        if (hud == null) { Log.Error("settings shown in a match with no HUD"); return null; }
        return hud;
    }
}
