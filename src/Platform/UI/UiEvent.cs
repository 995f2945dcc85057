namespace Platform;

/// <summary>
/// Listeners of a widget event. Each listener call is guarded: one that throws is logged and the others
/// still run. Copying a widget (instantiation) copies its listener list.
/// </summary>
public class UiEvent
{
    private List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { if (listener is not null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) UiEvents.Guard(() => l());
    }

    internal UiEvent CopyListeners() { var c = (UiEvent)MemberwiseClone(); c.listeners = new(listeners); return c; }
}

/// <summary>Listeners of a widget event carrying a value.</summary>
public class UiEvent<T>
{
    private List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener is not null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) UiEvents.Guard(() => l(value));
    }

    internal UiEvent<T> CopyListeners() { var c = (UiEvent<T>)MemberwiseClone(); c.listeners = new(listeners); return c; }
}

internal static class UiEvents
{
    public static void Guard(Action call)
    {
        if (World.CurrentOrNull is { } w) w.Guard("UI listener", call);
        else call();
    }
}

/// <summary>What a pointer event carries: where, which button, and when the click happened.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the top-left of the screen.</summary>
    public System.Numerics.Vector2 position { get; init; }
    public int button { get; init; }
    /// <summary>Real time of the click in seconds; never 0 for a real click or tap (code may make one with 0).</summary>
    public float clickTime { get; init; }
    public int clickCount { get; init; } = 1;
    public GameObject? pointerPress { get; init; }
}

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
