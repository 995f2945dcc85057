namespace Platform;

/// <summary>Form fields for a post, kept in the order added (null values are sent as empty text).</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public WebForm AddField(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) return this;
        fields.Add(new(name, value ?? ""));
        return this;
    }

    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>The url-encoded body ("a=1&amp;b=x+y").</summary>
    public string Encode() => new FormUrlEncodedContent(fields).ReadAsStringAsync().GetAwaiter().GetResult();

    /// <summary>Reads an url-encoded body back into fields (for fake servers and tests).</summary>
    public static WebForm Decode(string? body)
    {
        var form = new WebForm();
        if (string.IsNullOrEmpty(body)) return form;
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            form.AddField(Uri.UnescapeDataString(k.Replace('+', ' ')), Uri.UnescapeDataString(v.Replace('+', ' ')));
        }
        return form;
    }

    public string? this[string name] => fields.FirstOrDefault(f => f.Key == name).Value;
}
