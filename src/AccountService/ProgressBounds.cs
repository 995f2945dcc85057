namespace AccountService;

/// <summary>
/// The largest progress the server stores: what the game reads back from a login reply (whole 32-bit
/// numbers, experience as a whole number kept in a float) and can still raise from there. Beyond them
/// a push is refused, so no stored value can stop an account from logging in or from counting on.
/// </summary>
internal static class ProgressBounds
{
    /// <summary>
    /// A level is bounded as the counters are: a rewarded level adds one with no cap, and experience
    /// leaves a level above the top rank where it is, so the game makes every level from 1 up.
    /// </summary>
    public const int MaxLevel = MaxCount;
    /// <summary>
    /// Bounded as the counters are too: a rewarded video adds 1000 experience with no cap, and a level above
    /// the top rank keeps all it gains, so the game makes any amount. The phone keeps it in a float, whose
    /// steps stay far below such a gain up to the bound.
    /// </summary>
    public const int MaxExperience = MaxCount;
    /// <summary>Leaves over a billion more of each counter before the phone's 32-bit number would overflow.</summary>
    public const int MaxCount = 1_000_000_000;

    public static int Level(long v) => (int)Math.Clamp(v, 1, MaxLevel);
    public static long Experience(double v) => (long)Math.Clamp(Math.Floor(v), 0, MaxExperience);
    public static int Count(long v) => (int)Math.Clamp(v, 0, MaxCount);
}
