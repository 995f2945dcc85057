/*
 * User interface texts, colours and visibility are checked on a phone that talks to a
 * ScriptedWebServer, so no real account service is needed. Tests change the game inside Game.Do,
 * advance frames with Step where a panel refreshes itself, and then read the text fields. Welcome
 * and StatsPanel build a phone together with the window under test, and DistinctCounters supplies
 * stored numbers that make mixed-up lines visible. Stored values must be in the preference store
 * before the phone is built, since the panels and the guest record take them from there.
 */
using Content;
using Game;
using Platform;

namespace AccountService.Tests;

/// <summary>The login panel, the welcome window and the lobby statistics panel.</summary>
public class PanelTests
{
    /// <summary>
    /// Screen 0 is the login and screen 1 the registration; any other number hides both.
    /// </summary>
    [Fact]
    public void LoginScreensSwitchAndColourTheLineAsTheyShould()
    {
        var phone = Phone.Of(new ScriptedWebServer());
        var p = phone.Panel;
        // Red is set first to show the difference between the screens: going to 1 keeps the colour
        // in use, while going to 0 puts it back to white.
        phone.Game.Do(() => { p.Feedback!.color = Color.red; p.SetScreen(1); });
        Assert.Equal(("Fill all the fields to create your account", Color.red), (p.Feedback!.text, p.Feedback.color));
        Assert.Equal((false, true), (p.Main!.activeSelf, p.Register!.activeSelf));
        phone.Game.Do(() => p.SetScreen(0));
        Assert.Equal(("Please Login To Gain Rank And Unlock Gun  or Create an Account Using Only User And Password, No Need To Write Your Email - You Are Safe Here :)) , Play As Guest is not recomendable because not be able to play with Powerful Guns !!", Color.white),
            (p.Feedback.text, p.Feedback.color));
        Assert.Equal((true, false), (p.Main.activeSelf, p.Register.activeSelf));
        // Numbers on either side of the valid range, -1 and 7, must hide both screens without
        // throwing and without touching the line.
        phone.Game.Do(() => { p.Feedback.text = "kept"; p.SetScreen(-1); p.SetScreen(7); });
        Assert.Equal((false, false, "kept"), (p.Main.activeSelf, p.Register.activeSelf, p.Feedback.text));
    }

    /// <summary>The account client's texts on the feedback line and in the popups, as the player reads them.</summary>
    [Theory]
    [InlineData(Authentication.Authenticating, "Authenticating...")]
    [InlineData(Authentication.InvalidUsername, "Invalid Username.")]
    [InlineData(Authentication.IncorrectCredentials, "Incorrect Credentials")]
    [InlineData(Authentication.SuccessText, "Success!")]
    [InlineData(Authentication.GatheringUserData, "Gathering User Data")]
    [InlineData(Authentication.InvalidEmail, "Invalid Email.\nPlease enter a valid Email.")]
    [InlineData(Authentication.InvalidRegisterPassword, "Invalid Password.")]
    [InlineData(Authentication.InvalidPasswordConfirmation, "Invalid Password Confirmation.")]
    [InlineData(Authentication.NameTaken, "An account with that Username already exists.")]
    [InlineData(Authentication.AccountCreated, "Account created!\nLogging in automatically...")]
    [InlineData(Authentication.EnterValidEmail, "Please enter a valid email address!")]
    [InlineData(Authentication.RecoverySent, "We have sent you a recovery email please check your inbox/spam folders.")]
    [InlineData(ResubmitEmailField.InvalidText, "The email you entered is invalid.")]
    [InlineData(ResubmitEmailField.InUseText, "The email you entered is already in use.")]
    public void TheAccountTextsReadAsThePlayerSeesThem(string text, string shown) => Assert.Equal(shown, text);

    /// <summary>
    /// The stored name decides about prefilling. A digest without a name would fill the password
    /// box for nobody, so both boxes have to stay empty.
    /// </summary>
    [Fact]
    public void WithoutAStoredNameThePanelIsNotPrefilledEvenWhenADigestIsStored()
    {
        var prefs = new MemoryPreferenceStore();
        // Key turns the preference name into the one used in the store; writing under the bare
        // name would leave the digest unfound and the test would pass for the wrong reason.
        prefs.SetString(m_PrefsHandler.Key(PrefKeys.Password), Encryption.Encrypt("pw"));
        var phone = Phone.Of(new ScriptedWebServer(), prefs);
        Assert.Equal(("", ""), (phone.Panel.Username!.text, phone.Panel.Password!.text));
    }

    /// <summary>
    /// The decision is made when the panel becomes enabled. It is therefore switched off and on
    /// again after each change of the account, as setting an active object active does not enable
    /// it anew.
    /// </summary>
    [Fact]
    public void ThePanelHidesWhenEnabledForALoggedInAccountAndStaysForAGuest()
    {
        var phone = Phone.Of(new ScriptedWebServer());
        var panel = phone.Panel.gameObject;
        phone.Game.Do(() => { AccountUtility.GenerateGuest(); panel.SetActive(false); panel.SetActive(true); });
        Assert.True(panel.activeSelf);
        phone.Game.Do(() => { Authentication.instance!.MyAccount!.IsGuest = false; panel.SetActive(false); panel.SetActive(true); });
        Assert.False(panel.activeSelf);
    }

    /// <summary>A welcome window and a guest-play button that does what the dispatcher's guest action does.</summary>
    private static (Phone, WelcomeWindowBehaviour) Welcome(MemoryPreferenceStore? prefs = null)
    {
        var phone = Phone.Of(new ScriptedWebServer(), prefs);
        var window = phone.Game.Do(() =>
        {
            var w = World.Current;
            var win = AccountPanels.WelcomeWindow(w);
            var holder = w.CreateObject("Guest");
            holder.AddComponent(new RectTransform());
            var button = holder.AddComponent(new Button());
            w.CreateObject("Label", holder.transform).AddComponent(new Text { text = "Play As Guest" });
            button.onClick.AddListener(() =>
            {
                // The guest record has to exist before its name, experience and level can be read
                // and handed to the window.
                AccountUtility.GenerateGuest();
                var a = Authentication.instance!.MyAccount!;
                WelcomeWindowBehaviour.instance!.SetUserInfo(a.username!, a.experience, a.level);
            });
            return win;
        });
        // Two frames pass before the window is returned, so callers can read its texts straight
        // away.
        phone.Game.Step(2);
        return (phone, window);
    }

    [Fact]
    public void TheWelcomeWindowGreetsANewGuestWithAnEmptyBarAndZeroStatistics()
    {
        var (phone, w) = Welcome();
        phone.Press("Play As Guest");
        phone.Game.Step(2);
        // A new guest gets a number from 1 to 999 without a leading zero. \z demands the very end
        // of the text, where $ would also accept a trailing line break.
        Assert.Matches(@"^Welcome back, Survivor [1-9][0-9]{0,2}!\z", w.Welcome!.text);
        // At level 1 the bar runs to 1.5 and starts empty, which fixes the scale as well as the
        // position.
        Assert.Equal(("1", 1.5f, 0f), (w.Level!.text, w.experience!.maxValue, w.experience.value));
        Assert.Equal("Rank: 1", w.experiance!.text);
        // Labels are compared in full, with their odd capitals, because multiplayer and
        // single-player lines differ by little else: "Games played: " and "Games Played: " are two
        // separate lines.
        foreach (var (t, label) in new[] { (w.gameLost, "GameS Lost: "), (w.gameWin, "GameS Win: "), (w.botKills, "Bot Kills: "), (w.gamesPlayed, "Games played: "),
                     (w.kills, "Kills: "), (w.deaths, "Deaths: "), (w.spPlayed, "Games Played: "), (w.spWin, "Level Completed: "), (w.spLose, "Level Failed: "),
                     (w.spBotKills, "Bot Kills: "), (w.spDeath, "Your Death: ") })
            Assert.Equal(label + "0", t!.text);
        phone.Game.AssertNoErrors();
    }

    /// <summary>
    /// No guest button is pressed here; the stored values alone must fill the window.
    /// </summary>
    [Fact]
    public void TheWelcomeWindowCountsFailedLevelsAsDeathsAndShowsAMarkupNameLiterally()
    {
        var prefs = new MemoryPreferenceStore();
        // The death line has no stored value of its own in this test. It shows 4 because 4 levels
        // were failed, while 9 played levels show that it does not follow that counter.
        prefs.SetInt(m_PrefsHandler.Key(PrefKeys.SpLose), 4);
        prefs.SetInt(m_PrefsHandler.Key(PrefKeys.GamesPlayedsP), 9);
        // The guest name is stored under its bare key, whereas the counters above go through Key.
        prefs.SetString(PrefKeys.GuestName, "<b>Ann</b>");
        var (_, w) = Welcome(prefs);
        Assert.Equal(("Level Failed: 4", "Your Death: 4", "Games Played: 9"), (w.spLose!.text, w.spDeath!.text, w.spPlayed!.text));
        Assert.Equal("Welcome back, <b>Ann</b>!", w.Welcome!.PlainText);
    }

    /// <summary>Stored counters, each a different number, so that a line showing another counter shows another number.</summary>
    private static MemoryPreferenceStore DistinctCounters()
    {
        var prefs = new MemoryPreferenceStore();
        // With equal numbers a line wired to the wrong counter would still pass. Here 13 can only
        // be the kills and 17 the deaths, so a swap shows at once.
        foreach (var (key, value) in new[] { (PrefKeys.Level, 2), (PrefKeys.GameLost, 3), (PrefKeys.GameWin, 5), (PrefKeys.BotKills, 7), (PrefKeys.GamesPlayed, 11),
                     (PrefKeys.Kills, 13), (PrefKeys.Deaths, 17), (PrefKeys.GamesPlayedsP, 19), (PrefKeys.SpWin, 23), (PrefKeys.SpLose, 29), (PrefKeys.SpBotKills, 31) })
            prefs.SetInt(m_PrefsHandler.Key(key), value);
        return prefs;
    }

    /// <summary>
    /// nameof ties the cases to the real field names, so renaming a field breaks the build instead
    /// of leaving a stale string.
    /// </summary>
    [Theory]
    [InlineData(nameof(WelcomeWindowBehaviour.experiance), "Rank: 2")]
    [InlineData(nameof(WelcomeWindowBehaviour.gameLost), "GameS Lost: 3")]
    [InlineData(nameof(WelcomeWindowBehaviour.gameWin), "GameS Win: 5")]
    [InlineData(nameof(WelcomeWindowBehaviour.botKills), "Bot Kills: 7")]
    [InlineData(nameof(WelcomeWindowBehaviour.gamesPlayed), "Games played: 11")]
    [InlineData(nameof(WelcomeWindowBehaviour.kills), "Kills: 13")]
    [InlineData(nameof(WelcomeWindowBehaviour.deaths), "Deaths: 17")]
    [InlineData(nameof(WelcomeWindowBehaviour.spPlayed), "Games Played: 19")]
    [InlineData(nameof(WelcomeWindowBehaviour.spWin), "Level Completed: 23")]
    [InlineData(nameof(WelcomeWindowBehaviour.spLose), "Level Failed: 29")]
    [InlineData(nameof(WelcomeWindowBehaviour.spBotKills), "Bot Kills: 31")]
    [InlineData(nameof(WelcomeWindowBehaviour.spDeath), "Your Death: 29")]   // the failed levels
    public void EachStatisticsLineOfTheWelcomeWindowShowsItsOwnCounter(string line, string shown)
    {
        var (phone, w) = Welcome(DistinctCounters());
        // Reflection lets one test body serve all cases. GetField without flags finds public
        // fields only, so a field made private would come back null and fail here.
        var text = (Text)typeof(WelcomeWindowBehaviour).GetField(line)!.GetValue(w)!;
        Assert.Equal(shown, text.text);
        phone.Game.AssertNoErrors();
    }

    /// <summary>
    /// Loading a scene replaces the account in memory with a guest, even when a logged-in account
    /// was there before.
    /// </summary>
    [Fact]
    public void ASceneLoadMakesAFreshGuestRecordEvenAfterALogin()
    {
        var (phone, w) = Welcome();
        // An empty scene is enough, because the load itself is what is being tested.
        phone.Game.Scene("Next", _ => { });
        phone.Game.Do(() =>
        {
            // The window must be kept, or it would be destroyed along with the old scene and could
            // not take part in the load. Clearing IsGuest then stands for a login, so the guest
            // seen at the end must come from a new record.
            World.Current.KeepAcrossScenes(w.gameObject);
            Authentication.instance!.MyAccount!.IsGuest = false;
            World.Current.Scenes.Load("Next");
        });
        phone.Game.Step(2);
        Assert.True(w != null);
        Assert.True(phone.Account.IsGuest);
    }

    /// <summary>
    /// Builds the statistics panel over a guest whose values the caller adjusts through progress;
    /// stored counters can be supplied through prefs instead.
    /// </summary>
    private static (Phone, Stats) StatsPanel(Action<Account> progress, MemoryPreferenceStore? prefs = null)
    {
        var phone = Phone.Of(new ScriptedWebServer(), prefs);
        var stats = phone.Game.Do(() =>
        {
            var w = World.Current;
            var lobby = LobbyInterface.instance!;
            // The lobby's bar and texts are attached before the panel is created, so that its
            // first refresh already has somewhere to write.
            lobby.ExperienceBar = w.CreateObject("Bar").AddComponent(new Slider());
            lobby.Level = w.CreateObject("Level").AddComponent(new Text());
            lobby.Rank = w.CreateObject("Rank").AddComponent(new Text());
            AccountUtility.GenerateGuest();
            // The adjustment follows GenerateGuest, which sets up the record from the stored
            // values; done earlier, it would change a record about to be replaced.
            progress(Authentication.instance!.MyAccount!);
            return AccountPanels.StatsPanel(w);
        });
        return (phone, stats);
    }

    [Fact]
    public void StatisticsAtLevelOneShowAnEmptyBarAndTheLostLabelTurnsIntoLoseOnTheFirstRefresh()
    {
        var (phone, stats) = StatsPanel(a => a.username = "ann@x.yz");
        var lobby = phone.Lobby;
        // Feed is called by hand before any frame has passed, which is the moment at which the
        // label still reads "Lost". After two frames the panel's own refresh has turned it into
        // "Lose".
        phone.Game.Do(stats.Feed);
        Assert.Equal("ann", lobby.PlayerNameField!.text);
        Assert.Equal((1.5f, 0f), (lobby.ExperienceBar!.maxValue, lobby.ExperienceBar.value));
        Assert.Equal(("1", "Rank: #0"), (lobby.Level!.text, lobby.Rank!.text));
        Assert.Equal("Lost: 0", stats.gameLost!.text);
        phone.Game.Step(2);
        Assert.Equal("Lose: 0", stats.gameLost.text);
        Assert.Equal("<color=yellow>0</color> Open Rooms", stats.openRooms!.text);
        Assert.Equal("<color=yellow>0</color> Online Players", stats.playersPlaying!.text);
    }

    [Fact]
    public void StatisticsWriteTheExperienceFigureAndFollowCountersChangedElsewhere()
    {
        // At level 2 the figure lies 3 above the experience within the level: 1 shows as 4, and
        // 1.25 further down shows as 4.25, fraction included.
        var (phone, stats) = StatsPanel(a => { a.username = "bob"; a.level = 2; a.experience = 1f; });
        phone.Game.Step(2);
        Assert.Equal("bob", phone.Lobby.PlayerNameField!.text);
        Assert.Equal("Experiance: 4", stats.experiance!.text);
        // The account is changed directly and Feed is not called, so one frame must be enough for
        // the panel to notice the new value by itself.
        phone.Game.Do(() => Authentication.instance!.MyAccount!.kills += 1);
        phone.Game.Step();
        Assert.Equal("Kills: 1", stats.kills!.text);
        phone.Game.Do(() => Authentication.instance!.MyAccount!.experience = 1.25f);
        phone.Game.Step();
        Assert.Equal("Experiance: 4.25", stats.experiance.text);
    }

    /// <summary>
    /// "Lose: 3" is the label after the first refresh, so these cases hold only once frames have
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(nameof(Stats.gamesPlayed), "Games played: 11")]
    [InlineData(nameof(Stats.kills), "Kills: 13")]
    [InlineData(nameof(Stats.deaths), "Deaths: 17")]
    [InlineData(nameof(Stats.gameWin), "Win: 5")]
    [InlineData(nameof(Stats.botKills), "Bot Kills: 7")]
    [InlineData(nameof(Stats.gameLost), "Lose: 3")]
    public void EachLineOfTheStatisticsPanelShowsItsOwnCounter(string line, string shown)
    {
        // The progress action does nothing, which leaves the counters exactly as the store
        // supplied them to the guest record.
        var (phone, stats) = StatsPanel(_ => { }, DistinctCounters());
        phone.Game.Step(2);
        var text = (Text)typeof(Stats).GetField(line)!.GetValue(stats)!;
        Assert.Equal(shown, text.text);
    }
}
