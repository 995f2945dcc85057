/*
 * Checks how the settings object reads, limits, stores and reapplies sensitivity, quality,
 * keyboard style and volume. Most tests build a Fixture, which loads "LOGIN" in a simulated game,
 * takes the settings object that stays alive across scenes, and replays by hand the calls due
 * after a scene load. Three copies of the sensitivity are compared: the stored preference, the
 * live value and the original value. Game state is reached through Game.Do, because static members
 * such as Settings.instance belong to one simulated game. The last class runs the same reapplying
 * through the real ConnectMenu instead of the hand-made calls.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Core;

public class SettingsTests
{
    /// <summary>
    /// Prefix that m_PrefsHandler puts before its keys. StoredSensitivity reads the raw Prefs with
    /// it, so a value found there also proves how the handler builds the key.
    /// </summary>
    private const string P = m_PrefsHandler.UniqueGameID;

    /// <summary>A game with a settings object kept across scenes, "LOGIN" (own widgets), "Main" (lobby panel), a map (HUD) and the setup menu.</summary>
    private sealed class Fixture
    {
        public readonly TestGame Game;
        public Settings Settings = null!;

        /// <summary>
        /// The optional action runs before "LOGIN" is loaded, so preferences it writes are already
        /// there when the settings object starts. Writing them after construction would test a
        /// reapply, not a first start.
        /// </summary>
        public Fixture(Action? before = null)
        {
            Game = new TestGame()
                .Scene("LOGIN", w =>
                {
                    var go = w.CreateObject("settings");
                    var slider = w.CreateObject("sens").AddComponent<Slider>();
                    slider.maxValue = 10f;
                    go.AddComponent(new Settings { SensitivitySider = slider, QualityLevel = w.CreateObject("quality").AddComponent<Text>() });
                    // Only the settings object is kept. The slider and the label are separate
                    // objects of "LOGIN", so after a change of scene the values have to be shown
                    // on the widgets of the new scene's LobbyInterface or IngameInterface.
                    EngineObject.KeepAcrossScenes(go);
                })
                .Scene("Main", w =>
                {
                    var slider = w.CreateObject("sens").AddComponent<Slider>();
                    slider.maxValue = 10f;
                    w.CreateObject("lobby").AddComponent(new LobbyInterface { Sensitivity = slider, QualityLevel = w.CreateObject("q").AddComponent<Text>() });
                })
                .Scene("Map", w =>
                {
                    var slider = w.CreateObject("sens").AddComponent<Slider>();
                    slider.maxValue = 10f;
                    w.CreateObject("hud").AddComponent(new IngameInterface { Sensitivity = slider, QualityLevel = w.CreateObject("q").AddComponent<Text>() });
                })
                .Scene("Singleplayer menu", _ => { });
            if (before is not null) Game.Do(before);
            Game.Load("LOGIN");
            Game.Step();
            // The field has the same name as its type: the left side sets the field, while
            // Settings.instance inside the lambda reads the static member of the type.
            Settings = Game.Do(() => Settings.instance!);
        }

        /// <summary>What the connection manager does after a load.</summary>
        public void LoadAndReapply(string scene, bool inGame)
        {
            Game.Load(scene);
            Game.Do(() =>
            {
                // The flag is set before the two calls so that both run with the value that fits
                // the scene just loaded.
                Settings.IsInGame = inGame;
                Settings.ApplyFeedback();
                Settings.OnStart();
            });
        }

        /// <summary>
        /// Returns -1 when the key is missing, a value outside the range that UpdateSensitivity
        /// keeps, so an unseeded store can't pass for a real setting.
        /// </summary>
        public float StoredSensitivity => Game.Do(() => Prefs.GetFloat(P + "sensitivity", -1));
        public int Quality => Game.Do(QualitySettings.GetQualityLevel);
    }

    [Fact]
    public void AFreshStartInLoginSeedsTheStoredSensitivity()
    {
        // Nothing is stored beforehand, so the 1.5 found in the store, in both fields and on the
        // slider comes from the start itself, as does the label for quality level 3.
        var f = new Fixture();
        Assert.Equal(1.5f, f.StoredSensitivity);
        Assert.Equal((1.5f, 1.5f, 1.5f), (f.Settings.Sensitivity, f.Settings.OriginalSensitivity, f.Settings.SensitivitySider!.value));
        Assert.Equal("High", f.Settings.QualityLevel!.text);
    }

    /// <summary>
    /// The range is 0.1 to 10: 25 is cut to 10, 0.05 is raised to 0.1 and 3 passes unchanged. The
    /// limited value, not the one passed in, must reach the store and both fields.
    /// </summary>
    [Theory]
    [InlineData(25f, 10f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(3f, 3f)]
    public void SensitivityIsKeptWithinItsRange(float moved, float stored)
    {
        var f = new Fixture();
        f.Game.Do(() => f.Settings.UpdateSensitivity(moved));
        Assert.Equal((stored, stored, stored), (f.StoredSensitivity, f.Settings.Sensitivity, f.Settings.OriginalSensitivity));
    }

    /// <summary>
    /// A stored zero is treated differently from a missing key, which would give 1.5. The live
    /// value becomes 2 in both rows, while the original value depends on the scene: 1 after "LOGIN"
    /// and 1.5 after "Main".
    /// </summary>
    [Theory]
    [InlineData("LOGIN", false, 1f)]
    [InlineData("Main", false, 1.5f)]
    public void AStoredZeroFallsBackToTheRealSensitivity(string scene, bool inGame, float original)
    {
        var f = new Fixture(() => m_PrefsHandler.SetFloat("sensitivity", 0f));
        f.LoadAndReapply(scene, inGame);
        Assert.Equal((2f, original), (f.Settings.Sensitivity, f.Settings.OriginalSensitivity));
    }

    [Theory]
    [InlineData(0.75f)]   // halved while aiming
    [InlineData(0f)]      // in a vehicle
    public void ASceneChangeRestoresTheLiveSensitivityAndLeavesTheStoredOne(float live)
    {
        var f = new Fixture();
        f.Game.Do(() => f.Settings.UpdateSensitivity(4f));
        f.LoadAndReapply("Map", inGame: true);
        // Assigning the field goes round UpdateSensitivity, so the store keeps 4. That stored 4 is
        // what the next load has to bring back, whether the live value was lowered to 0.75 or to
        // 0.
        f.Settings.Sensitivity = live;
        f.LoadAndReapply("Main", inGame: false);
        Assert.Equal((4f, 4f), (f.StoredSensitivity, f.Settings.Sensitivity));
        Assert.Equal(4f, f.Game.Do(() => LobbyInterface.instance!.Sensitivity!.value));
        f.LoadAndReapply("Map", inGame: true);
        Assert.Equal(4f, f.Game.Do(() => IngameInterface.instance!.Sensitivity!.value));
        Assert.Equal("High", f.Game.Do(() => IngameInterface.instance!.QualityLevel!.text));
    }

    /// <summary>
    /// With nothing stored the level is 3. The rows for 0 and 5 show that a stored level is used as
    /// it is, so a check that takes 0 for "missing" would break the second row.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(0, 0)]     // the lowest level is a choice, not a missing value
    [InlineData(5, 5)]
    public void TheStoredQualityIsAppliedAtEachStart(int? stored, int applied)
    {
        var f = new Fixture(() => { if (stored is int q) m_PrefsHandler.SetInt("quality", q); });
        Assert.Equal(applied, f.Quality);
        // Changes the engine's level without storing it. Without this step the second assertion
        // would hold even if the reload applied nothing.
        f.Game.Do(() => QualitySettings.SetQualityLevel(2));
        f.LoadAndReapply("Main", inGame: false);
        Assert.Equal(applied, f.Quality);
    }

    /// <summary>
    /// Levels count up from 0, and the labels seen here are "Very Low" for 0, "Low" for 1, "Medium"
    /// for 2 and "High" for 3.
    /// </summary>
    [Fact]
    public void QualityButtonsStepTheLevelStoreItAndShowItOnTheScenesLabel()
    {
        var f = new Fixture();
        f.Game.Do(() => f.Settings.SetPreviousQualityLevel());
        Assert.Equal((2, "Medium"), (f.Quality, f.Settings.QualityLevel!.text));
        f.LoadAndReapply("Main", inGame: false);
        // Three steps down from level 2 give 1, 0 and again 0, so the last press checks that the
        // level stops at the bottom instead of going negative.
        f.Game.Do(() => { f.Settings.SetPreviousQualityLevel(); f.Settings.SetPreviousQualityLevel(); f.Settings.SetPreviousQualityLevel(); });
        Assert.Equal((0, "Very Low"), (f.Quality, f.Game.Do(() => LobbyInterface.instance!.QualityLevel!.text)));
        // The default of -1000 tells a stored 0 from a missing key, which matters because 0 is a
        // valid level.
        Assert.Equal(0, f.Game.Do(() => m_PrefsHandler.GetInt("quality", -1000)));
        f.LoadAndReapply("Map", inGame: true);
        Assert.Equal(0, f.Quality);
        f.Game.Do(() => f.Settings.SetNextQualityLevel());
        Assert.Equal("Low", f.Game.Do(() => IngameInterface.instance!.QualityLevel!.text));
    }

    /// <summary>
    /// Both 1 and 5 select zqsd, so a stored number beyond the two styles still gives a usable
    /// style; 0 selects wasd.
    /// </summary>
    [Theory]
    [InlineData(5, KeyboardStyle.zqsd)]
    [InlineData(1, KeyboardStyle.zqsd)]
    [InlineData(0, KeyboardStyle.wasd)]
    public void TheStoredKeyboardStyleIsAppliedWhenPresent(int stored, KeyboardStyle style)
    {
        var f = new Fixture(() => m_PrefsHandler.SetInt("KeyboardStyle", stored));
        Assert.Equal(style, f.Settings.style);
    }

    [Fact]
    public void TheSetupMenusOnlySeedTheSensitivity()
    {
        var f = new Fixture();
        // Prepares two traps after the normal start: a stored quality of 1 that must not be
        // applied, and a missing sensitivity. In the setup menu the quality stays 3, and the store
        // is seeded from the live 0.6, not from the first-start value of 1.5.
        f.Game.Do(() => { m_PrefsHandler.SetInt("quality", 1); m_PrefsHandler.DeleteKey("sensitivity"); });
        f.Settings.Sensitivity = 0.6f;
        f.LoadAndReapply("Singleplayer menu", inGame: false);
        Assert.Equal((0.6f, 0.6f, 3), (f.StoredSensitivity, f.Settings.Sensitivity, f.Quality));
    }

    [Fact]
    public void ModifiersChangeSettingsAndMarkTheCurrentStyleButton()
    {
        var f = new Fixture(() => m_PrefsHandler.SetInt("KeyboardStyle", 1));
        var (wasd, zqsd, sens) = f.Game.Do(() =>
        {
            SettingsModifier Make(SettingsModifierType t, Action<GameObject>? more = null)
            {
                // The MenuButton and the optional slider are added before the SettingsModifier, so
                // they are already on the object when the modifier looks for them.
                var go = World.Current.CreateObject(t.ToString());
                go.AddComponent<MenuButton>();
                more?.Invoke(go);
                return go.AddComponent(new SettingsModifier { type = t });
            }
            return (Make(SettingsModifierType.SetStyleWASD), Make(SettingsModifierType.SetStyleZQSD),
                    Make(SettingsModifierType.SetSensitivity, go => go.AddComponent(new Slider { maxValue = 20f }).value = 15f));
        });
        Assert.Equal((false, true), (wasd.GetComponent<MenuButton>()!.SetSelectedOnStart, zqsd.GetComponent<MenuButton>()!.SetSelectedOnStart));

        // Clicking acts on the style button, while the sensitivity modifier acts on pointer entry.
        // Its slider reaches up to 20 so that it can hold 15, and the 10 found in the store is
        // therefore the limit set by the settings.
        f.Game.Do(() => { UiDriver.Click(wasd); UiDriver.PointerEnter(sens.gameObject); });
        Assert.Equal((KeyboardStyle.wasd, 10f), (f.Settings.style, f.StoredSensitivity));
        Assert.Equal(0, f.Game.Do(() => m_PrefsHandler.GetInt("KeyboardStyle", -1000)));
    }

    [Fact]
    public void TheMasterVolumeIsStoredOnceAndAppliedEachPhysicsStep()
    {
        var game = new TestGame();
        game.Spawn("audio", new AudioManager());
        game.Step(2);
        Assert.Equal(1f, game.Do(() => m_PrefsHandler.GetFloat("Volume", -1000)));

        // A second game with its own store and static values. The first game must still report a
        // volume of 1 after this one has taken 0.3, otherwise tests would leak into each other.
        var other = new TestGame();
        other.Do(() => m_PrefsHandler.SetFloat("Volume", 0.3f));
        other.Spawn("audio", new AudioManager());
        other.Step(3);
        Assert.Equal((0.3f, 0.3f), other.Do(() => (AudioManager.volume, AudioListener.volume)));
        Assert.Equal(1f, game.Do(() => AudioManager.volume));

        var setting = other.Spawn("slider", new AudioSetting(), go => go.AddComponent(new Slider()));
        // The slider field is never assigned here; AudioSetting finds the Slider on its own object
        // and shows the stored volume on it.
        Assert.Equal(0.3f, setting.slider!.value);
        other.Do(() => UiDriver.Drag(setting.slider, 0.8f));
        Assert.Equal((0.8f, 0.8f, 0.8f), other.Do(() => (AudioManager.volume, AudioListener.volume, m_PrefsHandler.GetFloat("Volume", -1000))));
    }
}

/// <summary>
/// Runs the reapplying after a load through ConnectMenu, which sits on the same kept object as
/// Settings. Both must survive the load, since one acts on the other in the new scene.
/// </summary>
public class SettingsAfterLoadTests
{
    [Fact]
    public void TheConnectionManagerReappliesTheSettingsAfterEachLoad()
    {
        static Slider Slider(World w) => w.CreateObject("sens").AddComponent(new Slider { maxValue = 10f });
        var game = new TestGame()
            .Scene("LOGIN", w =>
            {
                var kept = w.CreateObject("services");
                kept.AddComponent(new Settings { SensitivitySider = Slider(w) });
                kept.AddComponent(new ConnectMenu());
                EngineObject.KeepAcrossScenes(kept);
            })
            .Scene("Main", w => w.CreateObject("lobby").AddComponent(new LobbyInterface { Sensitivity = Slider(w) }))
            .Scene("Arena", w => w.CreateObject("hud").AddComponent(new IngameInterface { Sensitivity = Slider(w), QualityLevel = w.CreateObject("q").AddComponent<Text>() }));
        game.Load("LOGIN");
        game.Step();
        var settings = game.Do(() => Settings.instance!);
        // The engine's level is set to 0 while 1 is stored, so the level 1 and the label "Low"
        // seen in "Arena" can only come from reapplying the store.
        game.Do(() => { settings.UpdateSensitivity(6f); QualitySettings.SetQualityLevel(0); m_PrefsHandler.SetInt("quality", 1); });

        // No step follows the load, so the flag, the slider and the quality have to be right by
        // the time Load returns.
        game.Load("Arena");
        Assert.True(settings.IsInGame);
        Assert.Equal((6f, 1, "Low"), game.Do(() => (IngameInterface.instance!.Sensitivity!.value, QualitySettings.GetQualityLevel(), IngameInterface.instance.QualityLevel!.text)));

        settings.Sensitivity = 3f;   // aiming
        game.Load("Main");
        Assert.False(settings.IsInGame);
        Assert.Equal((6f, 6f), game.Do(() => (settings.Sensitivity, LobbyInterface.instance!.Sensitivity!.value)));
    }
}
