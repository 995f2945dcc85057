using System.Numerics;

namespace Platform;

public enum GuiOptionKind { Width, Height, MinWidth, MinHeight, ExpandWidth, ExpandHeight }

/// <summary>A size hint for an automatically placed GUI element.</summary>
public readonly record struct GuiOption(GuiOptionKind Kind, float Value);

/// <summary>
/// Automatic layout over the <see cref="Gui"/> door: elements are placed one after another in the
/// current row or column (a column by default), starting at the area, window or scroll view they are in.
/// Sizes come from the options, else the style's fixed size, else the text (8 px a character + 10, 22 px high).
/// </summary>
public static class GuiLayout
{
    private static GuiState S => Gui.Module.State;

    public static GuiOption Width(float w) => new(GuiOptionKind.Width, w);
    public static GuiOption Height(float h) => new(GuiOptionKind.Height, h);
    public static GuiOption MinWidth(float w) => new(GuiOptionKind.MinWidth, w);
    public static GuiOption MinHeight(float h) => new(GuiOptionKind.MinHeight, h);
    public static GuiOption ExpandWidth(bool expand) => new(GuiOptionKind.ExpandWidth, expand ? 1 : 0);
    public static GuiOption ExpandHeight(bool expand) => new(GuiOptionKind.ExpandHeight, expand ? 1 : 0);

    private static GuiLayoutGroup Current
    {
        get
        {
            if (S.Layout.Count == 0) S.Layout.Push(S.Group(S.Origin));
            return S.Layout.Peek();
        }
    }

    private static Rect Next(string? text, GuiStyle? style, GuiOption[] options)
    {
        float w = (text?.Length ?? 0) * 8f + 10f, h = 22f;
        if (style is { fixedWidth: > 0 }) w = style.fixedWidth;
        if (style is { fixedHeight: > 0 }) h = style.fixedHeight;
        foreach (var o in options ?? Array.Empty<GuiOption>())
        {
            if (!float.IsFinite(o.Value)) continue;
            switch (o.Kind)
            {
                case GuiOptionKind.Width: w = o.Value; break;
                case GuiOptionKind.Height: h = o.Value; break;
                case GuiOptionKind.MinWidth: w = Math.Max(w, o.Value); break;
                case GuiOptionKind.MinHeight: h = Math.Max(h, o.Value); break;
            }
        }
        return Current.Place(Math.Max(0, w), Math.Max(0, h));
    }

    // ---- groups ----
    /// <summary>Starts an area at a fixed rectangle; elements inside are laid out in a column from its top-left.</summary>
    public static void BeginArea(Rect screenRect)
    {
        var r = Gui.Screen(screenRect);
        S.Layout.Push(S.Group(r.position, isArea: true, fixedSize: r.size));
    }

    public static void EndArea() => End(area: true);

    public static void BeginHorizontal(params GuiOption[] options) => BeginNested(true, options);
    public static void EndHorizontal() => End(area: false);
    public static void BeginVertical(params GuiOption[] options) => BeginNested(false, options);
    public static void EndVertical() => End(area: false);

    private static void BeginNested(bool horizontal, GuiOption[] options)
    {
        var parent = Current;
        var at = parent.Horizontal ? new Vector2(parent.Position.X + parent.Along, parent.Position.Y) : new Vector2(parent.Position.X, parent.Position.Y + parent.Along);
        Vector2? size = null;
        float? w = null, h = null;
        foreach (var o in options ?? Array.Empty<GuiOption>())
        {
            if (o.Kind == GuiOptionKind.Width) w = o.Value;
            if (o.Kind == GuiOptionKind.Height) h = o.Value;
        }
        if (w is not null || h is not null) size = new Vector2(w ?? 0, h ?? 0);
        S.Layout.Push(S.Group(at, horizontal, fixedSize: size));
    }

    private static void End(bool area)
    {
        if (S.Layout.Count == 0) return;
        var g = S.Layout.Pop();
        if (g.IsArea != area) World.Current.Log.Warning("GUI layout: mismatched end of a layout group");
        if (g.PushedOrigin && S.Origins.Count > 0) S.Origins.Pop();
        if (!g.IsArea && S.Layout.Count > 0)
        {
            var size = g.Size;
            S.Layout.Peek().Place(size.X, size.Y);
        }
        S.SpareGroup(g);
    }

    /// <summary>A fixed gap along the current row or column.</summary>
    public static void Space(float pixels)
    {
        if (!float.IsFinite(pixels)) return;
        var g = Current;
        g.Along += pixels;
    }

    /// <summary>Takes the free space in a real layout; here it takes none.</summary>
    public static void FlexibleSpace() { }

    // ---- elements ----
    public static void Label(string? text, params GuiOption[] options) => Label(text, S.Skin.label, options);
    public static void Label(string? text, GuiStyle style, params GuiOption[] options) { if (Gui.Module.CanDraw()) Gui.Module.Draw(GuiDrawKind.Label, Next(text, style, options), text, style); }
    public static void Box(string? text, params GuiOption[] options) => Box(text, S.Skin.box, options);
    public static void Box(string? text, GuiStyle style, params GuiOption[] options) { if (Gui.Module.CanDraw()) Gui.Module.Draw(GuiDrawKind.Box, Next(text, style, options), text, style, style?.normal.background); }

    public static bool Button(string? text, params GuiOption[] options) => Button(text, S.Skin.button, options);
    public static bool Button(string? text, GuiStyle style, params GuiOption[] options) =>
        Gui.Module.CanDraw() && Gui.Module.Draw(GuiDrawKind.Button, Next(text, style, options), text, style) is not null;

    public static bool Toggle(bool value, string? text, params GuiOption[] options)
    {
        if (!Gui.Module.CanDraw()) return value;
        if (Gui.Module.Draw(GuiDrawKind.Toggle, Next(text, S.Skin.toggle, options), text, S.Skin.toggle, null, value ? "on" : "off") is null) return value;
        S.Changed = true;
        return !value;
    }

    public static string TextField(string? text, params GuiOption[] options) =>
        Gui.TextFieldAt(Next(text, S.Skin.textField, options), text, -1, S.Skin.textField, null);

    /// <summary>Starts a scroll view taking the options' size in the current layout; its content is a column scrolled by the position.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiOption[] options)
    {
        var r = Next("", S.Skin.scrollView, options);
        if (Gui.Module.InPass) Gui.Module.Draw(GuiDrawKind.ScrollView, r, "", S.Skin.scrollView, null, $"{scrollPosition.X:0.#},{scrollPosition.Y:0.#}");
        var content = r.position - scrollPosition;
        S.Origins.Push(content);
        S.Layout.Push(S.Group(content, isArea: true, pushedOrigin: true));
        return scrollPosition;
    }

    public static void EndScrollView() => End(area: true);
}
