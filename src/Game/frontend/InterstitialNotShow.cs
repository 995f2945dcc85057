namespace Game;

/// <summary>The interstitial component without the interstitial at start.</summary>
public class InterstitialNotShow : Interstitial
{
    protected override bool ShowsOnStart => false;
}
