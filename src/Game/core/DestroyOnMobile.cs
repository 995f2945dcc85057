using Platform;

namespace Game;

/// <summary>In the mobile build, removes its own object when it starts.</summary>
public class DestroyOnMobile : Behaviour
{
    protected override void OnStarted()
    {
        if (AppShell.IsMobileBuild) Destroy(gameObject);
    }
}
