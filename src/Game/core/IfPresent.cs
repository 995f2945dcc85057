using Platform;

namespace Game;

/// <summary>
/// Screens and texts a scene may leave out: a missing one is passed over, where <see cref="Present"/> would
/// end the step. A destroyed engine object only compares equal to null, hence the explicit tests.
/// </summary>
internal static class IfPresent
{
    public static void SetActive(GameObject? go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    public static void SetText(Text? widget, string value)
    {
        if (widget != null) widget.text = value;
    }
}
