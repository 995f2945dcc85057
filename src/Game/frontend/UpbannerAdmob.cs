using Platform;

namespace Game;

/// <summary>Hides the banner when its scene goes; it shows none itself.</summary>
public class UpbannerAdmob : Behaviour
{
    protected override void OnCreated() => AdsConsent.InitialiseIfAnswered();

    protected override void OnDestroyed() => AdsService.For(world).HideBanner();
}
