using System.Text;

namespace Platform;

public enum GuiDrawKind { Label, Box, Button, RepeatButton, Toggle, TextField, Texture, Window, Group, ScrollView }

/// <summary>
/// One thing a GUI pass drew: what, where (screen pixels from the top-left), with which text, style,
/// tint and texture, by which component, and whether a click made it act this pass.
/// </summary>
public sealed record GuiDraw(GuiDrawKind Kind, Rect Rect, string Text, string Style, Color Color, string? Texture,
    string Owner, int Depth, bool Enabled, bool Hit, string? Value = null)
{
    internal Behaviour? OwnerRef { get; init; }
    internal int ControlIndex { get; init; } = -1;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Kind).Append(' ').Append(Rect);
        if (Text.Length > 0) sb.Append(" \"").Append(Text).Append('"');
        if (Texture is not null) sb.Append(" texture=").Append(Texture);
        if (Value is not null) sb.Append(" value=").Append(Value);
        if (Color != Color.white) sb.Append(' ').Append(Color);
        if (!Enabled) sb.Append(" disabled");
        if (Hit) sb.Append(" HIT");
        sb.Append(" by ").Append(Owner);
        return sb.ToString();
    }
}

/// <summary>Everything one frame's GUI pass drew, in drawing order (back to front).</summary>
public sealed class GuiPass
{
    internal GuiPass(long frame) => Frame = frame;

    public long Frame { get; }
    public List<GuiDraw> Draws { get; } = new();

    public IEnumerable<GuiDraw> OfKind(GuiDrawKind kind) => Draws.Where(d => d.Kind == kind);
    public bool HasText(string text) => Draws.Any(d => d.Text == text);

    public string Describe()
    {
        var sb = new StringBuilder().Append("GUI pass of frame ").Append(Frame).AppendLine();
        foreach (var d in Draws) sb.Append("  ").AppendLine(d.ToString());
        return sb.ToString();
    }

    public override string ToString() => Describe();
}
