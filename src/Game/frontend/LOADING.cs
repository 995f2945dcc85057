using System.Collections;
using Platform;

namespace Game;

/// <summary>The splash: the login scene follows 2.5 s after it starts.</summary>
public class LOADING : Behaviour
{
    public const float ShowSeconds = 2.5f;

    protected override void OnStarted() => StartRoutine(startToShow());

    public IEnumerator startToShow()
    {
        yield return Wait.Seconds(ShowSeconds);
        Scenes.Load(ConnectMenu.LoginScene);
    }
}
