using Platform;

namespace Game;

/// <summary>
/// Key Q switches the game into slow motion and back: slower time, a shorter physics step, lower pitch.
/// Slow motion lasts only as long as its owner: when the effect goes (the player dies, leaves the room,
/// a scene loads) normal time and the normal physics step come back.
/// </summary>
public class SlowMotionEffect : Behaviour
{
    public const float NormalStep = 0.02f, SlowStep = 0.005f;
    /// <summary>A time scale below this is a paused game, not a slow one.</summary>
    public const float PausedBelow = 0.01f;

    public bool slowMotion;
    public GuiSkin? guiSkin;
    public float slowTimeTo = 0.5f;
    public AudioSource[] audios = [];

    protected override void OnFrame()
    {
        if (Clock.TimeScale < PausedBelow || !GameInput.GetKeyDown("q")) return;
        Switch(!slowMotion);
    }

    /// <summary>
    /// The slowest time scale this effect puts its owner's clock at, so the longest real time one second of
    /// the owner's game time may take. A configured scale that would pause the game counts as the pause
    /// threshold and one that is no number as normal time, so what is reckoned from it stays bounded.
    /// </summary>
    public float SlowestTimeScale => float.IsNaN(slowTimeTo) ? 1 : Math.Clamp(slowTimeTo, PausedBelow, 1);

    protected override void OnDisabled()
    {
        if (slowMotion) Switch(false);
    }

    private void Switch(bool on)
    {
        slowMotion = on;
        audios = FindObjectsOfType<AudioSource>().ToArray();
        foreach (var a in audios) a.pitch = on ? slowTimeTo : 1;
        Clock.TimeScale = on ? slowTimeTo : 1;
        Clock.FixedDeltaTime = on ? SlowStep : NormalStep;
    }

    protected override void OnGuiPass()
    {
        if (guiSkin != null) Gui.skin = guiSkin;
        Gui.color = new Color(1, 1, 1, 0.8f);
        Gui.Box(new Rect(Screen.width - 205, 60, 200, 30), slowMotion ? "Slow Mo: True" : "Slow Mo: False");
    }
}
