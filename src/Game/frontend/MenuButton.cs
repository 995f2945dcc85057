using Platform;

namespace Game;

/// <summary>A menu or HUD button.</summary>
public class MenuButton : Behaviour
{
    public string kind = "";
    public bool SetSelectedOnStart;
}

/// <summary>The selected button of each button kind.</summary>
public class MenuButtonHandler : Behaviour
{
    public static MenuButtonHandler? instance { get => WorldStatics.Get<MenuButtonHandler>(typeof(MenuButtonHandler)); set => WorldStatics.Set(typeof(MenuButtonHandler), value); }
    public List<MenuButton> ActiveButtons = new();
    protected override void OnCreated() => instance = this;
}
