/*
 * Averages the frame rate over stretches of updateInterval seconds and draws the last finished
 * average as a label, so the number holds still between updates.
 */
using System.Globalization;
using Platform;

namespace Game;

/// <summary>The frames-per-second readout in the top right corner.</summary>
public class FramesPerSecond : Behaviour
{
    public GuiSkin? guiStyle;
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public string fps = "";

    protected override void OnStarted() => timeleft = updateInterval;

    protected override void OnFrame()
    {
        timeleft -= Clock.DeltaTime;
        // Each frame adds its own rate: frames of 0.01 and 0.04 seconds at time scale 1 add 100
        // and 25, which average to "62.50".
        accum += Clock.TimeScale / Clock.DeltaTime;
        frames++;
        if (timeleft > 0) return;
        fps = (accum / frames).ToString("F2", CultureInfo.InvariantCulture);
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }

    protected override void OnGuiPass()
    {
        if (guiStyle != null) Gui.skin = guiStyle;
        Gui.Label(new Rect(Screen.width - 120, 65, 120, 80), fps);
    }
}
