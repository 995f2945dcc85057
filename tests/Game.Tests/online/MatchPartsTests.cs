/*
 * Checks small parts of a match one at a time: barriers, shields, player labels, the banner, the
 * frame rate readout, the switches that turn scene objects on or off by game mode, the bot limit
 * and the score board's rows. A test builds a small world, steps it so that new components start
 * and run, then reads the outcome inside the Do of the game that owns it. The mode tests share
 * SwitchScene, which settles the room or the offline choices before the object under test is
 * spawned. What crosses the network gets extra steps between the call and the check.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class MatchPartsTests
{
    [Fact]
    public void ABarrierStaysLitWhileHitsComeAndFadesWithinAFifthOfASecondAfterTheLast()
    {
        var g = new TestGame();
        var audio = g.Spawn("Sounds", new Audio());
        var barrier = g.Spawn("Barrier", new SpawnProtection { HitClip = new AudioClip("BarrierHit", 0.3f) }, go =>
        {
            // The wall is 0.2 thick around z 5, so its front face lies at z 4.9. The bullets start
            // at z 0 at the same height of 1 and have to reach it within the three frames stepped
            // after each shot.
            go.transform.position = new Vector3(0, 1, 5);
            go.AddComponent(new BoxCollider { size = new Vector3(6, 3, 0.2f) });
            go.AddComponent(new MeshRenderer { material = new Material() });
        });
        g.Step(2);
        Assert.Equal(0f, g.Do(() => barrier.current.a));
        for (int i = 0; i < 5; i++)
        {
            // a bullet fired at the wall lights it
            g.Do(() => new GameObject("Bullet").AddComponent(new Bullet()).transform.position = new Vector3(0, 1, 0));
            g.Step(3);
            Assert.True(g.Do(() => barrier.current.a) > 0.7f);
        }
        // The sound is a child of the audio object, named after the clip with "SOUND_" in front.
        // It is expected at the barrier's own centre, z 5, and not where the bullet met the front
        // face at z 4.9.
        Assert.Equal(("SOUND_BarrierHit", new Vector3(0, 1, 5)), g.Do(() => audio.transform.Children.Select(t => (t.gameObject.name, t.position)).First()));
        // At sixty frames a second, 13 frames last about 0.217 seconds, just over the fifth of a
        // second allowed for the fade. A slower fade would leave some alpha and fail the exact
        // comparison with zero.
        g.Step(13);
        Assert.Equal(0f, g.Do(() => barrier.current.a));
        // The material has to follow the computed colour, or the wall would stay visible although
        // current has faded.
        Assert.Equal(0f, g.Do(() => barrier.GetComponent<MeshRenderer>()!.material!.color.a));
    }

    /// <summary>
    /// The shield goes when its health was above zero before the hit and is zero or less after it:
    /// 100 - 100 = 0 and 100 - 150 = -50 destroy it, while 100 - 99 = 1 leaves it standing.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 150, true)]
    [InlineData(100, 99, false)]
    [InlineData(0, 10, false)]   // already down: not destroyed again
    [InlineData(100, -50, false)] // refused: it would heal
    public void AShieldGoesWhenAHitTakesItFromAboveZeroToZeroOrBelow(int hp, int damage, bool destroyed)
    {
        var games = new NetworkedGames();
        var a = games.Add("a");
        var b = games.Add("b");
        games.Room("Shields", a, b);
        // Both peers build their own copy with the same scene view id, 7. The shared id is what
        // ties the two copies together, so a hit called on one can reach the other.
        ShieldHp Shield(TestGame g) => g.Do(() =>
        {
            var go = new GameObject("Shield");
            go.AddComponent(new NetworkView { SceneViewId = 7 });
            return go.AddComponent(new ShieldHp { hp = hp });
        });
        var (sa, sb) = (Shield(a), Shield(b));
        games.Step(2);
        // The hit is called on b's copy alone. The checks on both peers then show that the damage
        // and the destruction also arrived at a.
        b.Do(() => sb.DoDamage(damage));
        games.Step(6);
        Assert.Equal(destroyed, !a.Do(() => (bool)sa));
        Assert.Equal(destroyed, !b.Do(() => (bool)sb));
        // A destroyed shield has no health left to read, so the expected value stands in for it
        // and the check passes. For a surviving one the damage must have been subtracted: 100 - 99
        // = 1, and a shield already down goes from 0 to -10 without being destroyed. The refused
        // negative damage is left out, because subtracting it would give 150.
        if (damage > 0) Assert.Equal(hp - damage, a.Do(() => sa ? sa.hp : hp - damage));
    }

    [Fact]
    public void AShieldMountedOnAnotherObjectGoesAloneAndLeavesItsMount()
    {
        var g = new TestGame();
        var (mount, shield) = g.Do(() =>
        {
            // The shield is a child of the bunker, so destroying the root instead of the shield's
            // own object would take the bunker with it.
            var root = new GameObject("Bunker");
            var go = new GameObject("Shield", root.transform);
            return (root, go.AddComponent(new ShieldHp { hp = 50 }));
        });
        // There is no room here, so the receiving method is called directly with a made-up sender.
        // 50 - 60 = -10 brings the shield down.
        g.Do(() => shield._DoDamage(60, new RpcInfo(Net.LocalPlayer, true, 0)));
        g.Step();
        Assert.False(g.Do(() => (bool)shield));
        Assert.True(g.Do(() => (bool)mount));
    }

    /// <summary>
    /// The lift is three times the depth, capped at 50: depth 10 gives 30, depth 20 would give 60
    /// and is cut to 50, and so is the 120 of depth 40. The cap takes over at a depth of about
    /// 16.7.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(20f, 50f)]
    [InlineData(40f, 50f)]
    public void ANameIsLiftedThreePixelsAUnitOfDepthUpToFifty(float depth, float lift) => Assert.Equal(lift, NameLabel.Lift(depth));

    /// <summary>
    /// Both limits belong to the lower colour: exactly 60 is already yellow and exactly 30 is
    /// already red.
    /// </summary>
    [Theory]
    [InlineData(61f, "green")]
    [InlineData(60f, "yellow")]
    [InlineData(31f, "yellow")]
    [InlineData(30f, "red")]
    public void ALabelIsGreenAboveSixtyHealthYellowAboveThirtyAndRedBelow(float health, string colour) =>
        Assert.Equal(colour switch { "green" => Color.green, "yellow" => Color.yellow, _ => Color.red }, NameLabel.HealthColour(health));

    [Fact]
    public void AHurtPlayersLabelDrawsAYellowBarAsLongAsItsHealthAndNothingBehindTheCamera()
    {
        var g = new TestGame();
        g.Do(() =>
        {
            // The camera keeps its default place and rotation, at the origin looking along
            // positive z. Labels at z 10 are therefore in front of it, and one at z -10 is behind
            // it.
            var cam = new GameObject("Eye") { tag = Camera.MainCameraTag };
            cam.AddComponent(new Camera { fieldOfView = 60 });
        });
        var label = g.Spawn("Mate", new DrawPlayerName { hpLine = new Texture2D("hp", 4, 4) }, go => go.AddComponent(new PlayerDamage { hp = 100 }));
        g.Do(() =>
        {
            label.transform.position = new Vector3(0, 0, 10);
            label.GetComponent<PlayerDamage>()!.currentHp = 45;
        });
        // the plain label draws the name alone, without the bar
        var plain = g.Spawn("Foe", new DrawPlayerName1 { hpLine = new Texture2D("hp", 4, 4) }, go => go.AddComponent(new PlayerDamage { hp = 100 }));
        g.Do(() =>
        {
            plain.transform.position = new Vector3(2, 0, 10);
            plain.GetComponent<PlayerDamage>()!.currentHp = 20;
        });
        g.Step(2);
        var draws = g.Do(() => ImmediateGui.For(g.World).LastPass!.Draws.ToList());
        // The box is the full bar, 100 wide, and the texture over it is as wide as the current
        // health, 45. That health lies between the limits of 30 and 60, hence yellow.
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Label && d.Text == "Mate");
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Box && d.Rect.width == 100);
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Texture && d.Rect.width == 45 && d.Color == Color.yellow);
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Label && d.Text == "Foe");
        // Two labels are on screen but there is one box and one texture. This proves that the
        // plain label draws no bar, even though it has a bar texture and a hurt player of its own.
        Assert.Single(draws, d => d.Kind == GuiDrawKind.Box);
        Assert.Single(draws, d => d.Kind == GuiDrawKind.Texture);
        g.Do(() => label.transform.position = new Vector3(0, 0, -10));
        g.Step(2);
        Assert.DoesNotContain(g.Do(() => ImmediateGui.For(g.World).LastPass!.Draws.ToList()), d => d.Text == "Mate");
    }

    [Fact]
    public void TheBannerCountsDownWholeSecondsClosesWhenItsTimeIsUpAndANewMessageReplacesTheShownOne()
    {
        var g = new TestGame();
        // A tenth of a second per frame turns the banner's seconds into countable frames: three
        // seconds are 30 frames, one second is 10.
        g.World.DefaultFrameSeconds = 0.1f;
        var banner = g.Do(() =>
        {
            var go = new GameObject("Banner");
            return go.AddComponent(new IngameFeedback
            {
                image = go.AddComponent(new Image()),
                text = new GameObject("Text", go.transform).AddComponent(new Text()),
                count = new GameObject("Count", go.transform).AddComponent(new Text()),
            });
        });
        // This frame has to pass before a message is shown, since the banner hides itself in it
        // and would take the message down too.
        g.Step();
        bool Shown() => g.Do(() => banner.text!.enabled && banner.image!.enabled);
        Assert.False(Shown()); // it hides itself on its first frame

        g.Do(() => banner.ShowFeedbackWithCounting("Get ready", 3));
        // The first figure is read before any step, so the banner must write its count at the
        // moment it is shown and not a frame later.
        var counts = new List<string> { g.Do(() => banner.count!.text) };
        int frames = 0;
        // The limit of 40 frames makes a banner that fails to close end in a failed check instead
        // of an endless loop.
        while (Shown() && frames < 40)
        {
            Assert.True(g.Do(() => banner.count!.enabled));
            g.Step();
            frames++;
            var c = g.Do(() => banner.count!.text);
            if (c != counts[^1]) counts.Add(c);
        }
        Assert.Equal(["3", "2", "1", "0"], counts);
        // 30 frames of 0.1 make the three seconds. One more is allowed because 0.1 is not exact in
        // binary, and the summed time may fall just short of the limit.
        Assert.InRange(frames, 30, 31);
        Assert.False(g.Do(() => banner.IsOpened || banner.count!.enabled));

        // After half a second of its five, the first message is replaced by one lasting a single
        // second. The banner is still up after 9 frames (0.9 s) and gone after 11 (1.1 s); had the
        // 4.5 seconds left from the first message counted on, it would still be showing.
        g.Do(() => banner.ShowFeedback("First", 5));
        g.Step(5);
        g.Do(() => banner.ShowFeedback("Second", 1));
        Assert.Equal("Second", g.Do(() => banner.text!.text));
        // A plain message must not show the count field that the countdown before it used.
        Assert.False(g.Do(() => banner.count!.enabled));
        g.Step(9);
        Assert.True(Shown());
        g.Step(2);
        Assert.False(Shown());
    }

    [Fact]
    public void TheFrameRateReadoutSettlesAtThirtyWithThirtyFramesASecond()
    {
        var g = new TestGame();
        g.World.DefaultFrameSeconds = 1f / 30f;
        var fps = g.Spawn("Fps", new FramesPerSecond());
        // 40 frames at this rate are about 1.33 seconds, which gives the readout time to settle
        // before its two decimals are compared.
        g.Step(40);
        Assert.Equal("30.00", g.Do(() => fps.fps));
    }

    /// <summary>A copy in a room of the given mode (offline when it is null), with the connection object's offline choices.</summary>
    private static (NetworkedGames Games, TestGame Game) SwitchScene(string? mode, string offlineMode = "SpTime", string enemyType = "Zombies")
    {
        // With a null mode no room is made, and the offline choices decide. With a mode, the room
        // property is set and stepped through before anything reads it.
        var games = new NetworkedGames();
        var g = games.Add("a");
        if (mode is not null)
        {
            games.Room("Switches", g);
            g.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.GameMode] = mode }));
            games.Step(2);
        }
        var connect = g.Do(() => new GameObject("Connect").AddComponent(new ConnectMenu()));
        games.Step(); // it takes the lobby's default mode when it starts
        // The offline choices are written after the menu's first frame. Set any earlier, they
        // would be overwritten by the default it takes at its start.
        g.Do(() =>
        {
            connect.gameMode = offlineMode;
            connect.enemyType = enemyType;
        });
        return (games, g);
    }

    /// <summary>The match object of a map: the match manager on its scene view.</summary>
    private static void MatchManager(TestGame g, GameObject? gunPanel = null) => g.Do(() =>
    {
        // The panel is handed to the manager as its buyGunMenu, and the gun shop test expects the
        // shop to end up with that same object. Callers with no interest in the shop leave it
        // null.
        var match = new GameObject("Match");
        match.AddComponent(new NetworkView { SceneViewId = 1 });
        match.AddComponent(new RoomMultiplayerMenu { buyGunMenu = gunPanel });
    });

    /// <summary>
    /// YouVsBots, TDM and DM count as team fights: the first switch stays on in them and the second
    /// goes. The survival object is on in a Survival room and offline, but off in GunGame although
    /// that is no team fight either.
    /// </summary>
    [Theory]
    [InlineData("YouVsBots", true, false, false)]
    [InlineData("TDM", true, false, false)]
    [InlineData("DM", true, false, false)]
    [InlineData("GunGame", false, true, false)]
    [InlineData("Survival", false, true, true)]
    [InlineData(null, false, true, true)]
    public void ModeSwitchesActOnTheRoomsModeOrOffline(string? mode, bool teamFightOn, bool asTeamFightOn, bool survivalOrOfflineOn)
    {
        var (games, g) = SwitchScene(mode);
        var onlyTeamFight = g.Spawn("OnlyTeamFight", new DisableIfNotTDMOrDM());
        var notTeamFight = g.Spawn("NotTeamFight", new DisableAsTDMAndDM());
        var survival = g.Spawn("Survival", new DisableIfNotGameMode());
        // No room has a mode named "Nothing", so this object stays on in all the rooms tested.
        // Offline it goes although the name does not match, which is what the last check expects.
        var game = g.Spawn("IfGame", new DisableIfGame { gameMode = "Nothing" });
        games.Step(2);
        Assert.Equal(teamFightOn, g.Do(() => onlyTeamFight.gameObject.activeSelf));
        Assert.Equal(asTeamFightOn, g.Do(() => notTeamFight.gameObject.activeSelf));
        Assert.Equal(survivalOrOfflineOn, g.Do(() => survival.gameObject.activeSelf));
        Assert.Equal(mode is not null, g.Do(() => game.gameObject.activeSelf));
    }

    /// <param name="chosen">The flag the room's mode (or offline the enemy type) picks; null: the object keeps its state.</param>
    [Theory]
    [InlineData("Zombies", "Zombies", nameof(ModeBasedObjectEnabler.activeInHumansVsZombiesMP))]
    [InlineData("WaveZombies", "Zombies", nameof(ModeBasedObjectEnabler.activeInWaveZombiesMP))]
    [InlineData("TDM", "Zombies", nameof(ModeBasedObjectEnabler.activeInTDM))]
    [InlineData("DM", "Zombies", nameof(ModeBasedObjectEnabler.activeInDM))]
    [InlineData("GunGame", "Zombies", nameof(ModeBasedObjectEnabler.activeInGunGame))]
    [InlineData("Survival", "ImZombie", null)]
    [InlineData("YouVsBots", "Zombies", null)]
    [InlineData("FindObject", "Zombies", null)]
    [InlineData(null, "ImZombie", nameof(ModeBasedObjectEnabler.activeInImZombieModeSP))]
    [InlineData(null, "Humans", null)]
    public void AModeBasedObjectTakesTheFlagOfTheRoomsModeOrOfflineOfTheImZombieGame(string? mode, string enemyType, string? chosen)
    {
        // The Survival row also sets the enemy type "ImZombie", to show that the offline flag for
        // that type is not used inside a room.
        var (games, g) = SwitchScene(mode, enemyType: enemyType);
        ModeBasedObjectEnabler With(bool chosenFlag, bool others)
        {
            var e = new ModeBasedObjectEnabler();
            // Reflection sets the public bool fields, so a flag added later is covered without a
            // change here. When chosen is null no name matches, and all of them get the value of
            // others.
            foreach (var f in typeof(ModeBasedObjectEnabler).GetFields().Where(f => f.FieldType == typeof(bool)))
                f.SetValue(e, f.Name == chosen ? chosenFlag : others);
            return e;
        }
        // The two objects are opposites: one has its chosen flag off and the rest on, the other
        // the reverse. Reading a wrong flag would therefore flip both results. When no flag
        // applies both stay on, even the second, whose flags are then all off.
        var offByItsFlag = g.Spawn("OffByItsFlag", With(false, true));
        var onByItsFlag = g.Spawn("OnByItsFlag", With(true, false));
        games.Step(2);
        Assert.Equal(chosen is null, g.Do(() => offByItsFlag.gameObject.activeSelf));
        Assert.True(g.Do(() => onByItsFlag.gameObject.activeSelf));
    }

    [Fact]
    public void AGunShopSwitchedOffByItsModeIsSetUpFirst()
    {
        var (games, g) = SwitchScene(GameModes.TDM);
        var panel = g.Do(() => new GameObject("GunPanel"));
        MatchManager(g, panel);
        // the switch comes first on the object, so it starts before the shop would
        var stand = g.Spawn("GunStand", new ModeBasedObjectEnabler { activeInTDM = false });
        var shop = g.Do(() => stand.gameObject.AddComponent(new MultiplayerBuyGunMenu()));
        games.Step(2);
        Assert.False(g.Do(() => stand.gameObject.activeSelf));
        // The stand is already off at this point, yet the shop holds the manager's panel. A switch
        // that turned the object off before the shop was set up would leave buyMenu without it.
        Assert.Same(panel, g.Do(() => shop.buyMenu));
    }

    /// <summary>
    /// In a room the object is on when the modes differ, or with invert when they are equal.
    /// Offline no mode matches, so the inverted object goes.
    /// </summary>
    [Theory]
    [InlineData("TDM", "TDM", false, false)]
    [InlineData("TDM", "DM", false, true)]
    [InlineData("TDM", "TDM", true, true)]
    [InlineData("TDM", "DM", true, false)]
    [InlineData(null, "TDM", true, false)]
    public void AnObjectOfOneModeGoesInThatModeOrInvertedInEveryOther(string? mode, string itsMode, bool invert, bool on)
    {
        var (games, g) = SwitchScene(mode);
        var obj = g.Spawn("IfGame", new DisableIfGame { gameMode = itsMode, invert = invert });
        games.Step(2);
        Assert.Equal(on, g.Do(() => obj.gameObject.activeSelf));
    }

    /// <summary>
    /// The object is on in a Survival room, or when its override is set and the menu's offline mode
    /// is "SpWave". The third row shows that this second rule also holds inside a TDM room.
    /// </summary>
    [Theory]
    [InlineData("Survival", false, "SpTime", true)]
    [InlineData("TDM", false, "SpWave", false)]
    [InlineData("TDM", true, "SpWave", true)]
    [InlineData(null, true, "SpWave", true)]
    [InlineData(null, true, "SpTime", false)]
    [InlineData(null, false, "SpWave", false)]
    public void ASurvivalObjectIsOnInSurvivalAndWithItsOverrideInTheOfflineWaveGame(string? mode, bool overrideOn, string offlineMode, bool on)
    {
        var (games, g) = SwitchScene(mode, offlineMode);
        var obj = g.Spawn("WaveProp", new DisableIfNotSurvival { m_override = overrideOn });
        games.Step(2);
        Assert.Equal(on, g.Do(() => obj.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("GunGame", false)]
    [InlineData("FindObject", false)]
    [InlineData("TDM", true)]
    [InlineData("Survival", true)]
    public void AnObjectOfTheOlderModesGoesInGunGameAndFindObject(string mode, bool on)
    {
        var (games, g) = SwitchScene(mode);
        MatchManager(g);
        var obj = g.Spawn("OldModeSign", new DisableIfNewMod());
        games.Step(2);
        Assert.Equal(on, g.Do(() => obj.gameObject.activeSelf));
    }

    /// <summary>The master of a "WaveZombies" room moves the object to one of its places, never the last of two; elsewhere it stays.</summary>
    [Theory]
    [InlineData("WaveZombies", true)]
    [InlineData("Survival", false)]
    [InlineData(null, false)]
    public void TheMasterOfAWaveZombiesRoomMovesTheObjectToOneOfItsPlaces(string? mode, bool moved)
    {
        var (games, g) = SwitchScene(mode);
        var crate = g.Do(() =>
        {
            var c = new GameObject("Crate");
            // Two places make the result certain. As the last is not picked, x 10 is the one
            // possible target; with three places the test could not name it.
            var places = new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0) }.Select(p =>
            {
                var place = new GameObject("Place").transform;
                place.position = p;
                return place;
            }).ToList();
            new GameObject("Mover").AddComponent(new MultiplayerObjectMover { obj = c, spawns = places });
            return c;
        });
        games.Step(2);
        // The crate starts at the origin, so zero means that it was not moved.
        Assert.Equal(moved ? new Vector3(10, 0, 0) : Vector3.Zero, g.Do(() => crate.transform.position));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnOnlineObjectGoesInTheCampaignsOfflineNetworking(bool offline, bool on)
    {
        var g = new TestGame();
        // The networking is switched before the sign is spawned, so that the sign finds the final
        // state when it starts.
        g.Do(() => Net.OfflineMode = offline);
        var obj = g.Spawn("OnlineSign", new DisableIfOffline());
        g.Step(2);
        Assert.Equal(on, g.Do(() => obj.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("SpWave", true)]
    [InlineData("SpTime", false)]
    public void AnOfflineSoundOutsideTheWaveGameGoesInTheWaveGameAndPlaysOtherwise(string offlineMode, bool gone)
    {
        var g = new TestGame();
        g.Do(() => new GameObject("Connect").AddComponent(new ConnectMenu()));
        // The menu takes its default mode when it starts, so it gets its frames before the mode
        // under test is written.
        g.Step(2);
        g.Do(() => ConnectMenu.instance!.gameMode = offlineMode);
        var sound = g.Spawn("Sound", new PlayIfOfflineAndNotWave(), go => go.AddComponent(new AudioSource { clip = new AudioClip("Birds", 5) }));
        g.Step(2);
        Assert.Equal(gone, !g.Do(() => (bool)sound));
        if (!gone) Assert.Contains(g.Do(() => AudioSystem.For(g.World).Played.ToList()), p => p.Clip == "Birds");
    }

    /// <summary>
    /// With two players the limit comes out two above maxAi: 2 gives 4 and 3 gives 5.
    /// </summary>
    [Fact]
    public void YouVsBotsKeepsTheFixedLimitOrFewerForFewPlayersAndARoomAboveItsLimitGetsNoMore()
    {
        var f = new MatchLoopFixture(GameModes.YouVsBots, 2, spawn: false);
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        a.Do(() => ConnectMenu.instance!.maxAi = 2);
        Assert.Equal(4, a.Do(() => match.YouVsBotsLimit()));
        a.Do(() => ConnectMenu.instance!.maxAi = 3);
        Assert.Equal(5, a.Do(() => match.YouVsBotsLimit()));
        var waves = a.Do(() => MultiplayerWaveManager.instance!);
        a.Do(() =>
        {
            // Seven enemies stand against a limit of 5. Over ten frames neither count may move:
            // none is spawned, and the surplus is not removed.
            waves.aiAlive.Clear();
            for (int i = 0; i < 7; i++) waves.aiAlive.Add(new GameObject("Enemy" + i));
        });
        int placedBefore = a.Do(() => match.aiSpawned);
        f.Step(10);
        Assert.Equal(7, a.Do(() => waves.aiAlive.Count));
        Assert.Equal(placedBefore, a.Do(() => match.aiSpawned));
    }

    [Fact]
    public void ARowShowsThePingInMillisecondsAndAnyTeamButTheFirstGoesToTheSecondList()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 1, spawn: false);
        var a = f[0];
        a.Do(() =>
        {
            var board = IngameInterface.instance!.ScoreBoard!;
            // Neither "Zombies" nor the second team is the first team, so both rows must land in
            // list B while list A stays empty. The name holds markup that has to appear as typed,
            // tags included.
            board.AddPlayerSlot(TeamNames.Team2, 3, "<b>x</b>", "4", "2", "87");
            board.AddPlayerSlot("Zombies", 3, "y", "0", "0", "10");
            var rows = board.TeamBContent!.Children.Select(c => c.GetComponent<ScorePlayerSlot>()!).ToList();
            Assert.Equal(2, rows.Count);
            Assert.Equal("87ms", rows[0].Ping!.text);
            Assert.Equal("<b>x</b>", rows[0].Playername!.PlainText);
            Assert.NotNull(rows[0].RankSprite!.sprite);
            Assert.Empty(board.TeamAContent!.Children);
        });
    }
}
