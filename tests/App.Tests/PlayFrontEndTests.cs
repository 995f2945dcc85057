using Platform;
using static App.InWorld;

namespace App.Tests;

public class PlayFrontEndTests
{
    [Fact]
    public void PlayStartsAtTheStartUpAndGoesThroughTheMenusIntoTheMatch()
    {
        var text = PlayRuns.Succeeds("--seconds", "0.5", "--seed", "21");
        string[] road =
        [
            "player: presses \"I Agree\" in \"Privacy\"",
            "player: agreed to the privacy terms (stored: Agree = 1)",
            "player: presses \"Accept\" in \"LOGIN\"",
            // the scripted ads package serves the interstitial at start
            "player: an interstitial from \"Dunmarrow House Ads\" shows over \"LOGIN\" and closes",
            // recovery: the notice, and the mail in the run's pickup folder (its code never printed)
            "popup: \"We have sent you a recovery email please check your inbox/spam folders.\"",
            "mail: a message arrives in the pickup folder: To: player21@players.dunmarrow, Subject: Dunmarrow password recovery (with a one-time code, not shown)",
            "player: presses \"Play as Guest\" in \"LOGIN\"",
            "player: presses \"Europe\" in \"LOGIN\"",
            "player: a banner shows at the bottom of \"Main\"",
            "player: presses \"Characters\" in \"Main\"",
            "characters: team 1 \"Scout\", team 2 \"Player2\"",
            // the loadout tiles answer a tap on a locked gun and on the last gun in hand, and the loadout stays
            "popup: \"Requirement: Rank 3\"",
            "popup: \"You must have one weapon equipped at all times!\"",
            "(stored preset \"[WEP3]\", unchanged)",
            // the guest logs in through the players screen's login panel with the older account, which has no address yet
            "player: the players screen says \"Log in with an account to see the ranking.\" beside the login panel",
            "login panel: \"Success!\"",
            "player: logged in as \"veteran21\"; the name is no e-mail address, so the e-mail popup asks for one",
            "player: the address is attached: the account is now \"veteran21@players.dunmarrow\" (stored name \"veteran21@players.dunmarrow\")",
            // log out from the region dialog; the login panel comes back filled in with the stored pair
            "player: presses \"Log out\" in \"Main\"",
            "player: the login panel is filled in with \"veteran21@players.dunmarrow\" and the stored digest (32 hexadecimal digits, never the password)",
            // back as a guest, the lobby's rewarded video gives the guest a level
            "player: watches the rewarded video to its end: the guest's level on this phone goes from 1 to 2",
            // then the account the run registered logs in: the phone's progress goes to the stored account first
            "player: watches the rewarded video to its end: the guest's level on this phone goes from 1 to 2",
            "Push Output:",
            "lobby: \"Tip\" shows 1.03 s after the lobby opened",
            "player: logged in as \"player21@players.dunmarrow\" after handing the phone's progress (level 2)",
            // the highscore board lists the service's rows and the local win count
            "highscores: #1 Anna 3",
            "highscores: \"Local Wins 0\"",
            "lobby: \"Hello\" hides 2.0 s after the lobby opened",
            "player: presses \"Quick Play\" in \"Main\"",
            "player: in \"Outpost\"",
            // the pause menu's options panel switches the fog and keeps the choice
            "options: fog on, stored \"fogs\" = \"FogTrue\"",
            "player: closes the options and presses Tab: the pause menu is gone",
        ];
        int at = 0;
        foreach (var step in road)
        {
            int found = text.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing, or out of order: {step}\n{text}");
            at = found;
        }
        // the ranking the login brings up lists both accounts
        Assert.Matches("ranking: [01] 1\\. player21 0 0 0 0 0 0\n", text.Replace("\r", ""));
        Assert.Matches("ranking: [01] 2\\. veteran21 0 0 0 0 0 0\n", text.Replace("\r", ""));
        Assert.DoesNotContain("---- screen:", text);
        Assert.Contains(" 0 errors", text);
    }

    [Theory]
    [InlineData(true, "player: an interstitial from \"Dunmarrow House Ads\" shows over \"LOGIN\" and closes, with no consent recorded")]
    // without the ads package nothing shows: the copy that was to show the ads without an answer fails the run
    [InlineData(false, "player: no interstitial shows over \"LOGIN\", with the ads question unanswered")]
    public void ACopyThatLeavesTheAdsQuestionUnansweredStillMeetsTheAdsOrFailsTheRun(bool package, string interstitial)
    {
        var match = new PlayMatch(1, 1, TextWriter.Null, throughFrontEnd: true);
        var w = match.Worlds[0];
        AdsService.For(w).PackageAvailable = package;
        var told = new StringWriter();
        var failed = new List<string>();
        try
        {
            Assert.True(PlayFrontEnd.Run(w, match.Step, new PlayOptions(), TextWriter.Null, unanswered: new PlayFrontEnd.UnansweredAds(told, failed)));
        }
        finally { match.Stop(); }
        var text = told.ToString().Replace("\r", "");
        Assert.Contains(interstitial, text);
        // a player who ignores the panel gets past it by the guest button beside it, and no answer is stored
        Assert.Contains("player: taps \"Play as Guest\" beside the consent panel, which stays up unanswered", text);
        Assert.False(Do(w, () => AdsService.For(w).UserConsentWasSet()));
        if (package)
        {
            Assert.Contains("player: leaves the ads question unanswered (stored: buttonStateTrue = 1, buttonStateFalse = 1; no consent recorded)", text);
            Assert.Contains("player: a banner shows at the bottom of \"Main\", with no consent recorded", text);
            Assert.Contains("player: watches the rewarded video to its end: the guest's level on this phone goes from 1 to 2", text);
            Assert.Empty(failed);
        }
        else
        {
            Assert.Contains("player: no banner shows in \"Main\", with the ads question unanswered", text);
            Assert.Contains("player: the rewarded video gives no level, with the ads question unanswered", text);
            Assert.Equal(["player's ads without a consent answer"], failed);
        }
    }

    [Fact]
    public void ScreensPrintsEachScreenOnTheWay()
    {
        // what the match stages make of the run is theirs to test: here only the screens on the way count
        var (_, text) = PlayRuns.Play("--seconds", "0.2", "--screens", "--seed", "22");
        foreach (var scene in new[] { "Privacy", "Splash", "LOGIN", "Main" })
            Assert.Contains($"---- screen: \"{scene}\"", text);
        Assert.Contains("GameName: Text \"Dunmarrow\"", text);
        Assert.Contains("Label: Text \"Play as Guest\"", text);
        Assert.Contains("LobbyInfo: Text \"> Lobby -> Europe\"", text);
        Assert.Contains("Icon: Image sprite=Scout", text);
    }
}
