/*
 * Exercises rigid bodies through whole simulated steps: bouncing, fast motion, force modes,
 * explosions, contacts, triggers, ignored pairs and bad input. A scene is built inside Do, because
 * the shape helpers create objects in the current world, and the game is then stepped and the
 * bodies inspected. HitRecorder components note contact, enter and exit events, so tests can check
 * how often and in what order they came as well as the motion itself.
 */
using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Puts a body on a new sphere. The defaults are a small ball of mass 1 that does not bounce,
    /// so a test names only what matters to it.
    /// </summary>
    private static Rigidbody Ball(string name, Vector3 at, float radius = 0.1f, float bounce = 0f, float mass = 1f)
    {
        var s = Sphere(name, at, radius);
        s.bounciness = bounce;
        return s.gameObject.AddComponent(new Rigidbody { mass = mass });
    }

    [Fact]
    public void AGrenadeBouncesLowerEachTimeAndComesToRestOnTheFloor()
    {
        var game = new TestGame();
        var (grenade, rec) = game.Do(() =>
        {
            Floor();
            var g = Ball("Grenade", new Vector3(0, 3, 0), 0.1f, bounce: 0.6f);
            g.velocity = new Vector3(4, 0, 0);
            return (g, g.gameObject.AddComponent<HitRecorder>());
        });
        var peaks = new List<float>();
        float lastVy = 0, peak = 0;
        for (int i = 0; i < 400; i++)
        {
            game.Step();
            float vy = grenade.velocity.Y;
            peak = MathF.Max(peak, grenade.transform.position.Y);
            // An apex is the step at which the vertical speed goes from positive to zero or below.
            // The peak holds the greatest height since the previous apex and then starts again
            // from 0. The first drop triggers nothing, as lastVy begins at 0.
            if (lastVy > 0 && vy <= 0) { peaks.Add(peak); peak = 0; }
            lastVy = vy;
        }
        Assert.True(peaks.Count >= 2, $"bounces: {peaks.Count}");
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1]);
        Assert.True(grenade.velocity.Length() < 0.05f, $"still moving at {grenade.velocity}");
        Assert.Equal(0.1f, grenade.transform.position.Y, 1);
        Assert.True(grenade.transform.position.X > 1f);            // it travelled, then friction stopped it
        var first = rec.Contacts.First();
        Assert.Equal("Floor", first.collider.Name);
        Assert.True(first.normal.Y > 0.99f);
        // Negative because it is the speed at which the ball came down, before the bounce turned
        // it round.
        Assert.True(first.relativeVelocity.Y < -5f);
        game.AssertNoErrors();
    }

    [Fact]
    public void AFastBodyDoesNotPassThroughAThinWall()
    {
        var game = new TestGame();
        var shell = game.Do(() =>
        {
            Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 4, 0.1f));
            var b = Ball("Shell", new Vector3(0, 1, 0), 0.05f);
            b.useGravity = false;
            b.velocity = new Vector3(0, 0, 200);                   // 4 units per step
            return b;
        });
        game.Step(10);
        // At 4 units per step the ball would stand at 4 and then at 8, never overlapping the thin
        // wall at 5. Only a check along the path between the two can stop it.
        Assert.True(shell.transform.position.Z < 5f, $"passed to {shell.transform.position}");
    }

    /// <summary>
    /// With a push of 2, a mass of 4 and a step of 0.02, the expected speeds are 0.01, 0.04, 0.5
    /// and 2. Force and Acceleration scale with the step, while Force and Impulse are divided by
    /// the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * 0.02f / 4f)]
    [InlineData(ForceMode.Acceleration, 2f * 0.02f)]
    [InlineData(ForceMode.Impulse, 2f / 4f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceModesChangeTheVelocityOnce(ForceMode mode, float expected)
    {
        var game = new TestGame();
        var body = game.Do(() =>
        {
            var b = Ball("B", new Vector3(0, 10, 0), mass: 4f);
            b.useGravity = false;
            b.AddForce(new Vector3(2, 0, 0), mode);
            return b;
        });
        // Set before the first step, since the expected values for Force and Acceleration are
        // worked out with 0.02.
        game.World.Time.FixedDeltaTime = 0.02f;
        game.Step(); // 1/60 s: no physics step yet... accumulate until one ran
        while (game.World.Time.PhysicsClock < 0.02 - 1e-6) game.Step();
        Assert.Equal(expected, body.velocity.X, 4);
        game.Step(5);
        Assert.Equal(expected, body.velocity.X, 4);               // applied once, not every step
    }

    [Fact]
    public void ExplosionForceFallsOffWithDistanceAndLiftsWithTheUpwardModifier()
    {
        var game = new TestGame();
        var bodies = game.Do(() =>
        {
            var list = new List<Rigidbody>();
            foreach (float x in new[] { 1f, 2.5f, 4f, 6f })
            {
                var b = Ball("B" + x, new Vector3(x, 0, 0), 0.5f);
                b.useGravity = false;
                // Distances run to the near side of a sphere of radius 0.5, so the balls are 0.5,
                // 2, 3.5 and 5.5 away. With a radius of 5 the first gets 10 * (1 - 0.1) = 9, and
                // the last lies outside and gets nothing. The mass is 1, so the impulse equals the
                // speed.
                b.AddExplosionForce(10f, Vector3.Zero, 5f, 3f, ForceMode.Impulse);
                list.Add(b);
            }
            return list;
        });
        game.Step(2);
        var speeds = bodies.Select(b => b.velocity.Length()).ToArray();
        Assert.True(speeds[0] > speeds[1] && speeds[1] > speeds[2], string.Join(",", speeds));
        Assert.Equal(0f, speeds[3]);                                 // beyond the radius
        Assert.Equal(10f * (1f - 0.5f / 5f), speeds[0], 3);          // measured from the nearest point of the body
        // The ball is level with the centre of the explosion, so its upward part can come only
        // from the modifier.
        Assert.True(bodies[0].velocity.Y > 0 && bodies[0].velocity.X > 0);
    }

    [Fact]
    public void AKinematicBodyMovedIntoACharacterRaisesContactBeginOnBothOnce()
    {
        var game = new TestGame();
        var (mover, victim, victimRec, moverRec) = game.Do(() =>
        {
            var cap = Capsule("Player", new Vector3(0, 1, 3), 0.5f, 2f);
            var k = Ball("Projectile", new Vector3(0, 1, 0), 0.2f);
            k.isKinematic = true;
            return (k, cap, cap.gameObject.AddComponent<HitRecorder>(), k.gameObject.AddComponent<HitRecorder>());
        });
        for (int i = 0; i < 20; i++)
        {
            // Twenty moves of 0.2 take the ball from Z 0 to 4. It touches the capsule from about
            // 2.3 to 3.7, so they overlap for several steps, yet the contact may begin only once.
            game.Do(() => mover.transform.position += new Vector3(0, 0, 0.2f));
            game.Step();
        }
        // The capsule has no body of its own but still hears of the contact.
        Assert.Equal(new[] { "contact:Projectile" }, victimRec.Events);
        Assert.Equal(new[] { "contact:Player" }, moverRec.Events);
        Assert.True(moverRec.Contacts[0].normal.Z < 0);             // from the player toward the projectile
        Assert.Equal(1f, victim.transform.position.Y);               // a static collider is not pushed
    }

    [Fact]
    public void ADynamicBodyIsPushedByAKinematicOneAndTwoBodiesCollide()
    {
        var game = new TestGame();
        var (pusher, crate, ball) = game.Do(() =>
        {
            Floor();
            var crateCollider = Box("Crate", new Vector3(0, 0.5f, 2), Vector3.One);
            var c = crateCollider.gameObject.AddComponent(new Rigidbody { mass = 1f });
            var p = Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One).gameObject.AddComponent(new Rigidbody { isKinematic = true });
            var b = Ball("Ball", new Vector3(10, 0.5f, 0), 0.5f, mass: 1f);
            b.velocity = new Vector3(-5, 0, 0);
            Ball("Target", new Vector3(7, 0.5f, 0), 0.5f, mass: 1f);
            return (p, c, b);
        });
        for (int i = 0; i < 60; i++)
        {
            game.Do(() => pusher.MovePosition(pusher.transform.position + new Vector3(0, 0, 0.05f)));
            game.Step();
        }
        Assert.True(crate.transform.position.Z > 2.5f, $"crate at {crate.transform.position}");
        // Two unit cubes that just touch have their centres 1 apart; the hundredth is slack for
        // the solver.
        Assert.True(crate.transform.position.Z - pusher.transform.position.Z >= 0.99f);   // not inside the pusher
        Assert.True(ball.velocity.X > -5f);                                                  // lost speed to the target
        var target = game.Do(() => GameObject.Find("Target")!.GetComponent<Rigidbody>()!);
        // Either sign of a hit will do, because the target may have been knocked away and have
        // come to rest again by now.
        Assert.True(target.velocity.X < 0f || target.transform.position.X < 7f);
    }

    [Fact]
    public void TriggersHearBodiesEnterAndLeaveAndADisabledTriggerReportsTheExit()
    {
        var game = new TestGame();
        var (trigger, triggerRec, ballRec, ball) = game.Do(() =>
        {
            // The zone reaches from Y 4 to 6. The ball starts above it at 8 and there is no floor,
            // so one fall takes it in and out again.
            var t = Box("Zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
            var b = Ball("Ball", new Vector3(0, 8, 0), 0.25f);
            return (t, t.gameObject.AddComponent<HitRecorder>(), b.gameObject.AddComponent<HitRecorder>(), b);
        });
        Assert.True(game.RunUntil(() => ball.transform.position.Y < 2f, 200));
        Assert.Equal(new[] { "enter:Ball", "exit:Ball" }, triggerRec.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, ballRec.Events);
        Assert.Empty(triggerRec.Contacts);                          // a trigger never blocks nor collides

        // Put back inside with no gravity and no speed, the ball stays there, so the exits that
        // follow cannot come from its motion.
        game.Do(() => { ball.transform.position = new Vector3(0, 5, 0); ball.useGravity = false; ball.velocity = Vector3.Zero; });
        game.Step(3);
        Assert.Equal("enter:Ball", triggerRec.Events.Last());
        game.Do(() => trigger.enabled = false);
        game.Step(3);
        Assert.Equal("exit:Zone", ballRec.Events.Last());
        game.Do(() => { trigger.enabled = true; });
        game.Step(3);
        game.Do(() => World.Current.Destroy(ball.gameObject));
        game.Step(3);
        // Three pairs: the fall through the zone, the disabling of the trigger, and the
        // destruction of the ball. The ball enters again when the trigger is switched back on,
        // which gives the third pair its start.
        Assert.Equal(new[] { "enter:Ball", "exit:Ball", "enter:Ball", "exit:Ball", "enter:Ball", "exit:Ball" }, triggerRec.Events);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOtherAndFrozenBodiesStay()
    {
        var game = new TestGame();
        var (ghost, frozen) = game.Do(() =>
        {
            var floor = Floor();
            var g = Ball("Ghost", new Vector3(0, 1, 0), 0.25f);
            // Written with its namespace because inside this one plain Physics would mean
            // Platform.Tests.Physics.
            Platform.Physics.IgnoreCollision(g.GetComponent<Collider>()!, floor);
            var f = Ball("Frozen", new Vector3(3, 2, 0), 0.25f);
            f.constraints = RigidbodyConstraints.FreezeAll;
            return (g, f);
        });
        game.Step(60);
        Assert.True(ghost.transform.position.Y < -1f);
        // Compared exactly, as a fully frozen body may not drift at all, not even by rounding.
        Assert.Equal(new Vector3(3, 2, 0), frozen.transform.position);
        // The constraints hold back the simulation only; a position set directly is taken and
        // kept.
        game.Do(() => frozen.transform.position = new Vector3(3, 4, 0));
        game.Step(5);
        Assert.Equal(new Vector3(3, 4, 0), frozen.transform.position);
    }

    [Fact]
    public void NonFiniteMotionIsRefusedAndLoggedAndAFailingReceiverSparesTheOthers()
    {
        var game = new TestGame();
        var (body, quiet) = game.Do(() =>
        {
            Floor();
            var b = Ball("B", new Vector3(0, 0.5f, 0), 0.25f);
            b.velocity = new Vector3(float.NaN, 0, 0);
            b.AddForce(new Vector3(0, float.PositiveInfinity, 0));
            // The throwing recorder is added before the quiet one, so the quiet one hears its
            // contact only if delivery carries on past the failure.
            b.gameObject.AddComponent(new HitRecorder { Throw = true });
            return (b, b.gameObject.AddComponent<HitRecorder>());
        });
        game.Step(30);
        // Neither the NaN speed nor the infinite force may get into the position, since a
        // non-finite value would spread to everything computed from it.
        Assert.True(MathX.IsFinite(body.transform.position));
        Assert.True(game.Log.Contains("non-finite"));
        Assert.Single(quiet.Contacts);
        Assert.Contains(game.Errors, e => e.Contains("receiver failed"));
    }
}
