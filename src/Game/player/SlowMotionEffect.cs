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

    public bool slowMotion;
    public GuiSkin? guiSkin;
    public float slowTimeTo = 0.5f;
    public AudioSource[] audios = [];

    protected override void OnFrame()
    {
        if (Clock.TimeScale < 0.01f || !GameInput.GetKeyDown("q")) return;
        Switch(!slowMotion);
    }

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
