using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>A sphere: grenades, pick-ups, round triggers.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { if (MathX.IsFinite(value)) { centerValue = value; ShapeChanged(); } } }
    /// <summary>Radius in local units, scaled by the largest axis of the transform's scale.</summary>
    public float radius { get => radiusValue; set { if (float.IsFinite(value)) { radiusValue = MathF.Max(0f, value); ShapeChanged(); } } }

    // Every moved sphere is shaped anew at each sync, from the first frame of a match on: compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void WriteShape(ref WorldShape shape, Transform t)
    {
        var s = t.lossyScale;
        float k = MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        // The centre as TransformPoint places it, with the scale already at hand instead of walked for again.
        var c = t.position + Vector3.Transform(centerValue * s, t.rotation);
        WorldShape.SetCapsule(ref shape, c, c, radiusValue * k);
    }
}
