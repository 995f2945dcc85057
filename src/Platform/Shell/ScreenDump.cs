using System.Text;

namespace Platform;

/// <summary>A text picture of what a world would show: its retained UI and its last GUI pass.</summary>
public static class ScreenDump
{
    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        var ui = UiDump.Describe(world);
        if (ui.Length > 0) sb.AppendLine("UI:").Append(ui);
        if (world.Gui is ImmediateGui gui && gui.LastPass is { Draws.Count: > 0 } pass) sb.Append(pass.Describe());
        return sb.ToString();
    }
}
