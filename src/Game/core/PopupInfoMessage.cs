/*
 * Callers reach the line through the static instance, set on creation; showing a message fills the
 * text and restarts the countdown that each frame runs down.
 */
using Platform;

namespace Game;

/// <summary>The match HUD's message line: a message stays two seconds, then the line clears.</summary>
public class PopupInfoMessage : Behaviour
{
    public static PopupInfoMessage? instance
    {
        get => WorldStatics.Get<PopupInfoMessage>(typeof(PopupInfoMessage));
        set => WorldStatics.Set(typeof(PopupInfoMessage), value);
    }

    /// <summary>Seconds left.</summary>
    public float timer;

    private Text? line;

    protected override void OnCreated()
    {
        instance = this;
        line = GetComponent<Text>();
    }

    public void ShowMessage(string msg, Color colour)
    {
        // Set, not added: a message arriving with 0.5 s left gets its own full two seconds.
        timer = 2f;
        if (line == null) return;
        line.text = msg;
        line.color = colour;
    }

    protected override void OnFrame()
    {
        timer -= Clock.DeltaTime;
        if (timer <= 0f && line != null) line.text = "";
    }
}
