using System.Numerics;

namespace Platform;

/// <summary>A capsule along one local axis (0 = X, 1 = Y, 2 = Z): bodies, limbs.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f, heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { if (MathX.IsFinite(value)) { centerValue = value; ShapeChanged(); } } }
    public float radius { get => radiusValue; set { if (float.IsFinite(value)) { radiusValue = MathF.Max(0f, value); ShapeChanged(); } } }
    /// <summary>Full height including both caps; never less than twice the radius in effect.</summary>
    public float height { get => heightValue; set { if (float.IsFinite(value)) { heightValue = MathF.Max(0f, value); ShapeChanged(); } } }
    public int direction { get => directionValue; set { directionValue = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void WriteShape(ref WorldShape shape, Transform t) => CapsuleShape(ref shape, t, centerValue, radiusValue, heightValue, directionValue);

    internal static void CapsuleShape(ref WorldShape shape, Transform t, Vector3 center, float radius, float height, int direction)
    {
        // The world pose once: each of these walks the parent chain, and the point and the axis both need it.
        var scale = t.lossyScale;
        var rotation = t.rotation;
        var s = Vector3.Abs(scale);
        Vector3 axis; float along, across;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = radius * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        var c = t.position + Vector3.Transform(center * scale, rotation);
        var dir = Vector3.Transform(axis, rotation) * half;
        WorldShape.SetCapsule(ref shape, c - dir, c + dir, r);
    }
}
