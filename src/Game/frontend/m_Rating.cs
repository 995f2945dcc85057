using Platform;

namespace Game;

/// <summary>
/// The rating prompt. The raw key "rateTrue" is 1 while the prompt keeps being offered and 0 once it
/// should never come again: after "never ask", and after the player went to rate the game.
/// </summary>
public class m_Rating : Behaviour
{
    public string gameLink = StoreLinks.GamePage;
    public GameObject? ratingPannel;

    protected override void OnStarted()
    {
        if (!Prefs.HasKey(PrefKeys.RateTrue))
        {
            Prefs.SetInt(PrefKeys.RateTrue, 1);
            Show(true);
        }
        else if (Prefs.GetInt(PrefKeys.RateTrue) == 0) Show(false);
    }

    public void OkRateNow()
    {
        Show(false);
        AppShell.OpenUrl(gameLink);
        // Whoever has rated is not asked again.
        Prefs.SetInt(PrefKeys.RateTrue, 0);
        Log.Info("rate true");
    }

    public void OkNeverAsk()
    {
        Show(false);
        Prefs.SetInt(PrefKeys.RateTrue, 0);
        Log.Info("never ask");
    }

    public void OkAskLater()
    {
        Show(false);
        Log.Info("will show again");
    }

    private void Show(bool shown)
    {
        if (ratingPannel != null) ratingPannel.SetActive(shown);
    }
}
