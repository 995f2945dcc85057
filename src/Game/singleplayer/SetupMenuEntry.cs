using Platform;

namespace Game;

/// <summary>One mode or enemy-type entry of a setup menu: its name, the object with its button, its tick and its padlock.</summary>
[Serializable]
public class SetupMenuEntry
{
    public string name = "";
    public GameObject? button;
    public GameObject? check;
    public GameObject? padlock;

    /// <summary>The menu button on the entry's button object.</summary>
    public MenuButton? Button => button != null ? button.GetComponent<MenuButton>() : null;
}
