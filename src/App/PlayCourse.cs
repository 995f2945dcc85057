using System.Numerics;
using Content;
using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The objective course of the offline "Outpost", as its player meets it: the map starts paused behind
/// the objective menu with the weapon put away; the player reads the menu, presses "Start Game", walks
/// to the bunker's ladder, climbs onto the roof and walks into the goal, reads its prompt and presses F,
/// lands among the spare guns by the south spawns, reads the final time at the top of the screen, and
/// opens and closes the objective menu with Tab to read the completed objective. Everything goes through
/// its keyboard, its mouse and the screen.
/// </summary>
internal sealed class PlayCourse(PlayCommand.OfflineRun run)
{
    private const string StartLabel = "Start Game";
    private const float WalkSeconds = 15f;

    private World W => run.World;
    private ScriptedPlayer Me => run.Player;
    private TextWriter Output => run.Output;

    public bool Run()
    {
        var course = Do(W, () => W.FindObjectOfType<MainMenu>());
        if (course == null)
        {
            Output.WriteLine($"objective: \"{W.Scenes.ActiveSceneName}\" has no objective course");
            return false;
        }
        bool shown = Menu(course);
        if (!StartGame(Me, Output)) return false;
        bool reached = ToTheGoal();
        bool completed = reached && Complete(course);
        Me.ReleaseAll();
        return shown && completed;
    }

    /// <summary>The objective menu as the map starts: up, the game paused, the weapon put away, the clock at zero.</summary>
    private bool Menu(MainMenu course)
    {
        // the menu pauses the game a moment after the map starts
        Frames(0.1f);
        bool up = Me.Reads("Main Menu") is not null && Me.Reads(StartLabel) is not null;
        var (scale, weapon) = Do(W, () => (Clock.TimeScale, InHand().OrNull() is { } gun ? gun.gameObject.activeSelf ? "in hand" : "put away" : "none"));
        string objective = Me.Reads(OutpostShops.ObjectiveText) ?? "(no objective)";
        string clock = Do(W, () => MainMenu.FormatTime(course.timer));
        Output.WriteLine($"objective menu: {(up ? "\"Main Menu\" is up" : "not up")} over \"{W.Scenes.ActiveSceneName}\" with \"{StartLabel}\"; " +
            $"time scale {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}{(scale < 0.01f ? " (paused)" : "")}, the weapon {weapon}; objective \"{objective}\"; stopwatch {clock}; " +
            $"help: \"{Me.Reads("Tab - ")}\", \"{Me.Reads("F - ")}\"");
        return up && scale < 0.01f && weapon == "put away" && objective == OutpostShops.ObjectiveText;
    }

    /// <summary>
    /// Presses "Start Game" when the objective menu waits for it (the game paused behind it) and tells what
    /// followed; true when no menu waits or the game runs after the press.
    /// </summary>
    public static bool StartGame(ScriptedPlayer me, TextWriter output)
    {
        var w = me.World;
        // the menu draws itself once the map has had its first frame
        if (Do(w, () => w.FindObjectOfType<MainMenu>().OrNull() is not { startGame: true })) return true;
        w.Step();
        output.WriteLine($"{Who(w)}: presses \"{StartLabel}\" in the objective menu");
        if (!me.Click(StartLabel))
        {
            output.WriteLine($"{Who(w)}: the objective menu shows no \"{StartLabel}\"");
            return false;
        }
        w.Step();
        var (scale, weapon) = Do(w, () => (Clock.TimeScale, InHand().OrNull() is { } gun && gun.gameObject.activeSelf ? gun.weaponName : "nothing"));
        bool runs = scale >= 1 && !MenuUp(w);
        output.WriteLine($"objective menu: {(runs ? "closed" : "still up")}; time scale {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}; in hand: {weapon}");
        return runs;

        static bool MenuUp(World w) => Do(w, () => w.FindObjectOfType<MainMenu>().OrNull() is { mainMenu: true });
    }

    /// <summary>The weapon the player's hand holds or would hold; null without one. Call inside the copy.</summary>
    private static WeaponScript? InHand()
    {
        var weapons = WeaponManager.instance;
        var gun = weapons != null ? weapons.SelectedWeapon : null;
        return gun != null ? gun : null;
    }

    /// <summary>To the ladder, up onto the bunker's roof and into the goal, until the screen shows its prompt.</summary>
    private bool ToTheGoal()
    {
        var who = Who(W);
        var goal = OutpostShops.ObjectiveGoal;
        Output.WriteLine($"{who}: walks to the bunker's ladder at {Format(OutpostPlayArea.LadderFoot)} and climbs onto the roof, to the goal at {Format(goal)}");
        if (!PlayYard.ClimbOntoTheBunker(Me, run.Step, out bool latched))
        {
            Output.WriteLine($"{who}: did not get up the ladder ({(latched ? "took hold of it" : "never took hold of it")}; at {Format(Feet())})");
            return false;
        }
        // across the roof to the goal, slowing down as it comes near, until its prompt shows and the body rests
        bool inside = Frames(WalkSeconds, () =>
        {
            var body = ScriptedPlayer.Body();
            if (body == null) return false;
            var at = body.transform.position;
            float left = ScriptedPlayer.Planar(at, goal);
            bool prompted = Me.Reads(TriggerActivate.Prompt) is not null;
            if (left <= ScriptedPlayer.Arrived && prompted)
            {
                Me.Stop();
                return body.GetComponent<FPScontroller>().OrNull() is not { } motor || motor.movement.velocity.LengthSquared() < 0.01f;
            }
            Me.Walk(goal - at, MathF.Sqrt(left / 1.2f));
            return false;
        });
        Me.Stop();
        run.Step();
        string? prompt = Me.Reads(TriggerActivate.Prompt);
        Output.WriteLine(inside && prompt is not null
            ? $"{who}: stands in the goal on the roof at {Format(Feet())}; the screen reads \"{prompt}\""
            : $"{who}: did not reach the goal (at {Format(Feet())}; {(prompt is null ? "no prompt" : "the prompt shows")})");
        return inside && prompt is not null;
    }

    /// <summary>F in the goal: where it sends the player, the spare guns, the fog, the final time and the completed objective.</summary>
    private bool Complete(MainMenu course)
    {
        var who = Who(W);
        Me.Press("f");
        Frames(0.5f);
        var (spare, fog) = Do(W, () => (W.Find("SpareGuns").OrNull() is { activeInHierarchy: true }, RenderSettings.fog));
        bool gone = Me.Reads(TriggerActivate.Prompt) is null;
        var landed = Feet();
        Output.WriteLine($"{who}: presses F: {(gone ? "the prompt is gone" : "the prompt still shows")}; lands at {Format(landed)}; " +
            $"the spare guns {(spare ? "lie ahead" : "are not out")}; fog {(fog ? "on" : "off")}");
        bool took = spare && TakeTheSpareGuns();
        string? final = Me.Reads("Your Time | ");
        double frozenAt = Do(W, () => course.timer);
        Frames(1);
        string? later = Me.Reads("Your Time | ");
        Output.WriteLine($"objective: the top of the screen reads \"{final}\"{(later == final ? ", and a second later still" : $", a second later \"{later}\"")}");

        Me.Press(Keys.Tab);
        Frames(0.1f);
        string? line = Me.Reads("Objective: ");
        bool paused = Do(W, () => Clock.TimeScale < 0.01f);
        bool tabMenu = Do(W, () => W.FindObjectOfType<tabmenusp>() != null);
        Output.WriteLine($"{who}: presses Tab: the objective menu reads \"{line}\"; the game {(paused ? "paused" : "runs")}; the offline Tab menu {(tabMenu ? "opened too" : "stays shut")}");
        Me.Press(Keys.Tab);
        Frames(0.1f);
        bool resumed = Do(W, () => Clock.TimeScale >= 1f) && Me.Reads("Main Menu") is null;
        Output.WriteLine($"{who}: presses Tab again: {(resumed ? "the menu closes and the match goes on" : "the menu stays")}");

        string time = MainMenu.FormatTime((float)frozenAt);
        return gone && took && !fog && ScriptedPlayer.Planar(landed, OutpostShops.ObjectiveTeleport) < 0.5f
            && final == "Your Time | " + time && later == final
            && line == "Objective: Completed with time: " + time + " min" && paused && !tabMenu && resumed;
    }

    /// <summary>Walks over each spare gun in turn; true when each was taken (the pick-up log grew).</summary>
    private bool TakeTheSpareGuns()
    {
        var who = Who(W);
        bool all = true;
        foreach (var (weapon, offset) in OutpostShops.SpareGuns)
        {
            var at = OutpostShops.ObjectiveTeleport + offset;
            int before = PickUpLog().Count;
            bool taken = Me.WalkTo(at, run.Step, done: () => PickUpLog().Count > before);
            var log = PickUpLog().Skip(before).ToList();
            Output.WriteLine(taken && log.Count > 0
                ? $"{who}: walks over a spare {weapon}: pick-up log \"{log[^1]}\""
                : $"{who}: walks over a spare {weapon}: nothing taken (at {Format(Feet())})");
            all &= taken && log.Count > 0;
        }
        Me.Stop();
        return all;
    }

    private List<string> PickUpLog() =>
        Do(W, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<WeaponPickUp>().OrNull() is { } p ? p.actionsList.ToList() : []);

    private Vector3 Feet() => Do(W, () => ScriptedPlayer.Body().OrNull() is { } b ? b.transform.position : Vector3.Zero);

    /// <summary>Steps the copy for as many frames as the seconds take, or until the test holds (tested inside the copy).</summary>
    private bool Frames(float seconds, Func<bool>? until = null) => InWorld.Frames(W, run.Step, seconds, until);
}
