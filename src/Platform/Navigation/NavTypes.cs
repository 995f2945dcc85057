using System.Numerics;

namespace Platform;

/// <summary>How the navigation mesh is baked from the scene's static colliders.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>
    /// Side of one grid cell in world units. A passage stays open only where some cell centre keeps the
    /// agent's radius from both sides, so a gap wider than 2 × radius + one cell always is: half the radius
    /// keeps every passage an agent fits through with a quarter of its radius to spare.
    /// </summary>
    public float cellSize { get; set; } = 0.25f;
    public float agentRadius { get; set; } = 0.5f;
    public float agentHeight { get; set; } = 2f;
    /// <summary>Highest step between neighbouring cells an agent can walk.</summary>
    public float agentClimb { get; set; } = 0.4f;
    /// <summary>Steepest walkable surface in degrees.</summary>
    public float agentSlope { get; set; } = 45f;
    /// <summary>Layers whose static colliders form ground and obstacles.</summary>
    public int layerMask { get; set; } = Layers.AllLayers;
    /// <summary>Bakes larger than this many columns use coarser cells.</summary>
    public int maxColumns { get; set; } = 640_000;
    /// <summary>How far a destination may lie from the mesh and still be reached (its nearest mesh point).</summary>
    public float destinationSnap { get; set; } = 4f;
}

/// <summary>The result of sampling the navigation mesh. On a miss the position holds infinities.</summary>
public struct NavMeshHit
{
    public Vector3 position { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public bool hit { get; internal set; }

    internal static NavMeshHit Miss => new() { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path over the navigation mesh: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();
    public Vector3[] corners => CornerList.ToArray();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void ClearCorners() { CornerList.Clear(); status = NavMeshPathStatus.PathInvalid; Version++; }

    /// <summary>Counts the clearings: every computation of a path starts with one, so an unchanged count means an unchanged path.</summary>
    internal int Version { get; private set; }

    /// <summary>Length along the corners.</summary>
    public float Length => LengthFrom(0);

    /// <summary>Length along the corners from corner <paramref name="first"/> to the end.</summary>
    internal float LengthFrom(int first)
    {
        // An agent asks for what is left of its path several times a frame; the corners change only by a new
        // computation, which starts with a clearing.
        if (keptVersion == Version && keptFirst == first && keptCount == CornerList.Count) return keptLength;
        float sum = 0f;
        for (int i = Math.Max(first, 0) + 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
        (keptVersion, keptFirst, keptCount, keptLength) = (Version, first, CornerList.Count, sum);
        return sum;
    }

    private int keptVersion = -1, keptFirst, keptCount;
    private float keptLength;
}

/// <summary>Area masks: the stand-in has one walkable area.</summary>
public static class NavMeshAreas
{
    public const int AllAreas = -1;
    public const int Walkable = 1;
}
