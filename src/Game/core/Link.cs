using Platform;

namespace Game;

/// <summary>A component scenes may carry that does nothing in this build.</summary>
public class Link : Behaviour
{
}
