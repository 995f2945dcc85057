using Platform;

namespace Game;

/// <summary>Key Q switches the game into slow motion and back: slower time, a shorter physics step, lower pitch.</summary>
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
        slowMotion = !slowMotion;
        audios = FindObjectsOfType<AudioSource>().ToArray();
        foreach (var a in audios) a.pitch = slowMotion ? slowTimeTo : 1;
        Clock.TimeScale = slowMotion ? slowTimeTo : 1;
        Clock.FixedDeltaTime = slowMotion ? SlowStep : NormalStep;
    }

    protected override void OnGuiPass()
    {
        if (guiSkin != null) Gui.skin = guiSkin;
        Gui.color = new Color(1, 1, 1, 0.8f);
        Gui.Box(new Rect(Screen.width - 205, 60, 200, 30), "Slow Mo: " + (slowMotion ? "True" : "False"));
    }
}
