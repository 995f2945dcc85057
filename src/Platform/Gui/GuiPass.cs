using System.Text;

namespace Platform;

public enum GuiDrawKind { Label, Box, Button, RepeatButton, Toggle, TextField, Texture, Window, Group, ScrollView }

/// <summary>
/// One thing a GUI pass drew: what, where (screen pixels from the top-left), with which text, style,
/// tint and texture, by which component, and whether a click made it act this pass. A value: the GUI
/// refills the draws of passes that left its history unseen, never one that was handed out.
/// </summary>
public sealed record GuiDraw
{
    internal GuiDraw() { }

    public GuiDrawKind Kind { get; private set; }
    public Rect Rect { get; private set; }
    public string Text { get; private set; } = "";
    public string Style { get; private set; } = "";
    public Color Color { get; private set; }
    public string? Texture { get; private set; }
    public string Owner { get; private set; } = "";
    public int Depth { get; private set; }
    public bool Enabled { get; private set; }
    public bool Hit { get; private set; }
    public string? Value { get; private set; }
    internal Behaviour? OwnerRef { get; private set; }
    internal int ControlIndex { get; private set; } = -1;
    /// <summary>The serial of the last pass that holds this draw.</summary>
    internal long LastPass;
    /// <summary>Handed out with a pass: never refilled.</summary>
    internal bool Kept;

    internal GuiDraw Set(GuiDrawKind kind, Rect rect, string text, string style, Color color, string? texture,
        string owner, int depth, bool enabled, bool hit, string? value, Behaviour? ownerRef, int controlIndex)
    {
        (Kind, Rect, Text, Style, Color, Texture, Owner, Depth, Enabled, Hit, Value, OwnerRef, ControlIndex) =
            (kind, rect, text, style, color, texture, owner, depth, enabled, hit, value, ownerRef, controlIndex);
        return this;
    }

    /// <summary>Lets go of the component a spare draw was made by: a spare may wait long for its next use.</summary>
    internal GuiDraw Release()
    {
        OwnerRef = null;
        return this;
    }

    internal bool Is(GuiDrawKind kind, Rect rect, string text, string style, Color color, string? texture,
        string owner, int depth, bool enabled, bool hit, string? value, Behaviour? ownerRef, int controlIndex) =>
        Kind == kind && Rect == rect && Text == text && Style == style && Color == color && Texture == texture && Owner == owner
        && Depth == depth && Enabled == enabled && Hit == hit && Value == value && ReferenceEquals(OwnerRef, ownerRef) && ControlIndex == controlIndex;

    // Equal when they show the same: what the GUI keeps about a draw's passes does not count.
    public bool Equals(GuiDraw? other) => other is not null
        && other.Is(Kind, Rect, Text, Style, Color, Texture, Owner, Depth, Enabled, Hit, Value, OwnerRef, ControlIndex);

    public override int GetHashCode() => HashCode.Combine(Kind, Rect, Text, Color, Owner, Depth, Hit, Value);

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
    internal GuiPass(long frame, long serial, int expectedDraws = 0)
    {
        Frame = frame;
        Serial = serial;
        Draws = new List<GuiDraw>(expectedDraws);
    }

    public long Frame { get; private set; }
    public List<GuiDraw> Draws { get; }
    /// <summary>Counts the world's passes: the draws a pass holds last carry it.</summary>
    internal long Serial { get; private set; }
    /// <summary>Handed out (<see cref="ImmediateGui.LastPass"/>, <see cref="ImmediateGui.Passes"/>): never refilled.</summary>
    internal bool Kept { get; private set; }

    internal void Keep()
    {
        if (Kept) return;
        Kept = true;
        foreach (var d in Draws) d.Kept = true;
    }

    internal void Refill(long frame, long serial)
    {
        Frame = frame;
        Serial = serial;
        Draws.Clear();
    }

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
