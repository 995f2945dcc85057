using Platform;

namespace Game;

/// <summary>Each frame switches off the active scene objects named "Race", "Break", "SkipButton" and "Handle" (a web portal's overlays).</summary>
public class DisableDestroyGdByName : Behaviour
{
    public GameObject? Handle, race, xbreak, SkipButton, housead300x250, Handlez;

    protected override void OnFrame()
    {
        xbreak = GameObject.Find("Break");
        race = GameObject.Find("Race");
        SkipButton = GameObject.Find("SkipButton");
        Handlez = GameObject.Find("Handle");
        foreach (var found in new[] { race, xbreak, SkipButton, Handlez })
            if (found != null) found.SetActive(false);
    }
}
