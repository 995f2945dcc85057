using System.Numerics;
using Content;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>Cars and helicopters in a room: getting in and out, who may drive, damage, wrecks and respawns.</summary>
public class VehicleTests
{
    private static T Vehicle<T>(TestGame g) where T : DrivenVehicle => g.Do(() => g.World.FindObjectsOfType<T>().Single());

    /// <summary>One game, offline, with the vehicle templates and a square ground block of that side.</summary>
    private static TestGame OnFlatGround(float side = 50)
    {
        var g = new TestGame();
        OutpostVehicles.Register(g.World);
        g.Scene("Flat", w => MapScene.Block(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(side, 1, side))).Load("Flat");
        return g;
    }

    private static T Place<T>(TestGame g, string template, Vector3 at) where T : DrivenVehicle => g.Do(() =>
        Platform.EngineObject.Instantiate(g.World.Assets.Load<Template>(template)!, at, Quaternion.Identity).GetComponent<T>()!);

    /// <summary>Puts a player on foot a few metres behind the car, looking at it, and waits for the stream to settle.</summary>
    private static void StandBehindCar(MatchFixture f, TestGame g, GameObject player)
    {
        var car = Vehicle<VehicleBehaviour>(g);
        g.Do(() =>
        {
            var at = car.transform.position;
            player.transform.position = new Vector3(at.X, 0.05f, at.Z - 5);
            player.transform.rotation = Quaternion.Identity;
            var detector = player.GetComponentInChildren<VehicleDetector>()!;
            detector.transform.rotation = Quaternion.Identity;
        });
        f.Step(3);
    }

    private static void PressE(MatchFixture f, TestGame g)
    {
        g.Input.TapKey("e");
        f.Step(2);
    }

    /// <summary>Two players in a room; the second asks for the master's car and gets in.</summary>
    private static (MatchFixture f, TestGame a, TestGame b, GameObject pb) SecondPlayerDrivesTheCar()
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        f.Spawn(a, TeamNames.Team1);
        var pb = f.Spawn(b, TeamNames.Team2);
        StandBehindCar(f, b, pb);
        PressE(f, b); // asks
        Assert.True(f.RunUntil(() => b.Do(() => Vehicle<VehicleBehaviour>(b).networkView!.IsMine), 60));
        PressE(f, b); // gets in
        return (f, a, b, pb);
    }

    private static VehicleDetector Detector(TestGame g) => g.Do(() => VehicleDetector.instance!);

    /// <summary>
    /// A player on foot two and a half metres in front of what it looks at, by what the ray hits: its prompt,
    /// and what E does there (a shop's panel opens, a car is entered, a car above the player's rank stays shut).
    /// </summary>
    [Theory]
    [InlineData("ammo shop", "Press E to buy HP and ammo")]
    [InlineData("gun shop", "Press E to buy a weapon")]
    [InlineData("car", "[E] To Enter")]
    [InlineData("car of rank 10", "Cannot use until Rank 10")]
    public void TheRayOffersWhatItLooksAtAndEDoesIt(string target, string prompt)
    {
        var f = new MatchFixture("TDM", 1);
        var a = f[0];
        var player = f.Spawn(a, TeamNames.Team1);
        var match = MatchFixture.Match(a);
        var thing = a.Do(() => target switch
        {
            "ammo shop" => GameObject.FindWithTag(OutpostShops.ShopTag)!,
            "gun shop" => GameObject.FindWithTag(OutpostShops.GunShopTag)!,
            _ => Vehicle<VehicleBehaviour>(a).gameObject,
        });
        if (target == "car of rank 10") a.Do(() => thing.AddComponent(new LevelRequirement { Level = 10 }));
        a.Do(() =>
        {
            var at = thing.transform.position;
            player.transform.position = new Vector3(at.X, 0.05f, at.Z - 2.5f);
            player.transform.rotation = Quaternion.Identity;
            VehicleDetector.instance!.transform.rotation = Quaternion.Identity;
        });
        f.Net.Step(3);
        Assert.Equal(prompt, a.Do(() => IngameFeedback.instance!.text!.text));
        PressE(f, a);
        Assert.Equal(target == "ammo shop", a.Do(() => match.buyMenu!.activeSelf));
        Assert.Equal(target == "gun shop", a.Do(() => match.buyGunMenu!.activeSelf));
        Assert.Equal(target == "car" ? VehicleDetector.CameraMode.VehicleChase : VehicleDetector.CameraMode.FPS, Detector(a).mode);
    }

    [Fact]
    public void GettingInHidesTheDriverEverywhereAndGettingOutPutsHimBesideTheCar()
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        f.Spawn(b, TeamNames.Team2);
        StandBehindCar(f, a, pa);
        var car = Vehicle<VehicleBehaviour>(a);

        PressE(f, a); // the master made the car, so it is already ours
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(a).mode);
        Assert.True(car.IsBeingDriven);
        Assert.Same(pa, car.PlayerInside);
        Assert.False(a.Do(() => pa.GetComponent<CharacterController>()!.enabled));
        Assert.Equal(AmmoDisplay.AmmoDisplayMode.Vehicle, a.Do(() => AmmoDisplay.instance!.mode));
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.True(f.RunUntil(() => b.Do(() => !copy.GetComponent<CharacterController>()!.enabled && Vehicle<VehicleBehaviour>(b).IsBeingDriven), 60));

        PressE(f, a); // too soon: the press that got in never gets out
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(a).mode);
        f.Step(40);
        PressE(f, a);
        Assert.Equal(VehicleDetector.CameraMode.FPS, Detector(a).mode);
        Assert.False(car.IsBeingDriven);
        Assert.Null(car.PlayerInside);
        Assert.Same(car.transform, Detector(a).CurrentVehicle); // it still names the car left
        var beside = a.Do(() => car.transform.position + Vector3.UnitY * 2 - car.transform.right * 5);
        Assert.True(a.Do(() => pa.GetComponent<CharacterController>()!.enabled));
        Assert.True(f.RunUntil(() => b.Do(() => copy.GetComponent<CharacterController>()!.enabled
            && Vector3.Distance(copy.transform.position, beside) < 0.5f), 120));
        a.AssertNoErrors();
        b.AssertNoErrors();
    }

    /// <summary>The master's player in its own car or helicopter, parked beside Outpost's west wall facing north.</summary>
    private static (MatchFixture f, TestGame a, TestGame b, GameObject pa, DrivenVehicle vehicle) DrivingBesideTheWestWall(bool helicopter)
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        f.Spawn(b, TeamNames.Team2);
        DrivenVehicle vehicle = helicopter ? Vehicle<HelicopterBehaviour>(a) : Vehicle<VehicleBehaviour>(a);
        a.Do(() =>
        {
            vehicle.transform.position = new Vector3(-27.5f, helicopter ? 0.05f : 0.6f, 0);
            vehicle.transform.rotation = Quaternion.Identity;
            vehicle.r!.velocity = Vector3.Zero;
            // in as the interaction ray puts a driver in (the helicopter's rank is not what this is about)
            vehicle.EnterVehicle();
            vehicle.PlayerInside = pa;
            pa.GetComponent<CharacterController>()!.enabled = false;
        });
        f.Step(60);
        return (f, a, b, pa, vehicle);
    }

    /// <summary>
    /// A driver sits with the look at rest, and a held trigger fires one volley of the set in use each cooldown:
    /// the driver's shots deal damage, the copies the other peer makes of them only show. Key 2 picks the second
    /// set where there is one, on every peer; getting out gives the look back.
    /// </summary>
    [Theory]
    [InlineData(false, "CannonShot", 1)]
    [InlineData(true, "HeliGunShot", 2)]
    public void AHeldTriggerFiresAVolleyEachCooldownThatOnlyTheDriverHurtsWith(bool helicopter, string shot, int muzzles)
    {
        var (f, a, b, _, vehicle) = DrivingBesideTheWestWall(helicopter);
        Assert.Equal(0f, a.Do(() => Settings.instance!.Sensitivity));
        bool Rotor(TestGame g) => g.Do(() => g.World.FindObjectsOfType<HelicopterBehaviour>().Single().GetComponent<AudioSource>()!.isPlaying);
        if (helicopter) Assert.True(Rotor(a) && Rotor(b), "the rotor is silent while the helicopter is driven");
        float cooldown = a.Do(() => vehicle.CurWeapon!.Cooldown);
        int Shots(TestGame g) => g.Do(() => AudioSystem.For(g.World).PlayedClip(shot).Count());
        var (before, beforeOnB) = (Shots(a), Shots(b));
        a.Do(() => a.Input.SetMousePosition(new Vector2(Screen.width / 2f, Screen.height / 2f)));
        a.Input.SetMouseButton(0, true);
        bool sawOwn = false, sawCopy = false;
        for (int frame = 0; frame < 180; frame++)
        {
            f.Step();
            foreach (var bullet in a.Do(() => a.World.FindObjectsOfType<Bullet>())) { sawOwn = true; Assert.True(bullet.doDamage); }
            foreach (var bullet in b.Do(() => b.World.FindObjectsOfType<Bullet>())) { sawCopy = true; Assert.False(bullet.doDamage); }
        }
        a.Input.SetMouseButton(0, false);
        Assert.True(sawOwn && sawCopy, "no shot was seen on both peers");
        int volleys = (Shots(a) - before) / muzzles, expected = (int)(3 / cooldown);
        Assert.InRange(volleys, expected - 1, expected);
        Assert.InRange((Shots(b) - beforeOnB) / muzzles, expected - 2, expected);

        a.Input.TapKey("2");
        f.Step(10);
        int set = helicopter ? 1 : 0;
        Assert.Equal(set, vehicle.CurrentWeapon);
        Assert.Equal(set, b.Do(() => b.World.FindObjectsOfType<DrivenVehicle>().Single(v => v.GetType() == vehicle.GetType()).CurrentWeapon));
        PressE(f, a);
        Assert.Equal(VehicleDetector.CameraMode.FPS, Detector(a).mode);
        Assert.Equal(a.Do(() => Settings.instance!.OriginalSensitivity), a.Do(() => Settings.instance!.Sensitivity));
        Assert.NotEqual(0f, a.Do(() => Settings.instance!.Sensitivity));
        f.Step(30);
        Assert.False(Rotor(a) || Rotor(b), "the rotor goes on after the driver left");
    }

    /// <summary>
    /// The helicopter's rockets are network objects of their shooter, fired as its weapon set fires them: spent in the
    /// air or on the ground, each leaves the room, so the shooter's share of the cache does not fill with them and a
    /// late joiner is sent none.
    /// </summary>
    [Fact]
    public void SpentRocketsLeaveTheRoomAndALateJoinerGetsNone()
    {
        var (f, a, _, _, vehicle) = DrivingBesideTheWestWall(helicopter: true);
        f.Step(360); // the players' protection has ended: their states are kept
        var kept = f.Kept("TDM");
        var rocket = a.Do(() => ((HelicopterBehaviour)vehicle).Weapons.Single(w => w.InstantiateOverNetwork).Projectile!.Name);
        for (int i = 0; i < 10; i++)
        {
            var aim = i % 2 == 0 ? Quaternion.Identity : MathX.LookRotation(-Vector3.UnitY); // north into the air, or down at the ground
            a.Do(() => Net.Instantiate(rocket, vehicle.transform.position + new Vector3(10, 4, 0), aim, 0)!.GetComponent<Bullet>()!.doDamage = true);
            f.Step(6);
        }
        Assert.True(f.Kept("TDM").Events > kept.Events, "no rocket was made over the network");
        f.Step(240); // longer than a rocket flies
        Assert.Equal(kept.Events, f.Kept("TDM").Events);
        f.JoinLate("TDM");
        f.Step(10);
        foreach (var g in f.Games) Assert.Empty(g.Do(() => g.World.FindObjectsOfType<Bullet>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriverLeavingBesideTheMapsEdgeIsPutOnTheOtherSideInsideTheMap(bool helicopter)
    {
        var (f, a, b, pa, vehicle) = DrivingBesideTheWestWall(helicopter);
        var at = a.Do(() => vehicle.transform.position);
        PressE(f, a);
        Assert.Equal(VehicleDetector.CameraMode.FPS, Detector(a).mode);
        Assert.False(vehicle.IsBeingDriven);
        var expected = at + Vector3.UnitY * DrivenVehicle.ExitUp + Vector3.UnitX * DrivenVehicle.ExitLeft;
        Assert.True(Vector3.Distance(a.Do(() => pa.transform.position), expected) < 0.5f, $"put out at {a.Do(() => pa.transform.position)}");
        f.Step(180);
        var p = a.Do(() => pa.transform.position);
        Assert.True(p.Y > -0.1f && p.X > -29.6f, $"standing at {p}");
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.True(f.RunUntil(() => b.Do(() => Vector3.Distance(copy.transform.position, a.Do(() => pa.transform.position)) < 1f), 120));
    }

    [Fact]
    public void ADriverWithNoRoomToGetOutStaysIn()
    {
        var (f, a, _, pa, vehicle) = DrivingBesideTheWestWall(helicopter: false);
        var at = a.Do(() => vehicle.transform.position);
        a.Do(() =>
        {
            MapScene.Block(a.World, "Shed", at + new Vector3(3.5f, 0, 0), new Vector3(1, 8, 8));
            MapScene.Block(a.World, "Roof", at + new Vector3(0, 2.6f, 0), new Vector3(8, 0.2f, 8));
        });
        PressE(f, a);
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(a).mode);
        Assert.True(vehicle.IsBeingDriven);
        Assert.Same(pa, vehicle.PlayerInside);
    }

    [Fact]
    public void EveryOtherPeerReadsTheDrivenCarsStreamWholeFromItsFirstUpdateOn()
    {
        var f = new MatchFixture("TDM", 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        var pa = f.Spawn(a, TeamNames.Team1);
        StandBehindCar(f, a, pa);
        PressE(f, a);
        a.Input.SetAxis(Axes.Vertical, 1);
        f.Step(120);
        a.Input.SetAxis(Axes.Vertical, 0);
        foreach (var g in new[] { b, c })
        {
            Assert.DoesNotContain(g.World.Log.Entries, e => e.Message.Contains("stream update of"));
            Assert.True(Vehicle<VehicleBehaviour>(g).IsBeingDriven);
            Assert.Equal(4, Vehicle<VehicleBehaviour>(g).WheelQuaternions.Count);
        }
    }

    [Fact]
    public void ADrivenCarIsNeverHandedOverAndAParkedOneIsOnRequest()
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        var pb = f.Spawn(b, TeamNames.Team2);
        StandBehindCar(f, a, pa);
        PressE(f, a);
        var carOnB = Vehicle<VehicleBehaviour>(b);
        Assert.True(f.RunUntil(() => carOnB.IsBeingDriven, 60));

        StandBehindCar(f, b, pb);
        Assert.NotEqual(VehicleDetector.EnterPrompt, b.Do(() => IngameFeedback.instance!.text!.text));
        PressE(f, b);
        b.Do(() => carOnB.networkView!.RequestOwnership()); // asked for all the same: the driver's client refuses
        f.Step(20);
        Assert.Equal(a.Do(() => Platform.Networking.Net.LocalPlayer.ActorNumber), b.Do(() => carOnB.networkView!.OwnerActorNr));
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(a).mode);
        Assert.Equal(VehicleDetector.CameraMode.FPS, Detector(b).mode);

        f.Step(30);
        PressE(f, a); // out; the car is parked and b may have it
        Assert.True(f.RunUntil(() => !carOnB.IsBeingDriven, 60));
        StandBehindCar(f, b, pb);
        PressE(f, b); // asks
        Assert.True(f.RunUntil(() => b.Do(() => carOnB.networkView!.IsMine), 60));
        PressE(f, b); // gets in
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(b).mode);
        Assert.True(f.RunUntil(() => Vehicle<VehicleBehaviour>(a).IsBeingDriven, 60));
    }

    [Fact]
    public void ADriverWhoseCarIsTakenAwayIsPutOutOnFoot()
    {
        var (f, a, b, pb) = SecondPlayerDrivesTheCar();
        Assert.Equal(VehicleDetector.CameraMode.VehicleChase, Detector(b).mode);

        var carOnA = Vehicle<VehicleBehaviour>(a);
        Assert.True(f.RunUntil(() => carOnA.IsBeingDriven, 60));
        a.Do(() => carOnA.networkView!.TransferOwnership(Platform.Networking.Net.LocalPlayer)); // the master takes it back
        Assert.True(f.RunUntil(() => Detector(b).mode == VehicleDetector.CameraMode.FPS, 60));
        Assert.True(b.Do(() => pb.GetComponent<CharacterController>()!.enabled));
        Assert.Null(Vehicle<VehicleBehaviour>(b).PlayerInside);
        Assert.False(carOnA.IsBeingDriven); // nobody of the new owner's sits in it
    }

    [Fact]
    public void FiveHitsOfTwentyWreckTheCarOnEveryPeerKillItsDriverAndTheMasterMakesItAgain()
    {
        var (f, a, b, pb) = SecondPlayerDrivesTheCar();
        b.Do(() => pb.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0); // the wreck, not the spawn shield, is under test
        f.Step(3);

        for (int hit = 0; hit < 4; hit++) a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        f.Step(10);
        foreach (var g in f.Games) Assert.Equal(20, g.Do(() => Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health), 3);
        Assert.False(b.Do(() => pb.GetComponent<PlayerDamage>()!.weKilled));

        a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>().Count == 0)), 60));
        Assert.True(f.RunUntil(() => b.Do(() => pb == null || pb.GetComponent<PlayerDamage>()!.weKilled), 30), "the driver dies with the wreck");
        var spawn = a.Do(() => a.World.FindObjectsOfType<VehicleSpawn>().Single(s => s.VehicleToSpawn!.Name == OutpostVehicles.CarPath));
        Assert.True(spawn.Destroyed);
        a.AssertLogged("A vehicle was destroyed");

        f.Step(60 * 9);
        Assert.Empty(a.Do(() => a.World.FindObjectsOfType<VehicleBehaviour>()));
        f.Step(80);
        foreach (var g in f.Games) Assert.Single(g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>()));
        Assert.Equal(100, Vehicle<VehicleBehaviour>(b).GetComponent<VehicleDamage>()!.Health);
    }

    /// <summary>
    /// The car the master makes again after a wreck is refused by the room (the master's share of its cache used up):
    /// shown nowhere, and its spawn point counts down again instead of standing empty for the rest of the match.
    /// </summary>
    [Fact]
    public void ACarTheRoomRefusesIsMadeAgainAfterTheSpawnsWait()
    {
        var f = new MatchFixture("TDM", 2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 60_000, MinCachedBytesPerMember = 0 });
        var (a, b) = (f[0], f[1]);
        for (int hit = 0; hit < 5; hit++) a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>().Count == 0)), 60));
        // while the spawn counts down, the master's share fills, with what the wreck left free too
        int match = a.Do(() => MatchFixture.Match(a).networkView!.ViewId);
        f.FillShare(a, match, "Padding", [new string('x', 500)]);
        f.FillShare(a, match, "Padding", [""]); // to the last byte
        var spawn = a.Do(() => a.World.FindObjectsOfType<VehicleSpawn>().Single(s => s.VehicleToSpawn!.Name == OutpostVehicles.CarPath));
        Assert.True(f.RunUntil(() => a.Do(() => a.World.Log.Entries.Any(e => e.Message.Contains("refused the object"))), 60 * 12), "the new car was not refused");
        f.Step(10);
        foreach (var g in f.Games) Assert.Empty(g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>()));
        Assert.True(spawn.Destroyed); // counting down again
        a.Do(() => MatchFixture.Match(a).networkView!.RemoveKeptCalls("Padding"));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>().Count == 1)), 60 * 12), "the car was never made again");
    }

    [Fact]
    public void ADriverTheSpawnShieldKeepsAliveThroughTheWreckEndsOnFootWhereItStood()
    {
        var (f, a, b, pb) = SecondPlayerDrivesTheCar();
        Assert.True(b.Do(() => pb.GetComponent<PlayerNetworkController>()!.IsSpawnProtected));
        var copy = MatchFixture.CopyOf(a, MatchFixture.Nick(b))!;
        Assert.True(f.RunUntil(() => a.Do(() => !copy.GetComponent<CharacterController>()!.enabled), 60));

        a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(100));
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => g.World.FindObjectsOfType<VehicleBehaviour>().Count == 0)), 60));
        f.Step(10);
        Assert.False(b.Do(() => pb.GetComponent<PlayerDamage>()!.weKilled)); // shielded
        Assert.Equal(VehicleDetector.CameraMode.FPS, Detector(b).mode);
        Assert.True(b.Do(() => pb.GetComponent<CharacterController>()!.enabled));
        Assert.Equal(AmmoDisplay.AmmoDisplayMode.Player, b.Do(() => AmmoDisplay.instance!.mode));
        Assert.True(f.RunUntil(() => a.Do(() => copy.GetComponent<CharacterController>()!.enabled), 60), "the others see him again");
        b.AssertNoErrors();
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-20f)]
    [InlineData(0f)]
    [InlineData(1e9f)]
    public void AbsurdDamageCallsAreRefused(float damage)
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        b.Do(() => Vehicle<VehicleBehaviour>(b).networkView!.RPC("GetVehicleDamage", RpcTarget.AllBuffered, damage));
        f.Step(10);
        foreach (var g in f.Games) Assert.Equal(100, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health);
    }

    [Fact]
    public void ALateJoinerReplaysTheHitsAVehicleTook()
    {
        var f = new MatchFixture("TDM", 1);
        var a = f[0];
        for (int hit = 0; hit < 3; hit++) a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        var c = f.JoinLate("TDM");
        Assert.Equal(40, Vehicle<VehicleBehaviour>(c).GetComponent<VehicleDamage>()!.Health, 3);
        Assert.Single(c.Do(() => c.World.FindObjectsOfType<VehicleBehaviour>())); // the late joiner made no vehicle of its own
    }

    [Fact]
    public void AHitFromAPlayerWhoseShareIsUsedUpShowsTheSameHealthOnEveryPeerAndToALateJoiner()
    {
        var f = new MatchFixture("TDM", 2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 60_000, MinCachedBytesPerMember = 0 });
        var (a, b) = (f[0], f[1]);
        var pb = f.Spawn(b, TeamNames.Team2);
        f.Step(10);
        // b fills its share of the room's cache with kept calls of its own, as a modified client may
        f.FillShare(b, b.Do(() => pb.GetComponent<NetworkView>()!.ViewId), "SyncHealth", [100f]);
        var kept = f.Kept("TDM");
        for (int hit = 0; hit < 8; hit++)
        {
            b.Do(() => Vehicle<VehicleBehaviour>(b).GetComponent<VehicleDamage>()!.ApplyDamage(10));
            f.Step(2);
        }
        f.Step(10);
        foreach (var g in f.Games) Assert.Equal(20, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health, 3);
        // the car's hits are not kept: its owner's one health state is
        Assert.InRange(f.Kept("TDM").Events, kept.Events, kept.Events + 1);
        var c = f.JoinLate("TDM");
        f.Step(10);
        Assert.Equal(20, Vehicle<VehicleBehaviour>(c).GetComponent<VehicleDamage>()!.Health, 3);
    }

    /// <summary>
    /// A modified member fills its share of the room's cache with kept calls on the master's car, leaves and comes back,
    /// eight times over, and fills it again. What it left stays counted: the cache never fills for the others, so an
    /// honest player's health state after a hit is kept and a late joiner's player object is made on every peer.
    /// </summary>
    [Fact]
    public void AMemberComingBackAgainAndAgainNeverFillsTheRoomsCacheForTheOthers()
    {
        var f = new MatchFixture("TDM", 2, service: new NetService.ServiceOptions { MaxCachedBytesPerRoom = 320_000, MinCachedBytesPerMember = 0 });
        var (a, b) = (f[0], f[1]);
        var pb = f.Spawn(b, TeamNames.Team2);
        var m = f.JoinLate("TDM");
        for (int visit = 0; ; visit++)
        {
            int car = m.Do(() => Vehicle<VehicleBehaviour>(m).networkView!.ViewId);
            if (visit == 8) f.Step(300); // b's spawn protection is over
            f.FillShare(m, car, "VehicleHealthState", [new string('x', 2000)]);
            f.FillShare(m, car, "VehicleHealthState", [""]); // to the last byte
            if (visit == 8) break; // it stays, its share full
            m.Do(() => MatchFixture.Match(m).LeaveRoom());
            Assert.True(f.RunUntil(() => m.Do(() => Net.InLobby && Scenes.ActiveName == ConnectMenu.LobbyScene), 300));
            m.Do(() => Net.JoinRoom(MatchFixture.RoomName + ": TDM"));
            Assert.True(f.RunUntil(() => MatchFixture.InMap(m), 900), $"visit {visit}: not back in the map");
            f.Step(3);
        }
        var copyOfB = MatchFixture.CopyOf(a, MatchFixture.Nick(b))!;
        a.Do(() => copyOfB.GetComponent<PlayerDamage>()!.TotalDamage(30));
        f.Step(20);
        Assert.Equal(70, b.Do(() => pb.GetComponent<PlayerDamage>()!.currentHp), 3);
        var c = f.JoinLate("TDM");
        f.Step(20);
        Assert.Equal(70, MatchFixture.CopyOf(c, MatchFixture.Nick(b))!.GetComponent<PlayerDamage>()!.currentHp, 3);
        f.Spawn(c, TeamNames.Team1); // every other peer shows the joiner's player
        Assert.DoesNotContain(c.World.Log.Entries, e => e.Message.Contains("refused the object"));
    }

    [Fact]
    public void ALateJoinerGetsTheHealthTheDriverKeptOfItsCarAndAStateCountingHighHealsItOnNoPeer()
    {
        var (f, a, b, _) = SecondPlayerDrivesTheCar();
        f.Step(240); // everyone has been in the room for longer than a state may catch a joiner up
        for (int hit = 0; hit < 2; hit++) a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        f.Step(10);
        // b's client is modified: as the car's owner it tells every peer the car is whole, after more hits than were
        int car = b.Do(() => Vehicle<VehicleBehaviour>(b).networkView!.ViewId);
        b.Do(() => Net.Module.Session.RemoteCall(car, "VehicleHealthState", RpcTarget.AllViaServer, [100f, 1_000_000]));
        f.Step(10);
        var c = f.JoinLate("TDM");
        f.Step(10);
        foreach (var g in f.Games) Assert.Equal(60, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health, 3);
    }

    public enum HandBack { DriverLeaves, MasterAsksForIt, MasterLeaves }

    /// <summary>
    /// The car is hit while the master holds it, handed to b on b's request, and then goes back (or, with the master
    /// gone, is made again by the new master): a late joiner shows the health every other peer shows, whoever held the
    /// car when it was last hit.
    /// </summary>
    /// <summary>A TDM room of two: the master's shot takes 20 off the parked car, then the second asks for the car and gets it.</summary>
    private static (MatchFixture f, TestGame a, TestGame b) CarDamagedAndHandedToTheSecond()
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        var pb = f.Spawn(b, TeamNames.Team2);
        f.Step(10);
        a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(20));
        f.Step(10);
        StandBehindCar(f, b, pb);
        PressE(f, b); // asks for the parked car and gets it
        Assert.True(f.RunUntil(() => b.Do(() => Vehicle<VehicleBehaviour>(b).networkView!.IsMine), 60));
        return (f, a, b);
    }

    [Theory]
    [InlineData(HandBack.DriverLeaves)]
    [InlineData(HandBack.MasterAsksForIt)]
    [InlineData(HandBack.MasterLeaves)]
    public void ALateJoinerShowsTheRoomsCarHealthAfterTheCarChangedHands(HandBack how)
    {
        var (f, a, b) = CarDamagedAndHandedToTheSecond();
        f.Step(10);
        var stays = how == HandBack.MasterLeaves ? b : a;
        switch (how)
        {
            case HandBack.DriverLeaves: b.Do(() => MatchFixture.Match(b).LeaveRoom()); f.Games.Remove(b); break;
            case HandBack.MasterAsksForIt: a.Do(() => Vehicle<VehicleBehaviour>(a).networkView!.RequestOwnership()); break;
            case HandBack.MasterLeaves: a.Do(() => MatchFixture.Match(a).LeaveRoom()); f.Games.Remove(a); break;
        }
        Assert.True(f.RunUntil(() => stays.Do(() => Net.IsMasterClient
            && stays.World.FindObjectsOfType<VehicleBehaviour>() is [{ origin: not null } car] && car.networkView!.IsMine), 120));
        f.Step(20);
        float roomHealth = Vehicle<VehicleBehaviour>(stays).GetComponent<VehicleDamage>()!.Health;
        if (how != HandBack.MasterLeaves) Assert.Equal(80, roomHealth, 3);
        var c = f.JoinLate("TDM");
        f.Step(20);
        foreach (var g in f.Games) Assert.Equal(roomHealth, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health, 3);
    }

    /// <summary>
    /// A driver handed the car tells late joiners a whole car, counting far more hits than there were, as a modified
    /// client may: the state a late joiner goes by is the master's alone, so the joiner shows the room's health.
    /// </summary>
    [Fact]
    public void ADriversStateOfTheCarIsNotWhatALateJoinerGoesBy()
    {
        var (f, a, b) = CarDamagedAndHandedToTheSecond();
        b.Do(() => Vehicle<VehicleBehaviour>(b).networkView!.RPC("VehicleHealthState", RpcTarget.AllBufferedLatestViaServer, 100f, 1_000_000));
        f.Step(10);
        var c = f.JoinLate("TDM");
        f.Step(20);
        foreach (var g in f.Games) Assert.Equal(80, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health, 3);
        // the next hit reaches the joiner as everyone else
        a.Do(() => Vehicle<VehicleBehaviour>(a).GetComponent<VehicleDamage>()!.ApplyDamage(10));
        f.Step(20);
        foreach (var g in f.Games) Assert.Equal(70, Vehicle<VehicleBehaviour>(g).GetComponent<VehicleDamage>()!.Health, 3);
    }

    [Fact]
    public void WhenTheMasterLeavesWithItsVehiclesTheNewMasterMakesThemAgain()
    {
        var f = new MatchFixture("TDM", 2);
        var (a, b) = (f[0], f[1]);
        f.Step(5);
        Assert.Equal(2, b.Do(() => b.World.FindObjectsOfType<DrivenVehicle>().Count));
        a.Do(() => MatchFixture.Match(a).LeaveRoom());
        Assert.True(f.RunUntil(() => b.Do(() => Net.IsMasterClient
            && b.World.FindObjectsOfType<DrivenVehicle>().Count(v => v.networkView!.IsMine && v.origin != null) == 2), 120));
        f.Step(10);
        Assert.Equal(2, b.Do(() => b.World.FindObjectsOfType<DrivenVehicle>().Count)); // not doubled
        b.AssertNoErrors();
    }

    [Theory]
    [InlineData("TDM", 2)]
    [InlineData("Survival", 2)]
    [InlineData("GunGame", 0)]
    [InlineData("FindObject", 0)]
    public void TheMasterMakesVehiclesExceptInModesWithout(string mode, int vehicles)
    {
        var f = new MatchFixture(mode, 1);
        Assert.Equal(vehicles, f[0].Do(() => f[0].World.FindObjectsOfType<DrivenVehicle>().Count));
    }

    [Fact]
    public void OfflineTheMapMakesNoVehicleAndTheDetectorStaysOff()
    {
        // Vehicles are room objects: offline nobody can sit in one, so no wreck can touch the offline match.
        var map = new OfflineMap(AiSpawner.TimeMode, m => m.MatchTime = 5);
        map.Game.RunSeconds(2);
        Assert.Empty(map.Game.Do(() => map.Game.World.FindObjectsOfType<DrivenVehicle>()));
        var detector = map.Game.Do(() => map.Player!.GetComponentInChildren<VehicleDetector>(includeInactive: true)!);
        Assert.False(detector.enabled);
        Assert.Equal(VehicleDetector.CameraMode.FPS, detector.mode);
        Assert.Equal(AmmoDisplay.AmmoDisplayMode.Player, map.Game.Do(() => AmmoDisplay.instance!.mode));
    }

    [Fact]
    public void TheCarDrivesOnItsWheelsSteersBrakesAndKeepsToItsTopSpeed()
    {
        var g = OnFlatGround(200);
        var car = Place<VehicleBehaviour>(g, OutpostVehicles.CarPath, new Vector3(0, 0.6f, 0));
        g.RunSeconds(1); // settles on its springs
        g.Do(() => car.EnterVehicle());

        g.Input.SetAxis(Axes.Vertical, 1);
        g.RunSeconds(1.5f);
        var wheels = car.Wheels;
        Assert.All(wheels.Where(w => w.HasTraction), w => Assert.Equal(car.mAccelerationTorque, w.collider!.motorTorque));
        float early = car.r!.velocity.Length();
        Assert.True(early > 0.5f, $"the car moves off ({early} m/s)");
        g.RunSeconds(8);
        Assert.InRange(car.r.velocity.Length(), car.mMaxSpeed * 0.8f, car.mMaxSpeed + 0.01f);
        Assert.True(car.transform.position.Z > 20, "forward is forward");

        float headingBefore = MathX.ToEuler(car.transform.rotation).Y;
        g.Input.SetAxis(Axes.Horizontal, 1);
        g.RunSeconds(1.5f);
        Assert.All(wheels.Where(w => !w.HasTraction), w => Assert.Equal(car.mSteerForce, w.collider!.steerAngle));
        Assert.True(MathF.Abs(MathX.DeltaAngle(headingBefore, MathX.ToEuler(car.transform.rotation).Y)) > 5, "it turns");

        g.Input.SetAxis(Axes.Horizontal, 0);
        g.Input.SetAxis(Axes.Vertical, 0);
        g.RunSeconds(2);
        Assert.All(wheels.Where(w => w.HasTraction), w => Assert.Equal(car.mBrakeForce, w.collider!.brakeTorque));
        Assert.All(wheels.Where(w => !w.HasTraction), w => Assert.Equal(0, w.collider!.brakeTorque));
        Assert.True(car.r.velocity.Length() < 1f, "the traction wheels brake it to a stop");
        g.AssertNoErrors();
    }

    [Fact]
    public void AParkedHelicopterFallsUntilItRestsThenFreezesAndADrivenOneIsLeftToGravity()
    {
        var g = OnFlatGround();
        var heli = Place<HelicopterBehaviour>(g, OutpostVehicles.HelicopterPath, new Vector3(0, 6, 0));
        g.Step(2);
        Assert.False(g.Do(() => heli.IsOnGround()));
        Assert.Equal(RigidbodyConstraints.None, heli.r!.constraints);
        Assert.True(g.RunUntil(() => heli.r.constraints == RigidbodyConstraints.FreezeAll, 300), "it comes down and freezes");
        Assert.InRange(heli.transform.position.Y, -0.05f, 0.3f);

        g.Do(() => heli.EnterVehicle());
        g.Step(2);
        Assert.Equal(RigidbodyConstraints.None, heli.r.constraints);
        Assert.True(heli.rotor!.isPlaying);
        var pose = heli.transform.position;
        g.Input.SetAxis(Axes.Vertical, 1);
        g.Input.SetKey("w", true);
        g.RunSeconds(1);
        var moved = heli.transform.position - pose;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f && moved.Y < 0.01f, $"no key flies it (moved {moved})");
        g.AssertNoErrors();
    }

    [Fact]
    public void StreamsCarryTheValuesPeersExpect()
    {
        var g = OnFlatGround();
        var car = Place<VehicleBehaviour>(g, OutpostVehicles.CarPath, new Vector3(0, 0.6f, 0));
        var heli = Place<HelicopterBehaviour>(g, OutpostVehicles.HelicopterPath, new Vector3(10, 0, 0));
        g.Step(2);
        var carValues = g.Do(() => ViewStreams.Written(car));
        Assert.Equal(4 + 7, carValues.Length);
        Assert.Equal(7, g.Do(() => ViewStreams.Written(heli)).Length);
    }

    [Theory]
    [InlineData(VehicleDetector.CameraMode.VehicleChase, false)]
    [InlineData(VehicleDetector.CameraMode.FPS, true)] // left long ago: someone else may drive it now
    public void ADeathFreesOnlyTheSeatThePlayerSitsIn(VehicleDetector.CameraMode mode, bool stillDriven)
    {
        var g = OnFlatGround();
        var car = Place<VehicleBehaviour>(g, OutpostVehicles.CarPath, new Vector3(0, 0.6f, 0));
        var detector = g.Spawn("Rig", new VehicleDetector());
        g.Step(2);
        g.Do(() =>
        {
            car.IsBeingDriven = true;
            detector.CurrentVehicle = car.transform;
            detector.mode = mode;
            detector.PlayerDied();
        });
        Assert.Equal(stillDriven, car.IsBeingDriven);
    }
}
