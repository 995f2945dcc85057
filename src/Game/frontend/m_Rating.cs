using Platform;

namespace Game;

/// <summary>
/// The rating prompt. The raw key "rateTrue" is 1 while the prompt keeps being offered (then the scene
/// decides whether it shows) and 0 once the player chose "never ask"; going to rate the game keeps it at 1.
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
        Prefs.SetInt(PrefKeys.RateTrue, 1);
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
