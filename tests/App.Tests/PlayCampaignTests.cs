/*
 * Plays the campaign through PlayRuns and checks the progress it prints before and after each run.
 * The three runs of the first test share one profile folder and must stay in order, since each
 * expects the missions, best times and wins left by the one before. The second test gives a path
 * that cannot be a profile folder, for both the campaign and the online run.
 */
namespace App.Tests;

public class PlayCampaignTests
{
    [Fact]
    public void CampaignPlaysTheFirstOpenMissionAndTheNextRunGoesOnFromTheKeptProgress()
    {
        // A new, empty folder is what makes the first run report its missions as "not seen".
        var profile = Directory.CreateTempSubdirectory("fps-campaign-").FullName;
        try
        {
            string Run() => PlayRuns.Succeeds("--campaign", "--profile", profile);
            var first = Run();
            Assert.Contains("progress before: mission 1 not seen, mission 2 not seen, mission 3 not seen", first);
            Assert.Contains("player: clicks mission 1 (Unlocked", first);
            Assert.Contains("result: won; kills 5", first); // the scripted player meets the mission's own kill target
            Assert.Contains("match: over, won; end screen shown; Kills: 5", first);
            var best = System.Text.RegularExpressions.Regex.Match(first, "progress after: mission 1 Completed, mission 2 Unlocked, mission 3 Locked; best times: \"SpKill a number of zombies\" ([0-9]{2}:[0-9]{2}), \"SpFind Object\" none, \"SpWave\" none; offline wins: 1");
            // Later checks reuse the captured best time, so the match must be proved first; a
            // failed match would leave that group empty.
            Assert.True(best.Success, first);
            Assert.Contains(" 0 errors", first);

            var second = Run();
            // The same time must come back, for example 01:07 again, which shows it was read from
            // the profile.
            Assert.Contains("progress before: mission 1 Completed, mission 2 Unlocked, mission 3 Locked; best times: \"SpKill a number of zombies\" " + best.Groups[1].Value + ",", second);
            Assert.Contains("player: clicks mission 2 (Unlocked", second);
            // the mission's map, "Outpost", starts behind its objective course's menu
            Assert.Contains("player: presses \"Start Game\" in the objective menu\nobjective menu: closed; time scale 1", second);
            // The captured time can go into the pattern unescaped, as it holds only digits and a
            // colon.
            Assert.Matches("progress after: mission 1 Completed, mission 2 Completed, mission 3 Unlocked; best times: \"SpKill a number of zombies\" " + best.Groups[1].Value + ", \"SpFind Object\" [0-9]{2}:[0-9]{2}, \"SpWave\" none; offline wins: 2", second);

            // won or lost (a loss shows its screen only after a wait), the end screen is up and filled in
            var third = Run();
            Assert.Contains("player: clicks mission 3 (Unlocked", third);
            Assert.Matches("match: over, (won|lost); end screen shown; Kills: [0-9]+", third);
        }
        finally { Directory.Delete(profile, recursive: true); }
    }

    [Theory]
    [InlineData("--campaign")]
    [InlineData("--seconds", "0.5")]
    public void AProfileThatIsAFileIsReportedAndTheRunEndsWithoutPlaying(params string[] args)
    {
        // GetTempFileName creates the file, so the path exists and cannot be opened as a folder.
        var file = Path.GetTempFileName();
        try
        {
            // Uses Play, which hands back the exit code, because this run is expected to end with
            // 1.
            var (rc, text) = PlayRuns.Play([.. args, "--profile", file]);
            Assert.Equal(1, rc);
            Assert.Contains($"profile: the folder \"{file}\" cannot hold a profile", text);
            Assert.DoesNotContain("presses", text);
        }
        finally { File.Delete(file); }
    }
}
