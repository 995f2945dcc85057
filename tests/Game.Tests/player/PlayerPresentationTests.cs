/*
 * Checks what a spawned player shows and sounds like: camera and weapon bob, footsteps,
 * flashlight, slow motion and the animation clips of the body and of its copy in a second world.
 * Most tests start from Spawned, feed keys through the input script, advance the match with f.Step
 * and then read the components or the log of played sounds. Sixty steps make one second of play,
 * so step counts stand for times. Objects of a game world are mostly reached inside g.Do, while
 * f.Step moves the match on between those calls. The slow-motion tests change the clock's scale
 * and fixed step, which the camera bob and the sound pitch follow.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>Bob, footsteps, flashlight, slow motion and the body clips, on the spawned player.</summary>
public class PlayerPresentationTests
{
    /// <summary>
    /// Builds a one-player team match, spawns on Team1 and attaches the key script to that player's
    /// world. The script belongs to the world and not to the player object, so it keeps working
    /// after a death and a new spawn.
    /// </summary>
    private static (MatchFixture f, TestGame g, GameObject player, InputScript input) Spawned()
    {
        var f = new MatchFixture(GameModes.TDM, 1);
        var g = f[0];
        var player = f.Spawn(g, TeamNames.Team1);
        return (f, g, player, InputScript.Attach(g.World));
    }

    /// <summary>
    /// Pins the idle sway and then its pace under a changed clock. The clock is set by hand here,
    /// so the result does not depend on the slow-motion key.
    /// </summary>
    [Fact]
    public void StandingStillTheCameraSwaysSlowlyAndSmallAndSlowMotionScalesThePhase()
    {
        var (f, g, player, input) = Spawned();
        var bob = g.Do(() => player.GetComponentInChildren<CameraBob>()!);
        f.Step(10);
        Assert.Equal(0.1f, bob.bobbingSpeed, 4);
        Assert.Equal(0.03f, bob.BobbingAmount, 4);
        float t0 = bob.timer;
        // The time scale is halved, but the fixed step drops from 0.02 to 0.005, a quarter. The
        // bob speed checked below follows the quarter: 0.1 becomes 0.025 per step.
        g.Do(() => { Clock.TimeScale = 0.5f; Clock.FixedDeltaTime = 0.005f; });
        f.Step(1);
        f.Step(1);
        float perStep = bob.bobbingSpeed;
        Assert.Equal(0.1f * 0.25f, perStep, 4);
        // Only shows that the phase still moves; the size of the change is held by the speed check
        // above.
        Assert.NotEqual(t0, bob.timer);
    }

    /// <summary>
    /// Walking expects a speed of 0.21 and running 0.35, while the amount stays 0.1 in both, so a
    /// gait changes the pace of the bob and not its size.
    /// </summary>
    [Theory]
    [InlineData(false, 0.21f)]
    [InlineData(true, 0.35f)]
    public void BothBobsTakeThePaceOfTheGaitAtFullSize(bool run, float speed)
    {
        var (f, g, player, input) = Spawned();
        var bobs = g.Do(() => player.GetComponentsInChildren<FigureEightBob>().ToArray());
        input.Press("w");
        if (run) input.Press(Keys.LeftShift);
        f.Step(40); // under the second after which auto-run takes over a held W
        // The count is checked first because Assert.All passes on an empty array and would hide
        // missing components.
        Assert.Equal(2, bobs.Length);
        Assert.All(bobs, b => Assert.Equal((speed, 0.1f), (b.bobbingSpeed, b.BobbingAmount)));
    }

    /// <summary>
    /// Thirty steps let the player get down before the phase is sampled. The second reading must
    /// match exactly, so a bob that is merely slow would fail.
    /// </summary>
    [Fact]
    public void LyingProneTheCameraHoldsItsBob()
    {
        var (f, g, player, input) = Spawned();
        var bob = g.Do(() => player.GetComponentInChildren<CameraBob>()!);
        input.Tap(FPSinput.ProneKey);
        f.Step(30);
        float timer = bob.timer;
        f.Step(30);
        Assert.Equal(timer, bob.timer);
    }

    [Fact]
    public void WalkingPlaysFootstepsAtTheWalkingInterval()
    {
        var (f, g, player, input) = Spawned();
        var audio = g.Do(() => player.GetComponent<AudioSource>()!);
        input.Press("w");
        f.Step(120);
        // The log holds every sound of the world, weapon sounds included, so clips are picked by
        // their name prefix. Two seconds at 0.45 s give about 4.4 steps; the range leaves one
        // either way for where the first step falls.
        var steps = g.Do(() => AudioSystem.For(g.World).Played.Count(p => p.Clip.StartsWith("Step", StringComparison.Ordinal)));
        // two seconds of walking, one step each 0.45 s
        Assert.InRange(steps, 3, 5);
        _ = audio;
    }

    [Fact]
    public void RunningPlaysFootstepsAtTheRunningInterval()
    {
        var (f, g, player, input) = Spawned();
        input.Press("w").Press(Keys.LeftShift);
        f.Step(180);
        var times = g.Do(() => AudioSystem.For(g.World).Played.Where(p => p.Clip.StartsWith("Step", StringComparison.Ordinal)).Select(p => p.GameTime).ToList());
        // Pairing the list with itself shifted by one gives the time between neighbouring steps.
        // The first two gaps, from the start of the run, are left out, so only the settled rhythm
        // is measured. Three seconds at about 0.4 s leave several gaps to check.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Skip(2).ToList();
        // Without this, a run with too few footsteps would pass, since Assert.All accepts an empty
        // list.
        Assert.NotEmpty(gaps);
        Assert.All(gaps, gap => Assert.InRange(gap, 0.37, 0.42));
    }

    /// <summary>
    /// Follows one press of each key from the off state, then a press of Q while the clock stands
    /// still.
    /// </summary>
    [Fact]
    public void KeyGTogglesTheFlashlightWithAClickAndKeyQSlowMotion()
    {
        var (f, g, player, input) = Spawned();
        var light = g.Do(() => player.GetComponentInChildren<Flashlight>()!);
        f.Step(2);
        Assert.False(g.Do(() => light.flashLight!.enabled));
        input.Tap("g");
        f.Step(2);
        Assert.True(g.Do(() => light.flashLight!.enabled));
        var slow = g.Do(() => player.GetComponent<SlowMotionEffect>()!);
        input.Tap("q");
        f.Step(2);
        Assert.Equal((0.5f, 0.005f), g.Do(() => (Clock.TimeScale, Clock.FixedDeltaTime)));
        Assert.True(g.Do(() => ImmediateGui.For(g.World).LastPass!.HasText("Slow Mo: True")));
        // A time scale of zero is the pause. Frames still run under f.Step, so the tap reaches the
        // game and has to be ignored there.
        g.Do(() => Clock.TimeScale = 0);
        input.Tap("q");
        f.Step(2);
        Assert.True(slow.slowMotion, "nothing toggles while paused");
    }

    /// <summary>
    /// Complements the first-press test: two presses must bring the light, the clock and the pitch
    /// back to where they began.
    /// </summary>
    [Fact]
    public void SecondPressesOfGAndQSwitchBackAndSlowMotionLowersThePitchMeanwhile()
    {
        var (f, g, player, input) = Spawned();
        var light = g.Do(() => player.GetComponentInChildren<Flashlight>()!);
        var sound = g.Do(() => player.GetComponent<AudioSource>()!);
        f.Step(2);
        input.Tap("g");
        f.Step(2);
        input.Tap("g");
        f.Step(2);
        Assert.False(g.Do(() => light.flashLight!.enabled));

        input.Tap("q");
        f.Step(2);
        // The pitch takes the same factor as the time scale, 0.5, and not the quarter of the fixed
        // step.
        Assert.Equal(0.5f, g.Do(() => sound.pitch));
        input.Tap("q");
        f.Step(2);
        Assert.Equal((1f, 0.02f, 1f), g.Do(() => (Clock.TimeScale, Clock.FixedDeltaTime, sound.pitch)));
        Assert.True(g.Do(() => ImmediateGui.For(g.World).LastPass!.HasText("Slow Mo: False")));
    }

    [Fact]
    public void TheFlashlightClicksOnItsOwnAudioSourceAtEachToggle()
    {
        // A bare world without a match is enough, because the torch needs only its light, its clip
        // and an audio source on the same object.
        var g = new TestGame();
        var light = g.Do(() =>
        {
            var go = new GameObject("Torch");
            go.AddComponent(new AudioSource { playOnAwake = false });
            // The inner AddComponent runs while the arguments are evaluated, so the light is
            // already attached when the flashlight joins the object.
            return go.AddComponent(new Flashlight { flashLight = go.AddComponent(new Light()), OnOffAudio = new AudioClip("Click", 0.1f) });
        });
        g.Step();
        g.Input.TapKey("g"); g.Step(2);
        g.Input.TapKey("g"); g.Step(2);
        // Two toggles must give two clicks, one for switching on and one for switching off, and
        // leave the light off.
        Assert.Equal(2, g.Do(() => AudioSystem.For(g.World).PlayedClip("Click").Count()));
        Assert.False(g.Do(() => light.flashLight!.enabled));
    }

    [Fact]
    public void OnTheSpawnedPlayerKeyGClicksOnTheCamerasOwnSourceWhileTheFootstepsKeepTheBodys()
    {
        var (f, g, player, input) = Spawned();
        // Played sounds record the name of their source object, so the two names are read up front
        // for comparison.
        var (body, camera) = g.Do(() => (player.Name, player.GetComponentInChildren<Flashlight>()!.Name));
        f.Step(2);
        input.Tap("g");
        f.Step(2);
        input.Press("w");
        f.Step(60);
        var played = g.Do(() => AudioSystem.For(g.World).Played.ToList());
        // Comparing the whole list checks two things at once: exactly one click was played, and it
        // came from the camera's object.
        Assert.Equal([camera], played.Where(p => p.Clip == "Click").Select(p => p.Source));
        var steps = played.Where(p => p.Clip.StartsWith("Step", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(steps);
        Assert.All(steps, p => Assert.Equal(body, p.Source));
    }

    [Fact]
    public void TheSpawnedPlayersFirstWeaponAndEverySwitchAreTakenInWithTheHoldersOwnSound()
    {
        var (f, g, player, input) = Spawned();
        var holder = g.Do(() => player.GetComponentInChildren<WeaponManager>()!.Name);
        f.Step(2);
        // The list covers all play since the start, so one entry means the first weapon sounded
        // once; after the switch below the same query must return two.
        Assert.Equal([holder], g.Do(() => AudioSystem.For(g.World).Played.Where(p => p.Clip == "TakeIn").Select(p => p.Source).ToList()));
        input.Tap(WeaponKeys.NextWeapon);
        f.Step(60);
        Assert.Equal([holder, holder], g.Do(() => AudioSystem.For(g.World).Played.Where(p => p.Clip == "TakeIn").Select(p => p.Source).ToList()));
    }

    /// <summary>
    /// Slow motion changes a clock that outlives the player, so both ways out, death and leaving
    /// the room, have to restore scale 1 and step 0.02.
    /// </summary>
    [Fact]
    public void SlowMotionEndsWithThePlayersDeathAndWithLeavingTheRoom()
    {
        var (f, g, player, input) = Spawned();
        (float scale, float step) Time() => g.Do(() => (Clock.TimeScale, Clock.FixedDeltaTime));
        input.Tap("q");
        f.Step(2);
        Assert.Equal((0.5f, 0.005f), Time());
        // Spawn protection is ended by hand so that the damage below counts at once.
        g.Do(() => player.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        f.Step(2);
        g.Do(() => player.GetComponent<PlayerDamage>()!.ApplyFallDamage(500));
        // The variable is not reassigned, so this becomes true only when the destroyed object
        // compares equal to null. The wait is capped at 120 steps.
        Assert.True(f.RunUntil(() => g.Do(() => player == null), 120), "the player did not die");
        Assert.Equal((1f, 0.02f), Time());

        // A fresh player is needed for the second exit; slow motion must also be able to start
        // again after the death reset it.
        player = f.Spawn(g, TeamNames.Team1);
        input.Tap("q");
        f.Step(2);
        Assert.Equal((0.5f, 0.005f), Time());
        g.Do(() => MatchFixture.Match(g).LeaveRoom());
        Assert.True(f.RunUntil(() => g.Do(() => Scenes.ActiveName == ConnectMenu.LobbyScene), 300), "not back in the lobby");
        Assert.Equal((1f, 0.02f), Time());
    }

    [Fact]
    public void TheBodyReportsItsMovementClipForTheStream()
    {
        var (f, g, player, input) = Spawned();
        var body = g.Do(() => player.GetComponentInChildren<CharacterAnimation>()!);
        f.Step(5);
        Assert.Equal("Idle", body.animationSyncHelper);
        input.Press("w");
        f.Step(30);
        Assert.Equal("WalkFront", body.animationSyncHelper);
        Assert.Equal("Walking", body.animationType);
        // W is released before C is tapped, so the body ends in a standing crouch and not in a
        // crouched walk.
        input.Release("w").Tap("c");
        f.Step(30);
        Assert.Equal("Crouch", body.animationType);
        Assert.Equal("Pistol_Idle", body.animationForHands);
    }

    /// <summary>
    /// A null type leaves the animation type unchecked, as for the jump, where only the clip name
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("run", "RunFront", "Running")]
    [InlineData("crouch", "CrouchIdle", "Crouch")]
    [InlineData("jump", "Jump", null)]
    public void TheBodyPicksTheClipOfTheGait(string gait, string clip, string? type)
    {
        var (f, g, player, input) = Spawned();
        var body = g.Do(() => player.GetComponentInChildren<CharacterAnimation>()!);
        f.Step(5);
        if (gait == "run") input.Press("w").Press(Keys.LeftShift);
        else if (gait == "crouch") input.Tap("c");
        else input.Tap(Keys.Space);
        // Polling catches a clip that shows for only part of the 60 steps, which a single reading
        // at a fixed time could miss.
        Assert.True(f.RunUntil(() => body.animationSyncHelper == clip, 60), $"body plays {body.animationSyncHelper}, not {clip}");
        if (type != null) Assert.Equal(type, body.animationType);
    }

    /// <summary>
    /// Player a moves in its own world, and the test watches the copy of that player in world b.
    /// </summary>
    [Fact]
    public void TheCopyPlaysTheStreamedClipAtTheSpeedOfItsGait()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        f.Spawn(a, TeamNames.Team1);
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        // Each gait gets a different speed, so a clip played at another gait's speed would show.
        b.Do(() => copy.animationSpeed = new PlayerNetworkController.AnimationSpeed { walkSpeed = 0.5f, runSpeed = 2f, crouchSpeed = 0.75f });
        var clips = b.Do(() => copy.GetComponentInChildren<ClipAnimation>()!);
        var input = InputScript.Attach(a.World);
        input.Press("w").Press(Keys.LeftShift);
        // Both halves are needed: the streamed name must have arrived, and the copy must really be
        // playing that clip.
        Assert.True(f.RunUntil(() => b.Do(() => copy.MovementAnimation == "RunFront" && clips.IsPlaying("RunFront")), 120), "the copy does not run");
        Assert.Equal(2f, b.Do(() => clips["RunFront"]!.speed));
        // W stays held, so letting go of Shift alone drops the run to a walk.
        input.Release(Keys.LeftShift);
        Assert.True(f.RunUntil(() => b.Do(() => clips.IsPlaying("WalkFront")), 120), "the copy does not walk");
        Assert.Equal(0.5f, b.Do(() => clips["WalkFront"]!.speed));
    }
}
