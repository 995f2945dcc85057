/*
 * Lists players in call order under one container, each row built by the slot class's Make.
 */
using Platform;

namespace Game;

/// <summary>The single-list scoreboard of the HUD.</summary>
public class ScoreboardDM : Behaviour
{
    public Template? ScorePlayerSlot;
    public Transform? ScrollContent;

    /// <summary>
    /// The team is ignored; without ScrollContent no row is made.
    /// </summary>
    public void AddPlayerSlot(string team, int level, string name, string kills, string deaths, string ping)
    {
        if (ScrollContent != null) Game.ScorePlayerSlot.Make(ScorePlayerSlot, ScrollContent, level, name, kills, deaths, ping);
    }
}
