using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy.
/// Conventions: +Y up, +Z forward, +X right; a positive turn about +Y turns forward towards right.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 lp;
    private Quaternion lr = Quaternion.Identity;
    private Vector3 ls = Vector3.One;
    private Transform? par;
    internal readonly List<Transform> ChildList = new();
    /// <summary>The world's set count at this transform's last local set.</summary>
    internal long ChangeStamp;
    /// <summary>
    /// The set count at the last set that gave this transform another local pose or parent: a value set again
    /// bit for bit as it was moves nothing, and the physics keeps what it worked out from it.
    /// </summary>
    internal long PoseStamp;
    /// <summary>The world's re-parenting count when this transform last got another parent.</summary>
    internal long ParentStamp;
    /// <summary>Set by the physics on transforms that carry colliders at or below them; only their changes count.</summary>
    internal bool Watched;
    /// <summary>Whether the transform is in the world's list of changed watched transforms.</summary>
    internal bool Listed;
    /// <summary>How many layout groups the object has: the changes to its children are then counted (see <see cref="World.LayoutChanges"/>).</summary>
    internal int LayoutGroups;
    /// <summary>The colliders on this object that the world's physics holds (kept by the physics).</summary>
    internal List<Collider>? OwnColliders;

    public Transform? parent
    {
        get => par;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int childCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    public int GetSiblingIndex() => parent is null ? gameObject.World.RootIndexOf(gameObject) : parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        if (parent.LayoutGroups > 0) gameObject.World.LayoutChanges++;
        parent.ChildList.Remove(this);
        parent.ChildList.Insert(Math.Clamp(index, 0, parent.ChildList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // A set that changes no bit is no change; a -0 for a 0 is one (it can turn a result that divides by it).
    public Vector3 localPosition { get => lp; set { var v = Finite(value, lp); bool same = MathX.SameBits(v, lp); lp = v; Touch(same); } }
    public Quaternion localRotation { get => lr; set { var q = Normalised(value, lr); bool same = MathX.SameBits(q, lr); lr = q; Touch(same); } }
    public Vector3 localScale { get => ls; set { var v = Finite(value, ls); bool same = MathX.SameBits(v, ls); ls = v; Touch(same); } }

    private void Touch(bool samePose = false)
    {
        if (!Watched || !IsAttached) return;
        var world = gameObject.World;
        ChangeStamp = ++world.TransformSets;
        if (samePose) return;
        PoseStamp = world.TransformChanges = ChangeStamp;
        if (!Listed)
        {
            Listed = true;
            world.ChangedWatched.Add(this);
        }
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = Finite(parent is null ? value : parent.InverseTransformPoint(value), localPosition);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = Normalised(parent is null ? value : Quaternion.Inverse(parent.rotation) * value, localRotation);
    }

    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }
    public Vector3 localEulerAngles { get => MathX.ToEuler(localRotation); set => localRotation = MathX.Euler(value); }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(local * lossyScale, rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        rotation = worldSpace ? q * rotation : rotation * q;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("an object cannot become its own descendant");
        Vector3 p = position; Quaternion r = rotation; Vector3 s = lossyScale;
        var world = gameObject.World;
        if ((parent is { } old && old.LayoutGroups > 0) || (newParent is { } next && next.LayoutGroups > 0)) world.LayoutChanges++;
        if (parent is null) world.RemoveRoot(gameObject); else parent.ChildList.Remove(this);
        par = newParent;
        ParentStamp = ++world.HierarchyChanges;
        if (parent is null) world.AddRoot(gameObject); else parent.ChildList.Add(this);
        Touch();
        if (keepWorldPose)
        {
            position = p; rotation = r;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(s.X, ps.X), Div(s.Y, ps.Y), Div(s.Z, ps.Z));
        }
        gameObject.OnParentChanged();
    }

    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t is null) return null;
            Transform? next = null;
            foreach (var c in t.ChildList) if (c.gameObject.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
    private static Vector3 Finite(Vector3 v, Vector3 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;
    private static Quaternion Normalised(Quaternion q, Quaternion fallback)
    {
        float l = q.Length();
        return float.IsFinite(l) && l > 1e-9f ? Quaternion.Normalize(q) : fallback;
    }
}
