/*
 * Runs several game clients in one simulated match and checks that a player's object and its
 * copies on the other peers agree on position, name, collisions and spawn protection, and that
 * peers refuse calls and objects from a sender not entitled to them. A typical test builds a
 * MatchFixture, spawns players, advances the games together with Step or RunUntil, and then
 * compares the owner's object with what CopyOf finds elsewhere. Each game has its own world, so
 * the tests reach into it through that game's Do. Changes made in one game show in another only
 * after frames have been stepped. Two tests need no second peer and use a lone TestGame.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class PlayerNetworkTests
{
    /// <summary>
    /// The player must belong to g's world, because the lookup runs inside g's Do. The
    /// null-forgiving mark means a missing component surfaces at the caller's first use of the
    /// result, not here.
    /// </summary>
    private static PlayerNetworkController Pnc(TestGame g, GameObject player) => g.Do(() => player.GetComponent<PlayerNetworkController>()!);

    /// <summary>The owner's player as <paramref name="g"/> holds it: its own object there, else its copy.</summary>
    private static PlayerNetworkController On(TestGame g, TestGame owner, GameObject own) =>
        g == owner ? Pnc(owner, own) : MatchFixture.CopyOf(g, MatchFixture.Nick(owner))!;

    [Fact]
    public void ACopyFollowsItsOwnersStreamAndTakesItsName()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        // The keys are pressed in a's world alone, so movement of the copy in b can only have come
        // from a's stream.
        InputScript.Attach(a.World).Press("w").Wait(40).Release("w");
        f.Step(40);
        // Read once, after the walk, so the copy has a fixed point to reach. It gets up to 120
        // more frames to come within 5 cm, which leaves room for network delay and smoothing.
        var owner = a.Do(() => pa.transform.position);
        Assert.True(f.RunUntil(() => b.Do(() => Vector3.Distance(copy.transform.position, owner)) < 0.05f, 120));
        Assert.Equal(MatchFixture.Nick(a), b.Do(() => copy.gameObject.name));
        // the copy has no first person and runs none of the owner's controls
        Assert.Null(b.Do(() => copy.GetComponent<FPScontroller>()));
        // The camera sits on an inactive object, so the search has to include inactive ones;
        // otherwise it would find nothing and the dereference would throw instead of the assertion
        // deciding.
        Assert.False(b.Do(() => copy.GetComponentInChildren<Camera>(includeInactive: true)!.gameObject.activeInHierarchy));
        Assert.Equal(TeamNames.Team1, b.Do(() => copy.playerTeam));

        // Renames after the copy already exists, which shows that the name keeps following the
        // owner and is not just taken once at spawn.
        a.Do(() => pa.name = "Renamed");
        Assert.True(f.RunUntil(() => b.Do(() => copy.gameObject.name) == "Renamed", 30));
    }

    /// <summary>
    /// Players the room spawns at one point (its team has one left, or they all come at once) come apart on the floor
    /// side by side, each its own way, near the point; nobody is lifted or thrown, nobody stays inside another, and
    /// every peer shows each where its owner is. Made on a roof 0.6 m from its edge, they stay on the roof.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, false)]
    [InlineData(12, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    public void PlayersSpawnedAtOnePointComeApartOnTheFloorWhereEveryPeerShowsThem(int count, bool sameFrame, bool byARoofsEdge)
    {
        var f = new MatchFixture(GameModes.TDM, count);
        foreach (var g in f.Games)
            g.Do(() =>
            {
                var match = MatchFixture.Match(g);
                // The list is cut down in every game because each peer spawns its own player from
                // its own match object. With one game left out, that player could appear at
                // another point and the crowding would not happen.
                match.team_1.spawnPoints = [match.team_1.spawnPoints.First(p => p != null)];
                if (!byARoofsEdge) return;
                // on the bunker, 0.6 m from its west edge, where the second player's own way out (275°) leads
                var roof = g.World.Find("Bunker")!.GetComponent<BoxCollider>()!.bounds;
                // Two capsules of radius 0.35 m need centres 0.7 m apart. If one player alone
                // moved that far west from here, its centre would end 0.1 m beyond the edge, so
                // the way apart has to take the edge into account.
                match.team_1.spawnPoints[0].position = new Vector3(roof.min.X + 0.6f, roof.max.Y, roof.center.Z);
            });
        // Read back after the edit, so it is the roof position in the roof cases. Game 0 can speak
        // for all of them because they received the same change.
        var point = f[0].Do(() => MatchFixture.Match(f[0]).team_1.spawnPoints[0].position);
        var players = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var g = f[i];
            players[i] = g.Do(() =>
            {
                MatchFixture.Match(g).SpawnPlayer(TeamNames.Team1);
                return MatchFixture.Match(g).Player!;
            });
            // With sameFrame, every player is spawned before a single frame runs, so no peer has
            // seen another's player yet. Otherwise each one spawns a frame after the previous one.
            if (!sameFrame) f.Step();
        }
        Vector3 Own(int i) => f[i].Do(() => players[i].transform.position);
        // The limits are tested in each of the 240 frames, since a short hop or shove could be
        // over by the end. Height may rise less than 0.3 m, and sideways distance, measured
        // without Y, must stay below 3 m.
        for (int frame = 0; frame < 240; frame++)
        {
            f.Step();
            for (int i = 0; i < count; i++)
            {
                var p = Own(i);
                Assert.True(p.Y < point.Y + 0.3f, $"p{i + 1} lifted to {p} (frame {frame}), spawned at {point}");
                Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z)) < 3f, $"p{i + 1} thrown to {p} (frame {frame})");
            }
        }
        for (int i = 0; i < count; i++)
        {
            var g = f[i];
            var own = players[i];
            var p = Own(i);
            // The end spheres at 0.45 and 1.55 with radius 0.35 cover heights from 0.1 to 1.9 m
            // above the feet, which keeps the probe off the floor. The filter drops the player's
            // own colliders and those that belong to no player.
            var inside = g.Do(() => Platform.Physics.OverlapCapsule(p + new Vector3(0, 0.45f, 0), p + new Vector3(0, 1.55f, 0), 0.35f)
                .Where(c => c.transform.root != own.transform && c.GetComponentInParent<PlayerNetworkController>() != null)
                .Select(c => c.transform.root.gameObject.name + "/" + c.gameObject.name).ToList());
            Assert.True(inside.Count == 0, $"p{i + 1} at {p} is inside {string.Join(", ", inside)}");
            Assert.True(MathF.Abs(p.Y - point.Y) < 0.05f, $"p{i + 1} at {p} is off the floor it was made on, at {point}");
            // Compares owner i's position with its copy in each other game; j == i is skipped
            // because there the player is the original. Twelve players give 12 × 11 = 132
            // comparisons, each allowing half a metre.
            for (int j = 0; j < count; j++)
            {
                if (j == i) continue;
                var copy = MatchFixture.CopyOf(f[j], MatchFixture.Nick(g))!;
                var shown = f[j].Do(() => copy.transform.position);
                Assert.True(Vector3.Distance(shown, p) < 0.5f, $"p{j + 1} shows p{i + 1} at {shown}, its owner at {p}");
            }
        }
    }

    [Theory]
    [InlineData(GameModes.TDM, true, true, true)]
    [InlineData(GameModes.TDM, false, false, false)]
    [InlineData(GameModes.Survival, false, true, true)]
    [InlineData(GameModes.DM, true, false, false)]
    public void WhetherTheLocalPlayerMayHurtACopyAndSeeItsNameplateGoesByMode(string mode, bool sameTeam, bool protectedCopy, bool plate)
    {
        // The copy of a is examined in b, so b is the local player whose hits and view are in
        // question. Team alone does not decide: in "DM" two Team1 players can hurt each other and
        // see no nameplate, while in "Survival" a copy from the other team is protected and has
        // one.
        var f = new MatchFixture(mode, 2);
        var (a, b) = (f[0], f[1]);
        f.Spawn(a, TeamNames.Team1);
        f.Spawn(b, sameTeam ? TeamNames.Team1 : TeamNames.Team2);
        f.Step(10);
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.Equal(protectedCopy, b.Do(() => copy.playerDamage!.disableDamage));
        Assert.Equal(plate, b.Do(() => copy.drawPlayerName!.enabled));
    }

    /// <summary>
    /// In "TDM" a player passes through its own team's barrier and is stopped by the other's; in "DM" it passes
    /// through both; in "YouVsBots" (the barriers stand) through neither. The owner's object and its copy alike.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, TeamNames.Team1, true, false)]
    [InlineData(GameModes.TDM, TeamNames.Team2, false, true)]
    [InlineData(GameModes.DM, TeamNames.Team1, true, true)]
    [InlineData(GameModes.YouVsBots, TeamNames.Team1, false, false)]
    public void APlayerPassesThroughTheSpawnBarriersOfItsModeAndTeamAndIsStoppedByTheRest(string mode, string team, bool throughTeam1, bool throughTeam2)
    {
        var f = new MatchFixture(mode, 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, team);
        f.Step(5);
        // Two views of the player times two barriers make four checks per row. GetIgnoreCollision
        // returning true means the player passes through. The message is printed only on failure,
        // so it words the opposite of what was expected.
        foreach (var (g, player) in new[] { (a, Pnc(a, pa)), (b, MatchFixture.CopyOf(b, MatchFixture.Nick(a))!) })
            foreach (var (barrier, through) in new[] { ("Team1Barrier", throughTeam1), ("Team2Barrier", throughTeam2) })
                Assert.True(through == g.Do(() => Physics.GetIgnoreCollision(player.GetComponent<CharacterController>()!, g.World.Find(barrier)!.GetComponent<Collider>()!)),
                    $"{g.World.Label}: a player of {team} in \"{mode}\" {(through ? "is stopped by" : "passes through")} {barrier}");
    }

    [Theory]
    [InlineData(GameModes.TDM, true)]
    [InlineData(GameModes.GunGame, false)]
    public void SpawnProtectionLastsFiveSecondsExceptInGunGameAndReachesTheCopies(string mode, bool protectedAtFirst)
    {
        var f = new MatchFixture(mode, 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        f.Step(5);
        var own = Pnc(a, pa);
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        Assert.Equal(protectedAtFirst, a.Do(() => own.IsSpawnProtected));
        Assert.Equal(protectedAtFirst, b.Do(() => copy.IsSpawnProtected));
        // The label is looked up in the owner's last drawn GUI pass, so at least one frame must
        // have been stepped before this.
        Assert.Equal(protectedAtFirst, a.Do(() => ImmediateGui.For(a.World).LastPass!.HasText(PlayerNetworkController.SpawnProtectionLabel)));
        // With the 5 frames above this makes 305, just over five seconds at 60 frames a second.
        // The copy must have ended its protection by then too, not only the owner.
        f.Step(60 * 5);
        Assert.False(a.Do(() => own.IsSpawnProtected));
        Assert.False(b.Do(() => copy.IsSpawnProtected));
    }

    [Fact]
    public void AnOwnerThatNeverEndsItsProtectionIsProtectedOnEveryPeerALateJoinerTooOnlyUntilItsDurationHasPassed()
    {
        var f = new MatchFixture(GameModes.DM, 2);
        var (a, b) = (f[0], f[1]);
        f.Spawn(a, TeamNames.Team1);
        // b's client is modified: its clock never runs its protection down, so it never sends the end
        b.Do(() =>
        {
            MatchFixture.Match(b).SpawnPlayer(TeamNames.Team1);
            MatchFixture.Match(b).Player!.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = float.MaxValue;
        });
        var pb = b.Do(() => MatchFixture.Match(b).Player!);
        // The hit below is dealt from a, which needs its own copy of b first.
        Assert.True(f.RunUntil(() => MatchFixture.CopyOf(a, MatchFixture.Nick(b)) != null, 300));
        // Goes through f.Games anew at each call, reading b's health from the original in b and
        // from the copy elsewhere.
        float[] Health() => f.Games.Select(g => g.Do(() => On(g, b, pb).playerDamage!.currentHp)).ToArray();

        f.Step(60 * 2);
        MatchFixture.LethalHit(a, b);
        f.Step(20);
        Assert.All(Health(), hp => Assert.Equal(100f, hp));
        // a late joiner replays that hit against the same spawn time and ignores it as well
        var late = f.JoinLate(GameModes.DM, "p3");
        f.Step(20);
        Assert.All(Health(), hp => Assert.Equal(100f, hp));
        Assert.True(late.Do(() => MatchFixture.CopyOf(late, MatchFixture.Nick(b))!.IsSpawnProtected));

        // the deadline leaves an honest owner in the game's slowest slow motion its whole 5 s, and no more
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => !On(g, b, pb).IsSpawnProtected)), 60 * 10));
        double spawned = b.Do(() => pb.GetComponent<NetworkView>()!.InstantiatedAt);
        // Spawn time and Net.Time are on the same network clock. 5 s at time scale 0.5 gives 5 /
        // 0.5 = 10 s, and the extra 0.1 s is about six frames of slack.
        Assert.InRange(a.Do(() => Net.Time) - spawned, 5 / 0.5, 5 / 0.5 + 0.1);
        MatchFixture.LethalHit(late, b);
        // Exactly one death on each peer also shows that the earlier, ignored hit was never
        // counted.
        Assert.True(f.RunUntil(() => f.Games.All(g => MatchFixture.Counter(g, b, PlayerProperties.Deaths) == 1), 60));
        Assert.Equal(1, late.Do(() => RoomProperties.ReadInt(Net.LocalPlayer.CustomProperties, PlayerProperties.Kills)));
    }

    [Fact]
    public void AnOwnerInSlowMotionKeepsItsWholeProtectionOnEveryPeer()
    {
        var f = new MatchFixture(GameModes.DM, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Spawn(a, TeamNames.Team1);
        f.Spawn(c, TeamNames.Team1);
        var pb = f.Spawn(b, TeamNames.Team1);
        // at once in slow motion: the owner's 5 s of game time last twice as long in real time
        InputScript.Attach(b.World).Tap("q");
        f.Step(2);
        Assert.Equal(0.5f, b.Do(() => Clock.TimeScale));
        double spawned = b.Do(() => pb.GetComponent<NetworkView>()!.InstantiatedAt);
        bool ProtectedOn(TestGame g) => g.Do(() => On(g, b, pb).IsSpawnProtected);

        // Seven seconds lies between the 5 s that protection lasts at normal speed and the 10 s it
        // lasts at half speed. A peer that counted in plain network time would already have ended
        // it.
        Assert.True(f.RunUntil(() => a.Do(() => Net.Time) >= spawned + 7, 60 * 8));
        // At half speed, 7 s of real time use up about 3.5 s of the timer and leave roughly 1.5,
        // hence the bound of 1.
        Assert.True(b.Do(() => Pnc(b, pb).SpawnProtectionTimer) > 1, "the owner's own clock still shows protection");
        Assert.All(f.Games, g => Assert.True(ProtectedOn(g), g.World.Label + " ended the protection early"));
        MatchFixture.LethalHit(a, b);
        f.Step(20);
        Assert.All(f.Games, g => Assert.Equal(100f, g.Do(() => On(g, b, pb).playerDamage!.currentHp)));

        // once the owner's clock has run out, the same hit kills on every peer
        Assert.True(f.RunUntil(() => f.Games.All(g => !ProtectedOn(g)), 60 * 5));
        MatchFixture.LethalHit(c, b);
        Assert.True(f.RunUntil(() => f.Games.All(g => g.Do(() => On(g, b, pb).playerDamage!.weKilled)), 60));
    }

    /// <summary>The deadline follows the player's configured slow motion, and a scale that would pause the game or is no number still bounds it.</summary>
    [Theory]
    [InlineData(0.25f, 20f)]
    [InlineData(2f, 5f)]
    [InlineData(0f, 500f)]
    [InlineData(float.NaN, 5f)]
    public void TheProtectionDeadlineIsTheProtectionAtThePlayersSlowestTimeScale(float slowTimeTo, float deadline)
    {
        // The deadline is 5 s divided by the slow scale: 5 / 0.25 = 20. A scale of 2 does not
        // shorten it below 5, zero gives 500 as if the scale were 0.01, and NaN counts as normal
        // speed.
        var game = new TestGame();
        float made = game.Do(() =>
        {
            var player = new GameObject("Player");
            // Added before the controller, so the effect is already on the player when the
            // controller is created and its deadline is read.
            player.AddComponent(new SlowMotionEffect { slowTimeTo = slowTimeTo });
            return player.AddComponent(new PlayerNetworkController()).ProtectionDeadlineSeconds;
        });
        Assert.Equal(deadline, made, 3);
    }

    [Fact]
    public void VehicleAndTeleportCallsAreObeyedOnlyFromTheOwnerAlsoByALateJoiner()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        var copyOnB = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        var forged = new Vector3(20, 0, 20);
        // another peer tries to hide and move a's player everywhere, kept for late joiners
        b.Do(() =>
        {
            copyOnB.networkView!.RPC("SetOnVehicle", RpcTarget.AllBuffered);
            copyOnB.networkView!.RPC("TeleportPosition", RpcTarget.AllBuffered, forged);
        });
        f.Step(5);
        // An obeyed SetOnVehicle switches off the controller and hides the model, as the late
        // joiner's copy shows further down. Both being still on means the call from b had no
        // effect.
        Assert.True(a.Do(() => pa.GetComponent<CharacterController>()!.enabled));
        Assert.True(b.Do(() => copyOnB.ModelRenderer!.enabled));
        Assert.NotEqual(forged, a.Do(() => pa.transform.position));

        // the owner really gets into a vehicle
        a.Do(() => Pnc(a, pa).networkView!.RPC("SetOnVehicle", RpcTarget.OthersBuffered));
        f.Step(3);
        Assert.False(b.Do(() => copyOnB.ModelRenderer!.enabled));

        // a late joiner gets the kept calls in order: the forged ones refused, the owner's obeyed
        var c = f.JoinLate(GameModes.TDM);
        var copyOnC = MatchFixture.CopyOf(c, MatchFixture.Nick(a))!;
        Assert.False(c.Do(() => copyOnC.ModelRenderer!.enabled));
        Assert.False(c.Do(() => copyOnC.GetComponent<CharacterController>()!.enabled));
        // The hidden model proves only that the owner's call was obeyed. The log entry is what
        // shows that the forged teleport also reached c and was turned down there.
        Assert.Contains(c.Log.Entries, e => e.Message.Contains("TeleportPosition") && e.Message.Contains("refused"));

        // and out beside the vehicle, on every peer
        var beside = new Vector3(-5, 0.1f, 10);
        a.Do(() =>
        {
            // The call goes to the others only, so the owner has to move its own object as well;
            // otherwise the position it streams would disagree with the one it announces.
            pa.transform.position = beside;
            Pnc(a, pa).networkView!.RPC("TeleportPosition", RpcTarget.OthersBuffered, beside);
        });
        f.Step(3);
        foreach (var (g, copy) in new[] { (b, copyOnB), (c, copyOnC) })
        {
            // TeleportPosition also undoes SetOnVehicle: the model is visible again without a
            // separate call.
            Assert.True(g.Do(() => copy.ModelRenderer!.enabled));
            Assert.True(f.RunUntil(() => g.Do(() => Vector3.Distance(copy.transform.position, beside)) < 0.2f, 60));
        }
    }

    /// <summary>Records the shot replays a third-person weapon is told.</summary>
    private sealed class ShotProbe : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival. The probe's methods bear the exact names that are sent, and
        /// selectWeapon is among them so that a call wrongly let through would be recorded here.
        /// </summary>
        public readonly List<string> Heard = [];
        public void syncMachineGun(float v) => Heard.Add("syncMachineGun " + v);
        public void selectWeapon() => Heard.Add("selectWeapon");
    }

    [Fact]
    public void OnlyTheFourShotReplaysReachTheCopysWeapon()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var pa = f.Spawn(a, TeamNames.Team1);
        f.Step(10);
        var copy = MatchFixture.CopyOf(b, MatchFixture.Nick(a))!;
        var weapon = b.Do(() => copy.currentActiveWeapon);
        Assert.NotNull(weapon);
        var probe = b.Do(() => weapon!.AddComponent(new ShotProbe()));
        // Both calls come from the real owner, so ownership cannot be the reason for a refusal.
        // The first uses the controller's own method, the second sends a hand-written method name
        // that is not a shot replay.
        a.Do(() =>
        {
            Pnc(a, pa).syncMachineGun(1.5f);
            Pnc(a, pa).networkView!.RPC("SyncWeaponsRPC", RpcTarget.Others, "selectWeapon", 0f);
        });
        f.Step(3);
        // The whole list is compared, so a repeated replay or an added selectWeapon would fail the
        // test just as a missing one would.
        Assert.Equal(["syncMachineGun 1.5"], probe.Heard);
        Assert.Contains(b.Log.Entries, e => e.Message.Contains("\"selectWeapon\" is not a shot replay"));
    }

    [Theory]
    [InlineData("Characters/Team1/Player1", true)]
    [InlineData("Characters/Team2/Raider", true)]
    [InlineData("Characters/Team1/Nobody", false)]
    [InlineData("Characters/Team1/../Team2/Player2", false)]
    [InlineData("Characters/Secret", false)]
    [InlineData("Characters\\Secret", false)]
    [InlineData("/Characters/Secret", false)]
    [InlineData("characters/Secret", false)]
    [InlineData("Characters\\Team1\\Player1", true)]
    [InlineData("WaveAI/Undead/Walker", false)]
    [InlineData("\\WaveAI\\Undead\\Walker", false)]
    public void OnlyKnownCharacterPathsAreCharacters(string path, bool known)
    {
        var g = new TestGame();
        Content.GameContent.Register(g.World);
        // Registers a real template at this path, so the refusal in the "Characters/Secret" rows
        // cannot be put down to a missing asset.
        g.World.Assets.RegisterTemplate("Characters/Secret", go => go.AddComponent(new NetworkView()));
        // The second argument is null, so the verdict here rests on the path alone. Backslashes
        // are accepted as separators for a known character, but a path with ".." is refused even
        // though it leads back under Characters.
        Assert.Equal(known, g.Do(() => PlayerCharacters.AcceptInstantiation(path, null!)));
    }

    [Fact]
    public void TheMasterCannotTakeAnotherPlayersObjectAndSoCannotMoveIt()
    {
        var f = new MatchFixture(GameModes.TDM, 3);
        var (a, b, c) = (f[0], f[1], f[2]);
        var pb = f.Spawn(b, TeamNames.Team2);
        f.Step(10);
        // Taken before the transfer attempt, as the value that every peer's view must still report
        // afterwards.
        int bActor = b.Do(() => Net.LocalPlayer.ActorNumber);
        var onA = MatchFixture.CopyOf(a, MatchFixture.Nick(b))!;
        a.Do(() => onA.networkView!.TransferOwnership(Net.LocalPlayer));
        f.Step(5);
        // Sent whether or not the transfer worked: had a become the owner, this call would be
        // obeyed.
        a.Do(() => onA.networkView!.RPC("TeleportPosition", RpcTarget.AllBufferedViaServer, new Vector3(25, 40, 25)));
        f.Step(5);
        foreach (var g in f.Games)
            Assert.Equal(bActor, g.Do(() => NetworkView.Get(g == b ? pb : MatchFixture.CopyOf(g, MatchFixture.Nick(b))!.gameObject)!.OwnerActorNr));
        // The forged height is 40, and a few frames of falling would still leave the player far
        // above 5, so a low Y shows that it was never moved.
        Assert.True(b.Do(() => pb.transform.position.Y) < 5);
        Assert.Contains(b.Log.Entries, e => e.Message.Contains("TeleportPosition") && e.Message.Contains("refused"));
    }

    [Theory]
    [InlineData(true)]   // the service refuses it
    [InlineData(false)]  // a service that lets it through: every peer refuses it
    public void OnlyTheMasterClientsEnemiesAreBuilt(bool serviceChecks)
    {
        // Emptying MasterOnlyFolders makes the service pass the request on, so the peers' own
        // check is put to the test. With null the service runs on its defaults and stops the
        // request itself.
        var f = new MatchFixture(GameModes.TDM, 3, service: serviceChecks ? null : new NetService.ServiceOptions { MasterOnlyFolders = [] });
        var (a, b, c) = (f[0], f[1], f[2]);
        int bActor = b.Do(() => Net.LocalPlayer.ActorNumber);
        b.Do(() => Net.Instantiate("WaveAI/Undead/Walker", Vector3.Zero, Quaternion.Identity));
        // The same kind of request spelled with backslashes, which must not slip past a check
        // written for forward slashes.
        b.Do(() => Net.Instantiate("WaveAI\\Raiders\\Gunner", Vector3.Zero, Quaternion.Identity));
        f.Step(5);
        // Filtered by owner because the master's own enemies may be there too, and inactive
        // objects are searched so that a hidden one would still count. b is left out because it
        // made the request.
        foreach (var peer in new[] { a, c })
            Assert.DoesNotContain(peer.Do(() => peer.World.FindObjectsOfType<MultiplayerAi>(true).Select(e => e.networkView!.OwnerActorNr).ToList()), o => o == bActor);
        if (serviceChecks) Assert.Contains(f.Net.ServiceLog, l => l.Contains("only the master client makes these"));
        else Assert.Contains(c.Log.Entries, e => e.Message.Contains("'WaveAI/Undead/Walker'") && e.Message.Contains("refused"));

        // the master's own enemies (its top-up and one more) are built everywhere
        var made = a.Do(() => Net.Instantiate("WaveAI/Undead/Walker", Vector3.Zero, Quaternion.Identity))!;
        // The view id is the same on every peer, so it can be used to look up this very enemy in b
        // and c.
        int id = a.Do(() => made.GetComponent<NetworkView>()!.ViewId);
        f.Step(5);
        foreach (var peer in new[] { b, c }) Assert.NotNull(peer.Do(() => Net.GetView(id)));
    }

    [Fact]
    public void APeersObjectUnderCharactersThatIsNoCharacterIsNotBuilt()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        // Registered in both games, so b has a template it could build from and only the character
        // check can stop it.
        foreach (var g in f.Games) g.World.Assets.RegisterTemplate("Characters/Admin", go => go.AddComponent(new NetworkView()));
        a.Do(() => Net.Instantiate("Characters/Admin", Vector3.Zero, Quaternion.Identity));
        f.Step(3);
        // Searches by the full path and by its last part, so an object named in either way would
        // be found.
        Assert.Null(b.Do(() => GameObject.Find("Characters/Admin") ?? GameObject.Find("Admin")));
        Assert.Contains(b.Log.Entries, e => e.Message.Contains("'Characters/Admin'") && e.Message.Contains("refused"));
    }
}
