using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// A text label. The text is kept exactly as written, rich-text tags included; <see cref="PlainText"/> is what
/// a reader would see (recognised tags removed when <see cref="supportRichText"/>, unknown ones shown literally).
/// </summary>
public sealed partial class Text : Graphic
{
    private string value = "";

    public string text { get => value; set => this.value = value ?? ""; }
    public bool supportRichText { get; set; } = true;
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public string PlainText => supportRichText ? StripTags(value) : value;

    [GeneratedRegex(@"</?(b|i)>|</(color|size)>|<size=\d+>|<color=(#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?|[a-zA-Z]+)>")]
    private static partial Regex Tag();

    /// <summary>
    /// Removes the tags a rich-text label understands. A colour tag naming an unknown colour stays as text,
    /// and so does its closing tag.
    /// </summary>
    public static string StripTags(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var open = new Stack<bool>();   // colour and size tags: whether each open tag was understood
        return Tag().Replace(s, m =>
        {
            var tag = m.Value;
            if (tag.StartsWith("<color=", StringComparison.Ordinal))
            {
                bool known = Color.TryParse(tag[7..^1], out _);
                open.Push(known);
                return known ? "" : tag;
            }
            if (tag.StartsWith("<size=", StringComparison.Ordinal)) { open.Push(true); return ""; }
            if (tag is "</color>" or "</size>") return open.Count > 0 && open.Pop() ? "" : tag;
            return "";
        });
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
