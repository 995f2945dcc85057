using Platform;

namespace Game;

/// <summary>Marks a rank icon object.</summary>
public class RankSprite : Behaviour
{
}
