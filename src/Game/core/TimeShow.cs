using Platform;

namespace Game;

/// <summary>
/// A minute-and-second countdown kept across scene loads that opens its dialogue when it runs out and
/// stays frozen while the dialogue is shown. The first one started wins; later copies remove themselves.
/// </summary>
public class TimeShow : Behaviour
{
    public static TimeShow? instance
    {
        get => WorldStatics.Get<TimeShow>(typeof(TimeShow));
        set => WorldStatics.Set(typeof(TimeShow), value);
    }

    public bool started;
    public bool Show;
    public float Minutes = 1f;
    public float Seconds;
    /// <summary>Hundredths of a second.</summary>
    public float MiliSeconds;
    public float DefaultMinutes = 1f;
    public float DefaultSeconds;
    public float DefaultMiliseconds = 100f;
    public GameObject? Dialogue;

    protected override void OnStarted()
    {
        var existing = instance;
        if (existing != null && existing != this)
        {
            Log.Info("Desotyr Me");
            Destroy(gameObject);
            return;
        }
        started = true;
        KeepAcrossScenes(gameObject);
        instance = this;
    }

    protected override void OnPhysicsStep()
    {
        if (Show) return;
        if (MiliSeconds <= 0f)
        {
            if (Seconds <= 0f)
            {
                Minutes -= 1f;
                Seconds = 59f;
            }
            else Seconds -= 1f;
            MiliSeconds = 100f;
        }
        MiliSeconds -= Clock.DeltaTime * 100f;
        if (Minutes <= 0f && Seconds <= 0f) ShowDialogue();
    }

    public void HideDialogue()
    {
        Dialogue!.SetActive(false);
        ResetEvents();
    }

    public void ResetEvents()
    {
        Show = false;
        Minutes = DefaultMinutes;
        Seconds = DefaultSeconds;
        MiliSeconds = DefaultMiliseconds;
    }

    public void ShowDialogue()
    {
        if (Dialogue!.activeSelf) return;
        Show = true;
        Dialogue.SetActive(true);
    }
}
