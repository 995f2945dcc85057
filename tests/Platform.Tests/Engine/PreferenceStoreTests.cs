using Platform;

namespace Platform.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "p.prefs");

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesRoundTripWithTypesAndAwkwardText()
    {
        var a = new FilePreferenceStore(FilePath);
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

    [Theory]
    [InlineData("garbage")]
    [InlineData("prefs 1\ni\tlevel\t4\n")]               // truncated: no end line
    [InlineData("prefs 1\ni\tlevel\tfour\nend 1\n")]
    public void DamagedFileIsReportedAndSetAsideNotLost(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var reports = new List<string>();
        var store = new FilePreferenceStore(FilePath, reports.Add);
        Assert.Single(reports);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.Empty(store.Keys);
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
