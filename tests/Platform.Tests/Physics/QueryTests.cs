using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Fwd = Vector3.UnitZ;

    [Fact]
    public void RayFromInsideABoxMissesItAndHitsTheNextCollider()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var own = Box("Own", Vector3.Zero, new Vector3(2, 2, 2));
            var wall = Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
            Assert.True(Platform.Physics.Raycast(Vector3.Zero, Fwd, out var hit));
            Assert.Same(wall, hit.collider);
            Assert.Equal(4.5f, hit.distance, 4);
            Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
            Assert.Equal(-Vector3.UnitZ, hit.normal);
            // Same for round shapes, and for a segment that starts inside.
            var ball = Sphere("Ball", new Vector3(0, 0, 20), 1f);
            Assert.False(Platform.Physics.Raycast(new Vector3(0, 0, 20), Fwd, out _, 10f));
            Assert.True(Platform.Physics.Linecast(new Vector3(0, 0, 20.5f), new Vector3(0, 0, 3), out var line));
            Assert.Same(wall, line.collider);
            Assert.Same(ball, Platform.Physics.RaycastAll(new Vector3(0, 0, 10), Fwd).Single().collider);
            _ = own;
        });
    }

    [Fact]
    public void TriggersAreSkippedUnlessAsked()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var trigger = Box("Ladder", new Vector3(0, 0, 3), new Vector3(2, 2, 1), trigger: true);
            var wall = Box("Wall", new Vector3(0, 0, 6), new Vector3(2, 2, 1));
            Assert.Same(wall, Hit(Vector3.Zero, Fwd).collider);
            Assert.True(Platform.Physics.Raycast(Vector3.Zero, Fwd, out var h, 100f, Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
            Assert.Same(trigger, h.collider);
            Assert.Empty(Platform.Physics.OverlapSphere(new Vector3(0, 0, 3), 0.4f));
            Assert.Single(Platform.Physics.OverlapSphere(new Vector3(0, 0, 3), 0.4f, Layers.AllLayers, QueryTriggerInteraction.Collide));
            Platform.Physics.queriesHitTriggers = true;
            Assert.Same(trigger, Hit(Vector3.Zero, Fwd).collider);
        });
    }

    [Fact]
    public void NearestOfSeveralHitsWinsAndRaycastAllListsThemByDistance()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var far = Box("Far", new Vector3(0, 0, 30), Vector3.One);
            var capsule = Capsule("Mid", new Vector3(0, 0, 20), 0.5f, 2f);
            var near = Sphere("Near", new Vector3(0, 0, 10), 1f);
            Assert.Same(near, Hit(Vector3.Zero, Fwd).collider);
            Assert.Equal(9f, Hit(Vector3.Zero, Fwd).distance, 4);
            Assert.Equal(new[] { near, (Collider)capsule, far }, Platform.Physics.RaycastAll(Vector3.Zero, Fwd).Select(h => h.collider));
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, Fwd, 8.9f));
            Assert.Same(capsule, Hit(new Vector3(0, 0, 15), Fwd).collider);
            Assert.Equal(19.5f - 15f, Hit(new Vector3(0, 0, 15), Fwd).distance, 4);
        });
    }

    [Fact]
    public void OverlapSphereReportsEachColliderOnceAndOnlyThoseInReach()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var floor = Floor();
            var crate = Box("Crate", new Vector3(1, 0.5f, 0), Vector3.One);
            var ball = Sphere("Ball", new Vector3(-2, 1, 0), 0.5f);
            var farBall = Sphere("Far", new Vector3(10, 1, 0), 0.5f);
            var hits = Platform.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 2f);
            Assert.Equal(3, hits.Length);
            Assert.Equal(hits.Length, hits.Distinct().Count());
            Assert.Contains(floor, hits); Assert.Contains(crate, hits); Assert.Contains(ball, hits);
            Assert.DoesNotContain(farBall, hits);
            Assert.True(Platform.Physics.CheckSphere(new Vector3(10, 1, 0), 0.1f));
        });
    }

    [Fact]
    public void OverlapCapsuleReportsWhatTheWholeCapsuleTouches()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var low = Box("Low", new Vector3(0, 0.5f, 1), Vector3.One);
            var high = Box("High", new Vector3(0, 3f, 1), Vector3.One);
            var trigger = Box("Zone", new Vector3(0, 2, -1), Vector3.One);
            trigger.isTrigger = true;
            // an upright capsule 2.8 m high beside both boxes, reaching neither
            var bottom = new Vector3(0, 0.5f, -0.05f);
            var top = new Vector3(0, 2.5f, -0.05f);
            Assert.Empty(Platform.Physics.OverlapCapsule(bottom, top, 0.3f, Layers.AllLayers, QueryTriggerInteraction.Ignore));
            // a little fatter it touches the low box by its lower cap and the high one by its upper cap
            var hits = Platform.Physics.OverlapCapsule(bottom, top, 0.6f, Layers.AllLayers, QueryTriggerInteraction.Ignore);
            Assert.Equal(2, hits.Length);
            Assert.Contains(low, hits); Assert.Contains(high, hits);
            Assert.Contains(trigger, Platform.Physics.OverlapCapsule(bottom, top, 0.6f, Layers.AllLayers, QueryTriggerInteraction.Collide));
        });
    }

    [Fact]
    public void SphereAndCapsuleCastsSkipWhatTheyStartInAndReportTheFirstTouch()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var player = Capsule("Player", Vector3.Zero, 0.5f, 2f);
            var wall = Box("Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 1));
            var ceiling = Box("Ceiling", new Vector3(0, 3, -5), new Vector3(4, 1, 4));
            Assert.True(Platform.Physics.SphereCast(Vector3.Zero, 0.5f, Fwd, out var hit, 10f));
            Assert.Same(wall, hit.collider);
            Assert.Equal(2f, hit.distance, 2);
            Assert.Equal(-Vector3.UnitZ, hit.normal);
            Assert.Equal(2.5f, hit.point.Z, 2);
            // A capsule standing where the player stands, cast sideways into the wall's edge region.
            Assert.True(Platform.Physics.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Fwd, out var cap, 10f));
            Assert.Same(wall, cap.collider);
            Assert.Equal(2f, cap.distance, 2);
            // Head room: a sphere cast up from inside the player reaches the ceiling only when near enough.
            Assert.False(Platform.Physics.SphereCast(new Vector3(0, 0.5f, -5), 0.4f, Vector3.UnitY, out _, 1f));
            Assert.True(Platform.Physics.SphereCast(new Vector3(0, 0.5f, -5), 0.4f, Vector3.UnitY, out var up, 2f));
            Assert.Same(ceiling, up.collider);
            Assert.Equal(1.6f, up.distance, 2);
            Assert.False(Platform.Physics.SphereCast(new Vector3(0, 0, 2.6f), 0.5f, Fwd, out _, 10f)); // starts inside the wall
            _ = player;
        });
    }

    [Fact]
    public void RotatedBoxesAndSpheresGiveTheirOwnSurfaceNormals()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var ramp = Box("Ramp", new Vector3(0, 0, 5), new Vector3(4, 1, 4), MathX.Euler(-45, 0, 0));
            Assert.True(Platform.Physics.Raycast(new Vector3(0, 10, 5), -Vector3.UnitY, out var hit));
            Assert.Same(ramp, hit.collider);
            Assert.Equal(45f, MathX.Angle(hit.normal, Vector3.UnitY), 1);
            Assert.True(hit.normal.Z < 0);
            var ball = Sphere("Ball", new Vector3(10, 0, 0), 1f);
            Assert.True(Platform.Physics.Raycast(new Vector3(10, 5, 0.5f), -Vector3.UnitY, out var b));
            Assert.Same(ball, b.collider);
            Assert.Equal(1f, b.normal.Length(), 4);
            Assert.Equal(b.point - new Vector3(10, 0, 0), b.normal);
        });
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f, 10f, 0.5f)]
    [InlineData(0f, 0f, 0f, 10f, 0.5f)]          // zero direction
    [InlineData(0f, 0f, 1f, 0f, 0.5f)]           // zero length
    [InlineData(0f, 0f, 1f, -5f, 0.5f)]          // negative length
    [InlineData(0f, 0f, 1f, float.NaN, 0.5f)]
    [InlineData(0f, 0f, 1f, 10f, 0f)]            // zero radius (casts only)
    [InlineData(0f, 0f, 1f, 10f, -1f)]           // negative radius (casts only)
    [InlineData(0f, 0f, 1f, 10f, float.NaN)]
    public void BadInputGivesNoHitAndNeverThrows(float ox, float dx, float dz, float distance, float radius)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
            var origin = new Vector3(ox, 0, 0);
            var dir = new Vector3(dx, 0, dz);
            bool rayValid = !float.IsNaN(ox) && dir != Vector3.Zero && distance > 0;
            Assert.Equal(rayValid, Platform.Physics.Raycast(origin, dir, out _, distance));
            Assert.Equal(rayValid, Platform.Physics.RaycastAll(origin, dir, distance).Length == 1);
            bool castValid = rayValid && radius > 0;
            Assert.Equal(castValid, Platform.Physics.SphereCast(origin, radius, dir, out _, distance));
            Assert.Equal(castValid, Platform.Physics.CapsuleCast(origin, origin + Vector3.UnitY, radius, dir, out _, distance));
            Assert.Equal(!float.IsNaN(ox) && radius >= 0, Platform.Physics.OverlapSphere(origin + new Vector3(0, 0, 5), radius).Length == 1);
            Assert.False(Platform.Physics.Linecast(new Vector3(float.NaN), Vector3.Zero));
            Assert.False(Platform.Physics.Linecast(Vector3.One, Vector3.One));
        });
        game.AssertNoErrors();
    }

    [Fact]
    public void QueriesFollowMovedDisabledInactiveAndDestroyedColliders()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var target = Box("Target", new Vector3(0, 0, 5), Vector3.One);
            var parent = World.Current.CreateObject("Parent");
            var child = Sphere("Child", new Vector3(0, 0, 50), 1f);
            child.transform.SetParent(parent.transform);
            Assert.Same(target, Hit(Vector3.Zero, Fwd).collider);
            target.transform.position = new Vector3(0, 0, 3);
            Assert.Equal(2.5f, Hit(Vector3.Zero, Fwd).distance, 4);
            target.transform.position = new Vector3(30, 0, 3);      // moved far out of its old leaf
            Assert.Same(child, Hit(Vector3.Zero, Fwd).collider);
            parent.transform.position = new Vector3(0, 0, -40);     // a parent move carries the child
            Assert.Equal(9f, Hit(Vector3.Zero, Fwd).distance, 4);
            child.enabled = false;
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, Fwd));
            child.enabled = true;
            parent.SetActive(false);
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, Fwd));
            parent.SetActive(true);
            Assert.True(Platform.Physics.Raycast(Vector3.Zero, Fwd));
            child.radius = 3f;
            Assert.Equal(7f, Hit(Vector3.Zero, Fwd).distance, 4);
            World.Current.DestroyImmediate(parent);
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, Fwd));
        });
    }

    [Fact]
    public void QueriesFollowAColliderMovedByAParentItWasGivenLater()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var ball = Sphere("Ball", new Vector3(0, 0, 10), 1f);
            var carrier = World.Current.CreateObject("Carrier");
            Assert.Equal(9f, Hit(Vector3.Zero, Fwd).distance, 4);   // the ball is known to the physics already
            ball.transform.SetParent(carrier.transform);
            Assert.Equal(9f, Hit(Vector3.Zero, Fwd).distance, 4);
            carrier.transform.position = new Vector3(0, 0, 10);     // the new parent's move carries the ball
            Assert.Equal(19f, Hit(Vector3.Zero, Fwd).distance, 4);
        });
    }

    [Fact]
    public void QueriesSeeEachChangeMadeBetweenThemAfterCollidersWereRemovedAndAdded()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // More colliders than the physics first makes room for, one of them removed from the middle so
            // the last one takes its place: each one's own moves must still be seen, and only its own.
            var carrier = World.Current.CreateObject("Carrier");
            var balls = new List<SphereCollider>();
            for (int i = 0; i < 70; i++) balls.Add(Sphere("Ball" + i, new Vector3(i * 3, 0, 10), 1f));
            balls[68].transform.SetParent(carrier.transform);
            float Distance(int i) => Hit(new Vector3(i * 3, 0, 0), Fwd).distance;
            Assert.Equal(9f, Distance(5), 4);
            World.Current.DestroyImmediate(balls[5].gameObject);
            Assert.Equal(9f, Distance(69), 4);
            Assert.False(Platform.Physics.Raycast(new Vector3(15, 0, 0), Fwd));
            balls[69].transform.position = new Vector3(15, 0, 20);      // moved directly into the gap
            Assert.Equal(19f, Distance(5), 4);
            Assert.False(Platform.Physics.Raycast(new Vector3(69 * 3, 0, 0), Fwd));
            carrier.transform.position = new Vector3(0, 0, 5);          // moved through its parent
            Assert.Equal(14f, Distance(68), 4);
            Assert.Equal(9f, Distance(67), 4);
            balls[67].radius = 2f;                                      // resized
            Assert.Equal(8f, Distance(67), 4);
            balls[66].enabled = false;
            Assert.False(Platform.Physics.Raycast(new Vector3(66 * 3, 0, 0), Fwd));
            balls[66].enabled = true;                                   // enabled again, nothing moved
            Assert.Equal(9f, Distance(66), 4);
            var late = Sphere("Late", new Vector3(69 * 3, 0, 30), 1f);  // added after the others
            Assert.Equal(29f, Distance(69), 4);
            late.transform.position = new Vector3(69 * 3, 0, 40);
            Assert.Equal(39f, Distance(69), 4);
            Assert.Equal(new Vector3(15, 0, 20), balls[69].bounds.center);
        });
    }

    [Fact]
    public void AColliderTakesTheBodyOfAParentItIsMovedUnderAndLeavesItWhenMovedOut()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var ball = Sphere("Ball", new Vector3(0, 0, 10), 1f);
            var cart = World.Current.CreateObject("Cart").AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            Assert.Equal(9f, Hit(Vector3.Zero, Fwd).distance, 4);
            Assert.Null(ball.attachedRigidbody);
            ball.transform.SetParent(cart.transform);
            Hit(Vector3.Zero, Fwd);
            Assert.Same(cart, ball.attachedRigidbody);
            ball.transform.position = new Vector3(0, 0, 8);           // a plain move keeps it
            Assert.Equal(7f, Hit(Vector3.Zero, Fwd).distance, 4);
            Assert.Same(cart, ball.attachedRigidbody);
            ball.transform.SetParent(null);
            Hit(Vector3.Zero, Fwd);
            Assert.Null(ball.attachedRigidbody);
        });
    }

    [Fact]
    public void LayersFilterQueriesAndTheDefaultMaskSkipsIgnoreRaycast()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var glass = Box("Glass", new Vector3(0, 0, 2), Vector3.One);
            glass.gameObject.layer = Layers.IgnoreRaycast;
            var wall = Box("Wall", new Vector3(0, 0, 4), Vector3.One);
            PhysicsWorld.Current.SetLayerName(9, "Enemies");
            wall.gameObject.layer = 9;
            Assert.Same(wall, Hit(Vector3.Zero, Fwd).collider);
            Assert.Same(glass, Hit(Vector3.Zero, Fwd, Layers.AllLayers).collider);
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, Fwd, 100f, Layers.GetMask("Default")));
            Assert.Equal(1 << 9, Layers.GetMask("Enemies", "Nobody"));
            Assert.Equal(9, Layers.NameToLayer("Enemies"));
            Assert.Equal("Ignore Raycast", Layers.LayerToName(2));
            Assert.Equal(-1, Layers.NameToLayer("Nobody"));
        });
    }

    [Fact]
    public void BoundsAndClosestPointsFollowTheShape()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var box = Box("Box", new Vector3(0, 1, 0), new Vector3(2, 2, 2), MathX.Euler(0, 45, 0));
            float e = MathF.Sqrt(2f);
            Assert.Equal(e, box.bounds.extents.X, 4);
            Assert.Equal(1f, box.bounds.extents.Y, 4);
            Assert.Equal(new Vector3(0, 1, 0), box.bounds.center);
            Assert.Equal(new Vector3(0, 1, 0), box.ClosestPoint(new Vector3(0, 1, 0)));   // inside: the point itself
            var onFace = box.ClosestPoint(new Vector3(10, 1, 10));
            Assert.Equal(MathF.Sqrt(0.5f), onFace.X, 4);
            Assert.Equal(new Vector3(e, 1, 0), box.ClosestPointOnBounds(new Vector3(5, 1, 0)));
            var ball = Sphere("Ball", new Vector3(5, 0, 0), 1f);
            Assert.Equal(new Vector3(5, 1, 0), ball.ClosestPoint(new Vector3(5, 10, 0)));
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBroadPhaseFindsWhatTestingEveryColliderFinds(int seed)
    {
        var game = new TestGame(seed);
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        game.Do(() =>
        {
            var all = new List<Collider>();
            for (int i = 0; i < 400; i++)
            {
                var c = new Vector3(R(-50, 50), R(-5, 5), R(-50, 50));
                all.Add(i % 3 == 0 ? Sphere("s" + i, c, R(0.2f, 2f)) : Box("b" + i, c, new Vector3(R(0.2f, 4f), R(0.2f, 4f), R(0.2f, 4f)), MathX.Euler(0, R(0, 90), 0)));
            }
            // Move some after the tree was built, so their leaves are reinserted.
            Platform.Physics.Raycast(Vector3.Zero, Fwd);
            for (int i = 0; i < 100; i++) all[i].transform.position += new Vector3(R(-20, 20), 0, R(-20, 20));
            for (int q = 0; q < 300; q++)
            {
                var o = new Vector3(R(-60, 60), R(-6, 6), R(-60, 60));
                var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)));
                float best = float.PositiveInfinity; Collider? expected = null;
                foreach (var c in all)
                    if (c.Raycast(new Ray(o, d), out var h, 80f) && h.distance < best) { best = h.distance; expected = c; }
                bool got = Platform.Physics.Raycast(o, d, out var hit, 80f);
                Assert.Equal(expected is not null, got);
                if (got) Assert.Equal(best, hit.distance, 3);
                var overlap = Platform.Physics.OverlapSphere(o, 5f);
                var brute = all.Where(c => Vector3.Distance(c.ClosestPoint(o), o) <= 5f).ToHashSet();
                Assert.True(brute.SetEquals(overlap));
            }
        });
    }

    private struct Collect : ITreeVisitor
    {
        public List<Collider> Met;
        public bool TriggersOnly;
        public bool Visit(Collider c) { if (!TriggersOnly || c.isTrigger) Met.Add(c); return true; }
    }

    /// <summary>A query for triggers alone passes over branches without one: it must meet the same triggers, in the same order.</summary>
    [Fact]
    public void AQueryForTriggersMeetsTheSameTriggersInTheSameOrderAsAFullOne()
    {
        var game = new TestGame(5);
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        game.Do(() =>
        {
            var physics = PhysicsWorld.Current;
            var all = new List<Collider>();
            for (int i = 0; i < 300; i++)
                all.Add(Box("b" + i, new Vector3(R(-40, 40), R(-4, 4), R(-40, 40)), new Vector3(R(0.2f, 4f), R(0.2f, 4f), R(0.2f, 4f)), trigger: i % 10 == 0));
            int met = 0;
            void Compare(string when)
            {
                physics.SyncTransforms();
                for (int q = 0; q < 150; q++)
                {
                    var c = new Vector3(R(-45, 45), R(-5, 5), R(-45, 45));
                    var box = new Aabb(c - new Vector3(R(0.5f, 12f)), c + new Vector3(R(0.5f, 12f)));
                    var full = new Collect { Met = new List<Collider>(), TriggersOnly = true };
                    physics.Tree.Query(box, ref full);
                    var pruned = new Collect { Met = new List<Collider>(), TriggersOnly = true };
                    physics.Tree.Query(box, ref pruned, triggersOnly: true);
                    Assert.True(full.Met.SequenceEqual(pruned.Met), $"{when}, query {q}: {string.Join(",", pruned.Met.Select(m => m.Name))} against {string.Join(",", full.Met.Select(m => m.Name))}");
                    met += full.Met.Count;
                }
            }
            Compare("as built");
            // flags flipped with nothing moved, then leaves moved, then colliders gone and come
            for (int i = 0; i < 300; i += 7) all[i].isTrigger = !all[i].isTrigger;
            Compare("after flipping flags");
            for (int i = 0; i < 300; i += 3) all[i].transform.position += new Vector3(R(-15, 15), 0, R(-15, 15));
            Compare("after moves");
            for (int i = 0; i < 300; i += 11) World.Current.DestroyImmediate(all[i].gameObject);
            for (int i = 0; i < 20; i++) all.Add(Box("n" + i, new Vector3(R(-40, 40), 0, R(-40, 40)), Vector3.One, trigger: true));
            Compare("after removals and additions");
            Assert.True(met > 500, $"{met} triggers met");
        });
    }

    /// <summary>
    /// A mover's push is skipped when something it touches would stop it within the kept gap: that must agree with
    /// the sweep itself, for bodies packed among boxes, spheres and capsules, pushed every way.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void WhatABodyTouchesStopsItsSweepWithinAGapJustWhenTheSweepSaysSo(int seed)
    {
        var game = new TestGame(seed);
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        game.Do(() =>
        {
            var physics = PhysicsWorld.Current;
            for (int i = 0; i < 40; i++)
            {
                var c = new Vector3(R(-3, 3), R(0, 2), R(-3, 3));
                if (i % 3 == 0) Sphere("s" + i, c, R(0.2f, 0.8f));
                else if (i % 3 == 1) Capsule("c" + i, c, R(0.2f, 0.5f), R(1f, 2f));
                else Box("b" + i, c, new Vector3(R(0.3f, 1.5f), R(0.3f, 1.5f), R(0.3f, 1.5f)), MathX.Euler(0, R(0, 90), 0));
            }
            var filter = new QueryFilter { Mask = ~0, World = physics, BlockStartOverlaps = true };
            var near = new List<Collider>();
            int stopped = 0, cases = 0;
            for (int q = 0; q < 400; q++)
            {
                var a = new Vector3(R(-3, 3), R(0.3f, 1.5f), R(-3, 3));
                var b = a + new Vector3(0, R(0f, 1f), 0);
                float radius = R(0.2f, 0.5f), within = R(0f, 0.05f);
                near.Clear();
                physics.OverlapCapsule(a, b, radius + within, near, filter);
                for (int k = 0; k < 6; k++)
                {
                    var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1))) * R(0.3f, 3f); // not of unit length: both take its way alone
                    float reach = within + R(0f, 0.3f);
                    bool claimed = PhysicsWorld.SweepStopsWithin(a, b, radius, dir, reach, within, near, filter);
                    bool swept = physics.Sweep(a, b, radius, dir, out var hit, reach, filter) && hit.distance <= within;
                    if (claimed) Assert.True(swept, $"case {q}/{k}: a neighbour was said to stop the sweep within {within}, the sweep went {hit.distance}");
                    cases++;
                    if (claimed) stopped++;
                }
            }
            Assert.True(stopped > cases / 10, $"only {stopped} of {cases} sweeps were stopped nearby");
        });
    }

    [Fact]
    public void TwoWorldsNeverSeeEachOthersColliders()
    {
        var a = new TestGame(label: "a");
        var b = new TestGame(label: "b");
        a.Do(() => Box("Wall", new Vector3(0, 0, 5), Vector3.One));
        b.Do(() => Sphere("Ball", new Vector3(0, 0, 9), 1f));
        a.Do(() => Assert.Equal("Wall", Hit(Vector3.Zero, Fwd).collider.Name));
        b.Do(() => Assert.Equal("Ball", Hit(Vector3.Zero, Fwd).collider.Name));
        b.Do(() => Platform.Physics.gravity = Vector3.Zero);
        a.Do(() => Assert.Equal(-9.81f, Platform.Physics.gravity.Y, 3));
        Assert.NotSame(a.World.Physics, b.World.Physics);
    }

    private static RaycastHit Hit(Vector3 o, Vector3 d, int mask = Layers.DefaultRaycastLayers)
    {
        Assert.True(Platform.Physics.Raycast(o, d, out var hit, float.PositiveInfinity, mask));
        return hit;
    }
}
