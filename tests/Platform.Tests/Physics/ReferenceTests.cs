using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;
using Solid = Platform.Tests.Physics.BruteForce.Solid;

namespace Platform.Tests.Physics;

/// <summary>
/// Queries, sweeps and moves checked against the double-precision brute force on thousands of seeded
/// random shapes, so a whole class of wrong answers stays caught rather than one example of it.
/// </summary>
public class ReferenceTests
{
    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3(Rand(rng, -1, 1), Rand(rng, -1, 1), Rand(rng, -1, 1));
            float l = v.Length();
            if (l > 0.1f && l <= 1f) return v / l;
        }
    }

    private static Quaternion RandomRotation(Random rng, bool aboutUpOnly) => aboutUpOnly
        ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(rng, 0, MathF.Tau))
        : Quaternion.CreateFromAxisAngle(RandomUnit(rng), Rand(rng, 0, MathF.Tau));

    /// <summary>One collider of each kind; a case enables one, places it at random and returns its reference.</summary>
    private sealed class Rig
    {
        private readonly SphereCollider sphere = Sphere("S", Vector3.Zero, 1f);
        private readonly CapsuleCollider capsule = Capsule("C", Vector3.Zero, 0.5f, 2f);
        private readonly BoxCollider box = Box("B", Vector3.Zero, Vector3.One);

        public Solid Place(Random rng, Vector3 at, bool boxOnly = false)
        {
            int kind = boxOnly ? 2 : rng.Next(3);
            sphere.enabled = kind == 0; capsule.enabled = kind == 1; box.enabled = kind == 2;
            var rot = RandomRotation(rng, rng.Next(2) == 0);
            switch (kind)
            {
                case 0:
                {
                    float r = Rand(rng, 0.2f, 3f);
                    sphere.transform.position = at; sphere.radius = r;
                    return Solid.Round(at, at, r);
                }
                case 1:
                {
                    float r = Rand(rng, 0.2f, 1.5f), h = 2 * r + Rand(rng, 0.1f, 4f);
                    capsule.transform.SetPositionAndRotation(at, rot); capsule.radius = r; capsule.height = h;
                    var axis = Vector3.Transform(Vector3.UnitY, rot) * (h / 2 - r);
                    return Solid.Round(at - axis, at + axis, r);
                }
                default:
                {
                    var size = new Vector3(Rand(rng, 0.1f, 5f), Rand(rng, 0.1f, 5f), Rand(rng, 0.1f, 5f));
                    box.transform.SetPositionAndRotation(at, rot); box.size = size;
                    return Solid.Box(at, rot, size / 2);
                }
            }
        }
    }

    [Fact]
    public void AnUnlimitedRayThatPassesARoundShapeMissesIt()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Sphere("Ball", new Vector3(0, 0, 10), 1f);
            Capsule("Post", new Vector3(30, 0, 10), 0.5f, 3f);
            var dir = new Vector3(0.9f, 0.9f, 10);
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, dir, out var hit), $"phantom hit at {hit.distance}");
            Assert.False(Platform.Physics.Raycast(Vector3.Zero, dir, out _, 100f));
            Assert.Empty(Platform.Physics.RaycastAll(Vector3.Zero, dir));
            Assert.Empty(Platform.Physics.RaycastAll(new Vector3(28, 0, 0), new Vector3(2.6f, 0.5f, 10)));
        });
    }

    [Fact]
    public void RaysAgreeWithTheReferenceNearAndFar()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rig = new Rig();
            var rng = new Random(1234);
            var failures = new List<string>();
            int hits = 0;
            for (int i = 0; i < 3000; i++)
            {
                float dist = i % 3 == 0 ? Rand(rng, 60, 150) : Rand(rng, 2, 30);
                var solid = rig.Place(rng, RandomUnit(rng) * dist);
                var center = solid.IsBox ? solid.Center : (solid.P0 + solid.P1) * 0.5;
                var aim = new Vector3((float)center.X, (float)center.Y, (float)center.Z) + RandomUnit(rng) * Rand(rng, 0, 3.5f);
                float range = rng.Next(2) == 0 ? float.PositiveInfinity : Rand(rng, 1, 200);
                bool got = Platform.Physics.Raycast(Vector3.Zero, aim, out var hit, range);
                var want = BruteForce.Ray(solid, Vector3.Zero, aim, float.IsInfinity(range) ? dist + 20 : range, out bool grazing);
                int listed = Platform.Physics.RaycastAll(Vector3.Zero, aim, range).Length;
                if (grazing || (want is { } w0 && Math.Abs(w0 - range) < 1e-3)) continue;
                if (listed != (got ? 1 : 0)) failures.Add($"case {i}: RaycastAll listed {listed}, Raycast {got}");
                if (got != want.HasValue) { failures.Add($"case {i}: hit {got} at {hit.distance}, reference {want}"); continue; }
                if (!got) continue;
                hits++;
                double err = Math.Abs(hit.distance - want!.Value);
                if (err > 1e-5 * want.Value + 2e-5) failures.Add($"case {i}: distance {hit.distance} against {want:F6} (off {err:E2})");
            }
            Assert.True(failures.Count == 0, $"{failures.Count} wrong of {hits} hits:\n" + string.Join("\n", failures.Take(10)));
            Assert.True(hits > 800);
        });
    }

    [Fact]
    public void CapsuleAndSphereCastsTouchWhenTheReferenceDoes()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rig = new Rig();
            var rng = new Random(99);
            var failures = new List<string>();
            int hits = 0;
            for (int i = 0; i < 2500; i++)
            {
                var solid = rig.Place(rng, Vector3.Zero, boxOnly: i % 4 != 0);
                var start = RandomUnit(rng) * Rand(rng, 3, 10);
                var p1 = i % 5 == 0 ? start : start + RandomUnit(rng) * Rand(rng, 0.1f, 2f);
                float r = Rand(rng, 0.05f, 1f);
                var dir = -start + RandomUnit(rng) * Rand(rng, 0, 4f);
                const float range = 30f;
                bool got = Platform.Physics.CapsuleCast(start, p1, r, dir, out var hit, range);
                var want = BruteForce.CapsuleCast(solid, start, p1, r, dir, range, out bool grazing);
                if (grazing) continue;
                if (got != want.HasValue) { failures.Add($"case {i}: hit {got} at {hit.distance}, reference {want}"); continue; }
                if (!got) continue;
                hits++;
                double late = hit.distance - want!.Value;
                if (Math.Abs(late) > 1e-3) failures.Add($"case {i}: travel {hit.distance} against {want:F5} ({late:+0.0000;-0.0000} m)");
            }
            Assert.True(failures.Count == 0, $"{failures.Count} wrong of {hits} hits:\n" + string.Join("\n", failures.Take(10)));
            Assert.True(hits > 1000);
        });
    }

    [Fact]
    public void CheckCapsuleFindsEveryOverlapTheReferenceFinds()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rig = new Rig();
            var rng = new Random(7);
            var failures = new List<string>();
            int overlaps = 0;
            for (int i = 0; i < 6000; i++)
            {
                var solid = rig.Place(rng, Vector3.Zero, boxOnly: i % 3 != 0);
                var a = RandomUnit(rng) * Rand(rng, 0, 4);
                var b = a + RandomUnit(rng) * Rand(rng, 0, 2.5f);
                float r = Rand(rng, 0.05f, 1f);
                double gap = BruteForce.SegmentDistance(solid, BruteForce.V.Of(a), BruteForce.V.Of(b)) - r;
                if (Math.Abs(gap) < 1e-4) continue;
                bool got = Platform.Physics.CheckCapsule(a, b, r);
                if (gap < 0) overlaps++;
                if (got != gap < 0) failures.Add($"case {i}: overlap {got}, reference gap {gap:F5}");
            }
            Assert.True(failures.Count == 0, $"{failures.Count} wrong of {overlaps} overlaps:\n" + string.Join("\n", failures.Take(10)));
        });
    }

    /// <summary>
    /// A mover sweeps from one place again and again (its depenetration, then its passes): the gaps it keeps
    /// from the first sweep must give the very same hits as sweeps that find every gap afresh, and a sweep it
    /// skips as stopped where it starts must be one that reports a hit at distance 0.
    /// </summary>
    [Fact]
    public void SweepsFromKeptGapsAndSkippedSweepsAgreeWithFullSweeps()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var physics = PhysicsWorld.Current;
            var box = Box("B", Vector3.Zero, Vector3.One);
            var ball = Sphere("S", Vector3.Zero, 0.6f);
            var post = Capsule("C", Vector3.Zero, 0.4f, 2f);
            var all = new List<Collider> { box, ball, post };
            var gaps = new GapCache(game.World);
            var plain = new QueryFilter { Mask = ~0, World = physics, BlockStartOverlaps = true };
            var kept = plain with { Gaps = gaps };
            var rng = new Random(99);
            var failures = new List<string>();
            int stopped = 0, hits = 0;
            for (int i = 0; i < 1500 && failures.Count < 10; i++)
            {
                box.transform.SetPositionAndRotation(RandomUnit(rng) * Rand(rng, 0, 1.5f), RandomRotation(rng, i % 2 == 0));
                box.size = new Vector3(Rand(rng, 0.2f, 2f), Rand(rng, 0.2f, 2f), Rand(rng, 0.2f, 2f));
                ball.transform.position = RandomUnit(rng) * Rand(rng, 0, 1.5f);
                post.transform.SetPositionAndRotation(RandomUnit(rng) * Rand(rng, 0, 1.5f), RandomRotation(rng, false));
                var a = RandomUnit(rng) * Rand(rng, 0, 1f);
                var b = a + Vector3.UnitY * Rand(rng, 0, 1.5f);
                float r = Rand(rng, 0.2f, 0.6f);
                var near = new List<Collider>();
                physics.OverlapCapsule(a, b, r + 0.005f, near, kept);
                var fresh = new List<Collider>();
                physics.OverlapCapsule(a, b, r + 0.005f, fresh, plain);
                if (!near.SequenceEqual(fresh)) failures.Add($"case {i}: overlaps {near.Count} from kept gaps, {fresh.Count} afresh");
                var shift = RandomUnit(rng) * Rand(rng, 0.001f, 0.3f);
                var inside = new List<Vector3>();
                for (int k = 0; k < 8; k++)
                {
                    // the second half from a place a little further on, with nothing moved in between
                    if (k == 0 || k == 4)
                    {
                        if (k == 4) { a += shift; b += shift; }
                        physics.StartNormals(a, b, r, near, kept, inside);
                    }
                    var dir = RandomUnit(rng);
                    float max = Rand(rng, 0.01f, 1.5f);
                    bool got = physics.Sweep(a, b, r, dir, out var hit, max, kept);
                    bool want = physics.Sweep(a, b, r, dir, out var full, max, plain);
                    if (got != want || !hit.Equals(full)) failures.Add($"case {i}.{k}: kept gaps hit {got} {hit.collider?.Name} at {hit.distance}, afresh {want} {full.collider?.Name} at {full.distance}");
                    if (want) hits++;
                    if (!PhysicsWorld.StoppedAtStart(a, b, r, dir, inside, kept)) continue;
                    stopped++;
                    if (!want || full.distance != 0f) failures.Add($"case {i}.{k}: skipped as stopped, but the sweep hit {want} at {full.distance}");
                }
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            Assert.True(stopped > 500 && hits > stopped + 500, $"{stopped} stopped, {hits} hits");
        });
    }

    private static CharacterController Controller(Vector3 feet)
    {
        var go = World.Current.CreateObject("Player", feet);
        return go.AddComponent(new CharacterController { center = new Vector3(0, 1, 0), height = 2, radius = 0.5f });
    }

    [Theory]
    [InlineData(0.003f, 2.5f)]
    [InlineData(0.003f, 0f)]
    [InlineData(0.008f, 2.5f)]
    [InlineData(0.0f, 0.5f)]
    public void AControllerWedgedUnderASlabStaysBelowIt(float headroom, float up)
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Floor();
            Box("Slab", new Vector3(0, 2 + headroom + 0.1f, 0), new Vector3(6, 0.2f, 6));
            var cc = Controller(Vector3.Zero);
            for (int i = 0; i < 5; i++)
            {
                cc.Move(new Vector3(0, up, 0));
                float top = cc.transform.position.Y + 2f;
                Assert.True(top <= 2 + headroom + 1e-5f, $"top at {top} after move {i}, slab from {2 + headroom}");
                Assert.True(cc.transform.position.Y >= -1e-5f, $"feet at {cc.transform.position.Y}");
            }
        });
    }

    [Fact]
    public void AControllerInAClutteredRoomNeverEndsInsideAColliderOrOutsideTheWalls()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var rng = new Random(2024);
            var solids = new List<Solid>();
            void Add(Vector3 c, Vector3 size, Quaternion rot) { Box("Clutter", c, size, rot); solids.Add(Solid.Box(c, rot, size / 2)); }
            Add(new Vector3(0, -1, 0), new Vector3(24, 2, 24), Quaternion.Identity);       // floor, top at 0
            Add(new Vector3(0, 6, 0), new Vector3(24, 2, 24), Quaternion.Identity);        // ceiling, bottom at 5
            Add(new Vector3(11, 2.5f, 0), new Vector3(2, 5, 24), Quaternion.Identity);
            Add(new Vector3(-11, 2.5f, 0), new Vector3(2, 5, 24), Quaternion.Identity);
            Add(new Vector3(0, 2.5f, 11), new Vector3(24, 5, 2), Quaternion.Identity);
            Add(new Vector3(0, 2.5f, -11), new Vector3(24, 5, 2), Quaternion.Identity);
            for (int i = 0; i < 45; i++)
                Add(new Vector3(Rand(rng, -9, 9), Rand(rng, 0, 4.5f), Rand(rng, -9, 9)),
                    new Vector3(Rand(rng, 0.1f, 3f), Rand(rng, 0.1f, 3f), Rand(rng, 0.1f, 3f)), RandomRotation(rng, i % 2 == 0));
            Vector3 feet;
            do feet = new Vector3(Rand(rng, -9, 9), Rand(rng, 0.01f, 2.9f), Rand(rng, -9, 9));
            while (Platform.Physics.CheckCapsule(feet + new Vector3(0, 0.5f, 0), feet + new Vector3(0, 1.5f, 0), 0.52f));
            var cc = Controller(feet);
            var failures = new List<string>();
            for (int move = 0; move < 3000 && failures.Count < 10; move++)
            {
                var motion = move % 50 == 0 ? Vector3.Zero
                    : new Vector3(Rand(rng, -1, 1), Rand(rng, -1, 1), Rand(rng, -1, 1)) * (move % 7 == 0 ? 2.5f : 0.4f);
                cc.Move(motion);
                var p = cc.transform.position;
                var a = BruteForce.V.Of(p + new Vector3(0, 0.5f, 0));
                var b = BruteForce.V.Of(p + new Vector3(0, 1.5f, 0));
                if (Math.Abs(p.X) > 10 || Math.Abs(p.Z) > 10 || p.Y < 0 - 1e-3 || p.Y > 3 + 1e-3)
                    failures.Add($"move {move} ({motion}): outside the room at {p}");
                for (int k = 0; k < solids.Count; k++)
                {
                    double gap = BruteForce.SegmentDistance(solids[k], a, b) - 0.5;
                    if (gap < -1e-3) failures.Add($"move {move} ({motion}): {-gap:F4} m inside collider {k} at {p}");
                }
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Theory]
    [InlineData(10f, false, 0f)]
    [InlineData(10f, false, 0.1f)]
    [InlineData(100f, false, 0f)]
    [InlineData(100f, false, 1.05f)]
    [InlineData(10f, true, 0f)]
    [InlineData(10f, true, 0.1f)]
    [InlineData(100f, true, 0.7f)]
    public void AFastBodyWhoseTipOrSecondColliderMeetsAThinWallStopsAtIt(float speed, bool twoSpheres, float startZ)
    {
        var game = new TestGame();
        var body = game.Do(() =>
        {
            // The wall covers only x in [0.75, 1.75]: the body's right end meets it, its centre passes beside it.
            Box("Wall", new Vector3(1.25f, 0, 5), new Vector3(1f, 3f, 0.1f));
            var go = World.Current.CreateObject("Body", new Vector3(0, 0, startZ));
            if (twoSpheres)
                foreach (float x in new[] { -0.9f, 0.9f })
                {
                    var child = World.Current.CreateObject("Wheel", new Vector3(x, 0, startZ));
                    child.transform.SetParent(go.transform);
                    child.AddComponent(new SphereCollider { radius = 0.1f });
                }
            else go.AddComponent(new BoxCollider { size = new Vector3(2f, 0.1f, 0.1f) });
            var rb = go.AddComponent(new Rigidbody { useGravity = false });
            rb.velocity = new Vector3(0, 0, speed);
            return rb;
        });
        game.Step(30);
        Assert.True(body.transform.position.Z < 5f, $"passed to {body.transform.position}");
    }
}
