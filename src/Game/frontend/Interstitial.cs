/*
 * Asks the world's AdsService for ads, once by a timed routine at start unless a subclass turns
 * ShowsOnStart off, otherwise on call, and only logs the outcomes.
 */
using System.Collections;
using Platform;

namespace Game;

/// <summary>Shows an interstitial 0.3 s after the scene starts, and offers a test rewarded video.</summary>
public class Interstitial : AdsComponent
{
    public const float DelaySeconds = 0.3f;

    /// <summary>False for the kind that shows nothing at start.</summary>
    protected virtual bool ShowsOnStart => true;

    protected override void OnStarted()
    {
        if (ShowsOnStart) StartRoutine(startToShow());
    }

    public IEnumerator startToShow()
    {
        yield return Wait.Seconds(DelaySeconds);
        AdsService.For(world).ShowInterstitial();
        // Written once the call returns, with no result checked, so it does not prove an ad
        // appeared.
        Log.Info("Interstitial show on start");
    }

    /// <summary>
    /// Unlike the show at start, this one passes a callback that reports the closing.
    /// </summary>
    public void exitShowAds() => AdsService.For(world).ShowInterstitial(InterstitialClosed);

    public void InterstitialClosed(string advertiser)
    {
        var ads = AdsService.For(world);
        // Outside debug mode the closing leaves no log line.
        if (!ads.DebugMode) return;
        var line = "Interstitial closed from: " + advertiser + " -> Resume Game ";
        Log.Debug(line);
        ads.DebugLog(line);
    }

    public void ShowRewardedVideo() => AdsService.For(world).ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed) => Log.Info(completed ? "Give reward" : "Ad skipped -> no reward for you");
}
