using System.Numerics;

namespace Platform;

/// <summary>
/// Operates the retained UI as a player would, for tests and bots: clicks and taps (by object, by
/// label or at a point), pointer enter/exit/down, typing into input fields, dragging sliders, picking
/// dropdown options and scrolling. Player actions run the widgets' listeners; setting values from
/// code does not. A pointer event goes to the first object, from the target up through its parents,
/// that has a handler for it.
/// </summary>
public static class UiDriver
{
    /// <summary>Clicks an object; false when nothing handled it.</summary>
    public static bool Click(GameObject target, int button = 0) =>
        Deliver<IPointerClickHandler>(target, (h, e) => h.OnPointerClick(e), button);

    public static bool Click(Component target, int button = 0) => Click(target.gameObject, button);

    public static bool PointerDown(GameObject target, int button = 0) =>
        Deliver<IPointerDownHandler>(target, (h, e) => h.OnPointerDown(e), button);

    public static bool PointerUp(GameObject target, int button = 0) =>
        Deliver<IPointerUpHandler>(target, (h, e) => h.OnPointerUp(e), button);

    public static bool PointerEnter(GameObject target) => Deliver<IPointerEnterHandler>(target, (h, e) => h.OnPointerEnter(e), 0);
    public static bool PointerExit(GameObject target) => Deliver<IPointerExitHandler>(target, (h, e) => h.OnPointerExit(e), 0);

    /// <summary>A full tap at a screen point (pixels from the top-left): down, up, click on the topmost target there.</summary>
    public static bool ClickAt(World world, Vector2 point, int button = 0)
    {
        using var _ = world.Enter();
        HoverAt(world, point);
        var hit = UiSystem.For(world).HitTest(point);
        EndEditingExcept(world, hit?.gameObject);
        if (hit is null) return false;
        PointerDown(hit.gameObject, button);
        PointerUp(hit.gameObject, button);
        return Click(hit.gameObject, button);
    }

    /// <summary>Moves the pointer to a point: exit on the object it leaves, enter on the one it reaches.</summary>
    public static void HoverAt(World world, Vector2 point)
    {
        using var _ = world.Enter();
        var ui = UiSystem.For(world);
        var now = UiSystem.For(world).HitTest(point)?.gameObject;
        if (ui.Hovered == now) return;
        if (ui.Hovered) PointerExit(ui.Hovered!);
        ui.Hovered = now;
        if (now is not null) PointerEnter(now);
    }

    /// <summary>Presses the first active button whose name or label reads <paramref name="label"/>; false when there is none or it is not interactable.</summary>
    public static bool Press(World world, string label)
    {
        using var _ = world.Enter();
        var button = FindButton(world, label);
        return button is not null && button.IsInteractable() && Click(button.gameObject);
    }

    /// <summary>The first active button named <paramref name="label"/> or showing it in a child label (tags ignored).</summary>
    public static Button? FindButton(World world, string label) =>
        world.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == label
            || b.gameObject.GetComponentsInChildren<Text>().Any(t => t.PlainText == label));

    /// <summary>Focuses the field and types the text one character at a time ('\b' deletes); each accepted character runs the change listeners.</summary>
    public static bool Type(InputField field, string text)
    {
        if (!field.IsInteractable()) return false;
        using var _ = field.world.Enter();
        field.ActivateInputField();
        foreach (var c in text ?? "") field.TypeChar(c);
        return true;
    }

    /// <summary>Ends editing as Return would: runs the end-edit listeners and drops the focus.</summary>
    public static void Submit(InputField field)
    {
        using var _ = field.world.Enter();
        field.EndEdit();
    }

    /// <summary>Drags a slider to a value (clamped); the listeners run when the value changes.</summary>
    public static bool Drag(Slider slider, float value)
    {
        if (!slider.IsInteractable()) return false;
        using var _ = slider.world.Enter();
        slider.SetFromPlayer(value);
        return true;
    }

    public static bool Choose(Dropdown dropdown, int index)
    {
        if (!dropdown.IsInteractable()) return false;
        using var _ = dropdown.world.Enter();
        dropdown.SetFromPlayer(index);
        return true;
    }

    /// <summary>Scrolls by a fraction of the scroll range (positive: up or right); positions stay within 0..1.</summary>
    public static void Scroll(ScrollRect view, float dx, float dy)
    {
        if (!view.isActiveAndEnabled) return;
        using var _ = view.world.Enter();
        view.ScrollByPlayer(dx, dy);
    }

    private static void EndEditingExcept(World world, GameObject? keep)
    {
        foreach (var f in world.FindObjectsOfType<InputField>())
            if (f.isFocused && !ReferenceEquals(f.gameObject, keep)) f.EndEdit();
    }

    private static bool Deliver<T>(GameObject target, Action<T, PointerEventData> call, int button) where T : class
    {
        if (!target || !target.activeInHierarchy) return false;
        var world = target.World;
        using var _ = world.Enter();
        var data = new PointerEventData
        {
            button = button,
            clickTime = (float)Math.Max(world.Time.RealClock, 1e-3),
            pointerPress = target,
            position = target.GetComponent<RectTransform>()?.ScreenRect.center ?? Vector2.Zero,
        };
        for (var t = target.transform; t is not null; t = t.parent)
        {
            var handlers = t.gameObject.GetComponents<T>().Where(h => h is not Behaviour b || b.isActiveAndEnabled).ToList();
            if (handlers.Count == 0) continue;
            foreach (var h in handlers)
            {
                try { call(h, data); }
                catch (Exception e) { world.Log.Exception($"pointer event {typeof(T).Name} on {t.gameObject.Name}", e); }
            }
            return true;
        }
        return false;
    }
}
