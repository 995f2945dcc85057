using System.Numerics;

namespace Platform;

/// <summary>
/// Base of every collider: a shape in world space that queries, bodies and controllers meet.
/// A collider takes part while it is enabled and its object is active; it belongs to the nearest
/// rigid body up its parent chain (<see cref="attachedRigidbody"/>), if any.
/// </summary>
public abstract partial class Collider : Component
{
    private bool enabledFlag = true;
    private bool triggerFlag;

    /// <summary>A trigger reports enter and exit but never blocks anything.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set
        {
            if (triggerFlag == value) return;
            triggerFlag = value;
            Owner?.Tree.TriggerChanged(Proxy);
        }
    }

    public bool enabled
    {
        get => enabledFlag;
        set { enabledFlag = value; Owner?.MarkShapeChanged(this); }
    }

    /// <summary>Restitution in [0, 1]; the larger of the two colliders' values applies.</summary>
    public float bounciness { get; set; }
    /// <summary>Friction coefficient; the mean of the two colliders' values applies.</summary>
    public float friction { get; set; } = 0.6f;

    internal PhysicsWorld? Owner;
    internal int Proxy = -1;
    internal int Index = -1;
    internal int Id;
    internal WorldShape Shape;
    internal Rigidbody? Body;
    internal bool BodyResolved;
    /// <summary>The world's re-parenting count when the body was last looked up.</summary>
    internal long BodyResolvedAt = -1;

    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!BodyResolved) ResolveBody();
            return Body is not null && !Body.IsDestroyed ? Body : null;
        }
    }

    /// <summary>Whether the collider takes part in queries and contacts now.</summary>
    internal bool IsLive => enabledFlag && !IsDestroyed && IsAttached && gameObject.activeInHierarchy;

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds bounds
    {
        get
        {
            var s = Current;
            return Bounds.FromMinMax(s.Bounds.Min, s.Bounds.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => MathX.IsFinite(position) ? Current.ClosestPoint(position) : position;

    /// <summary>The point of the collider's bounds nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone (it ignores layers and the trigger flag).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsLive || !PhysicsWorld.ValidRay(ray.origin, ray.direction, maxDistance)) return false;
        float t = Current.Raycast(ray.origin, ray.direction, maxDistance, out var n);
        if (t < 0f) return false;
        hit = new RaycastHit { collider = this, point = ray.GetPoint(t), normal = n, distance = t };
        return true;
    }

    /// <summary>The world shape, brought up to date with the transform.</summary>
    internal ref readonly WorldShape Current
    {
        get
        {
            if (Owner is not null) Owner.Sync();
            else WriteShape(ref Shape, transform);
            return ref Shape;
        }
    }

    /// <summary>The collider's shape as its transform and settings give it now.</summary>
    internal WorldShape BuildShape()
    {
        var s = new WorldShape();
        WriteShape(ref s, transform);
        return s;
    }

    /// <summary>
    /// Writes <see cref="BuildShape"/>'s shape into <paramref name="shape"/> (every field), reading the pose before
    /// writing; <paramref name="t"/> is this collider's transform, which the physics keeps at hand.
    /// </summary>
    internal abstract void WriteShape(ref WorldShape shape, Transform t);

    /// <summary>Setters of shape settings call this so the next query sees the change.</summary>
    protected void ShapeChanged() => Owner?.MarkShapeChanged(this);

    internal void ResolveBody()
    {
        var body = IsAttached ? gameObject.GetComponentInParent<Rigidbody>(includeInactive: true) : null;
        if (!ReferenceEquals(body, Body))
        {
            Body?.DetachCollider(this);
            Body = body;
            body?.AttachCollider(this);
        }
        BodyResolved = true;
        BodyResolvedAt = IsAttached ? world.HierarchyChanges : -1;
    }

    /// <summary>
    /// Looks the body up again unless nothing up the collider's own parent chain was re-parented since the last
    /// look: the nearest body up an unchanged chain stays the same (a body added there resolves the colliders
    /// below it at once, a body removed marks its colliders unresolved). <paramref name="hierarchyChanges"/> is the
    /// world's re-parenting count now.
    /// </summary>
    internal void RefreshBody(long hierarchyChanges)
    {
        if (BodyResolved && IsAttached && BodyResolvedAt == hierarchyChanges) return;
        if (!BodyResolved || !IsAttached || ReparentedSince(BodyResolvedAt)) ResolveBody();
        else BodyResolvedAt = hierarchyChanges;
    }

    private bool ReparentedSince(long count)
    {
        for (var t = transform; t is not null; t = t.parent) if (t.ParentStamp > count) return true;
        return false;
    }

    internal override void OnAttached() => PhysicsWorld.Of(world).Add(this);

    internal override void OnRemoved()
    {
        Owner?.Remove(this);
        Body?.DetachCollider(this);
        Body = null;
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Owner = null; Proxy = -1; Index = -1; Body = null; BodyResolved = false;
    }

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
