namespace Platform;

/// <summary>The look of one state of a GUI style: background texture and text colour.</summary>
public sealed class GuiStyleState
{
    public Texture? background { get; set; }
    public Color textColor { get; set; } = Color.white;
    public GuiStyleState Copy() => new() { background = background, textColor = textColor };
}

/// <summary>How a GUI control looks: font size, alignment, colours, background, fixed size. Copy one to change it.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "") { this.name = name ?? ""; }

    public GuiStyle(GuiStyle other)
    {
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        wordWrap = other.wordWrap;
        richText = other.richText;
    }

    public string name { get; set; }
    public string? font { get; set; }
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public GuiStyleState normal { get; set; } = new();
    public GuiStyleState hover { get; set; } = new();
    public GuiStyleState active { get; set; } = new();
    /// <summary>A fixed width or height for layout (0: none).</summary>
    public float fixedWidth { get; set; }
    public float fixedHeight { get; set; }
    public bool wordWrap { get; set; }
    public bool richText { get; set; } = true;

    /// <summary>A style by name from the current GUI skin, as in <c>Gui.Box(rect, "", "box")</c>.</summary>
    public static implicit operator GuiStyle(string styleName) => Gui.Module.State.Skin.GetStyle(styleName);

    public override string ToString() => name;
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A set of named GUI styles. Looking up an unknown name logs a warning and gives a plain style.</summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> styles = new(StringComparer.OrdinalIgnoreCase);

    public GuiSkin(string name = "skin")
    {
        this.name = name ?? "";
        foreach (var s in new[] { "label", "box", "button", "toggle", "textField", "window", "scrollView", "textArea" })
            styles[s] = new GuiStyle(s);
        styles["box"].alignment = TextAnchor.UpperCenter;
        styles["button"].alignment = TextAnchor.MiddleCenter;
        styles["window"].alignment = TextAnchor.UpperCenter;
    }

    public string name { get; set; }
    public GuiStyle label { get => styles["label"]; set => Set("label", value); }
    public GuiStyle box { get => styles["box"]; set => Set("box", value); }
    public GuiStyle button { get => styles["button"]; set => Set("button", value); }
    public GuiStyle toggle { get => styles["toggle"]; set => Set("toggle", value); }
    public GuiStyle textField { get => styles["textField"]; set => Set("textField", value); }
    public GuiStyle window { get => styles["window"]; set => Set("window", value); }
    public GuiStyle scrollView { get => styles["scrollView"]; set => Set("scrollView", value); }

    public void Set(string styleName, GuiStyle style) { if (styleName is not null && style is not null) styles[styleName] = style; }

    public GuiStyle GetStyle(string styleName)
    {
        if (styleName is not null && styles.TryGetValue(styleName, out var s)) return s;
        World.CurrentOrNull?.Log.Warning($"GUI skin {name}: no style \"{styleName}\"");
        return new GuiStyle(styleName ?? "");
    }

    public bool HasStyle(string styleName) => styleName is not null && styles.ContainsKey(styleName);
}
