using Platform;

namespace Game;

/// <summary>The dead body of a player; on the dead player's own client it is the death view.</summary>
public class RagdollController : Behaviour
{
    /// <summary>This ragdoll is the local player's death view.</summary>
    public bool isMe;
}
