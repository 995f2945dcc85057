using Platform;

namespace Game;

/// <summary>
/// The ads consent panel. The answer is kept under the raw keys "buttonStateTrue" (0: accepted) and
/// "buttonStateFalse" (0: declined), 1 meaning no answer. The question is asked on the first launch
/// only: a later launch finds the keys, hides the panel and starts the ads package, answered or not (with
/// no answer no consent is recorded, and the package's own rule for such ads applies). The answer
/// reaches the package as it is given.
/// </summary>
public class m_Privacy : Behaviour
{
    public GameObject? privacyPannel;

    private static bool Answered(string key) => Prefs.HasKey(key) && Prefs.GetInt(key) == 0;

    protected override void OnCreated() => AdsConsent.InitialiseIfAnswered();

    protected override void OnStarted()
    {
        if (!AdsService.For(world).PackageAvailable) return;
        bool askedBefore = Prefs.HasKey(PrefKeys.ButtonStateTrue) || Prefs.HasKey(PrefKeys.ButtonStateFalse);
        if (!Prefs.HasKey(PrefKeys.ButtonStateTrue)) Prefs.SetInt(PrefKeys.ButtonStateTrue, 1);
        if (!Prefs.HasKey(PrefKeys.ButtonStateFalse)) Prefs.SetInt(PrefKeys.ButtonStateFalse, 1);
        if (!askedBefore && !AdsConsent.Answered)
        {
            Show(true);
            return;
        }
        bool accepted = Answered(PrefKeys.ButtonStateTrue), declined = Answered(PrefKeys.ButtonStateFalse);
        // An answer stored by an earlier version of the game reaches the package now; a decline stored
        // beside an acceptance is the later word.
        if (!AdsConsent.Answered && (accepted || declined)) AdsConsent.Record(!declined);
        else AdsService.For(world).Initialise();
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
