/*
 * Checks that the state physics keeps for a collider agrees with state worked out from nothing.
 * The main test edits a random forest of objects and lets AssertFresh sync and compare shape, tree
 * leaf and body at irregular moments. A second test pins down when a collider whose body was
 * removed finds another, and a third rebuilds sphere and capsule points from the transform's own
 * answers. The Bits overloads turn shapes and points into arrays, so that comparisons are exact to
 * the bit. Random edits come from seeded generators, so a failing seed can be replayed.
 */
using System.Numerics;
using TestSupport;

namespace Platform.Tests.Physics;

/// <summary>
/// What the physics keeps between queries (each collider's world shape, its leaf in the broad phase, its body)
/// must always be what building it afresh gives, whatever was changed in between and however often it synced.
/// </summary>
public class SyncTests
{
    /// <summary>
    /// Scales a draw from 0 up to 1 onto the range: with lo -5 and hi 5, a draw of 0.75 gives 2.5.
    /// </summary>
    private static float Rand(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    /// <summary>
    /// Four independent draws are not of unit length, so they are normalised to make a rotation.
    /// The added 0.1 shifts W to the range -0.9 to 1.1.
    /// </summary>
    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion(Rand(rng, -1, 1), Rand(rng, -1, 1), Rand(rng, -1, 1), Rand(rng, -1, 1) + 0.1f));

    /// <summary>
    /// Looks for one collider by reference. It is a struct, so it must be passed by ref for the
    /// caller to see Met change. Visit returns true whether or not it met the wanted collider; the
    /// answer is only in Met.
    /// </summary>
    private struct Collect : ITreeVisitor
    {
        public Collider Wanted;
        public bool Met;
        public bool Visit(Collider c) { if (ReferenceEquals(c, Wanted)) Met = true; return true; }
    }

    /// <summary>
    /// Flattens a shape into 37 floats in a fixed order. A field of WorldShape that is not listed
    /// here is not compared by AssertFresh, so a new field needs adding.
    /// </summary>
    private static float[] Bits(in WorldShape s) =>
    [
        (float)s.Kind, s.Center.X, s.Center.Y, s.Center.Z, s.P0.X, s.P0.Y, s.P0.Z, s.P1.X, s.P1.Y, s.P1.Z, s.Radius,
        s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W, s.Inverse.X, s.Inverse.Y, s.Inverse.Z, s.Inverse.W,
        s.Half.X, s.Half.Y, s.Half.Z, s.AxisX.X, s.AxisX.Y, s.AxisX.Z, s.AxisY.X, s.AxisY.Y, s.AxisY.Z,
        s.AxisZ.X, s.AxisZ.Y, s.AxisZ.Z, s.Bounds.Min.X, s.Bounds.Min.Y, s.Bounds.Min.Z, s.Bounds.Max.X, s.Bounds.Max.Y, s.Bounds.Max.Z,
    ];

    /// <summary>
    /// Syncs first, then makes three checks on each live collider: kept shape against a rebuilt
    /// one, presence in the tree, and body against a new search up the parents. Disabled colliders
    /// are not skipped, so they must pass too.
    /// </summary>
    private static void AssertFresh(PhysicsWorld physics, List<Collider> colliders, string when)
    {
        physics.SyncTransforms();
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            // Comparing integer bit patterns tells 0 from -0, which are equal as floats, and lets
            // a NaN match the same NaN.
            var kept = Bits(c.Shape).Select(BitConverter.SingleToInt32Bits);
            var fresh = Bits(c.BuildShape()).Select(BitConverter.SingleToInt32Bits);
            Assert.True(kept.SequenceEqual(fresh), $"{when}: the kept shape of {c.Name} is stale");
            var v = new Collect { Wanted = c };
            // Queries with the collider's own bounds, so a leaf left behind at an old place is
            // missed. A leaf somewhat larger than the bounds still passes.
            physics.Tree.Query(c.Shape.Bounds, ref v);
            Assert.True(v.Met, $"{when}: the broad phase does not hold {c.Name} where it is");
            // Two nulls count as equal, so a collider with no body above it must report none.
            Assert.True(ReferenceEquals(c.gameObject.GetComponentInParent<Rigidbody>(includeInactive: true), c.attachedRigidbody), $"{when}: {c.Name} keeps a body it no longer belongs to");
        }
    }

    /// <summary>
    /// Seeded random edits of a small forest of colliders: moves, turns and scales of their own objects or of
    /// parents (to new values, or the same values again, or a zero's sign flipped), re-parenting, settings,
    /// enabling, colliders and bodies added and removed, with queries in between so some edits land between two syncs.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void KeptShapesLeavesAndBodiesMatchAFreshBuildAfterEveryChange(int seed)
    {
        var game = new TestGame(seed);
        // Edits and checks draw from this one generator in sequence. An added, removed or
        // reordered draw changes everything after it for that seed.
        var rng = new Random(seed);
        game.Do(() =>
        {
            var physics = PhysicsWorld.Current;
            var objects = new List<GameObject>();
            var colliders = new List<Collider>();
            for (int i = 0; i < 10; i++)
            {
                var go = World.Current.CreateObject("o" + i, new Vector3(Rand(rng, -5, 5), Rand(rng, -2, 2), Rand(rng, -5, 5)));
                // Objects 0 to 2 start as roots, and later ones hang under an object made before
                // them, so the first forest cannot contain a loop.
                if (i >= 3) go.transform.SetParent(objects[rng.Next(i)].transform);
                objects.Add(go);
                if (i % 5 == 4) continue; // a few objects carry nothing themselves, only move what is below them
                // With 4 and 9 skipped, this gives spheres on 0 and 8, capsules on 1 and 5, boxes
                // on 2 and 6, and character controllers on 3 and 7.
                colliders.Add((i % 4) switch
                {
                    0 => go.AddComponent(new SphereCollider { radius = Rand(rng, 0.2f, 1f), center = new Vector3(0, 0.3f, 0) }),
                    1 => go.AddComponent(new CapsuleCollider { radius = 0.3f, height = 1.5f, direction = rng.Next(3) }),
                    2 => go.AddComponent(new BoxCollider { size = new Vector3(1, 2, 0.5f), center = new Vector3(0.2f, 0, 0) }),
                    _ => go.AddComponent(new CharacterController { radius = 0.4f, height = 1.8f }),
                });
            }
            AssertFresh(physics, colliders, "as built");
            for (int step = 0; step < 400; step++)
            {
                var go = objects[rng.Next(objects.Count)];
                var t = go.transform;
                // Draws 0 to 12. Cases 0 to 10 are edits, while 11 and 12 fall to the default and
                // cast a ray.
                int op = rng.Next(13);
                switch (op)
                {
                    case 0: t.localPosition = new Vector3(Rand(rng, -3, 3), Rand(rng, -1, 1), Rand(rng, -3, 3)); break;
                    case 1: t.localPosition = t.localPosition; t.localRotation = t.localRotation; t.localScale = t.localScale; break;
                    case 2: t.localRotation = RandomRotation(rng); break;
                    // About one time in four Z is -1, which mirrors the object and what hangs
                    // below it.
                    case 3: t.localScale = new Vector3(Rand(rng, 0.5f, 2f), Rand(rng, 0.5f, 2f), rng.Next(4) == 0 ? -1f : Rand(rng, 0.5f, 2f)); break;
                    // Z becomes a zero whose sign depends on the old Z: 1 gives 0 * -1 = -0, and
                    // -2 gives 0 * 1 = +0. Only a bitwise comparison sees the difference.
                    case 4: t.localPosition = new Vector3(-t.localPosition.X, t.localPosition.Y, 0f * -MathF.Sign(t.localPosition.Z + 0.5f)); break;
                    case 5:
                    {
                        var other = rng.Next(4) == 0 ? null : objects[rng.Next(objects.Count)].transform;
                        // A parent found below t is refused, since taking it would close a loop in
                        // the hierarchy. A null parent makes t a root.
                        if (other is null || !other.IsChildOf(t)) t.SetParent(other, keepWorldPose: rng.Next(2) == 0);
                        break;
                    }
                    case 6:
                        // An object without a collider matches no case, and the step changes
                        // nothing.
                        switch (go.GetComponent<Collider>())
                        {
                            case SphereCollider s: s.radius = Rand(rng, 0.1f, 1.5f); break;
                            case CapsuleCollider c: if (rng.Next(2) == 0) c.height = Rand(rng, 0.5f, 3f); else c.direction = rng.Next(3); break;
                            case BoxCollider b: if (rng.Next(2) == 0) b.size = new Vector3(Rand(rng, 0.1f, 3f)); else b.center = new Vector3(Rand(rng, -1, 1)); break;
                            case CharacterController cc: cc.center = new Vector3(0, Rand(rng, -1, 1), 0); break;
                        }
                        break;
                    case 7: if (go.GetComponent<Collider>() is { } e) e.enabled = !e.enabled; break;
                    case 8:
                        if (go.GetComponent<Rigidbody>() is { } body) World.Current.DestroyImmediate(body);
                        else go.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
                        break;
                    case 9: t.position += new Vector3(Rand(rng, -0.02f, 0.02f), 0, 0); break; // within the leaf's margin
                    case 10:
                        // The collider leaves the list along with the world, so later checks don't
                        // visit it. Objects that began empty can gain a sphere through the other
                        // branch.
                        if (go.GetComponent<Collider>() is { } gone) { World.Current.DestroyImmediate(gone); colliders.Remove(gone); }
                        else colliders.Add(go.AddComponent(new SphereCollider { radius = Rand(rng, 0.2f, 1f) }));
                        break;
                    default: Platform.Physics.Raycast(new Vector3(Rand(rng, -6, 6), 5, Rand(rng, -6, 6)), -Vector3.UnitY); break;
                }
                // Checks about one step in three, so a single sync often has several edits to
                // absorb. The message names only the latest edit; the cause may be an earlier one
                // since the last check.
                if (rng.Next(3) == 0) AssertFresh(physics, colliders, $"step {step} (edit {op} of {go.Name})");
            }
            AssertFresh(physics, colliders, "at the end");
        });
        game.AssertNoErrors();
    }

    /// <summary>
    /// A collider whose body was removed stays without one until asked, or until the first sync after its object or
    /// a parent was set, even to the values it had; a set elsewhere leaves it as it is.
    /// </summary>
    [Fact]
    public void AColliderWhoseBodyWasRemovedTakesTheNextBodyUpAtTheFirstSyncAfterASetOfItsOwnChain()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            var physics = PhysicsWorld.Current;
            var outer = World.Current.CreateObject("Outer").AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            var inner = World.Current.CreateObject("Inner");
            // Builds the chain Outer, Inner, Ball with a body on each of the first two, so Ball's
            // nearest body is Inner's and Outer's is the next one up.
            inner.transform.SetParent(outer.transform);
            var innerBody = inner.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            var ball = Shapes.Sphere("Ball", Vector3.Zero, 1f);
            ball.transform.SetParent(inner.transform);
            var other = Shapes.Sphere("Other", new Vector3(5, 0, 0), 1f);
            physics.SyncTransforms();
            Assert.Same(innerBody, ball.Body);
            World.Current.DestroyImmediate(innerBody);
            physics.SyncTransforms();
            // Body shows what is kept, so it is null although Outer still carries a body further
            // up. AssertFresh reads attachedRigidbody instead.
            Assert.Null(ball.Body);
            // Other is not in Ball's chain, so this set must not make Ball look again.
            other.transform.position = other.transform.position;
            physics.SyncTransforms();
            Assert.Null(ball.Body);
            // Writes back the same rotation. The set itself on Ball's parent is what counts, not a
            // change of value.
            inner.transform.localRotation = inner.transform.localRotation;
            physics.SyncTransforms();
            Assert.Same(outer, ball.Body);
            // The link must hold both ways: the ball knows its body, and the body lists the ball.
            Assert.Contains(ball, outer.Colliders);
        });
    }

    /// <summary>
    /// Sphere and capsule shapes walk their transform's world pose once and place their points from it: the
    /// points must be, bit for bit, what the transform itself says (TransformPoint and rotation), under turned,
    /// scaled and mirrored parents.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void SphereAndCapsulePointsAreWhereTheirTransformPutsThem(int seed)
    {
        var game = new TestGame(seed);
        var rng = new Random(seed);
        game.Do(() =>
        {
            Transform? parent = null;
            // Nests four objects, each under the last. The third has a Y scale of -1.3, so it and
            // the fourth are tested mirrored.
            for (int depth = 0; depth < 4; depth++)
            {
                var go = World.Current.CreateObject("n" + depth, new Vector3(Rand(rng, -5, 5), Rand(rng, -2, 2), Rand(rng, -5, 5)));
                if (parent is not null) go.transform.SetParent(parent);
                go.transform.localRotation = RandomRotation(rng);
                go.transform.localScale = new Vector3(Rand(rng, 0.5f, 2), depth == 2 ? -1.3f : Rand(rng, 0.5f, 2), Rand(rng, 0.5f, 2));
                var t = go.transform;
                var centre = new Vector3(Rand(rng, -1, 1), Rand(rng, -1, 1), Rand(rng, -1, 1));
                var sphere = go.AddComponent(new SphereCollider { radius = 0.4f, center = centre });
                Assert.Equal(Bits(t.TransformPoint(centre)), Bits(sphere.BuildShape().Center));
                for (int direction = 0; direction < 3; direction++)
                {
                    var capsule = go.AddComponent(new CapsuleCollider { radius = 0.2f, height = 3f, center = centre, direction = direction });
                    var shape = capsule.BuildShape();
                    var c = t.TransformPoint(centre);
                    var axis = Vector3.Transform(direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ, t.rotation);
                    // Mirroring makes a scale negative. Without Abs, a negative length along the
                    // axis would be clamped to 0 below and the capsule would collapse to a sphere.
                    var s = Vector3.Abs(t.lossyScale);
                    float along = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
                    float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                    // Half the scaled height less the scaled radius: at scale 1 that is 1.5 - 0.2
                    // = 1.3, and with along 0.5 and across 2 it is 0.75 - 0.4 = 0.35. It stops at
                    // 0 when the radius is the larger. The results are compared bit for bit, so
                    // regrouping these factors can change the rounding and fail the test.
                    var dir = axis * MathF.Max(0f, 3f * along * 0.5f - 0.2f * across);
                    Assert.Equal(Bits(c - dir), Bits(shape.P0));
                    Assert.Equal(Bits(c + dir), Bits(shape.P1));
                }
                parent = t;
            }
        });
    }

    private static int[] Bits(Vector3 v) => [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];
}
