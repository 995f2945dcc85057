using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The last answer of <see cref="NavGrid.Nearest"/>, kept with the grid, point and distance it was asked
/// for (bit for bit): asked the same again, it is the same answer. A new bake is a new grid, so a kept
/// answer is never used on a mesh it was not found on.
/// </summary>
internal struct NearestMemo
{
    private NavGrid? grid;
    private Vector3 query, point;
    private int within, node;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Nearest(NavGrid g, Vector3 p, float maxDistance, out Vector3 found)
    {
        int bits = BitConverter.SingleToInt32Bits(maxDistance);
        if (!(ReferenceEquals(grid, g) && within == bits && MathX.SameBits(query, p)))
        {
            node = g.Nearest(p, maxDistance, out point);
            (grid, query, within) = (g, p, bits);
        }
        found = point;
        return node;
    }
}
