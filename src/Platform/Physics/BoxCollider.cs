using System.Numerics;

namespace Platform;

/// <summary>An oriented box: level geometry, crates, vehicle bodies.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => centerValue; set { if (MathX.IsFinite(value)) { centerValue = value; ShapeChanged(); } } }
    /// <summary>Size in the object's local space (scaled by the transform).</summary>
    public Vector3 size { get => sizeValue; set { if (MathX.IsFinite(value)) { sizeValue = Vector3.Abs(value); ShapeChanged(); } } }

    internal override void WriteShape(ref WorldShape shape, Transform t)
    {
        var scale = t.lossyScale;
        WorldShape.SetBox(ref shape, t.TransformPoint(centerValue), t.rotation, sizeValue * Vector3.Abs(scale) * 0.5f);
    }
}
