using System.Reflection;
using System.Text.RegularExpressions;
using Platform;

namespace App.Tests;

/// <summary>
/// The `fps play` command lines the README documents, each run as it stands there and checked for its
/// story's key lines (regular expressions, in any order). A documented `--profile` folder is a fresh one
/// of the test's own, and the campaign keeps its progress in one too, never in the user's data folder.
/// </summary>
internal static class DocumentedRuns
{
    private const string Command = "dotnet run --project src/App";

    /// <summary>The command lines under the README's "play" heading, as `fps` would be given them ("" for a bare `fps`).</summary>
    public static IReadOnlyList<string> InReadme()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !(File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Game.slnx")))) dir = dir.Parent;
        Assert.True(dir != null, "no README.md beside Game.slnx above " + AppContext.BaseDirectory);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int start = Array.IndexOf(lines, "### play");
        Assert.True(start >= 0, "the README has no \"### play\" heading");
        return lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("#", StringComparison.Ordinal))
            .Select(l => l.Trim()).Where(l => l.StartsWith(Command, StringComparison.Ordinal))
            .Select(l => l.Split('#')[0][Command.Length..].Trim().TrimStart('-').Trim()).ToList();
    }

    /// <summary>Every command line of the README's table in the test classes' theories.</summary>
    public static IEnumerable<string> Tested() =>
        typeof(DocumentedRuns).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods()).Where(m => m.Name == nameof(DocumentedOnlineRunsTests.TellsItsStory))
            .SelectMany(m => m.GetCustomAttributes<InlineDataAttribute>()).Select(a => (string)a.GetData(null!).First()[0]);

    /// <summary>Runs the documented line (it must stand in the README) and checks that it ends well and prints each key line.</summary>
    public static string Plays(string line, string[] keys, string? profile = null)
    {
        Assert.Contains(line, InReadme());
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (args.FirstOrDefault() == "play") args.RemoveAt(0);
        var folder = profile ?? Directory.CreateTempSubdirectory("fps-documented-").FullName;
        try
        {
            int given = args.IndexOf("--profile");
            if (given >= 0) args[given + 1] = folder;
            else if (args.Contains("--campaign")) args.AddRange(["--profile", folder]);
            var text = PlayRuns.Succeeds([.. args]);
            foreach (var key in keys) Assert.True(Regex.IsMatch(text, key, RegexOptions.Multiline), $"missing: {key}\n{text}");
            Assert.Contains(" 0 errors", text);
            return text;
        }
        finally { if (profile is null) Directory.Delete(folder, recursive: true); }
    }
}

public class DocumentedRunsTests
{
    [Fact]
    public void EveryCommandLineTheReadmeDocumentsIsRunByATest()
    {
        var documented = DocumentedRuns.InReadme();
        Assert.NotEmpty(documented);
        Assert.Equal(documented.Order(), DocumentedRuns.Tested().Order());
    }

    [Fact]
    public void TheNextRunOnAProfileReadsTheOptionsBackAndKeepsNothingElse()
    {
        var profile = Directory.CreateTempSubdirectory("fps-options-").FullName;
        try
        {
            // the documented run on a fresh profile switched the fog on (its row checks that): so a profile that holds it
            var path = FilePreferenceStore.ProfilePath(profile, "options");
            var stored = new FilePreferenceStore(path);
            stored.SetString("fogs", "FogTrue");
            stored.Save();

            var text = DocumentedRuns.Plays("play --profile ~/dunmarrow-profile",
            [
                "^profile: keeps the options panel's choices; stored \"fogs\" = \"FogTrue\"$",
                "^player: the options panel is open: fog on \\(the map's fog on\\), stored \"fogs\" = \"FogTrue\"; taps the fog toggle$",
                "^options: fog off, stored \"fogs\" = \"FogFalse\"",
                "^profile: stored \"fogs\" = \"FogFalse\" for the next run$",
            ], profile);
            // the file keeps the options panel's values only: not the privacy answer, the guest or the login's digest
            var kept = new FilePreferenceStore(path);
            Assert.Equal("FogFalse", kept.GetString("fogs"));
            Assert.Equal(["QualitySettingsS", "SensX", "ShadowsS", "VolumenMaster", "fogs"], kept.Keys.Order(StringComparer.Ordinal));
            Assert.DoesNotContain("profile: preference file", text); // read without a complaint
        }
        finally { Directory.Delete(profile, recursive: true); }
    }
}
