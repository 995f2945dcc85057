using Platform;

namespace Game;

/// <summary>
/// A missing object a step needs ends that step with a logged error. A destroyed engine object only
/// compares equal to null, so it is tested that way (a `??` would let it through).
/// </summary>
internal static class Present
{
    public static T Or<T>(T? value, string missing) where T : EngineObject =>
        value == null ? throw new InvalidOperationException(missing) : value!;
}
