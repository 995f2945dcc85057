/*
 * Drives the start-up screens, link and scene buttons, ads components, consent panel and rating
 * panels in a simulated game, and checks what reaches the stored preferences, the shell service
 * and the ads service. Tests build a TestGame, register scenes as builder callbacks where they
 * need them, act on components through game.Do, and let frames or seconds pass before asserting.
 * Services are looked up per world, so their settings are put in place before the component that
 * uses them acts. Only preferences passed to a second TestGame carry state from one simulated
 * launch to the next.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Frontend;

public class StartupTests
{
    /// <summary>
    /// Loads the privacy screen with "Agree" preset to the given value, or with the key absent when
    /// it is null, and steps one frame. The scene's builder assigns the screen, so it can be
    /// returned only after the load.
    /// </summary>
    private static (TestGame, PrivacyGDPR) Privacy(int? stored)
    {
        var game = new TestGame();
        PrivacyGDPR? screen = null;
        game.Scene("Privacy", w => screen = w.CreateObject("Privacy").AddComponent(new PrivacyGDPR
        {
            GameName = w.CreateObject("Title").AddComponent(new Text()),
            URL = "https://dunmarrow.example/privacy",
            Scene = "Splash",
        }));
        game.Scene("Splash", w => w.CreateObject("Splash").AddComponent(new LOADING()));
        game.Scene("LOGIN", _ => { });
        ShellService.For(game.World).Settings.ProductName = "Dunmarrow";
        // Written before the scene loads, because the screen decides by this key in its first
        // frame.
        if (stored is { } v) game.Do(() => m_PrefsHandler.SetInt("Agree", v));
        game.Load("Privacy");
        game.Step();
        return (game, screen!);
    }

    [Fact]
    public void AStoredAgreementPassesThePrivacyScreenInItsFirstFrameWithoutShowingTheTitle()
    {
        var (game, screen) = Privacy(1);
        Assert.Equal("Splash", game.World.Scenes.ActiveSceneName);
        // An empty title shows that the screen moved on before writing the product name, which the
        // waiting screen does write.
        Assert.Equal("", screen.GameName!.text);
    }

    /// <summary>
    /// Exactly 1 counts as agreement: a missing key, 0 and 2 all keep the screen waiting.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(2)]
    public void WithoutTheAgreementTheScreenWaitsAndAgreeingIsStoredForEveryLaterLaunch(int? stored)
    {
        var (game, screen) = Privacy(stored);
        Assert.Equal("Privacy", game.World.Scenes.ActiveSceneName);
        Assert.Equal("Dunmarrow", screen.GameName!.text);
        Assert.Equal(stored is null, !game.Do(() => m_PrefsHandler.HasKey("Agree"))); // reading stores nothing
        // A whole second passes to show that the screen does not move on by itself, as the splash
        // does.
        game.RunSeconds(1);
        Assert.Equal("Privacy", game.World.Scenes.ActiveSceneName);

        game.Do(screen.CheckPrivacy);
        Assert.Equal(["https://dunmarrow.example/privacy"], ShellService.For(game.World).OpenedUrls);
        game.Do(screen.Agree);
        game.Step();
        Assert.Equal("Splash", game.World.Scenes.ActiveSceneName);
        // The fallback of -1000 cannot be mistaken for an agreement, so a 1 here must have been
        // stored.
        Assert.Equal(1, game.Do(() => m_PrefsHandler.GetInt("Agree", -1000)));
    }

    [Fact]
    public void TheSplashLoadsTheLoginSceneAfterTwoAndAHalfSeconds()
    {
        var (game, _) = Privacy(1);
        // The two waits bracket the limit: 2.4 s is still short of 2.5 s, and 2.4 + 0.2 = 2.6 s is
        // past it. The tenth on either side leaves room for the frame Privacy has already stepped.
        game.RunSeconds(2.4f);
        Assert.Equal("Splash", game.World.Scenes.ActiveSceneName);
        game.RunSeconds(0.2f);
        Assert.Equal("LOGIN", game.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("https://dunmarrow.example/more", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void LinkButtonsHandOnlyWebLinksToTheSystemBrowser(string url, bool handed)
    {
        var game = new TestGame();
        var opened = new List<string>();
        // The opener only adds to a list, so no real browser starts and the test sees exactly what
        // would have been handed over.
        ShellService.For(game.World).Settings = new ShellSettings { AllowSystemBrowser = true, Opener = opened.Add };
        var link = game.Spawn("Link", new LinkMobile());
        game.Do(() => link.moreGames(url));
        Assert.Equal(handed ? 1 : 0, opened.Count);
        // OpenedUrls records the request even when the link is held back: for the "file:" address
        // the opener gets nothing, yet the address is listed here.
        Assert.Equal([url], ShellService.For(game.World).OpenedUrls);
    }

    [Fact]
    public void OpenLinkAndQuitOpensTheLinkBeforeTheApplicationQuits()
    {
        var game = new TestGame();
        var button = game.Spawn("Quit", new OpenLinkAndQuit());
        game.Do(() => button.Open("https://dunmarrow.example/"));
        var shell = ShellService.For(game.World);
        Assert.Equal(["https://dunmarrow.example/"], shell.OpenedUrls);
        Assert.True(shell.QuitRequested);
        Assert.True(game.World.IsStopped);
    }

    [Fact]
    public void SceneButtonsLoadTheSceneTheyAreGiven()
    {
        var game = new TestGame();
        game.Scene("Main", _ => { });
        game.Scene("Other", _ => { });
        var a = game.Spawn("A", new loadScene());
        game.Do(() => a.loadNextScene("Main"));
        // A step passes between the button's call and the check, which gives the requested load a
        // frame to take effect.
        game.Step();
        Assert.Equal("Main", game.World.Scenes.ActiveSceneName);
        var b = game.Spawn("B", new LoadSceneManager());
        game.Do(() => b.LoadSceneName("Other"));
        game.Step();
        Assert.Equal("Other", game.World.Scenes.ActiveSceneName);
    }
}

public class AdsTests
{
    /// <summary>
    /// Sets up a game in which every kind of ad has something to show, so a test changes only the
    /// fill it is about. No consent is recorded here. The account returned is the very object the
    /// Authentication component holds, so rewards can be read from it directly.
    /// </summary>
    private static TestGame Game(out AdsService ads, out Account account)
    {
        var game = new TestGame();
        ads = AdsService.For(game.World);
        ads.InterstitialFill = "Acme";
        ads.RewardedFill = RewardOutcome.Finished;
        ads.BannerFill = true;
        var a = new Account();
        game.Spawn("Auth", new Authentication()).MyAccount = a;
        account = a;
        return game;
    }

    /// <summary>A scene as the login scene holds them: the consent panel, the interstitial at start and a banner.</summary>
    private static m_Privacy Launch(TestGame game)
    {
        m_Privacy? privacy = null;
        game.Scene("LOGIN", w =>
        {
            var panel = w.CreateObject("ConsentPanel");
            // The panel is set in the initialiser, so the component already has it when it is
            // added and decides whether to show it.
            privacy = w.CreateObject("Consent").AddComponent(new m_Privacy { privacyPannel = panel });
            w.CreateObject("Ads").AddComponent(new Interstitial());
            w.CreateObject("Banner").AddComponent(new bannerAdmob());
        });
        game.Load("LOGIN");
        game.Step();
        return privacy!;
    }

    /// <summary>
    /// Reads a key through Prefs itself instead of m_PrefsHandler. A missing key gives false and a
    /// value of 0, so callers must test the result as well as the value to tell it from a stored 0.
    /// </summary>
    private static bool Raw(TestGame g, string key, out int value)
    {
        var v = g.Do(() => Prefs.HasKey(key) ? Prefs.GetInt(key) : (int?)null);
        value = v ?? 0;
        return v is not null;
    }

    [Fact]
    public void WithoutAConsentAnswerTheAdsStillServeAndTheQuestionIsNeverAskedAgain()
    {
        var game = Game(out var ads, out var account);
        var privacy = Launch(game);
        Assert.True(privacy.privacyPannel!.activeSelf);
        // Both keys stand at 1 as soon as the question is shown, before any answer; this is how
        // the next launch knows it was asked.
        Assert.True(Raw(game, "buttonStateTrue", out var t) && t == 1);
        Assert.True(Raw(game, "buttonStateFalse", out var f) && f == 1);
        // the interstitial and the banner started the package when they were made
        game.RunSeconds(1);
        Assert.True(ads.IsInitialised);
        Assert.Contains("ShowInterstitial: Acme", ads.Calls);
        Assert.True(ads.BannerShown);

        // closed without an answer: the next launch finds both keys at 1, hides the panel, records no
        // consent and starts the package all the same, so a rewarded video rewards
        var next = new TestGame(prefs: game.World.Prefs);
        ads = AdsService.For(next.World);
        ads.BannerFill = true;
        next.Spawn("Auth", new Authentication()).MyAccount = account;
        privacy = Launch(next);
        Assert.False(privacy.privacyPannel!.activeSelf);
        Assert.False(ads.UserConsentWasSet());
        Assert.True(ads.IsInitialised);
        Assert.True(ads.BannerShown);
        Assert.True(Raw(next, "buttonStateTrue", out t) && t == 1);
        ads.RewardedFill = RewardOutcome.Finished;
        var reward = next.Spawn("Reward", new rewardedLevel());
        next.Do(reward.ShowRewardedVideo);
        next.Step(3);
        // The account starts at level 1, so one finished video makes it 2.
        Assert.Equal(2, account.level);
    }

    /// <summary>
    /// Each row gives a factory, whether the question was asked on an earlier launch, and whether
    /// the package should start. Factories are used so that the component, and the panel in the
    /// last row, are made inside the running game.
    /// </summary>
    public static TheoryData<Func<Behaviour>, bool, bool> AdsComponents() => new()
    {
        { () => new Interstitial(), false, true },
        { () => new InterstitialNotShow(), false, true },
        { () => new bannerAdmob(), false, true },
        { () => new UpbannerAdmob(), false, true },
        { () => new rewardedLevel(), false, true },
        { () => new rewardedXP(), false, true },
        // the consent panel starts it only for a recorded consent, or on a launch after the question
        { () => new m_Privacy(), false, false },
        // a launch after the question was left unanswered, with only the consent panel in its scene
        { () => new m_Privacy { privacyPannel = new GameObject("ConsentPanel") }, true, true },
    };

    [Theory]
    [MemberData(nameof(AdsComponents))]
    public void EveryAdsComponentStartsThePackageWhenMadeWithoutAConsentAnswer(Func<Behaviour> component, bool askedBefore, bool starts)
    {
        var game = new TestGame();
        // the question left unanswered: both its answers' keys stay at 1
        if (askedBefore) game.Do(() => { Prefs.SetInt("buttonStateTrue", 1); Prefs.SetInt("buttonStateFalse", 1); });
        var made = game.Do(() => new GameObject("Ads").AddComponent(component()));
        game.Step();
        Assert.Equal(starts, AdsService.For(game.World).IsInitialised);
        Assert.False(AdsService.For(game.World).UserConsentWasSet());
        // asked before, the panel is not shown again
        if (made is m_Privacy { privacyPannel: { } panel }) Assert.Equal(!askedBefore, panel.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAnswerReachesThePackageAtOnceAndLaterLaunchesServeWithoutAsking(bool accept)
    {
        var game = Game(out var ads, out _);
        var privacy = Launch(game);
        game.Do(() => { if (accept) privacy.consetnsTrue(); else privacy.consetnsFalse(); });
        Assert.False(privacy.privacyPannel!.activeSelf);
        Assert.True(ads.UserConsentWasSet());
        Assert.Equal(accept, ads.UserConsent);
        Assert.True(ads.IsInitialised);
        // An answer puts its own key at 0: accepting clears "buttonStateTrue", declining
        // "buttonStateFalse". Raw's result has to be true as well, since a missing key would also
        // read 0.
        Assert.True(Raw(game, accept ? "buttonStateTrue" : "buttonStateFalse", out var v) && v == 0);

        // This launch reloads the scene in the same game, so the ads service keeps the recorded
        // answer and its list of calls.
        privacy = Launch(game);
        Assert.False(privacy.privacyPannel!.activeSelf);
        game.RunSeconds(0.5f);
        Assert.Contains("ShowInterstitial: Acme", ads.Calls);
        Assert.True(ads.BannerShown);
        // Replacing the scene takes the banner's object away, and the hide call is expected
        // without a further step.
        game.Load("LOGIN");
        Assert.Contains("HideBanner", ads.Calls);
    }

    [Fact]
    public void WithConsentButNoFillNothingShowsAndNothingFails()
    {
        var game = Game(out var ads, out var account);
        // Consent goes straight to the service before the scene loads, so a missing ad can only be
        // due to the empty fills.
        game.Do(() => ads.SetUserConsent(true));
        ads.InterstitialFill = null;
        ads.RewardedFill = null;
        ads.BannerFill = false;
        Launch(game);
        var reward = game.Spawn("Reward", new rewardedXP());
        game.Do(reward.ShowRewardedVideo);
        game.RunSeconds(1);
        // The attempt is still made and recorded; only the fill is missing.
        Assert.Contains("ShowInterstitial: nothing loaded", ads.Calls);
        Assert.False(ads.BannerShown);
        Assert.Equal(0f, account.experience);
        game.AssertNoErrors();
    }

    /// <summary>
    /// The step from 50 to 51 shows that the reward is not capped at the top rank.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(49, 50)]
    [InlineData(50, 51)]
    public void AWatchedLevelVideoGivesOneLevelOnceAlsoPastTheTopRank(int level, int after)
    {
        var game = Game(out var ads, out var account);
        game.Do(() => { ads.SetUserConsent(true); account.level = level; });
        var reward = game.Spawn("Reward", new rewardedLevel());
        game.Do(reward.ShowRewardedVideo);
        // The reward is checked a few frames after the request, not straight after the call.
        game.Step(3);
        Assert.Equal(after, account.level);
        Assert.Equal(after, game.Do(() => m_PrefsHandler.GetInt("Level", -1000)));
    }

    /// <summary>
    /// Halves go to the even number: 0.5 + 1000 = 1000.5 is stored as 1000, but 1.5 + 1000 = 1001.5
    /// as 1002. 3.25 gives 1003.25 and so 1003.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1000)]
    [InlineData(1.5f, 1002)]
    [InlineData(3.25f, 1003)]
    public void AWatchedExperienceVideoAddsAThousandAndStoresTheRoundedFigureRaw(float before, int raw)
    {
        var game = Game(out var ads, out var account);
        game.Do(() => { ads.SetUserConsent(true); account.experience = before; });
        var reward = game.Spawn("Reward", new rewardedXP());
        game.Do(reward.ShowRewardedVideo);
        game.Step(3);
        // The account keeps the fraction; only the stored figure is rounded.
        Assert.Equal(before + 1000f, account.experience);
        Assert.True(Raw(game, "Experience", out var stored) && stored == raw);
    }

    [Fact]
    public void ASkippedVideoGivesNothing()
    {
        var game = Game(out var ads, out var account);
        game.Do(() => ads.SetUserConsent(true));
        ads.RewardedFill = RewardOutcome.Skipped;
        var reward = game.Spawn("Reward", new rewardedLevel());
        game.Do(reward.ShowRewardedVideo);
        game.Step(3);
        Assert.Equal(1, account.level);
        game.AssertLogged("rewarded no finished ");
    }

    /// <summary>
    /// Loads a scene with the rating prompt after presetting "rateTrue", or leaving it absent for
    /// null.
    /// </summary>
    private static (TestGame, m_Rating) Rating(int? stored)
    {
        var game = new TestGame();
        if (stored is { } v) game.Do(() => Prefs.SetInt("rateTrue", v));
        m_Rating? rating = null;
        game.Scene("Main", w =>
        {
            var panel = w.CreateObject("RatingPanel");
            // The panel starts hidden, so if it is active after the load, the component has shown
            // it.
            panel.SetActive(false);
            rating = w.CreateObject("Rating").AddComponent(new m_Rating { ratingPannel = panel, gameLink = "https://store.example/dunmarrow" });
        });
        game.Load("Main");
        game.Step();
        return (game, rating!);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void TheRatingPromptIsOfferedOnTheFirstVisitAndThenAsTheSceneHasIt(int? stored, bool shown)
    {
        var (game, rating) = Rating(stored);
        Assert.Equal(shown, rating.ratingPannel!.activeSelf);
        // The key exists after the visit in every case, so a first visit must have written it.
        Assert.True(Raw(game, "rateTrue", out _));
    }

    [Theory]
    [InlineData("rate", 1, "https://store.example/dunmarrow")]
    [InlineData("never", 0, null)]
    [InlineData("later", 1, null)]
    public void TheRatingAnswersAreStoredAndOnlyNeverAskStopsTheOffer(string answer, int stored, string? link)
    {
        var (game, rating) = Rating(null);
        game.Do(() =>
        {
            if (answer == "rate") rating.OkRateNow();
            else if (answer == "never") rating.OkNeverAsk();
            else rating.OkAskLater();
        });
        Assert.False(rating.ratingPannel!.activeSelf);
        // "never" stores 0, the value Raw also gives for a missing key, so its result is checked
        // too.
        Assert.True(Raw(game, "rateTrue", out var v) && v == stored);
        Assert.Equal(link is null ? [] : new[] { link }, ShellService.For(game.World).OpenedUrls);
    }

    /// <summary>
    /// "UserRating" reads the other way round from "rateTrue": here 1 stops the prompt, while 0 or
    /// no key lets it show.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheAndroidRatingPanelHidesItselfOnceRatedOrDeclined(int? stored, bool shown)
    {
        var game = new TestGame();
        if (stored is { } v) game.Do(() => Prefs.SetInt("UserRating", v));
        var rating = game.Spawn("RatingAndroid", new RatingAndroid());
        Assert.Equal(shown, rating.gameObject.activeSelf);
        if (!shown) return;
        game.Do(rating.OkNeverAsk);
        Assert.True(Raw(game, "UserRating", out var r) && r == 1);
        // No step follows, so the panel must hide itself the moment it is activated again.
        game.Do(() => rating.gameObject.SetActive(true));
        Assert.False(rating.gameObject.activeSelf);
    }
}
