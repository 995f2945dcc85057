namespace Game;

/// <summary>The highlighted button of one selection group.</summary>
public class MenuButtonProperty
{
    public string kind = "";
    public MenuButton? button;
}
