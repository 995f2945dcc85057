/*
 * Drives the ads service of a fresh game world by scripting its fills: a fill property that is set
 * makes that kind of ad available once Initialise has run, and one left unset makes a show return
 * false. An accepted show returns true at once but holds its callback until the game steps a
 * frame, so the tests look at the collected callbacks before and after Step.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Ads;

public class AdsServiceTests
{
    [Fact]
    public void NothingLoadedByDefaultSoShowsAreNoOps()
    {
        var game = new TestGame();
        var ads = AdsService.For(game.World);
        ads.Initialise();
        ads.Initialise();
        var heard = new List<string>();
        Assert.False(ads.ShowInterstitial(a => heard.Add(a)));
        Assert.False(ads.ShowRewardedVideo(ok => heard.Add(ok.ToString())));
        ads.ShowBanner();
        // Three frames would give a wrongly queued callback time to run, so the empty list shows
        // that a refused show drops its callback.
        game.Step(3);
        Assert.Empty(heard);
        Assert.False(ads.BannerShown);
        Assert.False(ads.IsBannerAvailable());
        Assert.Contains("ShowInterstitial: nothing loaded", ads.Calls);
    }

    [Theory]
    [InlineData(RewardOutcome.Finished, true)]
    [InlineData(RewardOutcome.Skipped, false)]
    public void ScriptedFillRunsTheCallbacksAtTheNextFrame(RewardOutcome outcome, bool rewarded)
    {
        var game = new TestGame();
        var ads = AdsService.For(game.World);
        ads.InterstitialFill = "AcmeAds";
        ads.RewardedFill = outcome;
        ads.BannerFill = true;
        Assert.False(ads.IsInterstitialLoaded());     // not before the package starts
        ads.Initialise();

        var heard = new List<string>();
        Assert.True(ads.ShowInterstitial(a => heard.Add("closed " + a)));
        Assert.True(ads.ShowRewardedVideo(ok => heard.Add("reward " + ok)));
        Assert.True(ads.IsShowing);
        Assert.Empty(heard);
        game.Step();
        // Callbacks run in the order of the show calls. A skipped video still calls back, with
        // false, giving "reward False".
        Assert.Equal(new[] { "closed AcmeAds", "reward " + rewarded }, heard);
        Assert.False(ads.IsShowing);

        ads.ShowBanner(BannerPosition.Bottom);
        Assert.True(ads.BannerShown);
        ads.HideBanner();
        Assert.False(ads.BannerShown);
    }

    [Fact]
    public void ConsentLivesInThePreferenceStoreAndAThrowingCallbackIsContained()
    {
        var game = new TestGame();
        var ads = AdsService.For(game.World);
        Assert.False(ads.UserConsentWasSet());
        ads.SetUserConsent(true);
        Assert.True(ads.UserConsentWasSet() && ads.UserConsent);
        Assert.Equal(1, game.World.Prefs.GetInt(AdsService.ConsentKey));

        ads.InterstitialFill = "x";
        ads.Initialise();
        ads.ShowInterstitial(_ => throw new InvalidOperationException("bad callback"));
        // The callback throws during this step, so the exception must end up in the log; if it
        // escaped Step, the test would stop here.
        game.Step(2);
        game.AssertLogged("bad callback");
        ads.PackageAvailable = false;
        Assert.False(ads.IsInterstitialLoaded());
    }

    [Fact]
    public void TheRecordOfCallsKeepsTheLatestOnly()
    {
        var game = new TestGame();
        var ads = AdsService.For(game.World);
        ads.RecordCapacity = 10;
        for (int i = 0; i < 25; i++) ads.ShowInterstitial(null);
        ads.Initialise();
        // 25 refused shows plus Initialise exceed the capacity of 10, so older entries must go.
        // The range leaves open how many are trimmed at once.
        Assert.InRange(ads.Calls.Count, 1, 10);
        Assert.Equal("Initialise", ads.Calls[^1]);
    }
}
