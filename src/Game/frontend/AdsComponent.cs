using Platform;

namespace Game;

/// <summary>
/// A component that shows ads. Each one starts the ads package when it is made, whether or not a consent
/// answer is recorded: the package may be started any number of times, and a scene's ads do not wait on
/// the consent panel (without a recorded consent the package's own rule for such ads applies).
/// </summary>
public abstract class AdsComponent : Behaviour
{
    protected override void OnCreated() => AdsService.For(world).Initialise();
}
