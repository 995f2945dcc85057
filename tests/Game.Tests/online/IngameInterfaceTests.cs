/*
 * Drives the in-match interface of simulated games and checks what it leaves on screen: active
 * panels, match-over verdicts, the money popup, scoreboard rows and the selected weapon. A test
 * builds a MatchFixture, takes a game from it by index, spawns the player where the case needs
 * one, then acts through SetScreen, a property or a scripted key. Statics such as
 * IngameInterface.instance and Net are reached inside Do of the game they are meant for. Effects
 * that need frames, such as key presses and properties sent between players, are asserted only
 * after f.Step.
 */
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class IngameInterfaceTests
{
    /// <summary>
    /// The tuple is compared by position with the expected one in the screen test, so both must
    /// keep the same order; two swapped bools would still compile.
    /// </summary>
    private static (bool menu, bool scores, bool scoresDm, bool settings, bool tdmBar, bool dmBar, bool winScreen) Panels(TestGame g) => g.Do(() =>
    {
        var h = IngameInterface.instance!;
        return (h.Menu!.activeSelf, h.Scores!.activeSelf, h.ScoresDM!.activeSelf, h.Settings!.activeSelf, h.TimeAndScoresTDM!.activeSelf, h.TimeAndScoresDM!.activeSelf, h.WinScreen!.activeSelf);
    });

    /// <summary>
    /// After the screen number come six panel flags in parameter order, then paused and locked. For
    /// example, (TDM, 1) expects the menu and the team scoreboard with a free cursor, and (DM, 1)
    /// the DM scoreboard instead. Screen -1 is play: the bar of the mode is up and the cursor is
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, -1, false, false, false, false, true, false, false, true)]
    [InlineData(GameModes.DM, -1, false, false, false, false, false, true, false, true)]
    [InlineData(GameModes.TDM, 0, true, false, false, false, false, false, true, false)]
    [InlineData(GameModes.TDM, 1, true, true, false, false, false, false, true, false)]
    [InlineData(GameModes.DM, 1, true, false, true, false, false, false, true, false)]
    [InlineData(GameModes.TDM, 2, false, false, false, true, false, false, true, false)]
    [InlineData(GameModes.TDM, 3, false, false, false, false, false, false, true, false)]
    [InlineData(GameModes.DM, 0, true, false, false, false, false, false, true, false)]
    [InlineData(GameModes.DM, 2, false, false, false, true, false, false, true, false)]
    public void EachScreenShowsItsPanelsAndHoldsOrFreesThePlayer(string mode, int screen,
        bool menu, bool scores, bool scoresDm, bool settings, bool tdmBar, bool dmBar, bool paused, bool locked)
    {
        var f = new MatchFixture(mode, 1);
        var g = f[0];
        f.Spawn(g, TeamNames.Team1);
        var match = MatchFixture.Match(g);
        // from the scoreboard, which shows what each other screen hides
        g.Do(() => { IngameInterface.instance!.SetScreen(1); match.isPaused = !paused; });
        // isPaused now holds the opposite of the expected value, so the pause check below passes
        // only if SetScreen itself writes it.
        g.Do(() => IngameInterface.instance!.SetScreen(screen));
        Assert.Equal((menu, scores, scoresDm, settings, tdmBar, dmBar, true), Panels(g));
        Assert.Equal(screen, g.Do(() => IngameInterface.instance!.curScreen));
        // Screens 2 and 3 are judged by panels and number alone; screen 1 adds the cursor, and -1
        // and 0 add the pause flag as well.
        if (screen is -1 or 0) Assert.Equal(paused, match.isPaused);
        if (screen is -1 or 0 or 1) Assert.Equal(locked, g.Do(() => GameInput.CursorLocked));
    }

    /// <summary>
    /// The local player spawns in Team1, so team1 is the own score: 6 to 5 wins and 2 to 5 loses.
    /// The banner word names the one object that must be active while the other two are off.
    /// </summary>
    [Theory]
    [InlineData(5, 5, "Draw!", "draw")]
    [InlineData(6, 5, "Your Team Won!", "win")]
    [InlineData(2, 5, "Your Team Lost", "lose")]
    public void TheMatchOverScreenInTdmJudgesByTheTeamScores(int team1, int team2, string text, string banner)
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        f.Spawn(g, TeamNames.Team1);
        var match = MatchFixture.Match(g);
        // The scores go in before SetScreen(4), and no frame is stepped afterwards, so the verdict
        // has to be judged from them during that call.
        g.Do(() => { match.team1Score = team1; match.team2Score = team2; IngameInterface.instance!.SetScreen(4); });
        var h = g.Do(() => IngameInterface.instance!);
        Assert.Equal(text, g.Do(() => h.WinText!.text));
        Assert.Equal((banner == "win", banner == "lose", banner == "draw"), g.Do(() => (h.WinMatch!.activeSelf, h.LoseMatch!.activeSelf, h.DrawMatch!.activeSelf)));
        Assert.True(g.Do(() => match.roomCamera!.activeSelf));
        Assert.False(g.Do(() => h.Scores!.activeSelf || h.TimeAndScoresTDM!.activeSelf));
    }

    [Fact]
    public void InDmTheLeadingPlayerWinsAndEveryoneReadsTheLeadersName()
    {
        var f = new MatchFixture(GameModes.DM, 1);
        var g = f[0];
        var match = MatchFixture.Match(g);
        var h = g.Do(() => IngameInterface.instance!);
        // DM compares names instead of scores: the local nickname as leadingPlayer means a win.
        g.Do(() => { match.leadingPlayer = Net.NickName; h.SetScreen(4); });
        Assert.True(g.Do(() => h.WinMatch!.activeSelf));
        Assert.Equal(MatchFixture.Nick(g) + " won!", g.Do(() => h.WinText!.text));
        // The same interface is shown a second verdict, which proves that the earlier win banner
        // is switched off again.
        g.Do(() => { match.leadingPlayer = "someone"; h.SetScreen(4); });
        Assert.True(g.Do(() => h.LoseMatch!.activeSelf && !h.WinMatch!.activeSelf));
    }

    [Fact]
    public void AGainShowsThePopupForTwoRealSecondsAndSpendingOnlyTheTotal()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        var h = g.Do(() => IngameInterface.instance!);
        Assert.Equal(1000, h.upgradePoints);
        // headshot has to be set first, because assigning upgradePoints builds the popup and uses
        // the flag up. The popup shows the gain, 1150 - 1000 = 150, while the other text shows the
        // new total.
        g.Do(() => { h.headshot = true; h.upgradePoints = 1150; });
        Assert.Equal("+$150" + IngameInterface.HeadshotSuffix, g.Do(() => h.expForKillText!.text));
        Assert.Equal("+$ 1150", g.Do(() => h.upgradePointsText!.text));
        Assert.True(g.Do(() => h.expForKillText!.gameObject.activeSelf));
        Assert.False(h.headshot);
        f.Step(150);
        Assert.False(g.Do(() => h.expForKillText!.gameObject.activeSelf));
        // A drop from 1150 to 900 is spending: the total is refreshed but the popup stays hidden.
        g.Do(() => h.upgradePoints = 900);
        Assert.False(g.Do(() => h.expForKillText!.gameObject.activeSelf));
        Assert.Equal("+$ 900", g.Do(() => h.upgradePointsText!.text));
    }

    [Fact]
    public void TabOpensTheScoreboardAndTabAgainGoesBackToPlayWithTheCursorLocked()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        f.Spawn(g, TeamNames.Team1);
        var input = InputScript.Attach(g.World);
        var h = g.Do(() => IngameInterface.instance!);
        // A tap takes effect only when frames run, hence the Step before each check.
        input.Tap(Keys.Tab);
        f.Step(2);
        Assert.Equal(1, h.curScreen);
        Assert.True(MatchFixture.Match(g).isPaused);
        input.Tap(Keys.Tab);
        f.Step(2);
        Assert.Equal(-1, h.curScreen);
        Assert.False(MatchFixture.Match(g).isPaused);
        Assert.True(g.Do(() => GameInput.CursorLocked));
        // the carried-weapon tiles show while the player exists
        Assert.True(g.Do(() => MatchFixture.Match(g).weaponsAvailableGrid!.activeSelf));
    }

    [Theory]
    [InlineData(GameModes.TDM)]
    [InlineData(GameModes.DM)]
    public void TheScoreboardListsTeamPlayersWithTheirNumbersLocalLastAndNoSpectators(string mode)
    {
        // Three games join but only two get a team; the third is the spectator that must not
        // appear in any list.
        var f = new MatchFixture(mode, 3);
        var (a, b) = (f[0], f[1]); // each publishes its own ping, without which nobody is listed
        f.Spawn(a, TeamNames.Team1);
        // The level is set before Spawn because the scoreboard shows the rank published at that
        // moment.
        b.Do(() => Authentication.instance!.MyAccount!.level = 7);
        f.Spawn(b, TeamNames.Team2);
        b.Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = 4, [PlayerProperties.Deaths] = 2, [PlayerProperties.Ping] = 87 }));
        f.Step(5);
        var h = a.Do(() => IngameInterface.instance!);
        a.Do(() => h.FeedScoreboard());
        f.Step();
        List<string> Rows(Transform content) => a.Do(() => content.Children.Select(c => c.gameObject.name).ToList());
        var (teamA, teamB, single) = a.Do(() => (h.ScoreBoard!.TeamAContent!, h.ScoreBoard!.TeamBContent!, h.DMBoard!.ScrollContent!));
        if (mode == GameModes.TDM)
        {
            Assert.Equal([MatchFixture.Nick(a)], Rows(teamA));
            Assert.Equal([MatchFixture.Nick(b)], Rows(teamB));
            Assert.Empty(Rows(single));
        }
        else
        {
            Assert.Equal([MatchFixture.Nick(b), MatchFixture.Nick(a)], Rows(single));
            Assert.Empty(Rows(teamA).Concat(Rows(teamB)));
        }
        // The first row belongs to b in both modes: b is alone in the second team, and in DM the
        // local player a is placed last.
        var row = a.Do(() => (mode == GameModes.TDM ? teamB : single).GetChild(0).GetComponent<ScorePlayerSlot>()!);
        Assert.Equal(("4", "2", "87ms"), a.Do(() => (row.Kills!.text, row.Deaths!.text, row.Ping!.text)));
        Assert.Same(a.Do(() => GameResources.instance!.GetRankSpriteByLevel(7)), row.RankSprite!.sprite); // the level the player spawned with

        // the headers count each team's players: the swap leaves two in the first team and none in the second
        b.Do(() => MatchFixture.Match(b).SwapTeams(TeamNames.Team1));
        f.Step(5);
        a.Do(() => h.FeedScoreboard());
        // This runs for DM too, so FeedScoreboard must fill the team headers even when the rows go
        // to the single list.
        Assert.Equal(($"{TeamNames.Team1}: 2", $"{TeamNames.Team2}: 0"), a.Do(() => (h.ScoreBoard!.TeamAName!.text, h.ScoreBoard!.TeamBName!.text)));
    }

    [Fact]
    public void TabWithAShopOpenSinceTheLastFrameClosesTheShopsInstead()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        f.Spawn(g, TeamNames.Team1);
        var match = MatchFixture.Match(g);
        var h = g.Do(() => IngameInterface.instance!);
        // The menu is opened two frames before the tap, so the key press meets a shop that was
        // already open in an earlier frame.
        g.Do(() => match.buyMenu!.SetActive(true));
        f.Step(2);
        InputScript.Attach(g.World).Tap(Keys.Tab);
        f.Step(2);
        Assert.False(g.Do(() => match.buyMenu!.activeSelf));
        Assert.Equal(-1, h.curScreen);
    }

    /// <summary>
    /// A name without a picture is still written as text, and only the icon's texture stays null.
    /// </summary>
    [Theory]
    [InlineData("ACR", true)]
    [InlineData("Unknown gun", false)]
    public void TheSelectedWeaponShowsItsPictureAndName(string weapon, bool picture)
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        var h = g.Do(() => IngameInterface.instance!);
        g.Do(() => h.SetWeaponSelection(weapon));
        Assert.Equal(weapon, g.Do(() => h.m_WeaponNameText!.text));
        Assert.Equal(picture, g.Do(() => h.m_WeaponIcon!.texture != null));
    }
}
