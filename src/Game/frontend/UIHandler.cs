using Platform;

namespace Game;

/// <summary>The login scene's two panels that guest play switches: the login panel and the user information with the region choice.</summary>
public class UIHandler : Behaviour
{
    public static UIHandler? instance { get => WorldStatics.Get<UIHandler>(typeof(UIHandler)); set => WorldStatics.Set(typeof(UIHandler), value); }

    public GameObject? LoginInterface;
    public GameObject? UserInfoAndRegionSelect;

    protected override void OnCreated() => instance = this;
}
