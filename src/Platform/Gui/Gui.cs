using System.Numerics;

namespace Platform;

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>
/// The immediate-mode GUI door for component code, acting on the current world's GUI. Call it from a
/// component's GUI step. Rectangles are in pixels from the top-left of the screen (or of the enclosing
/// group, window or scroll view). Nothing is drawn; every call is recorded in the pass.
/// </summary>
public static class Gui
{
    internal static ImmediateGui Module => ImmediateGui.For(World.Current);
    private static GuiState S => Module.State;

    /// <summary>Tint of everything drawn; components above 1 are kept as set.</summary>
    public static Color color { get => S.Color; set => S.Color = value; }
    public static Color backgroundColor { get => S.BackgroundColor; set => S.BackgroundColor = value; }
    public static Color contentColor { get => S.ContentColor; set => S.ContentColor = value; }
    /// <summary>The skin styles are taken from; null restores the default.</summary>
    public static GuiSkin skin { get => S.Skin; set => S.Skin = value ?? Module.DefaultSkin; }
    /// <summary>Order among the components' GUI: lower depth draws on top. Takes effect from the next pass.</summary>
    public static int depth { get => S.Depth; set => S.Depth = value; }
    /// <summary>When false, controls are drawn disabled and ignore clicks.</summary>
    public static bool enabled { get => S.Enabled; set => S.Enabled = value; }
    /// <summary>Set when a control changed a value in this component's step.</summary>
    public static bool changed { get => S.Changed; set => S.Changed = value; }

    internal static Rect Screen(Rect r) => S.ToScreen(r);

    // ---- drawing ----
    // Each draw finds the world's GUI once: a pass makes many of them.
    public static void Label(Rect position, string? text) => Label(position, text, S.Skin.label);
    public static void Label(Rect position, string? text, GuiStyle style) { var m = Module; if (m.CanDraw()) m.Draw(GuiDrawKind.Label, m.State.ToScreen(position), text, style); }
    public static void Label(Rect position, Texture? image) { var m = Module; if (m.CanDraw()) m.Draw(GuiDrawKind.Label, m.State.ToScreen(position), "", m.State.Skin.label, image); }

    public static void Box(Rect position, string? text) => Box(position, text, S.Skin.box);
    public static void Box(Rect position, string? text, GuiStyle style) { var m = Module; if (m.CanDraw()) m.Draw(GuiDrawKind.Box, m.State.ToScreen(position), text, style, style?.normal.background); }
    public static void Box(Rect position, Texture? image) { var m = Module; if (m.CanDraw()) m.Draw(GuiDrawKind.Box, m.State.ToScreen(position), "", m.State.Skin.box, image); }

    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true)
    {
        if (image is null) return;
        var m = Module;
        if (!m.CanDraw()) return;
        m.Draw(GuiDrawKind.Texture, m.State.ToScreen(position), "", null, image, scaleMode == ScaleMode.StretchToFill ? null : scaleMode.ToString());
    }

    // ---- controls ----
    /// <summary>True in the pass that a click landed on this button.</summary>
    public static bool Button(Rect position, string? text) => Button(position, text, S.Skin.button);
    public static bool Button(Rect position, string? text, GuiStyle style) { var m = Module; return m.CanDraw() && m.Draw(GuiDrawKind.Button, m.State.ToScreen(position), text, style) is not null; }
    public static bool Button(Rect position, Texture? image) { var m = Module; return m.CanDraw() && m.Draw(GuiDrawKind.Button, m.State.ToScreen(position), "", m.State.Skin.button, image) is not null; }

    /// <summary>True in each pass the button is held; an injected click holds it for one pass.</summary>
    public static bool RepeatButton(Rect position, string? text) => RepeatButton(position, text, S.Skin.button);
    public static bool RepeatButton(Rect position, string? text, GuiStyle style) => Module.CanDraw() && Module.Draw(GuiDrawKind.RepeatButton, Screen(position), text, style) is not null;

    /// <summary>The toggle's new value: flipped in the pass a click landed on it.</summary>
    public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, text, S.Skin.toggle);
    public static bool Toggle(Rect position, bool value, string? text, GuiStyle style)
    {
        if (!Module.CanDraw()) return value;
        if (Module.Draw(GuiDrawKind.Toggle, Screen(position), text, style, null, value ? "on" : "off") is null) return value;
        S.Changed = true;
        return !value;
    }

    /// <summary>The field's text: what was typed into it in this pass, else <paramref name="text"/>.</summary>
    public static string TextField(Rect position, string? text, int maxLength = -1) => TextField(position, text, maxLength, S.Skin.textField, null);
    public static string TextField(Rect position, string? text, GuiStyle style) => TextField(position, text, -1, style, null);

    public static string PasswordField(Rect position, string? password, char maskChar, int maxLength = -1) =>
        TextField(position, password, maxLength, S.Skin.textField, maskChar);

    internal static string TextField(Rect position, string? text, int maxLength, GuiStyle style, char? mask) => TextFieldAt(Screen(position), text, maxLength, style, mask);

    internal static string TextFieldAt(Rect screen, string? text, int maxLength, GuiStyle style, char? mask)
    {
        text ??= "";
        if (!Module.CanDraw()) return text;
        string shown = mask is { } m ? new string(m, text.Length) : text;
        var hit = Module.Draw(GuiDrawKind.TextField, screen, shown, style);
        if (hit?.Typed is not { } typed) return text;
        if (maxLength >= 0 && typed.Length > maxLength) typed = typed[..maxLength];
        if (typed != text) S.Changed = true;
        return typed;
    }

    // ---- windows and groups ----
    /// <summary>Draws a window and runs its content function with coordinates inside the window; returns its rectangle.</summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string? title) => Window(id, clientRect, func, title, S.Skin.window);

    public static Rect Window(int id, Rect clientRect, Action<int> func, string? title, GuiStyle style)
    {
        if (!Module.CanDraw()) return clientRect;
        var screen = Screen(clientRect);
        Module.Draw(GuiDrawKind.Window, screen, title, style, style?.normal.background, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        S.Origins.Push(screen.position);
        var savedLayout = S.Layout.ToArray();
        S.Layout.Clear();
        try { func?.Invoke(id); }
        finally
        {
            S.Origins.Pop();
            S.Layout.Clear();
            for (int i = savedLayout.Length - 1; i >= 0; i--) S.Layout.Push(savedLayout[i]);
        }
        return clientRect;
    }

    public static void BringWindowToFront(int windowId) => Module.FocusedWindow = windowId;
    public static void FocusWindow(int windowId) => Module.FocusedWindow = windowId;
    /// <summary>Lets the player drag a window (nothing to do headless).</summary>
    public static void DragWindow() { }

    /// <summary>Starts a group: later rectangles are relative to its top-left until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rect position)
    {
        var screen = Screen(position);
        if (Module.InPass) Module.Draw(GuiDrawKind.Group, screen, "", null);
        S.Origins.Push(screen.position);
    }

    public static void EndGroup() { if (S.Origins.Count > 0) S.Origins.Pop(); }

    /// <summary>Starts a scroll view showing <paramref name="viewRect"/> scrolled by <paramref name="scrollPosition"/>; returns the position.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var screen = Screen(position);
        if (Module.InPass) Module.Draw(GuiDrawKind.ScrollView, screen, "", S.Skin.scrollView, null, $"{scrollPosition.X:0.#},{scrollPosition.Y:0.#}");
        S.Origins.Push(screen.position - scrollPosition + viewRect.position);
        return scrollPosition;
    }

    public static void EndScrollView() => EndGroup();
}
