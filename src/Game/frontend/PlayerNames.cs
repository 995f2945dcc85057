using System.Text;

namespace Game;

/// <summary>
/// Names a player types for themselves. Every other player sees them in room lists, rankings and
/// nameplates, so they are cleaned before they are used: spaces at the ends trimmed, runs of spaces
/// and control characters made one space, the angle brackets of rich-text markup dropped, and the
/// length bounded.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var sb = new StringBuilder(typed.Length);
        bool space = false;
        foreach (var c in typed)
        {
            if (c is '<' or '>') continue;
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) { sb.Append(' '); space = false; }
            if (sb.Length >= MaxLength) break;
            sb.Append(c);
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>The part of a name before its first at sign (the whole name when there is none).</summary>
    public static string BeforeAt(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int at = name.IndexOf('@');
        return at >= 0 ? name[..at] : name;
    }
}
