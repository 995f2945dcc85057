namespace Platform;

/// <summary>
/// The one spelling for C#'s null forms on engine objects: <c>x.OrNull()</c> is <c>x</c> while it lives
/// and a real null once it is destroyed, so <c>?.</c>, <c>??</c> and patterns after it see what
/// <c>x == null</c> sees. The build refuses those forms on an engine object that did not go through it.
/// </summary>
public static class EngineObjectNull
{
    public static T? OrNull<T>(this T? o) where T : EngineObject => EngineObject.IsAlive(o) ? o : null;

    /// <summary>An object a step cannot do without: a missing or destroyed one ends the step with the reason, logged by the loop.</summary>
    public static T OrThrow<T>(this T? o, string missing) where T : EngineObject =>
        EngineObject.IsAlive(o) ? o! : throw new InvalidOperationException(missing);
}
