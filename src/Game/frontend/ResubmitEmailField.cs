/*
 * Sends the typed address to the account service and, once accepted, makes it the account's name.
 * Resubmit checks the format and starts Submit as a routine, which waits for the reply and then
 * updates the record, the stored name and the panels. A badly formed address is reported on the
 * popup's own feedback line, a refusal by the service through the shared Feedback popup.
 */
using System.Collections;
using Platform;

namespace Game;

/// <summary>The e-mail popup: attaches an e-mail address to an account whose name is none.</summary>
public class ResubmitEmailField : Behaviour
{
    public const string InvalidText = "The email you entered is invalid.";
    public const string InUseText = "The email you entered is already in use.";

    public InputField? m_inputField;
    public Text? feedback;

    public void Resubmit()
    {
        string address = m_inputField != null ? m_inputField.text : "";
        if (Authentication.IsValidEmail(address)) StartRoutine(Submit());
        else if (feedback != null) feedback.text = InvalidText;
    }

    /// <summary>
    /// Reads the field itself and does not check the format, so callers should validate first, as
    /// Resubmit does.
    /// </summary>
    public IEnumerator Submit()
    {
        var auth = Authentication.instance;
        if (auth == null || auth!.MyAccount == null) { Log.Warning("e-mail popup: no account client or record"); yield break; }
        string address = m_inputField != null ? m_inputField.text : "";
        var request = auth.PostAccount("pushemail.php", new WebForm().AddField("token", auth.MyAccount.token).AddField("email", address));
        yield return request;
        // Error and text are copied out before the request is disposed.
        string? error = request.Error;
        string reply = request.Text;
        request.Dispose();
        if (error is not null) { Log.Error(error); yield break; }
        if (reply == "success")
        {
            // Changed only after the service confirms. LoginInterface fills its user name field
            // from the stored key, so the next login starts with this address.
            auth.MyAccount.username = address;
            m_PrefsHandler.SetString(PrefKeys.Username, address);
            gameObject.SetActive(false);
            var panel = LoginInterface.instance;
            if (panel != null) panel!.gameObject.SetActive(false);
            var lobby = LobbyInterface.instance;
            if (lobby != null) lobby!.SetScreen(2);
            auth.GetLeaderboard("Kills");
            yield break;
        }
        // Only a taken address is reported as taken; any other refusal (a stale token, a server fault) says so.
        string notice = reply.Contains("used", StringComparison.Ordinal) ? InUseText : "Error:\n" + Authentication.UnreadableReply;
        // Without a popup object the notice goes to the log instead.
        if (Feedback.instance == null) Log.Info("e-mail popup: " + notice);
        else Feedback.ShowPopup(notice, 2f);
    }
}
