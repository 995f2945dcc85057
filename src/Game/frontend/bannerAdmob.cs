using Platform;

namespace Game;

/// <summary>The bottom banner of its scene, shown when one is available and hidden when the scene goes.</summary>
public class bannerAdmob : AdsComponent
{
    protected override void OnStarted()
    {
        var ads = AdsService.For(world);
        if (ads.IsBannerAvailable()) ads.ShowBanner(BannerPosition.Bottom, fullWidth: true);
    }

    protected override void OnDestroyed() => AdsService.For(world).HideBanner();
}
