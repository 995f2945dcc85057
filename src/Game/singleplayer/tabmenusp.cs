using Platform;

namespace Game;

/// <summary>The in-game Tab menu of an offline match; it hides itself when its scene loads.</summary>
#pragma warning disable CS8981 // the type keeps its lower-case name
public class tabmenusp : Singleton<tabmenusp>
#pragma warning restore CS8981
{
    protected override void OnCreated()
    {
        _ = Instance;
        gameObject.SetActive(false);
    }

    /// <summary>Opens the menu over the running match and frees the cursor.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
    }
}
