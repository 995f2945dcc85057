using Platform;

namespace Game;

/// <summary>
/// The global popup: one text panel any component can show for a number of seconds (scaled game time,
/// so it holds while the game is paused), and the loading indicator. Kept across scene loads.
/// </summary>
public class Feedback : Behaviour
{
    public static Feedback? instance
    {
        get => WorldStatics.Get<Feedback>(typeof(Feedback));
        set => WorldStatics.Set(typeof(Feedback), value);
    }

    public GameObject? FeedbackObj;
    /// <summary>The loading indicator; menus switch it on directly.</summary>
    public GameObject? m_loadingObject;
    public Text? FeedbackText;
    /// <summary>Seconds the popup has been shown.</summary>
    public float timer;
    /// <summary>Seconds after which it hides.</summary>
    public float hideAt;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossScenes(gameObject);
    }

    protected override void OnFrame()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = 2;
        if (FeedbackObj == null || !FeedbackObj.activeInHierarchy) return;
        timer += Clock.DeltaTime;
        if (hideAt <= timer) FeedbackObj.SetActive(false);
    }

    /// <summary>Shows the text for <paramref name="duration"/> seconds; a second call restarts the count.</summary>
    public static void ShowPopup(string msg, float duration)
    {
        var f = Required();
        if (f.FeedbackObj != null) f.FeedbackObj.SetActive(true);
        if (f.FeedbackText != null) f.FeedbackText.text = msg;
        f.timer = 0f;
        f.hideAt = duration;
    }

    /// <summary>Hides the popup and the loading indicator.</summary>
    public static void ClosePopup()
    {
        var f = Required();
        if (f.FeedbackObj != null) f.FeedbackObj.SetActive(false);
        if (f.m_loadingObject != null) f.m_loadingObject.SetActive(false);
    }

    // A notice asked for before the popup exists ends the caller's step, as any missing service does.
    private static Feedback Required()
    {
        var f = instance;
        if (f == null) throw new InvalidOperationException("no popup (Feedback) in this game");
        return f!;
    }
}
