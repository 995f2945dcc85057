using Platform;

namespace Game;

/// <summary>
/// The player's consent answer as the ads package keeps it. The answer goes to the package the moment it
/// is given, so the ads of the rest of that launch are already served under it. Whether the package is
/// started does not wait on an answer: every ads component starts it (<see cref="AdsComponent"/>).
/// </summary>
public static class AdsConsent
{
    private static AdsService Ads => AdsService.For(World.Current);

    public static bool Answered => Ads.UserConsentWasSet();

    /// <summary>Starts the package when a consent answer is recorded; does nothing otherwise (the consent panel when it is made).</summary>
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
