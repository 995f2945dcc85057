using Platform;

namespace Game;

/// <summary>The web build's counterpart of <see cref="DestroyMobileControl"/>; there is no web build, so the object is left alone.</summary>
public class DestroyobjWeb : Behaviour
{
    public GameObject? onWebToDestroy;
}
