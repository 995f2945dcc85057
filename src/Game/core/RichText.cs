using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Rich-text pieces of the HUD's lists. Names and chat lines come from other players: they are escaped
/// before they go into markup, so a name cannot close a colour, open a tag or restyle the rest of a line.
/// </summary>
public static class RichText
{
    /// <summary>A zero-width space after every '&lt;' breaks any tag while the text still reads the same.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>The colour as six hexadecimal RGB digits, as the colour tag wants it.</summary>
    public static string Hex(Color c) =>
        Byte(c.r).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.g).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.b).ToString("X2", CultureInfo.InvariantCulture);

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Appends a row made from <paramref name="template"/> under the list's content with the given text and
    /// keeps the list below its capacity (the content's height over the row's, rounded down, plus 1): the
    /// oldest rows go. Rows are removed at once, so several rows arriving in one frame are trimmed as well.
    /// </summary>
    public static Text? AddRow(ScrollRect? list, Template? template, string text)
    {
        if (list == null || list.content == null) throw new InvalidOperationException("the list has no content to add a row to");
        if (template is null) throw new InvalidOperationException("the list has no row template");
        var content = list.content.transform;
        var row = EngineObject.Instantiate(template, content.position, System.Numerics.Quaternion.Identity, content);
        row.transform.SetAsLastSibling();
        var label = row.GetComponentInChildren<Text>(true).OrNull() ?? row.AddComponent(new Text());
        label.text = text;
        int capacity = Capacity(list.content, row.GetComponent<RectTransform>());
        // The row that was just added is the newest and stays.
        while (content.childCount >= capacity && content.childCount > 1) EngineObject.DestroyImmediate(content.GetChild(0).gameObject);
        return label;
    }

    /// <summary>How many rows fit: the content's height over a row's, rounded down, plus 1.</summary>
    public static int Capacity(RectTransform content, RectTransform? row)
    {
        float rowHeight = row != null ? row.height : 0;
        return rowHeight > 0 ? (int)MathF.Floor(content.height / rowHeight) + 1 : int.MaxValue;
    }
}
