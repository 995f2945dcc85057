using Platform;

namespace Game;

/// <summary>The login panel (its least form: the fields the menu actions read).</summary>
public class LoginInterface : Behaviour
{
    public static LoginInterface? instance { get => WorldStatics.Get<LoginInterface>(typeof(LoginInterface)); set => WorldStatics.Set(typeof(LoginInterface), value); }

    public InputField? Username, Password, RegisterUsername, RegisterPassword, RegisterPasswordConfirm, RecoverField;

    protected override void OnCreated() => instance = this;

    public void SetScreen(int screen) { }
}
