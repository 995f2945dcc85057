using Platform;

namespace Game;

/// <summary>
/// The privacy screen: asks the player once to agree to the privacy terms, then goes on to the scene
/// named in <see cref="Scene"/>. Once agreed ("Agree" stored as 1) every later launch passes it at once.
/// </summary>
public class PrivacyGDPR : Behaviour
{
    public Text? GameName;
    /// <summary>The privacy-policy page.</summary>
    public string URL = "";
    public string Scene = "";

    protected override void OnStarted()
    {
        if (m_PrefsHandler.GetInt(PrefKeys.Agree, m_PrefsHandler.NoDefault) == 1)
        {
            Scenes.Load(Scene);
            return;
        }
        if (GameName != null) GameName.text = AppShell.ProductName;
    }

    public void CheckPrivacy() => AppShell.OpenUrl(URL);

    public void Agree()
    {
        m_PrefsHandler.SetInt(PrefKeys.Agree, 1);
        Scenes.Load(Scene);
    }
}
