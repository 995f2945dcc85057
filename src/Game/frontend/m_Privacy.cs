using Platform;

namespace Game;

/// <summary>
/// The ads consent panel. The answer is kept under the raw keys "buttonStateTrue" (0: accepted) and
/// "buttonStateFalse" (0: declined), 1 meaning no answer yet. The answer reaches the ads package as it is
/// given, the package is started only once there is one, and the panel asks again at every launch
/// until the player answers.
/// </summary>
public class m_Privacy : Behaviour
{
    public GameObject? privacyPannel;

    private static bool Answered(string key) => Prefs.HasKey(key) && Prefs.GetInt(key) == 0;

    protected override void OnCreated() => AdsConsent.InitialiseIfAnswered();

    protected override void OnStarted()
    {
        if (!AdsService.For(world).PackageAvailable) return;
        if (!Prefs.HasKey(PrefKeys.ButtonStateTrue)) Prefs.SetInt(PrefKeys.ButtonStateTrue, 1);
        if (!Prefs.HasKey(PrefKeys.ButtonStateFalse)) Prefs.SetInt(PrefKeys.ButtonStateFalse, 1);

        bool accepted = Answered(PrefKeys.ButtonStateTrue), declined = Answered(PrefKeys.ButtonStateFalse);
        if (!accepted && !declined && !AdsConsent.Answered)
        {
            Show(true);
            return;
        }
        // An answer stored by an earlier version of the game reaches the package now.
        if (!AdsConsent.Answered) AdsConsent.Record(accepted);
        else AdsConsent.InitialiseIfAnswered();
        Show(false);
    }

    public void consetnsTrue()
    {
        Show(false);
        Prefs.SetInt(PrefKeys.ButtonStateTrue, 0);
        Log.Info("true");
        AdsConsent.Record(true);
    }

    public void consetnsFalse()
    {
        Show(false);
        Prefs.SetInt(PrefKeys.ButtonStateFalse, 0);
        Log.Info("false");
        AdsConsent.Record(false);
    }

    private void Show(bool shown)
    {
        if (privacyPannel != null) privacyPannel.SetActive(shown);
    }
}
