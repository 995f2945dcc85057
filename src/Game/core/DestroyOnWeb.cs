using Platform;

namespace Game;

/// <summary>The web build's counterpart of <see cref="DestroyOnMobile"/>; there is no web build, so it does nothing.</summary>
public class DestroyOnWeb : Behaviour
{
}
