/*
 * Builds an indented text tree of a world's active UI by walking each root object's hierarchy
 * depth first. The walk asks for a one-object description at each step and appends it when there
 * is one. It keeps no state between calls; the string builder and the depth are handed down the
 * recursion.
 */
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>A text picture of the retained UI on active objects: one line per UI object, indented under its UI parent.</summary>
public static class UiDump
{
    public static string Describe(World world)
    {
        var sb = new StringBuilder();
        foreach (var root in world.RootObjects.ToList()) Walk(root.transform, 0, sb);
        return sb.ToString();
    }

    private static void Walk(Transform t, int depth, StringBuilder sb)
    {
        var go = t.gameObject;
        // An inactive object ends the walk here, so its whole subtree is left out.
        if (!go.activeInHierarchy) return;
        var line = Describe(go);
        if (line is not null) sb.Append(' ', depth * 2).AppendLine(line);
        // An object without UI parts prints nothing and adds no indent: for Canvas > plain holder
        // > Button, the button is at depth 1, two spaces in.
        foreach (var c in t.Children.ToList()) Walk(c, line is null ? depth : depth + 1, sb);
    }

    /// <summary>One object's UI parts, or null when it has none.</summary>
    public static string? Describe(GameObject go)
    {
        var parts = new List<string>();
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || c is Behaviour { enabled: false }) continue;
            // Fractions are formatted with the invariant culture, so the dump reads the same under
            // any system locale. Other component types, RectTransform included, give null, so a
            // bare rectangle yields no line.
            string? p = c switch
            {
                Canvas cv => $"Canvas order={cv.sortingOrder}",
                Text tx => $"Text \"{tx.text}\"",
                Image im => $"Image sprite={im.sprite?.name ?? "-"} color={im.color.ToHexRgba()}",
                RawImage ri => $"RawImage texture={ri.texture?.name ?? "-"}",
                Button b => "Button" + Off(b),
                Toggle tg => $"Toggle {(tg.isOn ? "on" : "off")}{Off(tg)}",
                Slider sl => string.Create(CultureInfo.InvariantCulture, $"Slider {sl.value:0.###} in [{sl.minValue:0.###}, {sl.maxValue:0.###}]{Off(sl)}"),
                Dropdown dd => $"Dropdown {dd.value} \"{(dd.options.Count > 0 ? dd.options[dd.value].text : "")}\" of {dd.options.Count}{Off(dd)}",
                InputField f => $"InputField \"{f.DisplayText}\"{(f.isFocused ? " focused" : "")}{Off(f)}",
                ScrollRect sr => string.Create(CultureInfo.InvariantCulture, $"ScrollRect at ({sr.horizontalNormalizedPosition:0.##}, {sr.verticalNormalizedPosition:0.##})"),
                CanvasGroup g => string.Create(CultureInfo.InvariantCulture, $"Group alpha={g.alpha:0.##}{(g.interactable ? "" : " locked")}"),
                _ => null,
            };
            if (p is not null) parts.Add(p);
        }
        if (parts.Count == 0) return null;
        var rect = go.GetComponent<RectTransform>();
        return $"{go.Name}: {string.Join(", ", parts)}{(rect is null ? "" : " " + rect.ScreenRect)}";
    }

    /// <summary>
    /// Also marks a widget whose own flag is on but which a CanvasGroup on it or an ancestor locks.
    /// </summary>
    private static string Off(Selectable s) => s.IsInteractable() ? "" : " (not interactable)";
}
