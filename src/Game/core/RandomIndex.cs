using Platform;

namespace Game;

/// <summary>The index draw that the scene scripts share for their lists, spawn points and children.</summary>
public static class RandomIndex
{
    /// <summary>
    /// An index from 0 up to, but not including, <paramref name="count"/> − 1: the last of two or more
    /// entries is never drawn, and a list of one entry gives that entry (index 0).
    /// </summary>
    public static int ButLast(int count) => Rng.Range(0, count - 1);
}
