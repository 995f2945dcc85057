using System.Numerics;

namespace Platform;

/// <summary>
/// A perspective camera looking along its object's +Z. Screen points are in pixels from the bottom-left
/// with z the depth along the view direction (negative behind the camera). The field of view is vertical.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fov = 60f, near = 0.3f, far = 1000f;
    private float? aspectOverride;

    /// <summary>The current world's main camera: the first enabled one tagged "MainCamera"; may be null.</summary>
    public static Camera? main => RenderState.For(World.Current).MainCamera;

    public float fieldOfView { get => fov; set { if (float.IsFinite(value)) fov = Math.Clamp(value, 1e-2f, 179f); } }
    public float nearClipPlane { get => near; set { if (float.IsFinite(value) && value > 0f) near = value; } }
    public float farClipPlane { get => far; set { if (float.IsFinite(value) && value > 0f) far = value; } }
    public float depth { get; set; }

    public int pixelWidth => Render.Screen.Width;
    public int pixelHeight => Render.Screen.Height;

    // the world keeps its rendering state at hand (a screen point asks for the screen's size several times)
    private RenderState Render => RenderState.For(world);

    /// <summary>Width over height; the screen's unless set.</summary>
    public float aspect
    {
        get => aspectOverride ?? (pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f);
        set => aspectOverride = float.IsFinite(value) && value > 0f ? value : null;
    }

    internal override void OnAttached() => Render.Add(this);
    internal override void OnRemoved() => Render.Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        links = new Link[4];
        linkCount = -1;
        tanFov = float.NaN;
    }

    private float TanHalf
    {
        get
        {
            // the HUD asks for many points a frame with the same field of view
            if (BitConverter.SingleToInt32Bits(tanFov) != BitConverter.SingleToInt32Bits(fov)) (tanFov, tanHalf) = (fov, MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad));
            return tanHalf;
        }
    }

    private float tanFov = float.NaN, tanHalf;

    // The camera's world pose as last worked out, with the local pose of each transform from the camera up
    // that it came from: while those are the same bit for bit, so is the pose, and the HUD's many screen
    // points a frame need not walk the camera's parents again.
    private struct Link { public Transform T; public Vector3 Position; public Quaternion Rotation; public Vector3 Scale; }
    private Link[] links = new Link[4];
    private int linkCount = -1;
    private Vector3 keptPosition;
    private Quaternion keptRotation, keptInverse;

    private void Pose(out Vector3 position, out Quaternion rotation, out Quaternion inverse)
    {
        var own = transform;
        if (!PoseKept(own))
        {
            keptPosition = own.position;
            keptRotation = own.rotation;
            keptInverse = Quaternion.Inverse(keptRotation);
            int n = 0;
            for (var t = own; t is not null; t = t.parent, n++)
            {
                if (n == links.Length) Array.Resize(ref links, n * 2);
                links[n] = new Link { T = t, Position = t.localPosition, Rotation = t.localRotation, Scale = t.localScale };
            }
            linkCount = n;
        }
        (position, rotation, inverse) = (keptPosition, keptRotation, keptInverse);
    }

    private bool PoseKept(Transform own)
    {
        int i = 0;
        for (var t = own; t is not null; t = t.parent, i++)
        {
            if (i >= linkCount) return false;
            ref var l = ref links[i];
            if (!ReferenceEquals(l.T, t) || !MathX.SameBits(l.Position, t.localPosition) || !MathX.SameBits(l.Rotation, t.localRotation)
                || !MathX.SameBits(l.Scale, t.localScale)) return false;
        }
        return i == linkCount;
    }

    public Vector3 WorldToScreenPoint(Vector3 point)
    {
        Pose(out var position, out _, out var inverse);
        var v = Vector3.Transform(point - position, inverse);
        float z = MathF.Abs(v.Z) < 1e-6f ? (v.Z < 0 ? -1e-6f : 1e-6f) : v.Z;
        float th = TanHalf;
        float x = (v.X / (z * th * aspect) + 1f) * 0.5f * pixelWidth;
        float y = (v.Y / (z * th) + 1f) * 0.5f * pixelHeight;
        return new Vector3(x, y, v.Z);
    }

    /// <summary>The world point at a screen point's x, y (pixels) and depth z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float th = TanHalf;
        float nx = pixelWidth > 0 ? screen.X / pixelWidth * 2f - 1f : 0f;
        float ny = pixelHeight > 0 ? screen.Y / pixelHeight * 2f - 1f : 0f;
        var v = new Vector3(nx * screen.Z * th * aspect, ny * screen.Z * th, screen.Z);
        return transform.position + Vector3.Transform(v, transform.rotation);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        return new Ray(origin, origin - transform.position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>
    /// The six planes bounding the view (left, right, bottom, top, near, far) with normals pointing inwards,
    /// so a point p is inside when <c>Plane.DotCoordinate(plane, p) &gt;= 0</c> for all six.
    /// </summary>
    public Plane[] FrustumPlanes()
    {
        var planes = new Plane[6];
        FrustumPlanes(planes);
        return planes;
    }

    /// <summary>The six planes of <see cref="FrustumPlanes()"/> into <paramref name="into"/> (six long): a test every frame makes no array.</summary>
    public void FrustumPlanes(Span<Plane> into)
    {
        float th = TanHalf, tw = th * aspect;
        Pose(out var pos, out var rot, out _);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Plane Through(Vector3 viewNormal)
        {
            var n = Vector3.Normalize(Vector3.Transform(viewNormal, rot));
            return new Plane(n, -Vector3.Dot(n, pos));
        }
        into[0] = Through(new Vector3(1f, 0f, tw));
        into[1] = Through(new Vector3(-1f, 0f, tw));
        into[2] = Through(new Vector3(0f, 1f, th));
        into[3] = Through(new Vector3(0f, -1f, th));
        into[4] = new Plane(fwd, -Vector3.Dot(fwd, pos + fwd * nearClipPlane));
        into[5] = new Plane(-fwd, Vector3.Dot(fwd, pos + fwd * farClipPlane));
    }
}

/// <summary>Tests of boxes against a set of planes (a camera's frustum).</summary>
public static class Frustum
{
    /// <summary>True when the axis-aligned box is at least partly on the inner side of every plane.</summary>
    public static bool TestPlanesAABB(IReadOnlyList<Plane> planes, Vector3 center, Vector3 extents)
    {
        Span<Plane> copy = planes.Count <= 16 ? stackalloc Plane[planes.Count] : new Plane[planes.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = planes[i];
        return TestPlanesAABB(copy, center, extents);
    }

    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Vector3 center, Vector3 extents)
    {
        var e = Vector3.Abs(extents);
        foreach (var p in planes)
        {
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (Plane.DotCoordinate(p, center) + r < 0f) return false;
        }
        return true;
    }

    public static bool TestPlanesAABB(IReadOnlyList<Plane> planes, Bounds bounds) => TestPlanesAABB(planes, bounds.center, bounds.extents);
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds) => TestPlanesAABB(planes, bounds.center, bounds.extents);

    public static bool Contains(IReadOnlyList<Plane> planes, Vector3 point)
    {
        foreach (var p in planes) if (Plane.DotCoordinate(p, point) < 0f) return false;
        return true;
    }
}
