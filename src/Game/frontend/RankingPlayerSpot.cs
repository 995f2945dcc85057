using System.Globalization;
using Platform;

namespace Game;

/// <summary>One row of the lobby's ranking: position, level and name, and the player's counters.</summary>
public class RankingPlayerSpot : Behaviour
{
    public LeaderboardAccount? account;
    public Text? Rank, LevelAndUsername, gamesPlayed, Kills, Deaths, Won, Lost, zombieKills;
    public Image? RankSprite;

    /// <summary>Fills the row from <see cref="account"/>; a record without a name removes its row.</summary>
    public void Feed()
    {
        var a = account!;
        if (a.username == "" || a.username is null)
        {
            Destroy(gameObject);
            return;
        }
        Write(Rank, a.PositionInRanking);
        if (LevelAndUsername != null)
        {
            // Names come from other players: shown as typed, never read as markup.
            LevelAndUsername.supportRichText = false;
            LevelAndUsername.text = a.level.ToString(CultureInfo.InvariantCulture) + ". " + PlayerNames.BeforeAt(a.username);
        }
        Write(Kills, a.kills);
        Write(Deaths, a.deaths);
        Write(gamesPlayed, a.gamesPlayed);
        Write(Won, a.gamesWon);
        Write(Lost, a.gamesLost);
        Write(zombieKills, a.zombieKills);
        if (RankSprite != null && GameResources.instance != null) RankSprite.sprite = GameResources.instance.GetRankSpriteByLevel(a.level);
    }

    protected override void OnLateFrame() => transform.localScale = System.Numerics.Vector3.One;

    private static void Write(Text? widget, int value)
    {
        if (widget != null) widget.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
