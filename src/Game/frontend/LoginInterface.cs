using Platform;

namespace Game;

/// <summary>
/// The login panel: the fields the menu buttons hand to the account client, the feedback line the
/// client writes on, the main and register screens and the two popups.
/// </summary>
public class LoginInterface : Behaviour
{
    public static LoginInterface? instance { get => WorldStatics.Get<LoginInterface>(typeof(LoginInterface)); set => WorldStatics.Set(typeof(LoginInterface), value); }

    public const string LoginAdvice = "Please Login To Gain Rank And Unlock Gun  or Create an Account Using Only User And Password, No Need To Write Your Email - You Are Safe Here :)) , Play As Guest is not recomendable because not be able to play with Powerful Guns !!";
    public const string RegisterAdvice = "Fill all the fields to create your account";

    public Text? Feedback;
    public GameObject? Main;
    public GameObject? Register;
    public InputField? Username, Password;
    public InputField? RegisterUsername, RegisterPassword, RegisterPasswordConfirm;
    public InputField? RecoverField;
    /// <summary>Shown by the login when the account's name is no e-mail address; carries <see cref="ResubmitEmailField"/>.</summary>
    public GameObject? m_emailIsALiePopup;
    /// <summary>The keep-or-reset choice; the scene shows it.</summary>
    public GameObject? m_keepOrReset;

    private bool prefilled;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        var auth = Authentication.instance;
        if (auth != null && auth!.MyAccount is { IsGuest: false }) gameObject.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (prefilled) return;
        prefilled = true;
        var name = m_PrefsHandler.GetString(PrefKeys.Username, "");
        if (string.IsNullOrEmpty(name)) return;
        if (Username != null) Username.text = name;
        if (Password != null) Password.text = m_PrefsHandler.GetString(PrefKeys.Password, "");
    }

    /// <summary>-1 hides both screens, 0 shows the main screen with the white advice, 1 the register screen.</summary>
    public void SetScreen(int screen)
    {
        switch (screen)
        {
            case 0:
                if (Feedback != null) { Feedback.color = Color.white; Feedback.text = LoginAdvice; }
                Main.OrNull()?.SetActive(true); Register.OrNull()?.SetActive(false);
                break;
            case 1:
                if (Feedback != null) Feedback.text = RegisterAdvice;
                Main.OrNull()?.SetActive(false); Register.OrNull()?.SetActive(true);
                break;
            case -1:
                Main.OrNull()?.SetActive(false); Register.OrNull()?.SetActive(false);
                break;
        }
    }

}
