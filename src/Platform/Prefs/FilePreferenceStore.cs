using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Preferences of one profile in one file. A save writes a temporary file, flushes it to disk and
/// renames it over the old one, so a crash mid-save leaves the previous state intact. A damaged file
/// is reported and a copy of it kept aside (never deleted); the store starts with every value of it
/// that still reads, or empty when the file is not a preference file at all.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private const string Header = "prefs 1";
    private readonly Action<string> report;

    public string FilePath { get; }
    /// <summary>Where a copy of a damaged file was kept, if one was found at load.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the old file.</summary>
    internal Action? BeforeReplace { get; set; }

    public FilePreferenceStore(string filePath, Action<string>? report = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.report = report ?? (_ => { });
        Load();
    }

    public static string ProfilePath(string directory, string profile)
    {
        foreach (var c in Path.GetInvalidFileNameChars()) profile = profile.Replace(c, '_');
        if (string.IsNullOrWhiteSpace(profile) || profile is "." or "..") profile = "default";
        return Path.Combine(directory, profile + ".prefs");
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string[] lines;
        try { lines = File.ReadAllLines(FilePath, Encoding.UTF8); }
        catch (IOException e) { SetAside($"cannot read {FilePath}: {e.Message}", kept: 0); return; }
        if (lines.Length == 0 || lines[0] != Header)
        {
            SetAside($"preference file {FilePath} is not one (bad header)", kept: 0);
            return;
        }
        // Every value that reads is kept; what does not is reported, and the file as it was is kept aside.
        var problems = new List<string>();
        int end = lines.Length;
        if (!lines[^1].StartsWith("end ", StringComparison.Ordinal)) problems.Add("no end line (cut short?)");
        else
        {
            end = lines.Length - 1;
            if (!int.TryParse(lines[^1][4..], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != end - 1)
                problems.Add($"the end line counts {lines[^1][4..]} values for {end - 1} lines");
        }
        var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 1; i < end; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts.Length != 3) { problems.Add($"line {i + 1} unreadable"); continue; }
            string key = Unescape(parts[1]), raw = Unescape(parts[2]);
            object? value = parts[0] switch
            {
                "i" when int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
                "f" when float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
                "s" => raw,
                _ => null,
            };
            // the key is named, never the value: the file may hold an account's token
            if (value is null) { problems.Add($"line {i + 1} (\"{key}\") does not read as type \"{parts[0]}\""); continue; }
            parsed[key] = value;
        }
        foreach (var (k, v) in parsed) Values[k] = v;
        if (problems.Count > 0) SetAside($"preference file {FilePath} is damaged: {string.Join("; ", problems)}", parsed.Count);
    }

    /// <summary>Keeps a copy of the file as it was read; the next save writes what was kept of it.</summary>
    private void SetAside(string problem, int kept)
    {
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var keeping = kept == 0 ? "starting with empty preferences" : $"keeping the {kept} values that read";
        try { File.Copy(FilePath, aside); SetAsidePath = aside; report($"{problem}; kept as {aside}; {keeping}"); }
        catch (IOException e) { report($"{problem}; could not copy it aside ({e.Message}); {keeping}; the file is left in place and will not be overwritten"); readOnly = true; }
    }

    private bool readOnly;

    protected override void Persist()
    {
        if (readOnly) { report($"preferences not saved: {FilePath} could not be set aside"); return; }
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var (tag, text) = v switch
            {
                int i => ("i", i.ToString(CultureInfo.InvariantCulture)),
                float f => ("f", f.ToString("R", CultureInfo.InvariantCulture)),
                _ => ("s", (string)v),
            };
            sb.Append(tag).Append('\t').Append(Escape(k)).Append('\t').Append(Escape(text)).Append('\n');
        }
        sb.Append("end ").Append(Values.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(tmp, FilePath, overwrite: true);
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    private static string Unescape(string s)
    {
        if (!s.Contains('\\')) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            sb.Append(s[++i] switch { 't' => '\t', 'n' => '\n', 'r' => '\r', var c => c });
        }
        return sb.ToString();
    }
}
