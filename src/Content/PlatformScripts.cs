/*
 * Gives the lobby one object that carries the web portal scripts, and three short texts under the
 * canvas, each with its own timer script. AddTo does not look for earlier copies, so a second call
 * would create everything again.
 */
using Game;
using Platform;

namespace Content;

/// <summary>
/// The lobby's share of the small platform and timing scripts: the web portals' overlay sweeper and their
/// placeholders, and the tips that come and go on a timer.
/// </summary>
internal static class PlatformScripts
{
    public const string TipText = "Tip: press Tab in a match for the menu and the scoreboard.";
    public const string WelcomeText = "Welcome back, soldier!";

    public static void AddTo(World w, Transform canvas)
    {
        var portal = w.CreateObject("WebPortal");
        portal.AddComponent(new DisableDestroyGdByName());
        portal.AddComponent(new AdsGameDistribution());
        portal.AddComponent(new GameDistribution());
        portal.AddComponent(new GameMonetize());
        portal.AddComponent(new GDguimore());
        portal.AddComponent(new StartAudioGD());
        portal.AddComponent(new ResumePaused());
        portal.AddComponent(new DeletePlayerPrefs());
        portal.AddComponent(new DeletePlayerPrefsGD());
        portal.AddComponent(new Link());

        var welcome = UiParts.Label(w, "Welcome", canvas, WelcomeText, 1060, 400, 200).gameObject;
        welcome.AddComponent(new DestroyAfterGD());
        var hello = UiParts.Label(w, "Hello", canvas, "Good luck out there.", 1060, 440, 200).gameObject;
        hello.AddComponent(new DisableAfterXSecondsV1());
        var tip = UiParts.Label(w, "Tip", canvas, TipText, 1060, 480, 200, 100).gameObject;
        // Switched off before its timer script is added, so the 8 seconds are not used up while
        // the tip is still hidden.
        tip.SetActive(false);
        tip.AddComponent(new DisableAfterXSeconds { lifeTime = 8 });
        // This script sits on the canvas because one on the hidden tip itself would not run, and
        // so could not bring the tip up.
        canvas.gameObject.AddComponent(new activeGameObject { timerobject = tip });
    }
}
