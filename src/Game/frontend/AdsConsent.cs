using Platform;

namespace Game;

/// <summary>
/// The game's rule for the ads package: it is started (and so serves ads) only once the player has
/// answered the consent question, whichever the answer; the answer goes to the package the moment it
/// is given.
/// </summary>
public static class AdsConsent
{
    private static AdsService Ads => AdsService.For(World.Current);

    public static bool Answered => Ads.UserConsentWasSet();

    /// <summary>Starts the package when a consent answer is recorded; does nothing otherwise.</summary>
    public static void InitialiseIfAnswered()
    {
        if (Answered) Ads.Initialise();
    }

    /// <summary>Records the player's answer with the package and starts it.</summary>
    public static void Record(bool accepted)
    {
        Ads.SetUserConsent(accepted);
        Ads.Initialise();
    }
}
