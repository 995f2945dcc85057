/*
 * Forwards physics queries, settings and collision rules to the PhysicsWorld that belongs to
 * World.Current, so component code needs no world reference of its own. Each method and property
 * looks that world up again through W, passes its arguments on unchanged and returns the world's
 * answer; the class holds no state besides constants. The overloads differ only in how the caller
 * supplies a ray and whether the hit is handed back. Filtering, input checks and the search itself
 * therefore belong in PhysicsWorld, while the default arguments are chosen here.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Physics queries and settings of the current world, for component code. Queries skip trigger
/// colliders unless asked, and skip colliders that already hold the start of the ray or cast shape.
/// Bad input (NaN, zero direction, non-positive length or radius) gives no hit.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Evaluated on each use, not cached, so a switch of World.Current takes effect on the next
    /// call. Storing the result in a static field would keep sending calls to the earlier world.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.Of(World.Current);

    /// <summary>
    /// Bit 2 is the only one cleared: 1 &lt;&lt; 2 is 4, and ~4 is -5 as a signed int. As a
    /// constant it is compiled into callers that omit layerMask, so they must be rebuilt if it
    /// changes.
    /// </summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
    public const int AllLayers = Layers.AllLayers;

    /// <summary>
    /// Vector3 is a struct, so the getter yields a copy; to change one component, build a new
    /// vector and assign it whole. The assignment reaches only the world that is current at that
    /// moment.
    /// </summary>
    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    /// <summary>
    /// Queries below default to QueryTriggerInteraction.UseGlobal and hand that value on
    /// unresolved; this flag is not consulted here.
    /// </summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    /// <summary>
    /// The third positional argument is the distance, not the mask. An int converts silently to
    /// float, so Raycast(o, d, 1 &lt;&lt; 8) means a distance of 256 with the default mask; write
    /// layerMask: 1 &lt;&lt; 8 instead. The hit is computed by the same world call and discarded,
    /// so this overload saves no search work.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The end point bounds the query, so there is no maxDistance, and a third positional int is
    /// the mask here, unlike in Raycast.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Linecast(start, end, out _, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.Linecast(start, end, out hit, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, out hit, maxDistance, layerMask, triggers);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, triggers);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => W.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The default mask is AllLayers, which includes Ignore Raycast, whereas CheckSphere leaves
    /// that layer out. With defaults, a collider on layer 2 passes the mask here but not there, so
    /// pass the same mask to both when their answers must agree.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.OverlapSphere(position, radius, layerMask, triggers);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.OverlapCapsule(point0, point1, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.CheckSphere(position, radius, layerMask, triggers);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => W.CheckCapsule(start, end, radius, layerMask, triggers);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
    /// <summary>
    /// Takes two layer indexes, such as NameToLayer returns, not the bit masks used by queries: UI
    /// is 5 here but 1 &lt;&lt; 5, or 32, in a layerMask. No range check happens before the call,
    /// and NameToLayer gives -1 for an unknown name.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    /// <summary>
    /// None of the query methods here calls this first; they go straight to the world's own query.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();
}
