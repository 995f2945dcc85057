using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The options panel of the match's pause menu, where the map has one: the first player opens the menu
/// with Tab, opens the options, switches the fog, closes the options and the menu again. The panel keeps
/// the choice under its own key and applies it whenever it starts, as in the next match the player loads
/// (or, with a profile, the next run's).
/// </summary>
internal static class PlayOptionsPanel
{
    public static bool Run(PlayMatch match, TextWriter output)
    {
        var w = match.Worlds[0];
        var player = match.PlayerAt(w);
        var panel = Do(w, () => w.FindObjectOfType<PauseMenuScr>(includeInactive: true));
        if (panel == null) return true;

        player.Press(Keys.Tab);
        match.RunFor(0.1f);
        output.WriteLine($"{Who(w)}: presses Tab: the pause menu is {(Do(w, () => panel.gameObject.activeInHierarchy) ? "up" : "not up")}");
        output.WriteLine($"{Who(w)}: presses \"Options\"");
        if (!player.PressButton("Options")) { output.WriteLine($"{Who(w)}: the button is not there or does not answer"); return false; }
        match.Step();
        var fog = Do(w, () => panel.PanelOptions != null && panel.PanelOptions.activeInHierarchy ? panel.fogtoggle : null);
        if (fog == null) { output.WriteLine($"{Who(w)}: the options panel did not open"); return false; }
        // what the panel read from the store and applied when the match began (a profile keeps it from the last run)
        bool before = Do(w, () => RenderSettings.fog);
        bool shown = Do(w, () => fog.isOn);
        output.WriteLine($"{Who(w)}: the options panel is open: fog {OnOff(shown)} (the map's fog {OnOff(before)}), stored \"fogs\" = \"{Do(w, () => w.Prefs.GetString(PauseMenuScr.FogKey, ""))}\"; taps the fog toggle");
        ScriptedPlayer.Tap(fog.gameObject);
        match.Step();
        bool after = Do(w, () => RenderSettings.fog);
        string stored = Do(w, () => w.Prefs.GetString(PauseMenuScr.FogKey, ""));
        output.WriteLine($"options: fog {OnOff(after)}, stored \"fogs\" = \"{stored}\" (the panel applies it again when it next starts)");
        if (!player.PressButton("Close")) { output.WriteLine($"{Who(w)}: the options panel's close button does not answer"); return false; }
        player.Press(Keys.Tab);
        match.RunFor(0.1f);
        bool closed = !Do(w, () => panel.gameObject.activeInHierarchy);
        output.WriteLine($"{Who(w)}: closes the options and presses Tab: the pause menu is {(closed ? "gone" : "still up")}");
        return shown == before && after != before && stored == (after ? PauseMenuScr.FogOn : PauseMenuScr.FogOff) && closed;
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
