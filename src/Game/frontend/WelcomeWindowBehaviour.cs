using Platform;

namespace Game;

/// <summary>The welcome window (its least form).</summary>
public class WelcomeWindowBehaviour : Behaviour
{
    public static WelcomeWindowBehaviour? instance { get => WorldStatics.Get<WelcomeWindowBehaviour>(typeof(WelcomeWindowBehaviour)); set => WorldStatics.Set(typeof(WelcomeWindowBehaviour), value); }

    protected override void OnCreated() => instance = this;

    public void SetUserInfo(string username, float experience, int level) { }
}
