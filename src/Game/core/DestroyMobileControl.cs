using Platform;

namespace Game;

/// <summary>In the mobile build, removes the object set on it (desktop-only controls) when it starts.</summary>
public class DestroyMobileControl : Behaviour
{
    public GameObject? onMobileToDestroy;

    protected override void OnStarted()
    {
        if (AppShell.IsMobileBuild && onMobileToDestroy != null) Destroy(onMobileToDestroy);
    }
}
