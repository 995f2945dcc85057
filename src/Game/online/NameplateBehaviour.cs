using Platform;

namespace Game;

/// <summary>The UI of one plate; the template carries its look.</summary>
public class NameplateBehaviour : Behaviour
{
    public Image? rankSprite;
    public Text? playername;
    public Transform? controller;

    protected override void OnStarted()
    {
        if (transform.childCount > 0) rankSprite = transform.GetChild(0).GetComponent<Image>();
        playername = GetComponent<Text>();
    }
}
