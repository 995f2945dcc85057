/*
 * Pins down how `m_PrefsHandler` stores settings on top of the raw `Prefs` store. The handler puts
 * a fixed game prefix before each key, and reading a missing key can write its default, so most
 * tests look at both the handler's answer and the raw store. Each test that touches the store runs
 * inside a new `TestGame`, whose preferences start empty.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Core;

public class PrefsHandlerTests
{
    /// <summary>
    /// Used to look at the handler's entries directly in the raw store, without going through the
    /// handler.
    /// </summary>
    private const string P = m_PrefsHandler.UniqueGameID;

    [Fact]
    public void KeysArePrefixedWithNoSeparatorAndNeverMeetRawKeys()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Prefs.SetInt("quality", 4);
            Assert.False(m_PrefsHandler.HasKey("quality"));
            m_PrefsHandler.SetInt("quality", 1);
            // The full key is written out instead of being built from `P`, so a changed prefix
            // fails here. Such a change would cut players off from the settings they have saved.
            Assert.Equal(1, Prefs.GetInt("Dunmarrow Outbreak Prelude v2quality"));
            Assert.Equal(4, Prefs.GetInt("quality"));
        });
    }

    /// <summary>
    /// Names a phone's store already holds from earlier runs that no other test writes or reads by its
    /// spelling: a changed letter would lose what they keep.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.CustomName, "CustomName")]
    [InlineData(PrefKeys.Spwin, "Spwin")]
    [InlineData(PrefKeys.GamePlays, "GamePlays")]
    [InlineData(PrefKeys.LastMpMode, "LastMpMode")]
    [InlineData(PrefKeys.PlayerName, "PlayerName")]
    [InlineData(PrefKeys.Clan, "Clan")]
    [InlineData(PrefKeys.WeaponPreset, "weaponPreset")]
    [InlineData(PrefKeys.CampaignObjects, "CampaignObjects")]
    [InlineData(PrefKeys.CampaignTime, "CampaignTime")]
    [InlineData(PrefKeys.CampaignZTK, "CampaignZTK")]
    [InlineData(PrefKeys.CampaignObjectsI, "CampaignObjectsI")]
    [InlineData(PrefKeys.CampaignTimeI, "CampaignTimeI")]
    [InlineData(PrefKeys.CampaignZTKI, "CampaignZTKI")]
    [InlineData(PrefKeys.VertScroll, "vertScroll")]
    [InlineData(PrefKeys.HoriScroll, "horiScroll")]
    [InlineData(PrefKeys.ScaredExit, "ScaredExit")]
    public void KeysKeepTheNamesAPhoneAlreadyStores(string key, string stored) => Assert.Equal(stored, key);

    [Fact]
    public void SentinelDefaultsNeverWrite()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // -1000 works as a "do not store" default: the caller gets 0, 0f or false, not -1000.
            // For strings, both the empty string and null have that role and give an empty string.
            Assert.Equal(0, m_PrefsHandler.GetInt("quality", -1000));
            Assert.Equal(0f, m_PrefsHandler.GetFloat("sensitivity", -1000f));
            Assert.False(m_PrefsHandler.GetBool("b", -1000));
            Assert.Equal("", m_PrefsHandler.GetString("x", ""));
            Assert.Equal("", m_PrefsHandler.GetString("x", null));
            // This is the real point of the test: none of the reads above left a key behind.
            Assert.Empty(World.Current.Prefs.Keys);
        });
    }

    [Fact]
    public void OtherDefaultsAreStoredWhenMissingAndThenWin()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Assert.Equal(1f, m_PrefsHandler.GetFloat("Volume", 1f));
            Assert.Equal(1f, Prefs.GetFloat(P + "Volume"));
            // The first read stored 1, so the new default of 5 is ignored. The int and string
            // pairs below follow the same rule.
            Assert.Equal(1f, m_PrefsHandler.GetFloat("Volume", 5f));

            Assert.Equal(7, m_PrefsHandler.GetInt("n", 7));
            Assert.Equal(7, m_PrefsHandler.GetInt("n", 9));

            Assert.Equal("a", m_PrefsHandler.GetString("s", "a"));
            Assert.Equal("a", m_PrefsHandler.GetString("s", "b"));

            // a bool default other than 1 is stored as it is and reads false
            Assert.False(m_PrefsHandler.GetBool("b", 2));
            Assert.Equal(2, Prefs.GetInt(P + "b"));
            // The key already holds 2, so the sentinel default plays no part, and a stored value
            // other than 1 again reads as false.
            Assert.False(m_PrefsHandler.GetBool("b", -1000));
            m_PrefsHandler.SetBool("b", true);
            // The stored true wins over the default of 0, just as a stored number does.
            Assert.True(m_PrefsHandler.GetBool("b", 0));
        });
    }

    [Fact]
    public void RemoveAndDeleteAll()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            m_PrefsHandler.SetString("a", "1");
            m_PrefsHandler.SetString("b", "2");
            // Both removal methods are used, one on each key, because either must make `HasKey`
            // report false.
            m_PrefsHandler.RemoveKey("a");
            m_PrefsHandler.DeleteKey("b");
            Assert.False(m_PrefsHandler.HasKey("a") || m_PrefsHandler.HasKey("b"));

            m_PrefsHandler.SetInt("c", 1);
            // Written without the prefix, to show that `DeleteAll` empties the whole store and not
            // just the handler's own keys.
            Prefs.SetString("Autofire", "False");
            m_PrefsHandler.DeleteAll();
            Assert.Empty(World.Current.Prefs.Keys);
        });
    }
}
