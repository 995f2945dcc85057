using Platform;

namespace Game;

/// <summary>One rank of the rank table: its level (1 to 50) and icon.</summary>
public class GameRank
{
    public int level;
    public Sprite? rankIco;
}
