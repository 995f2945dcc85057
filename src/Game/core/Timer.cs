using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// An on-screen countdown: each time its object is enabled it shows t, t − 1, ..., 1, one value per
/// second, and then switches its object off (t seconds after it was enabled).
/// </summary>
public class Timer : Behaviour
{
    public int timeToStartAt = 10;
    public Text? text;

    private Routine? countdown;

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnEnabled() => countdown = StartRoutine(Countdown(timeToStartAt));

    protected override void OnDisabled() => StopRoutine(countdown);

    private IEnumerator Countdown(int t)
    {
        for (int i = 0; ; i++)
        {
            if (i >= t)
            {
                gameObject.SetActive(false);
                yield break;
            }
            text!.text = (t - i).ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
        }
    }
}
