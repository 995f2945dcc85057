namespace Platform;

/// <summary>A canvas: the root of a UI; higher sorting orders are drawn (and hit) above lower ones.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder { get; set; }
}
