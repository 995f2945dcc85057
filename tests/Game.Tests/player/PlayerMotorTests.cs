/*
 * Checks a player's walking, stances, falls, ladder climbing and looking by scripting input and
 * reading back where the motor has taken the player. Apart from the slope curve check and the
 * two-game ride on another player's head, each test builds its own Solo, a one-player match with
 * an input script attached. A test places the player, presses keys or sets axes, steps frames, and
 * compares positions and motor flags. Keys stay held until released and axes keep their value
 * until set again, so the order of input and steps decides what is measured. Speeds are taken over
 * 15 frames and times are counted in frames at 60 a second, except where a test sets
 * DefaultFrameSeconds itself.
 */
using System.Numerics;
using Content;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>One player spawned into "Outpost" and driven through the input layer.</summary>
public class PlayerMotorTests
{
    /// <summary>
    /// Holds one match with one game in it. Object state is read and set through Do, which runs the
    /// delegate in that game, while Step advances the whole match.
    /// </summary>
    private sealed class Solo
    {
        public readonly MatchFixture F = new(GameModes.TDM, 1);
        public TestGame G => F[0];
        public readonly GameObject Player;
        public readonly FPScontroller Motor;
        public readonly InputScript Input;

        /// <summary>
        /// The match field is initialised before this body runs, so G is usable here. The player
        /// has to be spawned before its motor can be fetched, and ten frames run before a test
        /// takes over.
        /// </summary>
        public Solo()
        {
            Player = F.Spawn(G, TeamNames.Team1);
            Motor = G.Do(() => Player.GetComponent<FPScontroller>()!);
            Input = InputScript.Attach(G.World);
            F.Step(10);
        }

        public void Step(int frames = 1) => F.Step(frames);
        public T Do<T>(Func<T> f) => G.Do(f);
        public void Do(Action a) => G.Do(a);
        /// <summary>
        /// Read anew at each use: a test comparing before and after must keep the earlier value in
        /// a local.
        /// </summary>
        public Vector3 Position => Do(() => Player.transform.position);

        /// <summary>Puts the player somewhere, facing along yaw, at rest.</summary>
        public void Place(Vector3 at, float yaw = 0)
        {
            // The stored velocity and the remembered height are reset together with the position.
            // Otherwise speed from an earlier move would carry on, and previousPositionY would
            // differ from the new height by the whole distance of the teleport.
            Do(() =>
            {
                Player.transform.position = at;
                Player.transform.rotation = MathX.Euler(0, yaw, 0);
                Motor.movement.velocity = Vector3.Zero;
                Motor.previousPositionY = at.Y;
            });
            // These two frames already count: a player placed in the air has begun to fall when
            // Place returns, and a key still held acts in them.
            Step(2);
        }

        public float Hp => Do(() => Player.GetComponent<PlayerDamage>()!.currentHp);

        /// <summary>At the outpost ladder's foot, facing it, latched on.</summary>
        public LadderPlayer LatchedAtTheLadderFoot()
        {
            // No key is pressed: facing the ladder from inside its reach is enough to latch within
            // ten frames. Yaw -90 faces towards smaller X, where the ladder's face lies.
            var climber = Do(() => Player.GetComponent<LadderPlayer>()!);
            Place(OutpostPlayArea.LadderFoot + new Vector3(0.1f, 0.05f, 0), yaw: -90);
            Assert.True(F.RunUntil(() => Do(() => climber.latchedToLadder), 10));
            return climber;
        }
    }

    /// <summary>What a fall from the height costs: the speed a fall from there reaches under gravity 10 (at most 20), times 5.</summary>
    private static float FallCost(float height) => 5 * MathF.Min(MathF.Sqrt(2 * 10 * height), 20);

    /// <summary>
    /// Phase is a fraction of one frame: at 15 frames a second, 0.5 shifts the frames by 1/30 s
    /// against the physics steps. Landing is thus met at different points within a frame, and the
    /// cost must not depend on that.
    /// </summary>
    [Theory]
    [InlineData(15, 0f)]
    [InlineData(15, 0.5f)]
    [InlineData(20, 0.3f)]
    [InlineData(30, 0f)]
    [InlineData(60, 0f)]
    [InlineData(60, 0.5f)]
    [InlineData(120, 0f)]
    [InlineData(120, 0.3f)]
    [InlineData(120, 0.7f)]
    [InlineData(240, 0.5f)]
    public void AFallCostsTheSameAtAnyFrameRateAndFramePhaseAndOnlyWhenItLastedOverHalfASecond(int fps, float phase)
    {
        var s = new Solo();
        // past the spawn protection, which would keep any damage off
        s.Do(() => s.Player.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        // The protection timer was only set to zero; these frames let the game act on it before
        // the first fall.
        s.Step(2);
        var health = s.Do(() => s.Player.GetComponent<PlayerDamage>()!);
        float frame = 1f / fps;
        // Set only after spawning and settling, which ran at the default frame length. From here a
        // count of frames has to be scaled by fps to mean a fixed time.
        s.G.World.DefaultFrameSeconds = frame;
        // Returns the health lost in one drop. Health goes back to 100 first, because the costs of
        // the 6 m and 12 m falls together exceed 100 and the second could not be read in full.
        float Fall(float height)
        {
            s.Do(() => health.currentHp = 100);
            s.Step(5);
            s.Place(new Vector3(0, height, 0));
            // where this copy's frames fall against the physics steps
            s.G.World.Step(frame * phase);
            // The limit of 5 * fps frames is five seconds at any rate; a 12 m fall takes about
            // 1.55 s.
            Assert.True(s.F.RunUntil(() => s.Do(() => s.Motor.grounded), 5 * fps), $"no landing from {height} m");
            // Half a second and ten frames more, so that damage arriving after the landing, or
            // arriving twice, is part of the result.
            s.Step(fps / 2 + 10);
            return 100 - s.Hp;
        }
        // about 0.45 s of descent: nothing
        Assert.Equal(0, Fall(1));
        // From 6 m the speed is sqrt(120) = 10.95, a cost of 54.8; from 12 m it is 15.49, a cost
        // of 77.5. Both are under the cap of 20, which is reached at 20 m. The tolerance of 1.5
        // health is 0.3 m/s, or 0.03 s of falling. By speed alone the 1 m fall would cost 22.4, so
        // its zero comes from its duration.
        Assert.Equal(FallCost(6), Fall(6), 1.5f);
        Assert.Equal(FallCost(12), Fall(12), 1.5f);
        // once only
        float after = s.Hp;
        // A further second on the ground must take nothing more.
        s.Step(fps);
        Assert.Equal(after, s.Hp);
    }

    /// <summary>
    /// Reads the curve of a newly made movement object, with no player or match. Negative angles
    /// and the flat keep full speed; above zero the tested points follow 1 - angle / 90, so 45
    /// gives 0.5 and 90 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-45f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(45f, 0.5f)]
    [InlineData(90f, 0f)]
    public void UphillSlowsTheMotorByTheSlopeCurve(float angle, float factor) =>
        Assert.Equal(factor, new FPScontrollerMovement().slopeSpeedMultiplier.Evaluate(angle), 3);

    [Fact]
    public void WalkingUpTheRampIsSlowerThanOnTheFlat()
    {
        var s = new Solo();
        // Walks for 45 frames to reach a steady speed, then measures 15 frames, a quarter of a
        // second, hence the factor 4. Height is left out, so this is ground speed both on the ramp
        // and on the flat.
        float Speed(Vector3 start)
        {
            s.Place(start);
            s.Input.Press("w");
            s.Step(45);
            var a = s.Position;
            s.Step(15);
            var b = s.Position;
            s.Input.Release("w");
            s.Step(30);
            return new Vector2(b.X - a.X, b.Z - a.Z).Length() * 4;
        }
        float flat = Speed(new Vector3(16, 0.1f, -20));
        float uphill = Speed(new Vector3(16, 0.1f, -14.5f));
        Assert.InRange(flat, 5.5f, 6.5f);
        // The lower bound rules out a player stuck on the ramp, the upper one demands a real
        // slowdown: with 6 m/s on the flat, uphill must lie between 3 and 5.82.
        Assert.InRange(uphill, 0.5f * flat, 0.97f * flat);
    }

    /// <summary>
    /// The expected speed is the length of the horizontal move, whatever its direction, so the
    /// diagonal run must give the same 9 as a straight one.
    /// </summary>
    [Theory]
    [InlineData("w", false, 6f)]
    [InlineData("d", false, 6f)]
    [InlineData("s", false, 3f)]
    [InlineData("w", true, 9f)]
    // running needs the forward axis, so a running strafe goes forward and sideways at once: the run speed across too
    [InlineData("w+d", true, 9f)]
    public void OnTheFlatTheMotorWalksRunsAndBacksOffAtItsSpeeds(string keys, bool run, float speed)
    {
        var s = new Solo();
        s.Place(new Vector3(16, 0.1f, -20));
        if (run) s.Input.Press(Keys.LeftShift);
        foreach (var key in keys.Split('+')) s.Input.Press(key);
        // The 45 frames of run-up keep acceleration out of the 15 frames measured below.
        s.Step(45);
        var a = s.Position;
        s.Step(15);
        var b = s.Position;
        // on the flat the motor holds its speed exactly; a sideways limit a tenth short takes about 0.5 m/s off the running strafe
        Assert.Equal(speed, new Vector2(b.X - a.X, b.Z - a.Z).Length() * 4, 0.1f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void TheMotorWalksUpOutpostsSteps(int fps)
    {
        var s = new Solo();
        s.G.World.DefaultFrameSeconds = 1f / fps;
        s.Place(new Vector3(22, 0.05f, -12));
        s.Input.Press("w");
        float highest = 0;
        // Two seconds at any frame rate, about 12 m of walking, while the far edge check needs
        // only 4.5 m. The highest point is kept from frame to frame because the player has left
        // the top step again by the end.
        for (int i = 0; i < 2 * fps; i++)
        {
            s.Step();
            highest = MathF.Max(highest, s.Position.Y);
        }
        s.Input.Release("w");
        // up to the top step, 1.8 m high, and on over its far edge
        Assert.True(highest > 1.75f, $"got up to {highest}, stopped at {s.Position}");
        Assert.True(s.Position.Z > -7.5f, $"stopped at {s.Position}");
    }

    [Fact]
    public void WalkingIntoAWallBuildsUpNoSpeed()
    {
        var s = new Solo();
        s.Place(new Vector3(0, 0.1f, 28.5f));
        s.Input.Press("w");
        s.Step(120);
        // The wall stops the player either way, so the position would not show a growing speed;
        // the motor's stored velocity does.
        var v = s.Do(() => s.Motor.movement.velocity);
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, $"horizontal speed {v} against the wall");
        float atWall = s.Position.Z;
        // If speed had built up during the two seconds against the wall, it would have to be
        // worked off first, and the 20 frames of backing off would not gain 0.2 m.
        s.Input.Release("w").Wait(1).Press("s");
        s.Step(20);
        Assert.True(s.Position.Z < atWall - 0.2f, "the player walks away at once");
    }

    [Fact]
    public void WalkingIntoALooseBoxPushesItAlongTheMoveButNotAKinematicOne()
    {
        var s = new Solo();
        // Gravity is off, so a box stays at its height and its velocity comes only from being
        // pushed.
        Rigidbody Box(string name, Vector3 at, bool kinematic) => s.Do(() =>
        {
            var go = s.G.World.CreateObject(name, at);
            go.AddComponent(new BoxCollider { size = Vector3.One });
            return go.AddComponent(new Rigidbody { isKinematic = kinematic, useGravity = false });
        });
        // The two boxes stand 4 m apart in X, so each walk along Z meets only one of them.
        var loose = Box("Loose", new Vector3(-20, 0.5f, 3), false);
        var fixedBox = Box("Fixed", new Vector3(-24, 0.5f, 3), true);
        s.Place(new Vector3(-20, 0.1f, 0));
        s.Input.Press("w");
        // The push brings the box to 2 m/s along the walking direction. The wait ends just under
        // that, and the next checks then hold it to 2 along Z and none across.
        Assert.True(s.F.RunUntil(() => s.Do(() => loose.velocity.Z) > 1.9f, 90));
        Assert.Equal(2f, s.Do(() => loose.velocity.Z), 1);
        Assert.Equal(0f, s.Do(() => loose.velocity.X), 1);
        s.Input.Release("w");
        s.Place(new Vector3(-24, 0.1f, 0));
        s.Input.Press("w");
        // A second of walking covers more than the 3 m to the box, so the player has certainly
        // pressed against it when its velocity is compared with exactly zero.
        s.Step(60);
        Assert.Equal(Vector3.Zero, s.Do(() => fixedBox.velocity));
    }

    /// <summary>
    /// One press does one thing: crouched, it is spent on standing up. The height is compared again
    /// 20 frames later so that a delayed jump would show too.
    /// </summary>
    [Fact]
    public void AJumpPressedWhileCrouchedStandsUpInsteadOfJumping()
    {
        var s = new Solo();
        s.Input.Tap("c");
        s.Step(30);
        Assert.True(s.Do(() => s.Motor.crouch));
        float y = s.Position.Y;
        s.Input.Tap("space");
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.crouch));
        Assert.False(s.Do(() => s.Motor.jumping.jumping));
        s.Step(20);
        Assert.Equal(y, s.Position.Y, 2);
        // standing, the same press jumps
        s.Input.Tap("space");
        s.Step(10);
        Assert.True(s.Position.Y > y + 0.2f);
    }

    [Fact]
    public void CrouchBlendsTheHeightDownAndCannotStandUpUnderTheLowTable()
    {
        var s = new Solo();
        var cc = s.Do(() => s.Player.GetComponent<CharacterController>()!);
        s.Input.Tap("c");
        s.Step(60);
        float blended = s.Do(() => cc.height);
        // The blend is slow: after a second the controller has lost between 0.05 and 0.3 of its
        // height. That is why the table part below sets the crouched height by hand, with the
        // centre at half of it to keep the feet in place.
        Assert.InRange(blended, PlayerTemplates.Height - 0.3f, PlayerTemplates.Height - 0.05f);
        Assert.Equal(3f, s.Do(() => s.Motor.movement.maxForwardSpeed));
        var look = s.Do(() => s.Motor.lookObj!.transform.localPosition.Y);
        Assert.True(look < PlayerTemplates.EyeHeight);

        // as low as a crouch goes, then under the table
        s.Do(() => { cc.height = 1.5f; cc.center = new Vector3(0, 0.75f, 0); });
        s.Place(OutpostPlayArea.TableCentre + new Vector3(0, 0.05f, 0));
        s.Step(5);
        // The crouch from the first tap is still on, and the motor has had five frames under the
        // table to find that there is no headroom.
        Assert.False(s.Do(() => s.Motor.canStand));
        s.Input.Tap("c");
        s.Step(5);
        Assert.True(s.Do(() => s.Motor.crouch), "the toggle is refused under the table");
        s.Input.Tap("space");
        s.Step(5);
        Assert.True(s.Do(() => s.Motor.crouch), "a jump does not stand the player up there either");

        // Four metres aside the table is no longer overhead, and the same key that was refused now
        // stands the player up.
        s.Place(OutpostPlayArea.TableCentre + new Vector3(4, 0.05f, 0));
        s.Step(5);
        s.Input.Tap("c");
        s.Step(5);
        Assert.False(s.Do(() => s.Motor.crouch));
        s.Step(60);
        Assert.True(s.Do(() => cc.height) > 1.5f, "the height blends back toward standing");
    }

    [Theory]
    [InlineData(2.1f)]
    [InlineData(2.3f)]
    public void UnderACeilingThePlayerWalkedInStandingACrouchStandsUpAgain(float ceiling)
    {
        var s = new Solo();
        var cc = s.Do(() => s.Player.GetComponent<CharacterController>()!);
        var at = new Vector3(-20, 0.05f, -8);
        // The slab is 0.1 thick and centred 0.05 above the wanted ceiling, so its underside is
        // exactly that far above the feet: for 2.1, a centre at 2.15 less 0.05.
        s.Do(() => MapScene.Block(s.G.World, "LowRoof", at + new Vector3(0, ceiling + 0.05f, 0), new Vector3(4, 0.1f, 4)));
        s.Place(at);
        s.Step(5);
        s.Input.Tap("c");
        s.Step(30);
        Assert.True(s.Do(() => s.Motor.crouch));
        s.Input.Tap("c");
        s.Step(5);
        Assert.False(s.Do(() => s.Motor.crouch), "room enough to stand");
        // Ten seconds, because the height creeps back slowly; it must come within 0.05 of standing
        // despite the roof.
        s.Step(600);
        Assert.True(s.Do(() => cc.height) > PlayerTemplates.Height - 0.05f);
    }

    [Fact]
    public void ProneUnderTheLowTableThePlayerCanRiseToACrouchButNotStand()
    {
        var s = new Solo();
        s.Place(OutpostPlayArea.TableCentre + new Vector3(0, 0.05f, 0));
        s.Input.Tap(FPSinput.ProneKey);
        s.Step(30);
        Assert.True(s.Do(() => s.Motor.prone));
        // The key moves one stance at a time from here: prone rises to a crouch, and the next
        // press asks to stand, which the table prevents.
        s.Input.Tap("c");
        s.Step(5);
        Assert.True(s.Do(() => s.Motor.crouch && !s.Motor.prone), "a crouch fits under the table");
        s.Input.Tap("c");
        s.Step(5);
        Assert.True(s.Do(() => s.Motor.crouch), "standing does not");
    }

    [Fact]
    public void TheLadderLatchesClimbsUpOrDownByTheLookAndLetsGoAtTheTop()
    {
        var s = new Solo();
        var climber = s.Do(() => s.Player.GetComponent<LadderPlayer>()!);
        // The player has separate look components: the one on the body turns it sideways, and this
        // one, found by its axis, holds the pitch that decides the climbing direction.
        var pitch = s.Do(() => s.Player.GetComponentsInChildren<FPSMouseLook>().First(l => l.axes == FPSMouseLook.RotationAxes.MouseY));
        // at the foot, facing the bunker's east face
        s.Place(OutpostPlayArea.LadderFoot + new Vector3(0.1f, 0.05f, 0), yaw: -90);
        Assert.True(s.F.RunUntil(() => s.Do(() => climber.latchedToLadder), 10));
        Assert.True(s.Do(() => s.Motor.onLadder));
        // With gravity left on, a player holding still on the ladder would be pulled down.
        Assert.False(s.Do(() => s.Motor.movement.enableGravity));

        s.Input.Press("w");
        s.Step(20);
        float up = s.Position.Y;
        Assert.True(up > 0.8f, $"climbed to {up}");

        // looking well down, forward climbs down
        s.Do(() => pitch.rotationY = -60);
        // With no mouse movement the pitch stays at the -60 set by hand. W has been held since the
        // first climb, so only the look reverses the direction.
        s.Input.Axis(Axes.MouseY, 0);
        s.Step(10);
        Assert.True(s.Position.Y < up - 0.3f);
        s.Do(() => pitch.rotationY = 0);

        // up past the top edge nothing is in front: let go, gravity back, and on over the top onto the roof
        Assert.True(s.F.RunUntil(() => !s.Do(() => climber.latchedToLadder), 120));
        Assert.True(s.Position.Y > 2.9f, $"let go at {s.Position}");
        Assert.False(s.Do(() => s.Motor.onLadder));
        Assert.True(s.Do(() => s.Motor.movement.enableGravity));
        s.Step(20);
        Assert.True(s.Position.Y > 2.9f && s.Position.X < -12.3f, $"on the roof? {s.Position}");
        Assert.True(s.Do(() => s.Motor.grounded));
        s.Input.Release("w");
    }

    [Fact]
    public void OnTheLadderTheSideKeyMovesAlongTheFace()
    {
        var s = new Solo();
        var climber = s.LatchedAtTheLadderFoot();
        var before = s.Position;
        s.Input.Press("d");
        s.Step(15);
        s.Input.Release("d");
        Assert.True(s.Do(() => climber.latchedToLadder));
        // The ladder's face looks along X, so moving along it changes Z. The absolute value leaves
        // open which side the key leads to.
        Assert.True(MathF.Abs(s.Position.Z - before.Z) > 0.5f, $"from {before} to {s.Position}");
    }

    [Fact]
    public void HoldingJumpOnTheLadderLetsGo()
    {
        var s = new Solo();
        var climber = s.LatchedAtTheLadderFoot();
        s.Input.Press("space");
        // Space is still down when the checks run, so the ladder must not take hold again while it
        // is held.
        s.Step(2);
        Assert.False(s.Do(() => climber.latchedToLadder));
        Assert.False(s.Do(() => s.Motor.onLadder));
        s.Input.Release("space");
        s.Step(10);
        // still inside the ladder's volume, W facing it does not take hold again
        s.Input.Press("w");
        s.Step(10);
        Assert.False(s.Do(() => climber.latchedToLadder));
        s.Input.Release("w");
        // out of the volume (back east, away from the face) and in again: that takes hold
        s.Input.Press("s");
        // Backing away keeps the player facing the ladder, so W afterwards leads straight back
        // into its volume.
        Assert.True(s.F.RunUntil(() => s.Position.X > OutpostPlayArea.LadderFoot.X + 1.5f, 120), $"at {s.Position}");
        s.Input.Release("s");
        s.Input.Press("w");
        Assert.True(s.F.RunUntil(() => s.Do(() => climber.latchedToLadder), 120));
        s.Input.Release("w");
    }

    [Fact]
    public void ThePitchStaysWithinEightyDegreesRecoilIncluded()
    {
        var s = new Solo();
        var pitch = s.Do(() => s.Player.GetComponentsInChildren<FPSMouseLook>().First(l => l.axes == FPSMouseLook.RotationAxes.MouseY));
        // Far more than the range allows, so the result has to be the limit itself; the mouse
        // value below does the same at the lower end.
        s.Do(() => pitch.Recoil(500));
        s.Step();
        Assert.Equal(80f, s.Do(() => pitch.rotationY));
        s.Input.Axis(Axes.MouseY, -1000);
        s.Step(2);
        Assert.Equal(-80f, s.Do(() => pitch.rotationY));
        // a yaw turn moves the body, not the camera's pitch
        var yaw = s.Do(() => s.Player.GetComponent<FPSMouseLook>()!);
        float before = s.Do(() => s.Player.transform.eulerAngles.Y);
        s.Input.Axis(Axes.MouseX, 10);
        s.Step(2);
        Assert.NotEqual(before, s.Do(() => s.Player.transform.eulerAngles.Y));
        Assert.Equal(-80f, s.Do(() => pitch.rotationY));
        _ = yaw;
    }

    [Fact]
    public void MouseXTurnsTheBodyByTheLiveSensitivity()
    {
        var s = new Solo();
        float yaw = s.Do(() => s.Player.transform.localEulerAngles.Y);
        s.Input.Axis(Axes.MouseX, 1);
        s.Step();
        // The axis is cleared after one frame, so the turn measured is that of a single unit of
        // mouse movement.
        s.Input.Axis(Axes.MouseX, 0);
        float sensitivity = s.Do(() => Settings.instance!.Sensitivity);
        // With a sensitivity of 1 a scaled turn would equal an unscaled one and the check below
        // would prove nothing.
        Assert.NotEqual(1f, sensitivity);
        Assert.Equal(sensitivity, s.Do(() => s.Player.transform.localEulerAngles.Y) - yaw, 2);
    }

    [Fact]
    public void TheViewDoesNotTurnWhilePausedOrWithAShopOpen()
    {
        var s = new Solo();
        var pitch = s.Do(() => s.Player.GetComponentsInChildren<FPSMouseLook>().First(l => l.axes == FPSMouseLook.RotationAxes.MouseY));
        s.Do(() => MatchFixture.Match(s.G).buyMenu!.SetActive(true));
        s.Input.Axis(Axes.MouseY, 10);
        s.Step(2);
        Assert.Equal(0f, s.Do(() => pitch.rotationY));
        // The menu closes and time stops in the same call, so no frame runs between them in which
        // the view would be free to turn. This tests the pause by itself.
        s.Do(() => { MatchFixture.Match(s.G).buyMenu!.SetActive(false); Clock.TimeScale = 0; });
        s.Input.Axis(Axes.MouseY, 10);
        s.Step(2);
        Assert.Equal(0f, s.Do(() => pitch.rotationY));
    }

    [Fact]
    public void AutoRunStartsOnlyAfterTheForwardKeyWasHeldOverASecond()
    {
        var s = new Solo();
        s.Do(() => GameResources.instance!.autorun = true);
        s.Input.Press("w");
        // 58 frames are 0.97 s, just short of the second; the five after them make 1.05 s.
        s.Step(58);
        Assert.False(s.Do(() => s.Motor.inputRun));
        s.Step(5);
        Assert.True(s.Do(() => s.Motor.inputRun));
        Assert.False(s.Do(() => s.Motor.GetComponentInChildren<WeaponManager>()!.SelectedWeapon!.canFire));
        // key F (like firing, reloading or aiming) resets the hold
        s.Input.Tap("f");
        // W is still held, so the run ends because the hold time starts over and not because the
        // key was let go.
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.inputRun));
        s.Input.Release("w");
    }

    [Fact]
    public void WithoutAutoRunOnlyLeftShiftRunsAndNotWhileFiring()
    {
        var s = new Solo();
        s.Step(90); // the weapon's take-out clip has played
        s.Input.Press("w").Press(Keys.LeftShift);
        // once the weapon in hand is out
        Assert.True(s.F.RunUntil(() => s.Do(() => s.Motor.inputRun), 120));
        s.Input.MouseDown(0);
        // W and Shift are still down, so firing alone ends the run.
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.inputRun));
        s.Input.ReleaseAll();
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.inputRun));
    }

    /// <summary>
    /// Half deflection gives 0.5 * 0.5 = 0.25. A stick at 1 on both axes has length 1.41, and the
    /// wish must still be no longer than 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    public void AStickDeflectionGivesAQuadraticallySmallerWish(float forward, float side, float length)
    {
        var s = new Solo();
        s.Do(() => GameInput.Touch.AddStick("move").Touch(new Vector2(side, forward)));
        s.Step(120);
        Assert.Equal(length, s.Do(() => s.Motor.inputMoveDirection.Length()), 2);
    }

    [Fact]
    public void WhileRunningTheStanceTogglesAreIgnored()
    {
        var s = new Solo();
        s.Input.Press("w").Press(Keys.LeftShift);
        // The toggles work at a walk, so the test has to wait until the motor really runs before
        // tapping them.
        Assert.True(s.F.RunUntil(() => s.Do(() => s.Motor.Running), 60));
        s.Input.Tap("c");
        s.Step(2);
        s.Input.Tap(FPSinput.ProneKey);
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.crouch || s.Motor.prone));
        // Still the running speed: a crouch would have made it 3 and lying prone 1.5.
        Assert.Equal(9f, s.Do(() => s.Motor.movement.maxForwardSpeed));
    }

    [Fact]
    public void ATappedJumpRisesTheBaseHeightOfOneMetreAndComesBackDown()
    {
        var s = new Solo();
        s.Place(new Vector3(0, 0.05f, 0));
        s.Step(10);
        float ground = s.Position.Y;
        s.Input.Tap("space");
        float top = ground;
        bool left = false;
        // Two seconds, sampled each frame: a jump leaving at 4.47 m/s is back after about 0.9 s,
        // and its top would be missed by looking only at the end.
        for (int i = 0; i < 120; i++)
        {
            s.Step();
            top = MathF.Max(top, s.Position.Y);
            left |= !s.Do(() => s.Motor.grounded);
        }
        Assert.True(left, "the jump never left the ground");
        // take-off speed sqrt(2 * 1 m * gravity 10): the apex is one metre up
        Assert.Equal(1f, top - ground, 0.15f);
        Assert.Equal(ground, s.Position.Y, 0.05f);
        Assert.True(s.Do(() => s.Motor.grounded));
    }

    [Fact]
    public void LyingProneBlendsDownSlowsToProneSpeedAndTheToggleStandsUpWithRoom()
    {
        var s = new Solo();
        var cc = s.Do(() => s.Player.GetComponent<CharacterController>()!);
        s.Input.Tap(FPSinput.ProneKey);
        s.Step(30);
        Assert.True(s.Do(() => s.Motor.prone && !s.Motor.crouch));
        Assert.True(s.Do(() => cc.height) < PlayerTemplates.Height - 0.05f);
        Assert.Equal(1.5f, s.Do(() => s.Motor.movement.maxForwardSpeed));
        s.Input.Tap(FPSinput.ProneKey);
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.prone || s.Motor.crouch), "room to stand: up at once");
        s.Input.Tap(FPSinput.ProneKey);
        s.Step(30);
        s.Input.Tap("space");
        s.Step(2);
        Assert.False(s.Do(() => s.Motor.prone || s.Motor.crouch), "a jump with room to stand stands up");
    }

    [Fact]
    public void SteppingOntoTheLadderCrouchedStandsUpAtOnce()
    {
        var s = new Solo();
        s.Input.Tap("c");
        s.Step(10);
        Assert.True(s.Do(() => s.Motor.crouch));
        s.Place(OutpostPlayArea.LadderFoot + new Vector3(0.1f, 0.05f, 0), yaw: -90);
        // The crouch key is not touched again: reaching the ladder is what clears the stance,
        // within the two frames checked here.
        s.Step(2);
        Assert.True(s.Do(() => s.Motor.onLadder));
        Assert.False(s.Do(() => s.Motor.crouch || s.Motor.prone));
    }

    [Fact]
    public void GroundSteeperThanTheSlopeLimitSlidesDownhill()
    {
        var s = new Solo();
        s.Do(() =>
        {
            var wall = s.G.World.CreateObject("Scree", new Vector3(20, 3, 15));
            wall.transform.rotation = MathX.Euler(-60, 0, 0);
            wall.AddComponent(new BoxCollider { size = new Vector3(6, 0.5f, 10) });
        });
        // The player starts above the tilted slab and drops onto it, so the wait covers the fall
        // as well as the start of the slide.
        s.Place(new Vector3(20, 6.5f, 15));
        Assert.True(s.F.RunUntil(() => s.Do(() => s.Motor.IsSliding()), 60));
        float z = s.Position.Z;
        s.Step(10);
        Assert.NotEqual(z, s.Position.Z);
        Assert.True(s.Position.Y < 6.5f);
    }

    /// <summary>Moves its object along x at a steady speed each physics step.</summary>
    private sealed class Conveyor : Behaviour
    {
        public float speed = 2;
        /// <summary>
        /// Sets the position directly and gives the deck no rigidbody velocity, so the player is
        /// carried only if the motor follows the platform's own movement.
        /// </summary>
        protected override void OnPhysicsStep() => transform.position += new Vector3(speed * Clock.DeltaTime, 0, 0);
    }

    [Fact]
    public void AMovingPlatformCarriesThePlayerStandingOnIt()
    {
        var s = new Solo();
        s.Do(() =>
        {
            var deck = s.G.World.CreateObject("Deck", new Vector3(-20, 0.25f, -5));
            deck.AddComponent(new BoxCollider { size = new Vector3(6, 0.5f, 6) });
            deck.AddComponent(new Conveyor());
        });
        s.Place(new Vector3(-20, 0.6f, -5));
        // The player must land and the deck become its active platform before the distance is
        // measured.
        s.Step(30);
        Assert.True(s.Do(() => s.Motor.movingPlatform.activePlatform != null));
        float x = s.Position.X;
        s.Step(60);
        // a second on a deck moving 2 m/s
        Assert.InRange(s.Position.X - x, 1.5f, 2.5f);
    }

    /// <summary>Moves its object at a steady speed each frame for a while, then back down as far as it rose, as a copy follows its owner's jump.</summary>
    private sealed class Hop : Behaviour
    {
        public Vector3 velocity;
        /// <summary>
        /// Infinity means not started: each frame returns at once until a test sets elapsed to 0.
        /// With seconds at 0.5 it rises for half a second and sinks for another half.
        /// </summary>
        public float seconds, elapsed = float.PositiveInfinity;
        protected override void OnFrame()
        {
            if (elapsed >= 2 * seconds) return;
            // Only the vertical part turns round; sideways movement continues in the same
            // direction for the whole time.
            var v = elapsed < seconds ? velocity : new Vector3(velocity.X, -velocity.Y, velocity.Z);
            transform.position += v * Clock.DeltaTime;
            elapsed += Clock.DeltaTime;
        }
    }

    /// <summary>
    /// A player standing on another player's head rides it, as any platform: the copy it stands on rising (a jump leaves
    /// the ground at 4.4 m/s), moving sideways or both, then coming back down, carries it up, along and down, on the head.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 0f, 0f, 60)]
    [InlineData(0f, 4.4f, 0f, 0f, 60)]
    [InlineData(0f, 4.4f, 0f, 0f, 15)]
    [InlineData(0f, 4.4f, 0f, 0f, 240)]
    [InlineData(0f, 4.4f, 0f, 0.3f, 60)]
    [InlineData(2f, 0f, 0f, 0f, 60)]
    [InlineData(0f, 0f, -6f, 0.3f, 60)]
    [InlineData(2f, 1.5f, 2f, 0f, 60)]
    [InlineData(0f, 4.4f, 6f, 0f, 15)]
    public void APlayerStandingOnAnotherRidesItsHeadUpAndSideways(float vx, float vy, float vz, float offCentre, int fps)
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (g, other) = (f[0], f[1]);
        var rider = f.Spawn(g, TeamNames.Team1);
        var underOwn = f.Spawn(other, TeamNames.Team1);
        var under = MatchFixture.CopyOf(g, MatchFixture.Nick(other))!;
        var at = new Vector3(-20, 0, -5);
        // the owner away, and its copy here moved by the test as by the stream
        other.Do(() => underOwn.transform.position = at + new Vector3(0, 0, 12));
        // The copy's component is disabled so that it does not move the copy while Hop does. The
        // rider starts 2.3 above the copy's feet and drops onto its head; Hop waits until the
        // rider has settled.
        var hop = g.Do(() =>
        {
            under.enabled = false;
            under.transform.position = at;
            rider.transform.position = at + new Vector3(offCentre, 2.3f, 0);
            return under.gameObject.AddComponent(new Hop { velocity = new Vector3(vx, vy, vz), seconds = 0.5f });
        });
        // The landing runs at the default rate; the tested frame length applies only afterwards,
        // so each case starts from the same rest.
        f.Step(60);
        g.World.DefaultFrameSeconds = 1f / fps;
        var motor = g.Do(() => rider.GetComponent<FPScontroller>()!);
        Vector3 Offset() => g.Do(() => rider.transform.position - under.transform.position);
        var standing = Offset();
        // An offset above 2 tells standing on the head from having slid off onto the ground, where
        // the motor would be grounded as well.
        Assert.True(g.Do(() => motor.grounded) && standing.Y > 2f, $"the rider is not on the head: {standing} from it");
        g.Do(() => hop.elapsed = 0);
        // a frame's move of the head, which the carry takes up in the next one
        float frame = g.World.DefaultFrameSeconds, lag = new Vector3(vx, vy, vz).Length() * frame + 0.01f;
        float highest = 0;
        // One second of hop and half a second of rest, so the check after the loop sees the rider
        // standing still again.
        for (int i = 0, frames = g.World.FramesIn(1.5f); i < frames; i++)
        {
            f.Step();
            var off = Offset();
            highest = MathF.Max(highest, g.Do(() => rider.transform.position.Y));
            Assert.True(Vector3.Distance(off, standing) < lag, $"frame {i}: the rider at {off} from the head, not {standing}");
        }
        Assert.True(Vector3.Distance(Offset(), standing) < 0.02f && g.Do(() => motor.grounded), $"the rider ended at {Offset()} from the head, not {standing}");
        // The copy starts at height 0, so standing.Y is also the rider's starting height. Rising
        // at 4.4 m/s for 0.5 s must lift it 2.2 m, less 0.1 of tolerance.
        Assert.True(highest > standing.Y + vy * 0.5f - 0.1f, $"the rider was never carried up: at most {highest}");
    }
}
