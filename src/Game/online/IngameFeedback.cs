/*
 * Shows one message at a time for a given number of seconds. Both public show methods go through
 * Show, which overwrites whatever is on screen and restarts the timer. OnFrame then runs the timer
 * down, refreshes the countdown when its whole second changes, and hides the three widgets at
 * zero. Widgets that are not assigned are skipped.
 */
using System.Globalization;
using Platform;

namespace Game;

/// <summary>The timed in-game banner, optionally with a countdown (single <see cref="instance"/>).</summary>
public class IngameFeedback : Behaviour
{
    public static IngameFeedback? instance { get => WorldStatics.Get<IngameFeedback>(typeof(IngameFeedback)); set => WorldStatics.Set(typeof(IngameFeedback), value); }

    /// <summary>Starts set with no time left, so the banner hides itself on its first frame.</summary>
    public bool IsOpened = true;
    public Image? image;
    public Text? text;
    public Text? count;
    public bool withCount;
    public int lastCountValue;
    /// <summary>Seconds left.</summary>
    public float timer;

    protected override void OnCreated() => instance = this;

    public void ShowFeedback(string msg, float duration) => Show(msg, duration, counting: false);

    public void ShowFeedbackWithCounting(string msg, float duration) => Show(msg, duration, counting: true);

    /// <summary>Closes the banner on the next frame.</summary>
    public void CloseFeedback() => timer = 0;

    private void Show(string msg, float duration, bool counting)
    {
        timer = duration;
        withCount = counting;
        IsOpened = true;
        if (text != null)
        {
            text.text = msg;
            text.enabled = true;
        }
        if (image != null) image.enabled = true;
        if (count != null) count.enabled = counting;
        // Writes the first number at once; OnFrame only rewrites it after the floor of the timer
        // has dropped.
        if (counting) UpdateCount();
    }

    private void UpdateCount()
    {
        // Rounds down, so a 3 second countdown starts at "3", turns to "2" on the next frame (2.98
        // left) and reads "0" through its last second.
        lastCountValue = (int)MathF.Floor(timer);
        if (count != null) count.text = lastCountValue.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (!IsOpened) return;
        timer -= Clock.DeltaTime;
        if (timer <= 0)
        {
            if (image != null) image.enabled = false;
            if (text != null) text.enabled = false;
            if (count != null) count.enabled = false;
            IsOpened = false;
            timer = 0;
        }
        else if (withCount && MathF.Floor(timer) < lastCountValue) UpdateCount();
    }
}
