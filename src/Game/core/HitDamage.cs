namespace Game;

/// <summary>What a hit claimed over the network may carry, whatever it strikes.</summary>
public static class HitDamage
{
    /// <summary>More than any weapon deals in one hit; a larger claim is refused.</summary>
    public const float Max = 100000;

    /// <summary>A real, positive hit no larger than <see cref="Max"/>: anything else would heal, or be a forgery.</summary>
    public static bool IsPlausible(float damage) => float.IsFinite(damage) && damage > 0 && damage <= Max;
}
