using Platform;

namespace Game;

/// <summary>Marks a moving body that kills every player it touches.</summary>
public class KillPlayerIfTouch : Behaviour
{
}
