using Platform;

namespace Game;

/// <summary>Keeps one highlighted button per selection group (<see cref="MenuButton.kind"/>) in its scene.</summary>
public class MenuButtonHandler : Behaviour
{
    public static MenuButtonHandler? instance { get => WorldStatics.Get<MenuButtonHandler>(typeof(MenuButtonHandler)); set => WorldStatics.Set(typeof(MenuButtonHandler), value); }

    public List<MenuButtonProperty> ActiveButtons = new();

    protected override void OnCreated() => instance = this;

    /// <summary>Makes <paramref name="origin"/> the highlighted button of its group; the one before it goes back to normal.</summary>
    public void SetButton(MenuButton origin)
    {
        // An entry whose button is gone is dropped too: left in place it would hide the live highlighted
        // button of the group from every later call, and two buttons would stay highlighted.
        ActiveButtons.RemoveAll(p => p.kind == origin.kind && p.button == null);
        var entry = ActiveButtons.FirstOrDefault(p => p.kind == origin.kind);
        if (entry is not null)
        {
            entry.button!.curColor = entry.button.NormalColor;
            ActiveButtons.Remove(entry);
        }
        ActiveButtons.Add(new MenuButtonProperty { kind = origin.kind, button = origin });
        origin.curColor = origin.SelectedColor;
    }
}
