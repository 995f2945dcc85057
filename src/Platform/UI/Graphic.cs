namespace Platform;

/// <summary>A visible UI element with a colour; pointer hits by position land on it when <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
}
