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
        SwitchOff(race);
        SwitchOff(xbreak);
        SwitchOff(SkipButton);
        SwitchOff(Handlez);
    }

    private static void SwitchOff(GameObject? found)
    {
        if (found != null) found.SetActive(false);
    }
}
