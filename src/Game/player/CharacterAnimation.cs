using Platform;

namespace Game;

/// <summary>The owner's third-person body animation state, streamed to the copies.</summary>
public class CharacterAnimation : Behaviour
{
    /// <summary>Hands clip; the weapons write "KnifeHit", "ThrowNade" or empty.</summary>
    public string animationForHands = "";
}
