/*
 * Drives the objective mission from the paused main menu to the finished run, in a simulated game
 * with a real menu, player and trigger volume. Each scenario builds its own `Objective`, whose
 * constructor assembles the scene and steps it so the components have started. From then on the
 * tests act only through that object: a key tap, a button click or a player move changes the
 * world, a step lets the scripts react, and the assertions read fields or the text of the last GUI
 * pass. The order matters, because the mission clock and the weapon stay off until "Start Game"
 * has been clicked.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class ObjectiveMenuTests
{
    private sealed class Objective
    {
        public readonly WeaponFixture F = new();
        public MainMenu Menu = null!;
        public TriggerActivate Goal = null!;
        public GameObject Player = null!, Weaps = null!;
        public TestGame G => F.Game;

        /// <param name="screenSizes">The screen's supported resolutions, set before the menu starts and reads them.</param>
        public Objective(Resolution[]? screenSizes = null)
        {
            // The player must be spawned first, because the block below takes `Player` from the
            // root of the weapon manager's transform.
            F.SpawnPlayer();
            G.Do(() =>
            {
                if (screenSizes is not null) RenderState.For(G.World).Screen.SetResolutions(screenSizes);
                Player = F.Manager.transform.root.gameObject;
                Player.tag = "Player";
                Player.AddComponent(new CharacterController());
                Weaps = new GameObject("MoreGuns");
                // Starts hidden, so finding it active later proves that completing the objective
                // switched it on. The fog below is turned on for the same reason, as completion
                // must turn it off.
                Weaps.SetActive(false);
                var teleport = new GameObject("Teleport");
                teleport.transform.position = new Vector3(50, 0, 50);
                Menu = new GameObject("Menu").AddComponent(new MainMenu { objective = "Find the guns" });
                var volume = new GameObject("Goal");
                volume.transform.position = new Vector3(0, 0, 10);
                // Centred on z = 10 with sides of 4, the volume covers x from -2 to 2 and z from 8
                // to 12. A player at z = 10 is inside and one at z = -10 is well outside.
                volume.AddComponent(new BoxCollider { size = new Vector3(4, 4, 4), isTrigger = true });
                Goal = volume.AddComponent(new TriggerActivate { weaps = Weaps, teleportPoint = teleport.transform, mm = Menu });
                RenderSettings.fog = true;
            });
            G.Step(2);
        }

        /// <summary>
        /// Returns what was drawn in the most recent GUI pass, so a change shows up here only after
        /// a step has been run.
        /// </summary>
        public GuiPass Pass => G.Do(() => ImmediateGui.For(G.World).LastPass!);
        /// <summary>
        /// The tap is followed by one step because scripts see the key only when a frame runs.
        /// `Click` steps for the same reason.
        /// </summary>
        public void Press(string key) { G.Input.TapKey(key); G.Step(); }
        public void Click(string label) { G.Do(() => ImmediateGui.For(G.World).ClickButton(label)); G.Step(); }
        /// <summary>
        /// `Move` takes a displacement, so the current position is subtracted to let callers pass
        /// an absolute target.
        /// </summary>
        public void MovePlayer(Vector3 p) => G.Do(() => Player.GetComponent<CharacterController>()!.Move(p - Player.transform.position));
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 125.7 is 2 minutes and 5.7 seconds and shows 2:05, and
    /// 59.99 stays 0:59 instead of becoming 1:00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(59.99f, "0:59")]
    [InlineData(0f, "0:00")]
    [InlineData(600f, "10:00")]
    public void StopwatchShowsMinutesAndSeconds(float seconds, string shown) => Assert.Equal(shown, MainMenu.FormatTime(seconds));

    [Fact]
    public void StartsPausedWithTheWeaponHiddenAndTabDoesNothingBeforeStart()
    {
        var o = new Objective();
        Assert.True(o.Menu.mainMenu);
        // Pausing slows time to a tiny scale, not to zero. Compared at five decimals, 0.0001 still
        // differs from 0, so a full stop would fail here.
        Assert.Equal(0.0001f, o.G.Time.TimeScale, 5);
        Assert.False(o.F.Manager.SelectedWeapon!.gameObject.activeSelf);
        o.Press(Keys.Tab);
        Assert.True(o.Menu.mainMenu);
        Assert.Equal(0f, o.Menu.timer);
        Assert.True(o.Pass.HasText("Start Game"));
        Assert.True(o.Pass.HasText("Find the guns"));
        Assert.True(o.Pass.HasText("Tab - Main Menu"));

        o.Click("Start Game");
        Assert.False(o.Menu.mainMenu);
        Assert.Equal(1f, o.G.Time.TimeScale);
        Assert.True(o.F.Manager.SelectedWeapon!.gameObject.activeSelf);
        o.G.RunSeconds(1f);
        Assert.InRange(o.Menu.timer, 0.9f, 1.1f);
        o.Press(Keys.Tab);
        Assert.True(o.Menu.mainMenu);
        Assert.Equal(0.0001f, o.G.Time.TimeScale, 5);
        Assert.True(o.Pass.HasText("Restart Game"));
        o.Press(Keys.Tab);
        Assert.Equal(1f, o.G.Time.TimeScale);
        o.G.AssertNoErrors();
    }

    [Fact]
    public void TriggerPromptsWhileInsideAndFCompletesTheObjective()
    {
        var o = new Objective();
        o.Click("Start Game");
        o.MovePlayer(new Vector3(0, 0, 10));
        o.G.Step(2);
        Assert.True(o.Goal.inside);
        // The prompt is 9 * 32 = 288 wide and centred on a 1920 wide screen, so its left edge is
        // 960 - 144 = 816.
        Assert.Contains(o.Pass.Draws, d => d.Text == TriggerActivate.Prompt && d.Rect.width == 9 * 32 && d.Rect.x == 1920 / 2 - 144);

        o.MovePlayer(new Vector3(0, 0, -10));
        o.G.Step(2);
        Assert.False(o.Goal.inside);
        Assert.False(o.Pass.HasText(TriggerActivate.Prompt));
        o.MovePlayer(new Vector3(0, 0, 10));
        o.G.Step(2);
        Assert.True(o.Pass.HasText(TriggerActivate.Prompt));

        // Lets the clock build up a time, so the frozen value compared below is not close to zero.
        o.G.RunSeconds(2f);
        o.Press("f");
        o.G.Step();
        Assert.True(o.Menu.finishedGame);
        Assert.True(o.Weaps.activeSelf);
        Assert.Equal(new Vector3(50, 0, 50), o.Player.transform.position);
        Assert.False(o.G.Do(() => RenderSettings.fog));
        // The field still holds its reference, but a destroyed engine object compares equal to
        // null, so this shows that the trigger removed itself.
        Assert.True(o.Goal == null);
        float frozen = o.Menu.timer;
        o.G.RunSeconds(1f);
        Assert.Equal(frozen, o.Menu.timer);
        Assert.True(o.Pass.HasText("Your Time | " + MainMenu.FormatTime(frozen)));
        o.Press(Keys.Tab);
        Assert.True(o.Pass.HasText("Objective: Completed with time: " + MainMenu.FormatTime(frozen) + " min"));
        o.G.AssertNoErrors();
    }

    private static readonly Resolution[] FourSizes = [new(800, 600), new(1280, 720), new(1600, 900), new(1920, 1080)];

    [Fact]
    public void TheMenusListsSetTheResolutionAndTheQualityAndRestartReloadsTheFirstScene()
    {
        var o = new Objective(FourSizes);
        // Registers a scene at build index 0, which gives the restart button something to load.
        o.G.Scene("First", _ => { }, buildIndex: 0);
        // the menu took the screen's own list when it started, and its middle entry, rounded down
        Assert.Equal(FourSizes, o.Menu.resolutions);
        Assert.Equal(1, o.Menu.resolutionIndex);
        // Entry 2 differs from the starting entry 1, so the check below can pass only if the click
        // took effect.
        o.Click("1600 x 900");
        o.Click("Low");
        Assert.Equal((2, 1600, 900), o.G.Do(() => (o.Menu.resolutionIndex, Screen.width, Screen.height)));
        Assert.Equal(1, o.G.Do(() => QualitySettings.GetQualityLevel()));
        o.Click("Start Game");
        o.Press(Keys.Tab);
        o.Click("Restart Game");
        o.G.Step();
        // Restart is clicked while paused, so a scale of 1 shows that it also undoes the pause.
        Assert.Equal((0, 1f), (o.G.World.Scenes.ActiveSceneIndex, o.G.Time.TimeScale));
    }

    [Fact]
    public void FullScreenKeyGoesWindowedAndBackToTheChosenResolution()
    {
        var o = new Objective(FourSizes);
        o.Click("Start Game");
        // Entry 1 is 1280 x 720, which is where the width expected after returning to full screen
        // comes from.
        o.G.Do(() => o.Menu.resolutionIndex = 1);
        o.Press("p");
        o.G.Step();
        Assert.False(o.G.Do(() => Screen.fullScreen));
        o.Press("p");
        o.G.Step();
        Assert.True(o.G.Do(() => Screen.fullScreen));
        Assert.Equal(1280, o.G.Do(() => Screen.width));
    }
}
