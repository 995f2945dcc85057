/*
 * Drives the lobby panel inside a running test game and checks its room list, ranking, map picker,
 * room name and player name. Open builds a new fixture, registers a "Main" scene holding a wired
 * LobbyInterface and loads it, so no test inherits another's panel. A test then changes the
 * account or the connection object, calls the panel inside Game.Do, lets frames or seconds pass
 * where the result needs them, and reads the widgets. The row template counts what it builds,
 * which tells a refresh with the same result from no refresh.
 */
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests.Frontend;

public class LobbyInterfaceTests
{
    /// <summary>
    /// One instance is captured by the scene builder and by the row template, so the panel set
    /// during the load and the rows counted long afterwards reach the test through the same object.
    /// </summary>
    private sealed class Lobby
    {
        public FrontendFixture F = null!;
        public LobbyInterface Panel = null!;
        /// <summary>
        /// Only goes up: a refresh that replaces one row with another adds 1 here while Rows stays
        /// the same.
        /// </summary>
        public int RowsBuilt;
        /// <summary>
        /// Leaves out children already marked destroyed, so rows a refresh has just replaced are
        /// not counted beside the new ones.
        /// </summary>
        public int Rows => F.Game.Do(() => Panel.FindMatchScrollRectContent!.Children.Count(c => !c.IsDestroyed));
    }

    private static Lobby Open()
    {
        var l = new Lobby { F = new FrontendFixture() };
        l.F.Scene("Main", w =>
        {
            var content = w.CreateObject("Rows");
            var ranking = w.CreateObject("Ranking");
            l.Panel = w.CreateObject("Lobby").AddComponent(new LobbyInterface
            {
                Create = w.CreateObject("Create"), Find = w.CreateObject("Find"),
                FindMatchScrollRectContent = content.transform,
                MatchSlot = new Template("Row", go =>
                {
                    // Runs for each row made from the template, whichever way the refresh was
                    // started.
                    l.RowsBuilt++;
                    var pass = new GameObject("Pass", go.transform);
                    // The password entry starts closed; a test opens it by activating this object.
                    pass.SetActive(false);
                    go.AddComponent(new MatchSpot { PassObject = pass });
                }),
                RankingScrollRectContent = ranking.transform,
                RankingSlot = new Template("Ranked", go => go.AddComponent(new RankingPlayerSpot
                {
                    Rank = new GameObject("Rank", go.transform).AddComponent(new Text()),
                    LevelAndUsername = new GameObject("Name", go.transform).AddComponent(new Text()),
                    Kills = new GameObject("Kills", go.transform).AddComponent(new Text()),
                    Deaths = new GameObject("Deaths", go.transform).AddComponent(new Text()),
                    gamesPlayed = new GameObject("Played", go.transform).AddComponent(new Text()),
                    Won = new GameObject("Won", go.transform).AddComponent(new Text()),
                    Lost = new GameObject("Lost", go.transform).AddComponent(new Text()),
                    zombieKills = new GameObject("ZombieKills", go.transform).AddComponent(new Text()),
                })),
                MatchName = w.CreateObject("MatchName").AddComponent(new InputField()),
                MapName = w.CreateObject("MapName").AddComponent(new Text()),
                MapPreview = w.CreateObject("MapPreview").AddComponent(new Image()),
                LobbyInfo = w.CreateObject("LobbyInfo").AddComponent(new Text()),
                OnlinePlayers = w.CreateObject("Online").AddComponent(new Text()),
                PlayerNameField = w.CreateObject("Name").AddComponent(new InputField()),
                ExperienceBar = w.CreateObject("Bar").AddComponent(new Slider()),
                Level = w.CreateObject("Level").AddComponent(new Text()),
                Rank = w.CreateObject("RankText").AddComponent(new Text()),
                RankSprite = w.CreateObject("RankIcon").AddComponent(new Image()),
            });
        });
        // The builder above runs during this load, so Panel is still null before it. The frame
        // that follows runs the start hooks.
        l.F.Open("Main");
        return l;
    }

    [Fact]
    public void TheLobbyOpensOnTheFilledRoomListAndTheProfileOfTheAccount()
    {
        var l = Open();
        l.F.Game.Do(() => { l.F.Account.level = 3; l.F.Account.experience = 2f; });
        l.F.Connect.regionConnected = "Europe";
        l.F.Connect.allRooms = [RoomListings.Listed("a: DM"), RoomListings.Listed("b: TDM")];
        // The account and the rooms were changed after the panel had started, so Feed brings the
        // profile up to date and screen 1 fills the room list.
        l.F.Game.Do(() => { l.Panel.Feed(); l.Panel.SetScreen(1); });
        l.F.Game.Step();
        Assert.Equal(1, l.Panel.curScreen);
        Assert.Equal(2, l.Rows);
        Assert.Equal("> Lobby -> Europe", l.Panel.LobbyInfo!.text);
        Assert.Equal(("Survivor 7", "3", "Rank: #0"), (l.Panel.PlayerNameField!.text, l.Panel.Level!.text, l.Panel.Rank!.text));
        // The bar takes the experience as it is, 2, against a maximum of 4.5 at level 3; it isn't
        // turned into a fraction.
        Assert.Equal((4.5f, 2f), (l.Panel.ExperienceBar!.maxValue, l.Panel.ExperienceBar.value));
        Assert.Equal("<color=yellow>0</color> Players Playing", l.Panel.OnlinePlayers!.text);
        Assert.True(l.F.Game.Do(() => GameResources.instance!.CursorLocked) == false);
    }

    [Fact]
    public void TheRoomListRefreshesEveryOneAndAHalfSecondsOnlyOnItsScreen()
    {
        var l = Open();
        l.F.Game.Do(() => l.Panel.SetScreen(1));
        // Taken after the switch to the screen, so that only later refreshes count.
        int built = l.RowsBuilt;
        l.F.Connect.allRooms = [RoomListings.Listed("a: DM")];
        // 1.2 seconds is short of the 1.5 second period, so the new room must not show yet. The
        // next 0.5 makes 1.7, past one refresh but well before a second at 3.0, hence exactly one
        // row built.
        l.F.Game.RunSeconds(1.2f);
        Assert.Equal(0, l.Rows);
        l.F.Game.RunSeconds(0.5f);
        Assert.Equal(1, l.Rows);
        Assert.Equal(built + 1, l.RowsBuilt);

        // screen 8 shows nothing and hides nothing, but ends the refresh
        l.F.Game.Do(() => l.Panel.SetScreen(8));
        Assert.True(l.Panel.Find!.activeSelf);
        // With the room gone from the source, a refresh would drop the count to 0. Three seconds
        // cover two periods, so the remaining row shows that none ran.
        l.F.Connect.allRooms = [];
        l.F.Game.RunSeconds(3);
        Assert.Equal(1, l.Rows);
    }

    [Fact]
    public void APasswordEntryHoldsTheRefreshAndClosingItLetsTheListRefreshAgain()
    {
        var l = Open();
        l.F.Connect.allRooms = [RoomListings.Listed("locked: DM", hasPassword: true)];
        l.F.Game.Do(() => l.Panel.SetScreen(1));
        l.F.Game.Step();
        var entry = l.F.Game.Do(() => l.Panel.FindMatchScrollRectContent!.GetComponentInChildren<MatchSpot>()!.PassObject!);
        // The entry and the flag are both set by hand, which puts the panel in the state of a
        // player typing a password.
        entry.SetActive(true);
        l.Panel.isEnteringPassword = true;
        int built = l.RowsBuilt;
        // Four seconds would hold two refreshes of 1.5 seconds each, so an unchanged count means
        // they were held back.
        l.F.Game.RunSeconds(4);
        Assert.Equal(built, l.RowsBuilt);
        // the refresh button still works while the entry is open
        l.F.Click(l.F.Button(ButtonAction.RefreshServerList));
        Assert.Equal(built + 1, l.RowsBuilt);
        // the refresh replaced the row, so no entry is open: the list refreshes by itself again
        l.F.Game.RunSeconds(2);
        // The test never clears the flag itself; the panel has to drop it once the row with the
        // open entry is gone.
        Assert.False(l.Panel.isEnteringPassword);
        Assert.True(l.RowsBuilt > built + 1);
    }

    [Fact]
    public void OpeningTheCreateScreenNamesANewRoomEachTime()
    {
        var l = Open();
        var names = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            l.F.Game.Do(() => l.Panel.SetScreen(0));
            // The name ends in a number of one to three digits.
            Assert.Matches("^Room: [0-9]{1,3}$", l.Panel.MatchName!.text);
            names.Add(l.Panel.MatchName.text);
        }
        // Two openings may draw the same number, so five distinct names are not required, only
        // more than one.
        Assert.True(names.Count > 1);
        Assert.True(l.Panel.Create!.activeSelf);
        Assert.False(l.Panel.Find!.activeSelf);
    }

    [Fact]
    public void TheRankingIsNumberedFromZeroSkipsNamelessRecordsAndShowsNamesBeforeTheAtSignAsTyped()
    {
        var l = Open();
        // The nameless record sits in the middle on purpose: it takes no number, so the third
        // record becomes 1 and not 2. The values 40 to 45 all differ, so a swapped column would
        // show.
        LeaderboardAccount[] records =
        [
            new() { username = "ann@mail.example", level = 12, kills = 40, deaths = 41, gamesPlayed = 42, gamesWon = 43, gamesLost = 44, zombieKills = 45 },
            new() { username = "" },
            new() { username = "<color=red>bob</color>", level = 3, kills = 7 },
        ];
        l.F.Game.Do(() => l.Panel.FeedRanking(records));
        l.F.Game.Step();
        var rows = l.F.Game.Do(() => l.Panel.RankingScrollRectContent!.GetComponentsInChildren<RankingPlayerSpot>());
        Assert.Equal(["0", "1"], rows.Select(r => r.Rank!.text));
        Assert.Equal(["12. ann", "3. <color=red>bob</color>"], rows.Select(r => r.LevelAndUsername!.PlainText));
        // The number is also written back to the records that got a row.
        Assert.Equal([0, 1], new[] { records[0].PositionInRanking, records[2].PositionInRanking });
        Assert.Equal(["40", "41", "42", "43", "44", "45"],
            new[] { rows[0].Kills, rows[0].Deaths, rows[0].gamesPlayed, rows[0].Won, rows[0].Lost, rows[0].zombieKills }.Select(t => t!.text));

        // a second fill replaces the rows and numbers them again
        l.F.Game.Do(() => l.Panel.FeedRanking([new LeaderboardAccount { username = "cy", level = 1 }]));
        // Gives the old rows a frame to go; the single "0" then proves that none of the two
        // earlier rows is left.
        l.F.Game.Step();
        Assert.Equal(["0"], l.F.Game.Do(() => l.Panel.RankingScrollRectContent!.GetComponentsInChildren<RankingPlayerSpot>()).Select(r => r.Rank!.text));
    }

    /// <summary>
    /// With three maps the valid indexes are 0 to 2: next from 2 gives 0, and previous from 0 gives
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0)]
    [InlineData(false, 0, 2)]
    public void TheMapPickerWrapsAroundBothWays(bool next, int from, int to)
    {
        var l = Open();
        l.F.Connect.selectedMap = from;
        l.F.Game.Do(() => { if (next) l.Panel.NextMap(); else l.Panel.PreviousMap(); });
        Assert.Equal(to, l.F.Connect.selectedMap);
        Assert.Equal("Map: " + FrontendFixture.MapNames[to], l.Panel.MapName!.text);
        var sprite = l.Panel.MapPreview!.sprite!;
        // The fixture's previews are 256 by 128, so the sprite covers the whole texture, with its
        // pivot in the corner at zero.
        Assert.Equal((System.Numerics.Vector2.Zero, 256f, 128f), (sprite.pivot, sprite.rect.width, sprite.rect.height));
    }

    [Fact]
    public void TheRoomNameIsKeptForTheNextRoomAndStored()
    {
        var l = Open();
        l.Panel.MatchName!.text = "Night raid";
        // Despite its name this call handles the room name: it takes the text of MatchName, hands
        // it to the connection object and stores it under "LastRoomName".
        l.F.Game.Do(() => l.Panel.SetMapName());
        Assert.Equal("Night raid", l.F.Connect.newRoomName);
        Assert.Equal("Night raid", l.F.Game.Do(() => m_PrefsHandler.GetString("LastRoomName", "")));
    }

    /// <summary>
    /// Runs of spaces shrink to one and the ends are trimmed; only the angle brackets of a tag are
    /// dropped, so its letters stay; 30 characters are cut to 24. A null result means nothing
    /// usable was typed.
    /// </summary>
    [Theory]
    [InlineData("  Night   Owl ", "Night Owl")]
    [InlineData("<b>Boss</b>", "bBoss/b")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    public void ATypedPlayerNameIsCleanedBeforeItBecomesTheNameOthersSee(string typed, string? kept)
    {
        var l = Open();
        var field = l.Panel.PlayerNameField!;
        // Zero lifts the field's own limit, so the cut to 24 characters must come from the panel.
        field.characterLimit = 0;
        field.text = typed;
        l.F.Game.Do(() => l.Panel.SetCustomPlayerName(field));
        // A refused name leaves the account as it was, and the field is set back to the account's
        // name.
        var expected = kept ?? "Survivor 7";
        Assert.Equal(expected, l.F.Account.username);
        Assert.Equal(expected, field.text);
        if (kept is not null) Assert.Equal(kept, l.F.Game.Do(() => Net.NickName));
    }
}
