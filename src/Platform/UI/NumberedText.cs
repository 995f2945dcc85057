namespace Platform;

/// <summary>
/// A line made of a fixed text and a number or two ("Kills: 3", "Wave#: 2/5"), made again only when a
/// part changed: a display that is set every frame then makes no garbage while its figures stand still.
/// The text is exactly what concatenating the parts would give.
/// </summary>
public sealed class NumberedText
{
    private string? prefix, middle, suffix;
    private long first, second;
    private bool pair;
    private string? line;

    public string Of(string prefix, long number) => Of(prefix, number, null, 0, "");

    public string Of(string prefix, long number, string suffix) => Of(prefix, number, null, 0, suffix);

    public string Of(string prefix, long first, string middle, long second) => Of(prefix, first, middle, second, "");

    /// <summary>A name and a joint before the number ("Blue : 3"): the joined lead is kept as well.</summary>
    public string Of(string name, string joint, long number) => Of(Lead(name, joint), number);

    public string Of(string name, string joint, long first, string middle, long second) => Of(Lead(name, joint), first, middle, second);

    private string? leadName, leadJoint, lead;

    private string Lead(string? name, string joint)
    {
        name ??= "";
        if (lead is null || !Same(name, leadName) || !Same(joint, leadJoint)) (leadName, leadJoint, lead) = (name, joint, name + joint);
        return lead;
    }

    private string Of(string prefix, long first, string? middle, long second, string suffix)
    {
        bool pair = middle is not null;
        if (line is not null && pair == this.pair && first == this.first && second == this.second
            && Same(prefix, this.prefix) && Same(middle ?? "", this.middle) && Same(suffix, this.suffix))
            return line;
        (this.prefix, this.first, this.middle, this.second, this.suffix, this.pair) = (prefix, first, middle ?? "", second, suffix, pair);
        return line = pair
            ? string.Concat(prefix, first.ToString(), middle, second.ToString()) + suffix
            : string.Concat(prefix, first.ToString(), suffix);
    }

    private static bool Same(string a, string? b) => ReferenceEquals(a, b) || a == b;
}
