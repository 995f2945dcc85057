using Platform;

namespace Game;

/// <summary>A rating prompt that is its own object; the raw key "UserRating" 1 means rated or never ask.</summary>
public class RatingAndroid : Behaviour
{
    public string gameLink = StoreLinks.GamePage;

    protected override void OnEnabled()
    {
        if (Prefs.GetInt(PrefKeys.UserRating, 0) != 0) gameObject.SetActive(false);
    }

    public void OkRateNow()
    {
        gameObject.SetActive(false);
        AppShell.OpenUrl(gameLink);
        Prefs.SetInt(PrefKeys.UserRating, 1);
    }

    public void OkAskLater() => gameObject.SetActive(false);

    public void OkNeverAsk()
    {
        gameObject.SetActive(false);
        Prefs.SetInt(PrefKeys.UserRating, 1);
    }
}
