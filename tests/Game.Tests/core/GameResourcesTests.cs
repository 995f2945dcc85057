/*
 * Tests the `GameResources` registry: option flags, rank icons, levelling, killing sprees and the
 * cursor lock. The nested `Fixture` builds what the registry works with, namely an account, a
 * match with its rank-up banner, a message line and an audio object. Tests call `Kill` and read
 * the outcome from the account, the banner, `Message` and `Sounds`. Spree state lives in
 * `killingSpreeMultiplier` and `KillingSpreeTimer`, and some tests set the timer directly instead
 * of letting time pass.
 */
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests.Core;

public class GameResourcesTests
{
    private sealed class Fixture
    {
        public readonly TestGame Game = new();
        public GameResources Registry = null!;
        public Account Account = null!;
        public RoomMultiplayerMenu Match = null!;
        public PopupInfoMessage Line = null!;
        public Audio Audio = null!;

        public Fixture(string mode = "TDM", Action<World>? prefs = null)
        {
            // Has to run before the registry exists, because the registry settles the option flags
            // as it is created.
            if (prefs is not null) Game.Do(() => prefs(Game.World));
            // Only levels 1 and 7 get an icon, which leaves the other levels to show the fallback.
            Game.World.Assets.Register("icons/1", new Sprite("rank1"));
            Game.World.Assets.Register("icons/7", new Sprite("rank7"));
            Game.Do(() =>
            {
                using var _ = World.Current.BeginCreation();
                Account = new Account();
                World.Current.CreateObject("auth").AddComponent<Authentication>().MyAccount = Account;
                var banner = World.Current.CreateObject("rankUp");
                // The banner starts hidden, so a test that finds it active knows a kill switched
                // it on.
                banner.SetActive(false);
                Match = World.Current.CreateObject("match").AddComponent(new RoomMultiplayerMenu { gameMode = mode, rankUpText = banner });
                var line = World.Current.CreateObject("line");
                line.AddComponent<Text>();
                Line = line.AddComponent<PopupInfoMessage>();
                Audio = World.Current.CreateObject("audio").AddComponent<Audio>();
                // Ten clips, one per spree message, with the index in the name so that a test can
                // check which played.
                var clips = Enumerable.Range(0, 10).Select(i => (AudioClip?)new AudioClip("spree" + i, 1)).ToArray();
                Registry = World.Current.CreateObject("registry").AddComponent(new GameResources
                {
                    levelUpClip = new AudioClip("levelUp", 1),
                    KillSpreeClips = clips,
                });
            });
        }

        public string Message => Line.GetComponent<Text>()!.text;
        /// <summary>
        /// Each sound played appears as a child of the audio object, named "SOUND_" plus the clip's
        /// name, so the children double as a log in playing order.
        /// </summary>
        public List<string> Sounds => Audio.transform.Children.Select(c => c.gameObject.name).ToList();
        public void Kill(float exp = 0f) => Game.Do(() => Registry.GetExp(exp));
    }

    /// <summary>
    /// In the second row the stored "False" for autofire is overwritten because autorun is missing;
    /// only the last row, with both present, keeps its values.
    /// </summary>
    [Theory]
    [InlineData(null, null, "True", "True")]
    [InlineData("False", null, "True", "True")]
    [InlineData("False", "False", "False", "False")]
    public void CreationSetsBothOptionFlagsWhenEitherIsMissing(string? autofire, string? autorun, string expectFire, string expectRun)
    {
        var f = new Fixture(prefs: _ =>
        {
            if (autofire is not null) Prefs.SetString("Autofire", autofire);
            if (autorun is not null) Prefs.SetString("Autorun", autorun);
        });
        f.Game.Do(() =>
        {
            Assert.Equal((expectFire, expectRun), (Prefs.GetString("Autofire"), Prefs.GetString("Autorun")));
            Assert.Equal(expectFire == "True", f.Registry.autofire);
            // Assigning the property writes through to the preferences, as the next line confirms.
            f.Registry.autorun = false;
            Assert.Equal("False", Prefs.GetString("Autorun"));
            Assert.Same(f.Registry, GameResources.instance);
        });
    }

    [Fact]
    public void RanksHoldFiftyLevelsAndUnknownLevelsGetTheFirstIcon()
    {
        var f = new Fixture();
        Assert.Equal(Enumerable.Range(1, 50), f.Registry.Ranks.Select(r => r.level));
        Assert.Equal("rank7", f.Registry.GetRankSpriteByLevel(7)!.name);
        // 0 and 51 lie outside the ranks, while 2 is a real rank with no registered icon; all
        // three get icon 1.
        foreach (int level in new[] { 0, 2, 51 }) Assert.Equal("rank1", f.Registry.GetRankSpriteByLevel(level)!.name);
    }

    [Fact]
    public void LevelUpNeedsExperienceStrictlyAboveTheThreshold()
    {
        var f = new Fixture();
        // The threshold is 1.5 times the level. At level 1, exactly 1.5 is not enough; a further
        // 0.1 makes 1.6, which raises the level to 2 and sets experience to 0, so the surplus is
        // not carried over.
        f.Kill(1.5f);
        Assert.Equal((1, 1.5f), (f.Account.level, f.Account.experience));
        Assert.False(f.Match.rankUpText!.activeSelf);

        f.Kill(0.1f);
        Assert.Equal((2, 0f), (f.Account.level, f.Account.experience));
        Assert.True(f.Match.rankUpText.activeSelf);
        Assert.Contains("SOUND_levelUp", f.Sounds);
        f.Game.Do(() =>
        {
            // The new level goes both to the preferences and to the local player's network
            // properties.
            Assert.Equal(2, m_PrefsHandler.GetInt("Level", -1000));
            Assert.Equal(2, Net.LocalPlayer.CustomProperties["level"]);
        });
    }

    [Theory]
    [InlineData(50)]
    [InlineData(51)]   // reachable through the rewarded level, which has no cap
    public void TheTopLevelIsFrozenButStillGathersExperienceBelowIt(int level)
    {
        var f = new Fixture();
        // At level 50 the threshold is 75 and the start is 70. A gain of 6 would reach 76, so it
        // is refused whole and 70 stays; a gain of 5 lands exactly on 75 and is kept.
        float threshold = 1.5f * level;
        f.Game.Do(() => { f.Account.level = level; f.Account.experience = threshold - 5f; });
        f.Kill(6f);
        Assert.Equal((level, threshold - 5f), (f.Account.level, f.Account.experience));
        f.Kill(5f);
        Assert.Equal((level, threshold), (f.Account.level, f.Account.experience));
        Assert.False(f.Match.rankUpText!.activeSelf);
    }

    [Fact]
    public void QuickKillsWalkTheSpreeTableAndTheEleventhIsSilent()
    {
        var f = new Fixture();
        var seen = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            f.Kill();
            seen.Add(f.Message);
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(GameResources.SpreeMessage), seen);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "SOUND_spree" + i), f.Sounds);
        Assert.Equal(new Color(1, 0, 0, 1), f.Line.GetComponent<Text>()!.color);

        // Exactly 30 is still inside the window, so the spree goes on to an eleventh kill, one
        // past the ten-entry table.
        f.Registry.KillingSpreeTimer = 30f;
        // Emptied first, so that the tenth kill's message cannot be mistaken for a new one.
        f.Game.Do(() => f.Line.GetComponent<Text>()!.text = "");
        f.Kill();
        Assert.Equal("", f.Message);
        Assert.Equal(10, f.Sounds.Count);
        Assert.Equal((11, 0f), (f.Registry.killingSpreeMultiplier, f.Registry.KillingSpreeTimer));
    }

    /// <summary>
    /// Three kills bring the count to 3. After the window, TDM starts again at "First Blood!" with
    /// a count of 1, so the next kill is a double; Gun Game leaves the count at 3, so the next kill
    /// takes the table's fourth message.
    /// </summary>
    [Theory]
    [InlineData("TDM", 1, "Double Kill!")]
    [InlineData("GunGame", 3, "Killing Spree!")]
    public void AKillAfterTheWindowRestartsTheSpreeOutsideGunGame(string mode, int countAfter, string nextMessage)
    {
        var f = new Fixture(mode);
        bool gunGame = mode == "GunGame";
        var banner = f.Match.rankUpText!;
        f.Kill(); f.Kill(); f.Kill();
        // in Gun Game every kill is a step up: the rank-up banner and sound in place of the spree's
        Assert.Equal((gunGame, gunGame ? 3 : 0), (banner.activeSelf, f.Sounds.Count(s => s == "SOUND_levelUp")));
        // Hidden again so that the late kill has to show it anew.
        f.Game.Do(() => banner.SetActive(false));
        f.Registry.KillingSpreeTimer = 30.5f;
        f.Kill();
        Assert.Equal(countAfter, f.Registry.killingSpreeMultiplier);
        Assert.Equal((gunGame, gunGame ? 4 : 0), (banner.activeSelf, f.Sounds.Count(s => s == "SOUND_levelUp")));
        if (gunGame) Assert.DoesNotContain("spree", string.Concat(f.Sounds));
        else Assert.Equal("First Blood!", f.Message);
        f.Kill();
        Assert.Equal(nextMessage, f.Message);
    }

    [Fact]
    public void TheWindowIsScaledTimeSinceTheLastKill()
    {
        var f = new Fixture();
        // The timer runs past the window before any kill, and the first kill still opens a spree
        // at 1.
        f.Game.RunSeconds(31f);
        f.Kill();
        Assert.Equal(("First Blood!", 1), (f.Message, f.Registry.killingSpreeMultiplier));
        f.Game.RunSeconds(29f);
        f.Kill();
        Assert.Equal("Double Kill!", f.Message);
        // With time stopped, these 40 seconds add nothing to the timer, so the third kill
        // continues the spree.
        f.Game.Time.TimeScale = 0f;
        f.Game.RunSeconds(40f);
        f.Kill();
        Assert.Equal("Triple Kill!", f.Message);
    }

    [Fact]
    public void TheMessageLineClearsAfterTwoSeconds()
    {
        var f = new Fixture();
        f.Game.Step();
        f.Kill();
        // The two runs, 1.9 and then 2.1 seconds in total, bracket the moment of clearing.
        f.Game.RunSeconds(1.9f);
        Assert.Equal("First Blood!", f.Message);
        f.Game.RunSeconds(0.2f);
        Assert.Equal("", f.Message);
    }

    [Fact]
    public void CursorLockHidesTheCursor()
    {
        var f = new Fixture();
        f.Game.Do(() =>
        {
            f.Registry.CursorLocked = true;
            // One assignment sets both platform flags, and the property reads the lock back.
            Assert.Equal((true, false, true), (GameInput.CursorLocked, GameInput.CursorVisible, f.Registry.CursorLocked));
            f.Registry.CursorLocked = false;
            Assert.Equal((false, true), (GameInput.CursorLocked, GameInput.CursorVisible));
        });
    }
}
