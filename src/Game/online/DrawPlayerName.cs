using Platform;

namespace Game;

/// <summary>The nameplate over a copy of another player; shown while enabled.</summary>
public class DrawPlayerName : Behaviour
{
}
