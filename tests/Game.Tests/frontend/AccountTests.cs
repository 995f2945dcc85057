/*
 * Checks how player records are stored, created for guests and filled from text replies. Account
 * setters write to the preferences at once, AccountUtility.GenerateGuest builds a record from
 * those preferences and hands it to Authentication.instance, and the two parsers turn
 * semicolon-separated replies into an Account or a leaderboard row. Each test has its own game and
 * therefore its own empty store, which is what lets some tests count the stored keys.
 */
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests.Frontend;

public class AccountTests
{
    /// <summary>
    /// The default of -1000 is a value no test stores, so a missing key can't pass for a counter of
    /// 0.
    /// </summary>
    private static int Stored(string key) => m_PrefsHandler.GetInt(key, -1000);

    /// <summary>
    /// Pairs each preference key with the setter that must write it. The keys must match the stored
    /// spelling exactly, "GamesPlayedsP" included. The setters for experience and gamesLost are
    /// absent because they behave differently and have their own test.
    /// </summary>
    public static TheoryData<string, Action<Account, int>> Setters => new()
    {
        { "GamesPlayed", (a, v) => a.gamesPlayed = v },
        { "GamesWon", (a, v) => a.gamesWon = v },
        { "Level", (a, v) => a.level = v },
        { "Kills", (a, v) => a.kills = v },
        { "Deaths", (a, v) => a.deaths = v },
        { "ZombieKills", (a, v) => a.zombieKills = v },
        { "GameLost", (a, v) => a.gameLost = v },
        { "GameWin", (a, v) => a.gameWin = v },
        { "BotKills", (a, v) => a.botKills = v },
        { "SpBotKills", (a, v) => a.spbotKills = v },
        { "SpWin", (a, v) => a.spWin = v },
        { "SpLose", (a, v) => a.spLose = v },
        { "GamesPlayedsP", (a, v) => a.gamesPlayedsP = v },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void EachCounterSetterStoresItsKeyAtOnce(string key, Action<Account, int> set)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var a = new Account();
            set(a, 7);
            Assert.Equal(7, Stored(key));
            // One key in the whole store means that creating the account wrote nothing and that
            // the setter touched no other counter.
            Assert.Single(World.Current.Prefs.Keys);
        });
    }

    [Fact]
    public void ExperienceIsStoredAsAFloatAndGamesLostNowhere()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var a = new Account { experience = 2.5f };
            Assert.Equal(2.5f, m_PrefsHandler.GetFloat("Experience", -1000));
            a.gamesLost = 4;
            Assert.Equal(4, a.gamesLost);
            // The only key is still the one for experience, so setting gamesLost changed the
            // object and left the store alone.
            Assert.Single(World.Current.Prefs.Keys);
        });
    }

    /// <summary>
    /// GenerateGuest delivers its result through Authentication.instance, so that component has to
    /// exist before a guest is created.
    /// </summary>
    private static TestGame WithAuthentication()
    {
        var game = new TestGame();
        game.Spawn("auth", new Authentication());
        return game;
    }

    [Fact]
    public void GuestOnAnEmptyStoreIsAFreshRecordNamedSurvivor()
    {
        var game = WithAuthentication();
        game.Do(() =>
        {
            AccountUtility.GenerateGuest();
            var a = Authentication.instance!.MyAccount!;
            Assert.True(a.IsGuest);
            Assert.Equal((1, 0f, 0, 0), (a.level, a.experience, a.kills, a.gamesPlayed));
            // The pattern admits 1 to 999 without leading zeros, and the next assertion takes out
            // 999, which leaves 1 to 998. The \z anchor also rules out a trailing line break.
            Assert.Matches(@"^Survivor ([1-9]|[1-9][0-9]|[1-9][0-9][0-9])\z", a.username);
            Assert.NotEqual("Survivor 999", a.username);
            Assert.Equal(a.username, Net.NickName);
            Assert.Equal(1, Stored("GuestLastTime"));
        });
    }

    [Fact]
    public void GuestTakesTheRawGuestNameAndTheStoredCounters()
    {
        var game = WithAuthentication();
        game.Do(() =>
        {
            // The guest name is stored through Prefs without the handler's prefix, while the
            // counters below go through m_PrefsHandler. Using the handler for the name would put
            // it under another key.
            Prefs.SetString("GuestName", "Ann");
            m_PrefsHandler.SetInt("Level", 12);
            m_PrefsHandler.SetFloat("Experience", 3.5f);
            m_PrefsHandler.SetInt("GamesLost", 2);
            m_PrefsHandler.SetInt("SpBotKills", 40);
            // Setting kills on the old account also stores it. The new guest therefore gets its 1
            // kill from the store, although it is a different object from the account it replaces.
            var old = new Account { kills = 1 };
            Authentication.instance!.MyAccount = old;

            AccountUtility.GenerateGuest();
            var a = Authentication.instance!.MyAccount!;
            Assert.NotSame(old, a);
            Assert.Equal(("Ann", 12, 3.5f, 2, 40, 1), (a.username, a.level, a.experience, a.gamesLost, a.spbotKills, a.kills));
        });
    }

    [Fact]
    public void AccountClientRegistersAndSurvivesSceneLoads()
    {
        var game = new TestGame()
            .Scene("LOGIN", w => w.CreateObject("auth").AddComponent<Authentication>())
            .Scene("Main", w => w.CreateObject("lobby"));
        game.Load("LOGIN");
        var auth = game.Do(() => Authentication.instance);
        // Loads through the world's own scene manager and then steps once, so the Authentication
        // object has to survive without help from the test. Once its object is destroyed, the
        // instance must read as null again.
        game.Do(() => game.World.Scenes.Load("Main"));
        game.Step();
        Assert.Equal("Main", game.World.Scenes.ActiveSceneName);
        Assert.True(game.Do(() => Authentication.instance == auth && (bool)auth!));
        game.Do(() => EngineObject.Destroy(auth!.gameObject));
        game.Step();
        Assert.True(game.Do(() => Authentication.instance == null));
    }

    /// <summary>
    /// Fields are counted from 0: the status, the token and the name come first, then level,
    /// experience, kills, deaths, games played, games won, zombie kills, offline bot kills, offline
    /// wins and, as field 12, the value for both offline losses and offline games played.
    /// </summary>
    private const string Reply = "login success;tok;bob;{0};{1};{2};{3};{4};{5};{6};{7};{8};{9}";

    /// <summary>
    /// The larger value wins field by field: level 5 beats the reply's 4, experience 2 beats 1, and
    /// deaths rise from 3 to 9. The results are stored too, so a reply with older figures can't
    /// lower local progress.
    /// </summary>
    [Fact]
    public void LoginReplyKeepsTheLargerOfServerAndStoredValue()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var a = new Account { IsGuest = true, level = 5, kills = 10, deaths = 3 };
            a.experience = 2f;
            Assert.True(AccountUtility.ParseAccountData(a, string.Format(Reply, 4, 1, 10, 9, 6, 2, 8, 11, 12, 13)));
            Assert.False(a.IsGuest);
            Assert.Equal(("tok", "bob"), (a.token, a.username));
            Assert.Equal((5, 2f, 10, 9, 6, 2, 8), (a.level, a.experience, a.kills, a.deaths, a.gamesPlayed, a.gamesWon, a.zombieKills));
            Assert.Equal((11, 12, 13, 13), (a.spbotKills, a.spWin, a.spLose, a.gamesPlayedsP));
            Assert.Equal(9, Stored("Deaths"));
            Assert.Equal(10, Stored("Kills"));
        });
    }

    [Fact]
    public void LoginReplyFieldTwelveFeedsBothOfflineCounters()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // Field 12 carries 7 and is compared with each counter separately: the losses rise
            // from 3 to 7, while the games played stay at 10.
            var a = new Account { spLose = 3, gamesPlayedsP = 10 };
            AccountUtility.ParseAccountData(a, string.Format(Reply, 1, 0, 0, 0, 0, 0, 0, 0, 0, 7));
            Assert.Equal((7, 10), (a.spLose, a.gamesPlayedsP));
            Assert.Equal(10, Stored("GamesPlayedsP"));
        });
    }

    /// <summary>
    /// The rows are a reply with too few fields, one whose field 9 is not a number, and an empty
    /// one. The second has valid numbers before the bad field, so the whole reply must be parsed
    /// before the account or the store is changed.
    /// </summary>
    [Theory]
    [InlineData("login success;tok;bob;1;2;3")]
    [InlineData("login success;tok;bob;1;2;3;4;5;6;x;8;9;10")]
    [InlineData("")]
    public void AMalformedLoginReplyChangesNothing(string reply)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var a = new Account { IsGuest = true, username = "guest" };
            Assert.False(AccountUtility.ParseAccountData(a, reply));
            Assert.Equal((true, "guest", null), (a.IsGuest, a.username, a.token));
            Assert.Empty(World.Current.Prefs.Keys);
        });
    }

    /// <summary>
    /// The order in the text is name, kills, deaths, level, played, won, lost, zombie kills, which
    /// differs from the order of the parameters here. A bad or missing field keeps the kills
    /// already read, but leaves the name empty and the other numbers at 0.
    /// </summary>
    [Theory]
    [InlineData("ann;5;2;7;10;4;6;3", "ann", 5, 2, 3, 7, 10, 4, 6)]
    [InlineData("ann;5;x;7;10;4;6;3", "", 5, 0, 0, 0, 0, 0, 0)]
    [InlineData("ann;5", "", 5, 0, 0, 0, 0, 0, 0)]
    public void RankingRecord(string data, string name, int kills, int deaths, int zombies, int level, int played, int won, int lost)
    {
        var row = new LeaderboardAccount();
        AccountUtility.ParseRankingData(row, data);
        Assert.Equal((name, kills, deaths, zombies), (row.username, row.kills, row.deaths, row.zombieKills));
        Assert.Equal((level, played, won, lost), (row.level, row.gamesPlayed, row.gamesWon, row.gamesLost));
    }

    /// <summary>
    /// The required level itself is enough: 10 passes for 10 and fails for 11.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    public void IsEnoughLevel(int level, int required, bool expected)
    {
        var game = new TestGame();
        Assert.Equal(expected, game.Do(() => AccountUtility.IsEnoughLevel(new Account { level = level }, required)));
    }

    /// <summary>
    /// The comparison is case-sensitive, so lowercase hexadecimal digits are part of what is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void PasswordDigestIsLowercaseMd5(string password, string digest) =>
        Assert.Equal(digest, Encryption.Encrypt(password));
}
