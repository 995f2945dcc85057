/*
 * Checks that FilePreferenceStore gives back what was saved, keeps the previous file when a save
 * fails part way, and salvages what still reads from a damaged one. Tests write with one store and
 * read with a second on the same path, so the values have come through the disk and not from
 * memory. The last test leaves the saving to World.Stop.
 */
using Platform;

namespace Platform.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid keeps tests out of each other's
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "p.prefs");

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesRoundTripWithTypesAndAwkwardText()
    {
        var a = new FilePreferenceStore(FilePath);
        // The format is one tab-separated value a line, so this text would break its own record if
        // written unescaped.
        a.SetInt("n", -3); a.SetFloat("f", 0.1f); a.SetString("s", "tab\there\nline\\end");
        a.Save();
        var b = new FilePreferenceStore(FilePath);
        Assert.Equal(-3, b.GetInt("n"));
        Assert.Equal(0.1f, b.GetFloat("f"));
        Assert.Equal("tab\there\nline\\end", b.GetString("s"));
        Assert.Equal(7, b.GetInt("f", 7));      // wrong type reads as the default
        Assert.False(b.HasKey("missing"));
        Assert.Equal(5, b.GetInt("missing", 5));
        Assert.False(b.HasKey("missing"));       // reads never write
    }

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesThePreviousFileReadable()
    {
        var a = new FilePreferenceStore(FilePath);
        a.SetInt("level", 4);
        a.Save();
        a.SetInt("level", 5);
        a.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(a.Save);
        var b = new FilePreferenceStore(FilePath);
        Assert.Equal(4, b.GetInt("level"));
    }

    /// <summary>
    /// Finds a value's type by elimination, since a read of the wrong type gives the default: vol
    /// fails as string (""), then as int (int.MinValue), and prints as 0.5. An empty string or
    /// int.MinValue in the test data would fall through to the wrong type.
    /// </summary>
    private static string Contents(FilePreferenceStore store) => string.Join(" ", store.Keys.Order(StringComparer.Ordinal)
        .Select(k => k + "=" + (store.GetString(k, "") is { Length: > 0 } s ? s : store.GetInt(k, int.MinValue) is var n && n != int.MinValue ? n.ToString() : store.GetFloat(k).ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// The end line counts the lines after the header. In the last case "end 4" is right, so the
    /// damage is just the two lines that do not parse.
    /// </summary>
    [Theory]
    [InlineData("garbage", "")]
    [InlineData("prefs 1\ni\tlevel\t4\n", "level=4")]                                             // cut short: no end line
    [InlineData("prefs 1\ni\tlevel\tfour\ns\tnick\tann\nend 2\n", "nick=ann")]                     // one value that does not read
    [InlineData("prefs 1\ni\tlevel\t4\ns\tnick\tann\nend 1\n", "level=4 nick=ann")]               // a line added, the count left
    [InlineData("prefs 1\ni\tlevel\t4\nbroken line\nf\tvol\t0.5\nx\tk\t1\nend 4\n", "level=4 vol=0.5")]
    public void DamagedFileIsReportedAndKeptAsideWithEveryValueThatReads(string content, string kept)
    {
        // The raw write below bypasses the store, and File.WriteAllText makes no folders.
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var reports = new List<string>();
        var store = new FilePreferenceStore(FilePath, reports.Add);
        Assert.Single(reports);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal(kept, Contents(store));
        Assert.DoesNotContain("four", reports[0]); // the values are never shown, only their keys and lines

        // the next save writes what was kept, and it reads back whole
        store.Save();
        var again = new FilePreferenceStore(FilePath, reports.Add);
        Assert.Single(reports);
        Assert.Null(again.SetAsidePath);
        Assert.Equal(kept, Contents(again));
    }

    [Fact]
    public void WorldStopSavesThePreferences()
    {
        var store = new FilePreferenceStore(FilePath);
        var world = new World(new WorldOptions { Prefs = store });
        using (world.Enter()) Prefs.SetString("nick", "ann");
        world.Stop();
        Assert.Equal("ann", new FilePreferenceStore(FilePath).GetString("nick"));
    }
}
