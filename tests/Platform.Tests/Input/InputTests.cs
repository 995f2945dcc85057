/*
 * Tests how keys, axes, the mouse and touch controls reach game code through one input state per
 * world. Input comes from an InputScript, from direct calls on game.Input, or from TouchControls,
 * and it takes effect at the next Step. Tests then read raw or smoothed values from game.Input, or
 * from the static GameInput inside game.Do or a Behaviour.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Writes one entry a frame: D for pressed in this frame, H for held, U for released in this
    /// frame.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnFrame()
        {
            Seen.Add($"{(GameInput.GetKeyDown("w") ? "D" : "")}{(GameInput.GetKey("w") ? "H" : "")}{(GameInput.GetKeyUp("w") ? "U" : "")}");
        }
    }

    [Fact]
    public void KeyEdgesAcrossFramesFromAScript()
    {
        var game = new TestGame();
        var probe = game.Spawn("p", new KeyProbe());
        InputScript.Attach(game.World).Wait(1).Press("W").Wait(3).Release("w").Wait(1).Tap("w");
        game.Step(7);
        // Press lands in frame 2 and Release three frames later in 5. The tap in frame 6 reports
        // all three states at once and is gone by 7. The script presses "W" and the probe reads
        // "w", so key names ignore case.
        Assert.Equal(new[] { "", "DH", "H", "H", "U", "DHU", "" }, probe.Seen);
    }

    [Theory]
    [InlineData("w", 0f, 1f)]
    [InlineData("up", 0f, 1f)]
    [InlineData("s", 0f, -1f)]
    [InlineData("a", -1f, 0f)]
    [InlineData("right", 1f, 0f)]
    public void MovementKeysDriveTheirAxisLikeAStick(string key, float horizontal, float vertical)
    {
        var game = new TestGame();
        InputScript.Attach(game.World).Press(key);
        game.Step();
        Assert.Equal(horizontal, game.Input.GetAxisRaw(Axes.Horizontal));
        Assert.Equal(vertical, game.Input.GetAxisRaw(Axes.Vertical));
    }

    [Fact]
    public void AnAxisSetByAStickOrScriptWinsOverTheKeys()
    {
        var game = new TestGame();
        // Covers both orders: "w" is pressed before the axis is set, then "s" and "w" after it,
        // and -0.5 holds in both frames.
        InputScript.Attach(game.World).Press("w").Axis(Axes.Vertical, -0.5f).Wait(1).Press("s").Press("w");
        game.Step();
        Assert.Equal(-0.5f, game.Input.GetAxisRaw(Axes.Vertical));
        game.Step();
        Assert.Equal(-0.5f, game.Input.GetAxisRaw(Axes.Vertical));
    }

    [Fact]
    public void ScriptsReadFromText()
    {
        var game = new TestGame();
        // Commands are split by semicolons or newlines, and the # line is skipped. With "wait 2"
        // the tap comes in frame 3, hence one Step and then two.
        var script = InputScript.Attach(game.World).Parse("press left_shift; axis Mouse_X 2.5\n# comment\nwait 2\ntap e");
        game.Step();
        Assert.True(game.Input.GetKeyDown(Keys.LeftShift));
        Assert.Equal(2.5f, game.Input.GetAxisRaw(Axes.MouseX));
        game.Step(2);
        Assert.True(game.Input.GetKeyDown("e"));
        Assert.True(script.IsDone);
        // Parse throws by itself, for an unknown command as for a number that does not read,
        // without being attached to a world.
        Assert.Throws<FormatException>(() => new InputScript().Parse("jump high"));
        Assert.Throws<FormatException>(() => new InputScript().Parse("axis Vertical lots"));
    }

    [Fact]
    public void SmoothedAxisFollowsTheRawValueAndMouseAxesAreDeltas()
    {
        var game = new TestGame();
        var input = game.Input;
        input.SetAxis(Axes.Horizontal, 1f);
        input.SetAxis(Axes.MouseX, 4f);
        input.SetMousePosition(new Vector2(10, 20));
        game.Step(6);                                      // 0.1 s at 3 units/s
        Assert.Equal(1f, input.GetAxisRaw(Axes.Horizontal));
        // Six frames of 1/60 s at 3 units a second give 0.3, while the raw value is 1 at once.
        Assert.Equal(0.3f, input.GetAxis(Axes.Horizontal), 3);
        Assert.Equal(0f, input.GetAxis(Axes.MouseX));      // only the first frame saw the delta
        Assert.Equal(new Vector2(10, 20), game.Do(() => GameInput.MousePosition));

        input.SetAxis(Axes.Horizontal, -1f);              // reversing snaps through zero
        game.Step();
        // The smoothed value drops from 0.3 to 0 and then moves one frame's 3/60 = 0.05 the other
        // way. Without the snap it would be 0.25.
        Assert.Equal(-0.05f, input.GetAxis(Axes.Horizontal), 3);
        input.SetAxis(Axes.Horizontal, float.NaN);
        game.Step();
        // NaN is read back as 0, so it does not spread into movement sums.
        Assert.Equal(0f, input.GetAxisRaw(Axes.Horizontal));
    }

    [Fact]
    public void TouchControlsFeedTheSameKeysAndAxes()
    {
        var game = new TestGame();
        var touch = TouchControls.For(game.World);
        var stick = touch.AddStick("move");
        var fire = touch.AddButton("fire", Keys.Mouse(0));
        var nade = touch.AddButton("grenade", "g");

        // The length of (3, 4) is 5, so clamping gives 0.6 and 0.8 and keeps the direction.
        stick.Touch(new Vector2(3, 4));                   // clamped to the unit circle
        fire.Press();
        // A tap needs no Release: "g" is down in the first frame and no longer held in the second.
        nade.Tap();
        game.Step();
        game.Do(() =>
        {
            Assert.Equal(0.6f, GameInput.GetAxisRaw(Axes.Horizontal), 3);
            Assert.Equal(0.8f, GameInput.GetAxisRaw(Axes.Vertical), 3);
            Assert.True(GameInput.GetMouseButtonDown(0));
            Assert.True(GameInput.GetKeyDown("G"));
        });
        stick.Release();
        fire.Release();
        game.Step();
        game.Do(() =>
        {
            Assert.Equal(0f, GameInput.GetAxisRaw(Axes.Vertical));
            Assert.True(GameInput.GetMouseButtonUp(0));
            Assert.False(GameInput.GetKey("g"));
        });
        // Had the released stick gone on writing zero every frame, this value would be
        // overwritten.
        game.Input.SetAxis(Axes.Vertical, 1f);            // an untouched stick leaves other sources alone
        game.Step();
        Assert.Equal(1f, game.Input.GetAxisRaw(Axes.Vertical));
    }

    [Fact]
    public void WorldsHaveSeparateInput()
    {
        var a = new TestGame();
        var b = new TestGame();
        a.Input.SetKey(Keys.Tab, true);
        a.Do(() => GameInput.CursorLocked = true);
        // Both worlds step, so b had its chance to pick up the key if the state were shared.
        a.Step(); b.Step();
        Assert.True(a.Do(() => GameInput.GetKeyDown(Keys.Tab)));
        Assert.False(b.Do(() => GameInput.GetKeyDown(Keys.Tab)));
        Assert.False(b.Do(() => GameInput.CursorLocked));
        Assert.NotEqual(Keys.Alpha(1), Keys.Keypad(1));
    }
}
