using Platform;

namespace Game;

/// <summary>Hides the banner when its scene goes; it shows none itself.</summary>
public class UpbannerAdmob : AdsComponent
{
    protected override void OnDestroyed() => AdsService.For(world).HideBanner();
}
