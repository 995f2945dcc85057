using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// A countdown that stays: each time it is enabled it shows <see cref="time"/> and then each value down
/// to 0, one per second, and keeps showing 0. The match-over screen's restart countdown is one.
/// </summary>
#pragma warning disable CS8981 // the type keeps its lower-case name
public class eztimer : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Start value; the match manager sets it before the countdown is shown.</summary>
    public int time = 10;
    public Text? text;

    private Routine? countdown;

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnEnabled()
    {
        StopRoutine(countdown);
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        int start = time;
        text!.text = start.ToString(CultureInfo.InvariantCulture);
        for (int k = 1; k <= start; k++)
        {
            yield return Wait.Seconds(1f);
            text.text = (start - k).ToString(CultureInfo.InvariantCulture);
        }
    }
}
