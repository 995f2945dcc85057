using Platform;

namespace Game;

/// <summary>On a scoped weapon: the full-height scope picture while aimed, with the listed model parts hidden meanwhile.</summary>
public class SniperScope : Behaviour
{
    public Texture? scopeTexture;
    public GameObject[] objectsToDeactivate = [];
    public WeaponScript? weapScript;

    protected override void OnCreated() => weapScript = GetComponent<WeaponScript>();

    protected override void OnGuiPass()
    {
        var weapon = weapScript.OrThrow($"{Name} has no weapon");
        if (!weapon.aimed)
        {
            foreach (var part in objectsToDeactivate) if (part != null) part.SetActive(true);
            return;
        }
        int h = Screen.height;
        Gui.DrawTexture(new Rect(Screen.width / 2 - h * 0.9f, 0, 1.8f * h, h), scopeTexture);
        foreach (var part in objectsToDeactivate) if (part != null) part.SetActive(false);
    }
}
