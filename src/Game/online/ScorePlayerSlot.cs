using System.Numerics;
using Platform;

namespace Game;

/// <summary>One scoreboard row.</summary>
public class ScorePlayerSlot : Behaviour
{
    public Text? Playername, Kills, Deaths, Ping;

    /// <summary>A row under <paramref name="content"/>, from the template when there is one.</summary>
    public static ScorePlayerSlot Make(Template? template, Transform content, string name, string kills, string deaths, string ping)
    {
        var row = template is null ? new GameObject(name, content) : Instantiate(template, content.position, Quaternion.Identity, content);
        var slot = row.GetComponent<ScorePlayerSlot>() ?? row.AddComponent(new ScorePlayerSlot());
        slot.Playername ??= row.AddComponent(new Text());
        slot.Playername.text = name;
        if (slot.Kills != null) slot.Kills.text = kills;
        if (slot.Deaths != null) slot.Deaths.text = deaths;
        if (slot.Ping != null) slot.Ping.text = ping + "ms";
        return slot;
    }
}
