using System.Numerics;
using Platform;

namespace Content;

/// <summary>The widget pieces the scene builders put together: rectangles, labels, buttons, fields and steppers.</summary>
internal static class UiParts
{
    /// <summary>An object with a rectangle at (x, y) from its parent's top-left.</summary>
    public static GameObject Rect(World w, string name, Transform? parent, float x, float y, float width, float height)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent(new RectTransform { anchoredPosition = new Vector2(x, y), sizeDelta = new Vector2(width, height) });
        return go;
    }

    public static Text Label(World w, string name, Transform parent, string text, float x, float y, float width = 200, float height = 30) =>
        Rect(w, name, parent, x, y, width, height).AddComponent(new Text { text = text });

    /// <summary>A button with a child label; a click runs <paramref name="onClick"/> (or what is added later).</summary>
    public static Button Button(World w, string name, Transform parent, string label, Action? onClick, float x, float y, float width = 160, float height = 40)
    {
        var go = Rect(w, name, parent, x, y, width, height);
        go.AddComponent(new Image { color = new Color(0.2f, 0.2f, 0.2f) });
        var button = go.AddComponent(new Button());
        Label(w, "Label", go.transform, label, 0, 0, width, height).alignment = TextAnchor.MiddleCenter;
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    public static InputField Field(World w, string name, Transform parent, string hint, float x, float y, InputContentType type = InputContentType.Standard)
    {
        var go = Rect(w, name, parent, x, y, 240, 36);
        var shown = Label(w, "Text", go.transform, "", 0, 0, 240, 36);
        var placeholder = Label(w, "Placeholder", go.transform, hint, 0, 0, 240, 36);
        return go.AddComponent(new InputField { contentType = type, characterLimit = 30, textComponent = shown, placeholder = placeholder });
    }

    public static Slider Slider(World w, string name, Transform parent, float min, float max, float x, float y) =>
        Rect(w, name, parent, x, y, 240, 24).AddComponent(new Slider { minValue = min, maxValue = max });

    /// <summary>A menu button: its click performs <paramref name="action"/> (the dispatcher also gives it its look).</summary>
    public static Game.MenuButton MenuButton(World w, string name, Transform parent, string label, Game.ButtonAction action, float x, float y, float width = 160, float height = 40, string kind = "")
    {
        var button = Button(w, name, parent, label, null, x, y, width, height);
        return button.gameObject.AddComponent(new Game.MenuButton { action = action, kind = kind, SelectedColor = new Color(0.9f, 0.6f, 0.1f) });
    }
}
