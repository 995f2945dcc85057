using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Physics;

public class ControllerTests
{
    /// <summary>A player standing on the floor at the origin: capsule height 2, radius 0.5, pivot at the feet.</summary>
    private static CharacterController Player(Vector3 feet, float stepOffset = 0.3f, float slopeLimit = 45f)
    {
        var go = World.Current.CreateObject("Player", feet);
        return go.AddComponent(new CharacterController { center = new Vector3(0, 1, 0), height = 2, radius = 0.5f, stepOffset = stepOffset, slopeLimit = slopeLimit });
    }

    /// <summary>Walks along +Z with a small push down each move, as a motor does.</summary>
    private static void Walk(CharacterController cc, int moves, float speed = 0.1f, Vector3? dir = null)
    {
        var d = dir ?? Vector3.UnitZ;
        for (int i = 0; i < moves; i++) cc.Move(d * speed + new Vector3(0, -0.3f, 0));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.6f, false)]
    public void AStepBelowTheStepOffsetIsClimbedAndAHigherOneIsNot(float stepHeight, bool climbs)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Step", new Vector3(0, stepHeight / 2, 3), new Vector3(4, stepHeight, 2));
            var cc = Player(Vector3.Zero);
            Walk(cc, 40);
            var p = cc.transform.position;
            if (climbs)
            {
                Assert.Equal(stepHeight, p.Y, 1);
                Assert.True(p.Z > 2.5f, $"at {p}");
            }
            else
            {
                Assert.Equal(0f, p.Y, 1);
                Assert.True(p.Z < 1.6f && p.Z > 1.4f, $"at {p}");
                Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
            }
            Assert.True(cc.isGrounded);
        });
    }

    [Fact]
    public void ARimTouchOnAStepReportsTheStepsTopAsTheSurface()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Step", new Vector3(0, 0.125f, 3), new Vector3(4, 0.25f, 2));
            var cc = Player(Vector3.Zero);
            var recorder = cc.gameObject.AddComponent(new HitRecorder());
            Walk(cc, 40);
            var rims = recorder.Hits.Where(h => h.collider.Name == "Step" && h.normal.Y > 0.01f && h.normal.Y < 0.7f).ToList();
            Assert.NotEmpty(rims);
            Assert.All(rims, h => Assert.Equal(1f, h.surfaceNormal.Y, 4));
            // anything else reports its own normal as the surface
            Assert.All(recorder.Hits.Except(rims), h => Assert.Equal(h.normal, h.surfaceNormal));
        });
    }

    [Fact]
    public void ItSlidesAlongAWallAndEveryComponentHearsTheHits()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            var wall = Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));
            var cc = Player(Vector3.Zero);
            var a = cc.gameObject.AddComponent<HitRecorder>();
            var b = cc.gameObject.AddComponent<HitRecorder>();
            var dir = Vector3.Normalize(new Vector3(1, 0, 1));
            Walk(cc, 60, 0.1f, dir);
            var p = cc.transform.position;
            Assert.Equal(2f, p.Z, 1);                       // against the wall (half thickness + radius)
            Assert.True(p.X > 3f, $"at {p}");               // kept moving along it
            Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
            var wallHit = a.Hits.First(h => h.collider == wall);
            Assert.Equal(-Vector3.UnitZ, wallHit.normal);
            Assert.Equal(2.5f, wallHit.point.Z, 2);
            Assert.Equal(0f, wallHit.moveDirection.Y, 4);
            Assert.Equal(a.Events, b.Events);
            Assert.Contains("hit:Floor", a.Events);
        });
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void ItStandsOnASlopeUnderTheLimitAndSlidesDownASteeperOne(float angle, bool slides)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Box("Slope", Vector3.Zero, new Vector3(40, 1, 40), MathX.Euler(-angle, 0, 0));  // rises toward +Z
            var top = Ground.Below(new Vector3(0, 20, 2));
            var cc = Player(top + new Vector3(0, 0.05f, 0));
            var start = cc.transform.position;
            for (int i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.2f, 0));   // gravity's pull, no input
            var p = cc.transform.position;
            Assert.True(cc.isGrounded);
            if (slides)
            {
                Assert.True(p.Y < start.Y - 1f, $"from {start} to {p}");
                Assert.True(p.Z < start.Z - 0.5f, $"from {start} to {p}");   // down the slope, toward -Z
            }
            else Assert.True(Vector3.Distance(start, p) < 0.1f, $"from {start} to {p}");
        });
    }

    [Fact]
    public void ItCannotWalkUpASlopeSteeperThanTheLimit()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Ramp", new Vector3(0, 0, 6), new Vector3(6, 1, 8), MathX.Euler(-60, 0, 0));
            var cc = Player(Vector3.Zero);
            Walk(cc, 80);
            Assert.True(cc.transform.position.Y < 0.8f, $"climbed to {cc.transform.position}");
        });
    }

    [Fact]
    public void FlagsReportFloorWallAndCeilingAndADisabledControllerStays()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Ceiling", new Vector3(0, 3, 0), new Vector3(10, 1, 10));
            var cc = Player(Vector3.Zero);
            Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -0.1f, 0)));
            Assert.True(cc.isGrounded);
            Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 2f, 0)));
            Assert.Equal(0.5f, cc.transform.position.Y, 1);          // head under the ceiling (bottom at 2.5)
            Assert.False(cc.isGrounded);
            cc.enabled = false;
            var before = cc.transform.position;
            Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(5, -3, 0)));
            Assert.Equal(before, cc.transform.position);
            cc.enabled = true;
            cc.height = 1f; cc.center = new Vector3(0, 0.5f, 0);     // crouched: writable, takes effect at once
            Assert.Equal(1f, cc.bounds.size.Y, 3);
        });
    }

    [Fact]
    public void AMoveMadeFromAHitHookHearsItsOwnHitsAndTheOuterMoveStillDeliversAllOfItsOwn()
    {
        var game = new TestGame();
        var (cc, ears) = game.Do(() =>
        {
            Floor();
            Box("Wall", new Vector3(0, 1, 1.2f), new Vector3(4, 2, 0.4f));
            var c = Player(Vector3.Zero);
            return (c, c.gameObject.AddComponent<MovesAgainOnHit>());
        });
        game.Step();
        game.Do(() => cc.Move(new Vector3(0, -0.2f, 1f)));   // into the wall, then down onto the floor
        Assert.Equal(new[] { "0:Wall", "1:Floor", "0:Floor" }, ears.Heard);
        game.AssertNoErrors();
    }

    /// <summary>
    /// A controller that stands still keeps sweeping from the same place; what it learnt of its neighbours
    /// must not outlive a neighbour that moved into it, or one that grew into it in place.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStandingControllerIsPushedOutOfABoxThatCameIntoIt(bool growsInPlace)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            // 3 cm from the capsule: near enough that every move looks at it
            var crate = Box("Crate", new Vector3(1.03f, 0.5f, 0), Vector3.One);
            var cc = Player(Vector3.Zero);
            for (int i = 0; i < 5; i++) cc.Move(new Vector3(0, -0.3f, 0));
            Assert.Equal(0f, cc.transform.position.X);
            // the crate's near face comes to x = 0.3, 0.2 into the capsule
            if (growsInPlace) crate.size = new Vector3(1.46f, 1, 1);
            else crate.transform.position = new Vector3(0.8f, 0.5f, 0);
            cc.Move(new Vector3(0, -0.3f, 0));
            var p = cc.transform.position;
            Assert.True(p.X < -0.2f + 1e-4f && p.X > -0.25f, $"at {p}");
            Assert.True(cc.isGrounded);
        });
    }

    public enum Layout { Coincident, MillimetreApart, CentimetreApart, OneAboveTheOther }

    public static TheoryData<int, Layout, bool> MadeAtOnePoint()
    {
        var rows = new TheoryData<int, Layout, bool>();
        foreach (int count in new[] { 2, 3 })
            foreach (var layout in Enum.GetValues<Layout>())
                foreach (bool bodyBoxes in new[] { false, true })
                    rows.Add(count, layout, bodyBoxes);
        return rows;
    }

    /// <summary>
    /// Characters made in one another (a player's copy carries body boxes wider than its capsule) come apart on the
    /// floor side by side, near where they were made: nobody is lifted onto another, thrown, or left inside one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MadeAtOnePoint))]
    public void CharactersMadeInOneAnotherComeApartOnTheFloor(int count, Layout layout, bool bodyBoxes)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            var made = new List<CharacterController>();
            for (int i = 0; i < count; i++)
            {
                var at = layout switch
                {
                    Layout.MillimetreApart => new Vector3(0.001f * i, 0, 0),
                    Layout.CentimetreApart => new Vector3(0, 0, 0.01f * i),
                    Layout.OneAboveTheOther => new Vector3(0, 1f * i, 0),
                    _ => Vector3.Zero,
                };
                var cc = Player(at);
                if (bodyBoxes)
                    cc.gameObject.World.CreateObject("Torso", cc.transform).AddComponent(new BoxCollider { size = new Vector3(1.25f, 1.3f, 1.25f), center = new Vector3(0, 0.65f, 0) });
                made.Add(cc);
            }
            var highest = made.Select(c => c.transform.position.Y).ToList();
            for (int move = 0; move < 60; move++)
                for (int i = 0; i < count; i++)
                {
                    var before = made[i].transform.position;
                    made[i].Move(new Vector3(0, -0.3f, 0));
                    var after = made[i].transform.position;
                    Assert.True(after.Y <= highest[i] + made[i].skinWidth, $"#{i} lifted from {before} to {after}");
                    Assert.True(Vector3.Distance(before, after) < 1.5f, $"#{i} thrown from {before} to {after}");
                    highest[i] = after.Y;
                }
            for (int i = 0; i < count; i++)
            {
                var p = made[i].transform.position;
                Assert.True(made[i].isGrounded && MathF.Abs(p.Y) < 0.02f, $"#{i} not on the floor at {p}");
                Assert.True(new Vector2(p.X, p.Z).Length() < 3f, $"#{i} went far, to {p}");
                InsideNoOther(made[i], $"#{i}", ground: "Floor");
            }
        });
    }

    /// <summary>
    /// A player made where agents stand (enemies made on its point) steps out of their bodies sideways, as out of other
    /// players': never lifted onto them or thrown, and left inside none.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.4f)]
    [InlineData(3, 0.3f)]
    public void AControllerMadeInsideAgentsBodiesStepsOutOnTheFloor(int agents, float apart)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            for (int i = 0; i < agents; i++)
            {
                var body = World.Current.CreateObject("Enemy" + (i + 1), new Vector3(apart * (i - 0.5f * (agents - 1)), 0, 0.02f * i));
                body.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
                body.AddComponent(new NavMeshAgent { radius = 0.4f, height = 1.8f });
            }
            var cc = Player(Vector3.Zero);
            for (int move = 0; move < 30; move++)
            {
                var before = cc.transform.position;
                cc.Move(new Vector3(0, -0.3f, 0));
                var after = cc.transform.position;
                Assert.True(after.Y <= cc.skinWidth, $"lifted from {before} to {after}");
                Assert.True(new Vector2(after.X, after.Z).Length() < 1.5f, $"thrown from {before} to {after}");
            }
            Assert.True(cc.isGrounded, $"not on the floor at {cc.transform.position}");
            InsideNoOther(cc, "the player", ground: "Floor");
        });
    }

    /// <summary>An enemy's body as the navigation walks it: a capsule 2 m tall under an agent.</summary>
    private static Transform EnemyBody(Vector3 at)
    {
        var body = World.Current.CreateObject("Enemy", at);
        body.AddComponent(new CapsuleCollider { radius = 0.4f, height = 2f, center = new Vector3(0, 1f, 0) });
        body.AddComponent(new NavMeshAgent { radius = 0.4f, height = 2f });
        return body.transform;
    }

    /// <summary>Fails when the standing player's body (a hair inside its capsule) overlaps anything but its own parts and the ground.</summary>
    private static void InsideNoOther(CharacterController cc, string label, string ground)
    {
        var p = cc.transform.position;
        var inside = Platform.Physics.OverlapCapsule(p + new Vector3(0, 0.5f, 0), p + new Vector3(0, 1.5f, 0), 0.49f)
            .Where(c => c.Name != ground && !c.transform.IsChildOf(cc.transform)).Select(c => c.transform.root.gameObject.Name + "/" + c.Name);
        Assert.True(!inside.Any(), $"{label} at {p} is inside {string.Join(", ", inside)}");
    }

    /// <summary>Exactly inside another, a controller leaves along its own heading, just as far as the two overlap.</summary>
    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void ExactlyInsideAnotherItStepsOutAlongItsHeadingByTheOverlap(float heading, float x, float z)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Player(Vector3.Zero);
            var cc = Player(Vector3.Zero);
            cc.separationHeading = heading;
            cc.Move(new Vector3(0, -0.3f, 0));
            // two radii of 0.5, and half the skin left between them
            var expected = new Vector2(x, z) * (1f + cc.skinWidth / 2);
            var p = cc.transform.position;
            Assert.True(Vector2.Distance(expected, new Vector2(p.X, p.Z)) < 1e-4f, $"at {p}, not {expected}");
        });
    }

    public enum Head { None, Box, Ball }

    /// <summary>
    /// A character's head is a platform like any other: a controller standing on a character that rises into its feet
    /// (a copy following its owner's jump) is pushed up out of it, as ground would push it, and stays on the head;
    /// it is not stepped off sideways as out of a body made inside it. The head may be a collider of its own on a child
    /// (a copy's head box, an enemy's ball over its body): it is still the character's, so a rider off the crown of a
    /// round one is lifted straight up with it, not pushed off along the ball as by a loose one.
    /// </summary>
    [Theory]
    [InlineData(1.5f, Head.None)]
    [InlineData(1.5f, Head.Box)]
    [InlineData(4.4f, Head.None)]
    [InlineData(4.4f, Head.Box)]
    [InlineData(1.5f, Head.None, true)]
    [InlineData(4.4f, Head.None, true)]
    [InlineData(1.5f, Head.Ball, true)]
    [InlineData(4.4f, Head.Ball, true)]
    public void AControllerStandingOnARisingCharacterIsLiftedWithIt(float speed, Head head, bool enemy = false)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            // an enemy's body, an agent's, counts as a character as a player's does, and its head is a platform too
            var under = enemy ? EnemyBody(Vector3.Zero) : Player(Vector3.Zero).transform;
            var headObject = head == Head.None ? null : under.gameObject.World.CreateObject("Head", under.transform);
            float top = 2f;
            if (head == Head.Box)
            {
                // a copy's head box stands a little over its capsule
                headObject!.AddComponent(new BoxCollider { size = new Vector3(1f, 0.7f, 1f), center = new Vector3(0, 1.75f, 0) });
                top = 2.1f;
            }
            else if (head == Head.Ball)
            {
                // a ball standing out of the body's top; the rider's lower sphere (radius 0.5) rests on it 0.2 m off its crown
                const float ballY = 1.9f, ball = 0.25f;
                headObject!.transform.localPosition = new Vector3(0, ballY, 0);
                headObject.AddComponent(new SphereCollider { radius = ball });
                top = ballY + MathF.Sqrt((0.5f + ball) * (0.5f + ball) - 0.2f * 0.2f) - 0.5f;
            }
            var rider = Player(new Vector3(0.2f, top + 0.05f, 0));
            for (int i = 0; i < 5; i++) rider.Move(new Vector3(0, -0.3f, 0));
            float frame = 1f / 60f;
            for (int i = 0; i < 30; i++)
            {
                under.transform.position += new Vector3(0, speed * frame, 0);
                rider.Move(new Vector3(0, -0.3f, 0));
                var p = rider.transform.position;
                float headTop = under.transform.position.Y + top;
                Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0.2f, 0)) < 1e-3f, $"stepped off to {p} (move {i}), the head at {headTop}");
                Assert.True(MathF.Abs(p.Y - headTop) < 0.02f && rider.isGrounded, $"at {p} (move {i}), not on the head at {headTop}");
            }
        });
    }

    /// <summary>
    /// Bodies made at one point 0.6 m from a roof's edge, whose own way out leads over it, step the nearest way round
    /// that keeps them on the roof, and come apart there.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void MadeAtOnePointByARoofsEdgeTheyStepTheWayThatKeepsThemOnTheRoof(int count)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Roof", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 6));
            var made = new List<CharacterController>();
            for (int i = 0; i < count; i++)
            {
                var cc = Player(new Vector3(2.4f, 3f, 0));
                cc.separationHeading = 90f; // over the east edge, 0.6 m away
                made.Add(cc);
            }
            for (int move = 0; move < 60; move++)
                foreach (var cc in made) cc.Move(new Vector3(0, -0.3f, 0));
            for (int i = 0; i < count; i++)
            {
                var p = made[i].transform.position;
                Assert.True(made[i].isGrounded && MathF.Abs(p.Y - 3f) < 0.02f && p.X < 3f, $"#{i} not on the roof at {p}");
                InsideNoOther(made[i], $"#{i}", ground: "Roof");
            }
        });
    }

    [Fact]
    public void AMovingControllerEntersAndLeavesTriggersAndBlocksBodies()
    {
        var game = new TestGame();
        var (cc, ladder, rec) = game.Do(() =>
        {
            Floor();
            var t = Box("Ladder", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true);
            var c = Player(Vector3.Zero);
            return (c, t, t.gameObject.AddComponent<HitRecorder>());
        });
        for (int i = 0; i < 60; i++) { game.Do(() => cc.Move(new Vector3(0, -0.1f, 0.1f))); game.Step(); }
        Assert.Equal(new[] { "enter:Player", "exit:Player" }, rec.Events);
        Assert.True(cc.transform.position.Z > 4f);                   // a trigger does not block
        _ = ladder;
    }
}

/// <summary>Records the hits it hears; on the first one it moves its controller again, from within the hook.</summary>
internal sealed class MovesAgainOnHit : Behaviour
{
    public readonly List<string> Heard = new();
    private int depth;

    protected override void OnControllerHit(ControllerHit hit)
    {
        Heard.Add($"{depth}:{hit.collider.Name}");
        if (depth > 0 || Heard.Count > 1) return;
        depth++;
        hit.controller.Move(new Vector3(0, -0.1f, 0));
        depth--;
    }
}

internal static class Ground
{
    /// <summary>The first surface straight below a point.</summary>
    public static Vector3 Below(Vector3 from)
    {
        Assert.True(Platform.Physics.Raycast(from, -Vector3.UnitY, out var hit));
        return hit.point;
    }
}
