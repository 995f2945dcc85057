using System.Numerics;
using Platform;

namespace Game;

/// <summary>One scoreboard row: name, kills, deaths, ping and the rank icon.</summary>
public class ScorePlayerSlot : Behaviour
{
    public Text? Playername, Kills, Deaths, Ping;
    public Image? RankSprite;

    /// <summary>A row at the end of <paramref name="content"/>, from the template when there is one.</summary>
    public static ScorePlayerSlot Make(Template? template, Transform content, int level, string name, string kills, string deaths, string ping)
    {
        var row = template is null ? new GameObject(name, content) : Instantiate(template, Vector3.Zero, Quaternion.Identity, content);
        row.transform.SetAsLastSibling();
        row.name = name;
        var slot = row.GetComponent<ScorePlayerSlot>().OrNull() ?? row.AddComponent(new ScorePlayerSlot());
        if (slot.Playername == null) slot.Playername = row.AddComponent(new Text());
        // a nickname is shown as written, never as markup
        slot.Playername.supportRichText = false;
        slot.Playername.text = name;
        if (slot.Kills != null) slot.Kills.text = kills;
        if (slot.Deaths != null) slot.Deaths.text = deaths;
        if (slot.Ping != null) slot.Ping.text = ping + "ms";
        if (slot.RankSprite != null && GameResources.instance.OrNull() is { } registry) slot.RankSprite.sprite = registry.GetRankSpriteByLevel(level);
        return slot;
    }

    protected override void OnLateFrame() => transform.localScale = Vector3.One;
}
